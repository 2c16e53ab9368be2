using System.Numerics;

namespace Duskflit.Engine;

/// <summary>The 3D collision of one scene: character controllers and trigger volumes.</summary>
internal sealed class Physics3DWorld(GameEngine engine)
{
    public void AddCollider(Collider collider) { }
    public void RemoveCollider(Collider collider) { }

    public CollisionFlags Move(CharacterController controller, Vector3 motion)
    {
        controller.Transform.Position += motion;
        return CollisionFlags.None;
    }

    public void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }

    public void DispatchContacts() { }

    public void Dispose() { }
}
