namespace Duskflit.Game.Scenes;

/// <summary>Scene 0: a stand-in until the real scene is built.</summary>
public sealed class MenuSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 0;
    public override string Name => "Menu";
}
