using System;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Engine;
using Duskflit.Game;

namespace Duskflit.Desktop;

/// <summary>
/// Plays the first scene headless for a few frames on a worker while the window opens, and throws it away. The
/// runtime then has compiled what that scene's load and first frames run (its behaviours' Awake and Start, the
/// physics and the frame's machinery, the recycling of its templates), so the real first frame finds it done
/// instead of compiling it. Nothing of it stays: its own engine, platform, record in memory and log lines (dropped),
/// no online services and no ads; disposing it clears every static it set, before the game's engine is made.
/// </summary>
internal static class Rehearsal
{
    /// <summary>Enough for the load, the first Starts and a few ordinary frames.</summary>
    public const int Frames = 3;

    /// <summary>
    /// Starts the rehearsal of <paramref name="options"/>' first scene; <paramref name="stop"/> ends it after the frame
    /// under way (the window is ready). The task's result is the number of frames played.
    /// </summary>
    public static Task<int> Start(HostOptions options, GameSettings settings, CancellationToken stop) => Task.Run(() =>
    {
        using var quiet = Log.Mute();
        int played = 0;
        try
        {
            var game = new GameOptions { StartScene = options.Scene, Seed = 0, Autoplay = options.Autoplay, Settings = settings, AskConsent = false };
            using var engine = new GameEngine(new HeadlessPlatform(), DuskflitGame.CreateScenes(game), game.Seed);
            engine.LoadScene(options.Scene);
            for (; played < Frames && !stop.IsCancellationRequested; played++) engine.Step(DesktopHost.FixedFrameTime);
        }
        catch (Exception)
        {
            // only a warm-up: the real scene meets the same fault, where it is reported
        }
        return played;
    });
}
