using System.Numerics;

namespace Duskflit.Engine;

/// <summary>The 2D physics of one scene. Stepped at the fixed rate; contacts are dispatched after the step.</summary>
internal sealed class Physics2DWorld(GameEngine engine)
{
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public void AddBody(Rigidbody2D body) { }
    public void RemoveBody(Rigidbody2D body) { }
    public void AddCollider(Collider2D collider) { }
    public void RemoveCollider(Collider2D collider) { }

    public void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }

    public void DispatchContacts() { }

    public Collider2D? OverlapPoint(Vector2 point) => null;

    public void Dispose() { }
}
