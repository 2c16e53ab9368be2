namespace Duskflit.Game.Scenes;

/// <summary>Scene 1: a stand-in until the real scene is built.</summary>
public sealed class CaveFlightSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 1;
    public override string Name => "CaveFlight";
}
