using System.Collections.Generic;
using Duskflit.Engine;
using Duskflit.Game.Scenes;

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

    /// <summary>A running engine with the start scene requested (it is built on the first frame).</summary>
    public static GameEngine Create(IPlatform platform, GameOptions options)
    {
        var engine = new GameEngine(platform, CreateScenes(options), options.Seed);
        engine.Mixer.MusicVolume = options.Settings.MusicVolume;
        engine.Mixer.EffectsVolume = options.Settings.EffectsVolume;
        engine.LoadScene(options.StartScene);
        return engine;
    }
}
