using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>Moves the object left at the round's scroll speed; re-applied every frame rather than tracked.</summary>
public sealed class ScrollingObject : Behaviour
{
    public Rigidbody2D? rb2d;

    public override void Start()
    {
        rb2d = GetComponent<Rigidbody2D>();
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        var round = GameControl.instance;
        if (rb2d == null || round == null) return;
        rb2d.Velocity = round.gameOver ? Vector2.Zero : new Vector2(round.scrollSpeed, 0f);
    }
}
