using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>A ground or cave tile that jumps ahead of its partner once it has left on the left, counting every wrap.</summary>
public sealed class RepeatingBackground : Behaviour
{
    public BoxCollider2D? groundCollider;
    public float groundHorizontalLength;

    public override void Awake()
    {
        groundCollider = GetComponent<BoxCollider2D>();
        groundHorizontalLength = groundCollider?.Size.X ?? 0f;
    }

    public override void Update()
    {
        var p = Transform.Position;
        if (p.X >= -groundHorizontalLength) return;
        Transform.Position = new Vector3(p.X + 2f * groundHorizontalLength, p.Y, 0f);
        if (GameControl.instance != null) GameControl.instance.repositioned++;
    }
}
