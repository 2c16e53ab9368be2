using System.Collections.Generic;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Menu;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;

namespace Duskflit.Game;

/// <summary>Puts the game together on an engine: the four scenes in build order, at the places <see cref="SceneIds"/> names.</summary>
public static class DuskflitGame
{
    public static IReadOnlyList<SceneDefinition> CreateScenes(GameOptions options) => new SceneDefinition[]
    {
        new MenuSceneBuilder(options),
        new CaveFlightSceneBuilder(options),
        new VirusHuntSceneBuilder(options),
        new SpaceSceneBuilder(options),
    };

    /// <summary>
    /// A running engine with the start scene requested (loaded on the first frame). The start scene is built ahead on
    /// a worker from now on (a host opens its window meanwhile), and each scene, once loaded, has the next one of the
    /// run built ahead while it plays, and the menu its way home leads to, so a load only wakes what was made.
    /// </summary>
    public static GameEngine Create(IPlatform platform, GameOptions options)
    {
        var engine = new GameEngine(platform, CreateScenes(options), options.Seed);
        engine.Mixer.MusicVolume = options.Settings.MusicVolume;
        engine.Mixer.EffectsVolume = options.Settings.EffectsVolume;
        engine.PrepareScene(options.StartScene);
        engine.LoadScene(options.StartScene);
        engine.SceneLoaded += index =>
        {
            engine.PrepareScene(NextInRun(index));
            if (index != SceneIds.Menu) engine.PrepareScene(SceneIds.Menu);
        };
        return engine;
    }

    /// <summary>The scene a run goes on to from this one: the menu starts the cave flight, each level hands over to the next, the last goes home.</summary>
    public static int NextInRun(int scene) => scene is >= SceneIds.Menu and < SceneIds.Space ? scene + 1 : SceneIds.Menu;
}
