using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>Kicks a spent shell out sideways with a spin; gravity does the rest.</summary>
public sealed class ShellEject : Behaviour
{
    public float sideSpeed = 3.2f;
    public float upSpeed = 2.4f;
    public float spin = 720f;

    public override void OnEnable()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body == null) return;
        var right = Transform.Right;
        body.Velocity = new Vector2(right.X, right.Y) * sideSpeed * Rng.Range(0.8f, 1.2f) + new Vector2(0f, upSpeed);
        body.AngularVelocity = spin * Rng.Range(0.7f, 1.3f);
    }
}
