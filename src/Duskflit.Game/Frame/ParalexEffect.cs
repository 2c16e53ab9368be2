using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;

namespace Duskflit.Game.Frame;

/// <summary>Slides a 2D layer sideways at its own speed, and holds it still while the cave-flight round is over.</summary>
public sealed class ParalexEffect : Behaviour
{
    public Rigidbody2D? rb2d;
    public float speed = -1f;

    public override void Start()
    {
        rb2d = GetComponent<Rigidbody2D>();
        if (rb2d != null) rb2d.Velocity = new Vector2(speed, 0f);
    }

    public override void Update()
    {
        if (rb2d == null) return;
        bool over = GameControl.instance != null && GameControl.instance.gameOver;
        rb2d.Velocity = over ? Vector2.Zero : new Vector2(speed, 0f);
    }
}
