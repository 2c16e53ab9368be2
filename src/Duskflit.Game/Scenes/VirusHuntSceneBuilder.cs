namespace Duskflit.Game.Scenes;

/// <summary>Scene 2: a stand-in until the real scene is built.</summary>
public sealed class VirusHuntSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 2;
    public override string Name => "VirusHunt";
}
