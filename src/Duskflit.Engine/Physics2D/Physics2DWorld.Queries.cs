using System.Numerics;
using AAabb = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Duskflit.Engine;

// Queries of the world from game code.
internal sealed partial class Physics2DWorld
{
    /// <summary>The collider under a world point, triggers included; the one nearest the camera (lowest z) wins.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        if (disposed) return null;
        Settle();
        var p = new AVec(point.X, point.Y);
        var box = new AAabb(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        hits.Clear();
        world.QueryAABB(collectHit, ref box);
        ColliderState? best = null;
        float bestZ = 0f;
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Tag is not ColliderState cs || cs.Removed || !hits[i].TestPoint(ref p)) continue;
            float z = cs.Collider.Transform.Position.Z;
            if (best == null || z < bestZ || (z == bestZ && cs.Id < best.Id))
            {
                best = cs;
                bestZ = z;
            }
        }
        hits.Clear();
        return best?.Collider;
    }
}
