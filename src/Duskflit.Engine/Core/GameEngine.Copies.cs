using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Duskflit.Engine;

// The copy recycler: Instantiate, and the pools of removed template copies it hands out again (see TemplatePool).
public sealed partial class GameEngine
{
    /// <summary>Removed copies of a template kept for reuse (for tests and the benchmark).</summary>
    internal int SpareCopies(Template template) => template.Pool is { } p && p.Engine == this ? p.SpareCount : 0;

    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var stage = PreparedScene.OnThisThread;
        if ((stage?.Lists ?? own).InertDepth > 0)
        {
            // inside a pristine copy's build: a plain, inert copy
            var inert = template.Build();
            Place(inert, template, position, rotation, parent);
            return inert;
        }
        if (stage != null) return stage.Instantiate(template, position, rotation, parent);
        var pool = PoolOf(template);
        BeginBuild();
        GameObject root;
        try
        {
            if (pool.TryTake(out var record))
            {
                root = record.Root;
                Revive(record);
            }
            else
            {
                int first = own.Pending.Count;
                root = template.Build();
                RecordCopy(pool, root, own.Pending, first);
            }
            Place(root, template, position, rotation, parent);
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Names a fresh or revived copy as its template's and puts it where it was asked for.</summary>
    internal static void Place(GameObject root, Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        root.Name = template.CloneName;
        if (parent != null) root.Transform.SetParent(parent, false);
        if (position is Vector3 p) root.Transform.Position = p;
        if (rotation is Quaternion r) root.Transform.Rotation = r;
    }

    /// <summary>
    /// Readies the recycling of a template before its first copy: the pool with its pristine copy, and what recycling
    /// must learn of the copy's parts (the code that puts them back into their birth state), are made now rather than
    /// at the first copy. A scene builder that names what its level will spawn takes that cost out of the level's
    /// first frames, and onto the worker when the scene is built ahead.
    /// </summary>
    public void ReadyCopies(Template template)
    {
        var stage = PreparedScene.OnThisThread;
        var lists = stage?.Lists ?? own;
        if (lists.InertDepth > 0) return; // a template's own pristine build: its copies are not the scene's
        var pool = stage != null ? stage.PoolOf(template) : PoolOf(template);
        if (pool.Pristine == null) return;
        // a second pristine build, recorded and dropped: the recording compiles the copy's copier and comparers, so
        // the first real copy and its first revival find them made
        var probe = BuildPristine(template, lists);
        if (probe != null) _ = pool.Record(probe);
    }

    private TemplatePool PoolOf(Template template)
    {
        if (template.Pool is { } existing && existing.Engine == this && !existing.Dropped) return existing;
        var pool = new TemplatePool(this, template, BuildPristine(template, own));
        template.Pool = pool;
        pools.Add(pool);
        return pool;
    }

    /// <summary>The builder's copy that never joins the scene, in creation order; null when it cannot be made.</summary>
    internal GameObject[]? BuildPristine(Template template, BuildLists lists)
    {
        var inertMade = lists.InertMade;
        lists.InertDepth++;
        int first = inertMade.Count;
        try
        {
            var root = template.Build();
            var made = inertMade.GetRange(first, inertMade.Count - first).ToArray();
            // a builder that hangs its objects under scene objects must not leave the pristine copy there
            foreach (var m in made)
                if (m.Transform.Parent is { } p && !p.GameObject.Inert) m.Transform.SetParent(null, false);
            return made.Length > 0 && made[0] == root ? made : null;
        }
        catch (Exception e)
        {
            Log.Error($"Template {template.Name} failed to build: {e.GetType().Name}: {e.Message}");
            return null;
        }
        finally
        {
            inertMade.RemoveRange(first, inertMade.Count - first);
            lists.InertDepth--;
        }
    }

    internal static void RecordCopy(TemplatePool pool, GameObject root, List<GameObject> pendingBuild, int first)
    {
        if (pool.Pristine == null || pendingBuild.Count <= first || pendingBuild[first] != root) return;
        var members = pendingBuild.GetRange(first, pendingBuild.Count - first).ToArray();
        var record = pool.Record(members);
        if (record == null) return;
        for (int i = 0; i < members.Length; i++) members[i].Copy = record;
    }

    /// <summary>A removed copy back in the scene: its birth state restored, then woken at the end of the build.</summary>
    private void Revive(CopyRecord record)
    {
        record.Restore();
        var members = record.Members;
        for (int k = 0; k < members.Length; k++)
        {
            var m = members[k];
            m.SceneId = sceneId;
            objects.Add(m);
            var comps = m.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j].IsBehaviour) behaviours.Add(Unsafe.As<Behaviour>(comps[j]));
            own.Pending.Add(m);
        }
    }

    private void DropPools()
    {
        for (int i = 0; i < pools.Count; i++)
        {
            if (pools[i].Template.Pool == pools[i]) pools[i].Template.Pool = null;
            pools[i].Clear();
        }
        pools.Clear();
    }
}
