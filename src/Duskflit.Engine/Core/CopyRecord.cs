using System;
using System.Runtime.CompilerServices;

namespace Duskflit.Engine;

/// <summary>One copy of a template: its objects in creation order and what it was at birth.</summary>
internal sealed class CopyRecord
{
    public readonly TemplatePool Pool;
    public readonly GameObject[] Members;
    /// <summary>The components' states at birth, in creation order (shared with other copies born the same).</summary>
    public readonly object[] Births;
    // the components of all members in creation order (fixed while the copy is intact)
    private readonly Component[] parts;
    private readonly OwnedState[] owned;
    private readonly int[] parents;
    private readonly string[] names;
    private readonly string[] tags;
    private readonly int[] layers;
    private readonly bool[] active;
    private readonly TransformPose[] poses;

    /// <param name="like">The copy recorded before this one: what this one has the same is shared with it.</param>
    public CopyRecord(TemplatePool pool, GameObject[] members, object[] births, OwnedState[] owned, int[] parents, CopyRecord? like)
    {
        Pool = pool;
        Members = members;
        Births = births;
        parts = PartsOf(members, births.Length);
        this.owned = owned;
        this.parents = Same(parents, like?.parents);
        names = Same(NamesOf(members), like?.names);
        tags = Same(TagsOf(members), like?.tags);
        layers = Same(LayersOf(members), like?.layers);
        active = Same(ActiveOf(members), like?.active);
        poses = Same(PosesOf(members), like?.poses);
    }

    private static T[] Same<T>(T[] mine, T[]? theirs) where T : IEquatable<T> =>
        theirs != null && mine.AsSpan().SequenceEqual(theirs) ? theirs : mine;

    /// <summary>Set when the copy's make-up changed after birth (a component added or removed): it is not taken back.</summary>
    public bool Altered;

    public GameObject Root => Members[0];

    /// <summary>True when the copy still has the shape it was born with, so it can be put back into its birth state.</summary>
    public bool Intact()
    {
        if (Altered) return false;
        for (int k = 0; k < Members.Length; k++)
        {
            var m = Members[k];
            if (m.Persistent) return false;
            var parent = m.Transform.Parent;
            if (k > 0 && (parent == null || !ReferenceEquals(parent.GameObject, Members[parents[k]]))) return false;
        }
        // children counts: nothing foreign was hung into the copy, nothing of it was taken out
        int kids = 0;
        for (int k = 0; k < Members.Length; k++) kids += Members[k].Transform.ChildCount;
        return kids == Members.Length - 1;
    }

    /// <summary>Puts every object and component back into its birth state (the engine's bookkeeping aside).</summary>
    public void Restore()
    {
        Pool.CopyAll(Births, parts);
        for (int k = 0; k < Members.Length; k++)
        {
            var m = Members[k];
            m.Rebirth(k == 0 ? Pool.Template.CloneName : names[k], tags[k], layers[k], active[k]);
            var pose = poses[k];
            m.Transform.SetLocalPose(pose.Position, pose.Rotation, pose.Scale);
            var comps = m.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                c.Awoken = false;
                c.Live = false;
                c.Destroyed = false;
                if (c.IsBehaviour)
                {
                    var b = Unsafe.As<Behaviour>(c);
                    b.Started = false;
                    b.StartQueued = false;
                }
            }
        }
        for (int i = 0; i < owned.Length; i++) owned[i].Restore();
    }

    private readonly record struct TransformPose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale)
    {
        // bit for bit, so a sign of zero or a NaN is never mistaken for another copy's
        public bool Equals(TransformPose other) => Copying.SameBits(this, other);
        public override int GetHashCode() => Position.GetHashCode();
    }

    private static Component[] PartsOf(GameObject[] m, int count)
    {
        var r = new Component[count];
        int n = 0;
        for (int k = 0; k < m.Length; k++)
        {
            var comps = m[k].Components;
            for (int j = 0; j < comps.Count; j++) r[n++] = comps[j];
        }
        return r;
    }

    private static string[] NamesOf(GameObject[] m)
    {
        var r = new string[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].Name;
        return r;
    }

    private static string[] TagsOf(GameObject[] m)
    {
        var r = new string[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].Tag;
        return r;
    }

    private static int[] LayersOf(GameObject[] m)
    {
        var r = new int[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].Layer;
        return r;
    }

    private static bool[] ActiveOf(GameObject[] m)
    {
        var r = new bool[m.Length];
        for (int i = 0; i < m.Length; i++) r[i] = m[i].ActiveSelf;
        return r;
    }

    private static TransformPose[] PosesOf(GameObject[] m)
    {
        var r = new TransformPose[m.Length];
        for (int i = 0; i < m.Length; i++)
        {
            var t = m[i].Transform;
            r[i] = new TransformPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        return r;
    }
}
