/*
 * Keeps an object's local pose and its place in the parent-child tree, and derives world-space
 * values from them. Nothing in world space is cached: each world read walks up the parent chain,
 * so its cost grows with depth. World setters convert the value into the parent's space and then
 * go through the local setters, which raise the change counters. SetParent is where a link
 * changes, and it updates both parents' child lists and counts together.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    // kept beside the list, so a removal asks a leaf for its children without reaching into the list
    private int childCount;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => childCount;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change, so adapters can tell a teleport from their own writes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// These setters count changes to this transform's own local values; moving a parent leaves its
    /// children's Version as it was.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Version++; } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Version++; } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Version++; ScaleVersion++; } }

    /// <summary>Bumped when the scale changes or the transform moves to another parent (what a collider's size depends on).</summary>
    public int ScaleVersion { get; private set; }

    /// <summary>Puts back a pose read from this class's own getters (so the rotation is already normalised).</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Writes the fields directly, so the rotation comes back without another rounding from
        // Normalize, and Version rises once rather than three times.
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        Version++;
        ScaleVersion++;
    }

    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(localRotation);
        set => LocalRotation = GameMath.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Vectors are rows here, so the leftmost matrix applies first: scale, rotate,
            // translate, then the parent. With scale 2 and position (1,0,0), the local point
            // (1,0,0) becomes (2,0,0), then (3,0,0).
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null) LocalPosition = value;
            else if (Matrix4x4.Invert(parent.LocalToWorld, out var inv)) LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        // Undoes the parent's rotation, so that parent.Rotation * localRotation in the getter
        // gives the value back.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    /// <summary>Scale in world space, ignoring rotation skew (product of the local scales up the chain).</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        PreparedScene.RefuseForeign(GameObject);
        PreparedScene.RefuseForeign(newParent?.GameObject);
        // Walks up from the new parent before anything is changed, so a refused cycle leaves the
        // tree intact.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new System.InvalidOperationException("A transform cannot be its own ancestor.");
        // World pose must be read while the old parent is still linked.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.childCount = parent.children.Count;
        }
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.childCount = newParent.children.Count;
        }
        if (worldPositionStays)
        {
            // The setters now convert through the new parent: world (5,0,0) under an unrotated,
            // unscaled parent at (2,0,0) becomes local (3,0,0). The local scale is kept, so the
            // world scale may change.
            Position = pos;
            Rotation = rot;
        }
        Version++;
        ScaleVersion++;
        GameObject.OnParentChanged();
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Turns the delta by rotation only, so scale does not stretch the distance moved.
        if (space == Space.Self) delta = Vector3.Transform(delta, Rotation);
        Position += delta;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Turns by Euler angles (degrees), about the own axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = GameMath.Euler(eulerDegrees);
        // Multiplying on the right turns about the own axes; on the left, about the world axes.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = GameMath.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// Returns the world point unchanged when the matrix cannot be inverted.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Transform? Find(string childName)
    {
        // Searches direct children only, in list order; the first match wins.
        foreach (var c in children) if (c.GameObject.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// This is the live list, not a copy: adding or removing through it would leave childCount out
    /// of step.
    /// </summary>
    internal List<Transform> ChildList => children;
}
