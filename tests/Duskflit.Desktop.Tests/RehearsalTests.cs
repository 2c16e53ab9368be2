/*
 * Checks that Rehearsal.Start plays a scene inside this process and leaves no trace: no current
 * engine, no scene object in a static field, no log line. The first test then creates the game's
 * own engine, to show that it still starts normally afterwards. The engine, the log sinks and the
 * singletons are static state of the process, so another engine running at the same moment would
 * show up in these checks.
 */
using System;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Engine;
using Duskflit.Game;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed class RehearsalTests
{
    /// <summary>The game's static fields that hold a scene object (its singletons), set or not.</summary>
    private static string[] SingletonsSet() => typeof(DuskflitGame).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && (typeof(Component).IsAssignableFrom(f.FieldType) || typeof(GameObject).IsAssignableFrom(f.FieldType)))
        .Where(f => f.GetValue(null) != null)
        .Select(f => f.DeclaringType!.Name + "." + f.Name)
        .ToArray();

    [Theory]
    [InlineData(SceneIds.Menu)]
    [InlineData(SceneIds.CaveFlight)]
    [InlineData(SceneIds.VirusHunt)]
    [InlineData(SceneIds.Space)]
    public async Task A_rehearsal_plays_the_first_scene_and_leaves_nothing_behind(int scene)
    {
        // Added before the rehearsal starts, so any line it let through would be caught; the
        // finally removes it because the sinks are shared.
        var log = new MemoryLog();
        Log.AddSink(log);
        try
        {
            // WaitAsync limits the wait and not the work: after 60 seconds the test fails with a
            // TimeoutException, but the rehearsal is not cancelled.
            int played = await Rehearsal.Start(new HostOptions { Scene = scene, Autoplay = true }, new GameSettings(), CancellationToken.None)
                .WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(Rehearsal.Frames, played);
            Assert.Null(GameEngine.Current);
            // The entries have the form Type.Field, so a failure names the singleton that was left
            // set.
            Assert.Empty(SingletonsSet());
            Assert.Empty(log.Lines); // its "loaded" line and the like are not the game's

            // the game's own engine comes up after it as usual
            using var engine = DuskflitGame.Create(new HeadlessPlatform(), new GameOptions { StartScene = scene, AskConsent = false });
            engine.Step(DesktopHost.FixedFrameTime);
            Assert.Equal(scene, engine.ActiveSceneIndex);
            // This also proves that the sink receives lines, without which the empty log above
            // would mean nothing.
            Assert.Contains(log.Lines, l => l.Message.Contains($"Scene {scene} (", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public async Task A_rehearsal_told_to_stop_plays_no_further()
    {
        using var stop = new CancellationTokenSource();
        // Cancelled before the start, so the expected count is exactly 0 and does not depend on
        // timing.
        stop.Cancel();
        int played = await Rehearsal.Start(new HostOptions { Scene = SceneIds.Space }, new GameSettings(), stop.Token)
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, played);
        Assert.Null(GameEngine.Current);
    }
}
