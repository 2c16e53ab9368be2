using System.Numerics;

namespace Duskflit.Game.Scenes;

/// <summary>Scene 3: a stand-in until the real scene is built.</summary>
public sealed class SpaceSceneBuilder(GameOptions options) : PlaceholderScene(options)
{
    public override int BuildIndex => 3;
    public override string Name => "Space";
    public override Vector2 Resolution => new(720, 1280);
}
