/*
 * Brings objects and their components to life and switches them on and off. Register files a new
 * object by where it is being made: in a pristine copy, in a scene built ahead, or in the running
 * scene. Objects made between BeginBuild and EndBuild wait in a pending list, and the outermost
 * EndBuild settles their active flags and then wakes them. Awaken runs a component's wake hooks
 * once, and RefreshLive compares its live state with the last one and runs the enable or disable
 * hooks on a change. Later activity changes go through RefreshActive, which uses the same two
 * methods.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Duskflit.Engine;

// The object lifecycle: objects and components join the engine, wake (Awake, OnEnable) and are switched on and off.
public sealed partial class GameEngine
{
    internal void Register(GameObject obj)
    {
        var stage = PreparedScene.OnThisThread;
        var lists = stage?.Lists ?? own;
        obj.Stage = stage;
        if (lists.InertDepth > 0)
        {
            // a template's pristine copy: kept out of the scene, and never woken (AwakePending stays set)
            obj.Inert = true;
            lists.InertMade.Add(obj);
            return;
        }
        if (stage != null)
        {
            // a scene built ahead: the object waits, unregistered, for the load that takes it in
            lists.Pending.Add(obj);
            return;
        }
        obj.SceneId = sceneId;
        objects.Add(obj);
        // Outside a build nothing will wake the object later, so it stops pending here and
        // components added to an active object wake in OnComponentAdded.
        if (buildDepth > 0) own.Pending.Add(obj);
        else obj.AwakePending = false;
    }

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        // Only the outermost build wakes anything: an Instantiate inside a scene's build takes the
        // depth from 1 to 2 and back to 1, and its objects wake with the scene's.
        if (--buildDepth > 0) return;
        // Awake and OnEnable for everything built, in creation order.
        var pendingBuild = own.Pending;
        int i = 0;
        // Cleared for the whole batch before any hook runs, because RefreshActive and
        // OnComponentAdded hold back on an object still pending.
        while (i < pendingBuild.Count)
        {
            var obj = pendingBuild[i++];
            obj.AwakePending = false;
        }
        for (int k = 0; k < pendingBuild.Count; k++)
        {
            var obj = pendingBuild[k];
            if (obj.IsDestroyed) continue;
            RecomputeHierarchyFlag(obj);
        }
        // An Awake or OnEnable may instantiate, which runs a whole build inside this loop. Each
        // nesting level has its own batch, so the inner one (level 1) leaves the list being walked
        // at level 0 alone.
        int level = wakeLevel++;
        if (wakeBatches.Count <= level) wakeBatches.Add(new List<GameObject>(16));
        var batch = wakeBatches[level];
        batch.AddRange(pendingBuild);
        // Emptied before the hooks run, so a nested build collects and wakes just its own objects.
        pendingBuild.Clear();
        try
        {
            for (int b = 0; b < batch.Count; b++)
            {
                var obj = batch[b];
                // An object inactive now is not lost: RefreshActive wakes its components when it
                // is first activated.
                if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
                var comps = obj.Components;
                for (int c = 0; c < comps.Count; c++)
                {
                    Awaken(comps[c]);
                    RefreshLive(comps[c]);
                }
            }
        }
        finally
        {
            batch.Clear();
            wakeLevel--;
        }
    }

    private static void RecomputeHierarchyFlag(GameObject obj)
    {
        var parent = obj.Transform.Parent;
        obj.SetActiveInHierarchy(obj.ActiveSelf && (parent == null || ParentActive(parent)));
    }

    /// <summary>
    /// Reads ActiveSelf up the whole chain rather than the parent's hierarchy flag, which may not
    /// be settled yet when a child was created before its parent.
    /// </summary>
    private static bool ParentActive(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return false;
        return true;
    }

    internal void OnComponentAdded(GameObject obj, Component c)
    {
        if (obj.Inert) return;
        if (obj.Copy != null) obj.Copy.Altered = true; // no longer the template's make-up: not recycled
        if (c is Behaviour b)
        {
            if (obj.Stage is { } stage) stage.Behaviours.Add(b);
            else behaviours.Add(b);
            if (b.HearsTriggers2D) TriggerHearing.Changed();
        }
        if (obj.AwakePending || !obj.ActiveInHierarchy) return;
        Awaken(c);
        RefreshLive(c);
    }

    private void Awaken(Component c)
    {
        if (c.Awoken || c.Destroyed) return;
        // Set before the hooks, so a hook that leads back here cannot run them twice, and one that
        // throws is not tried again.
        c.Awoken = true;
        var hooks = c.Hooks;
        if ((hooks & ComponentHooks.CoreAwake) != 0)
        {
            try { c.CoreAwake(); }
            catch (Exception e) { Log.Error($"{c} failed to wake: {e.Message}"); }
        }
        if ((hooks & ComponentHooks.Awake) != 0)
        {
            var b = Unsafe.As<Behaviour>(c);
            try { b.Awake(); }
            catch (Exception e) { Report(b, "Awake", e); }
        }
    }

    /// <summary>Runs OnEnable or OnDisable when a component's live state (enabled, awake, active in hierarchy) changes.</summary>
    internal void RefreshLive(Component c)
    {
        bool live = c.Awoken && !c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (live == c.Live) return;
        // Stored before the hooks, so a nested call made from one of them compares against the new
        // state.
        c.Live = live;
        var hooks = c.Hooks;
        if (live)
        {
            if ((hooks & ComponentHooks.CoreEnable) != 0)
            {
                try { c.CoreEnable(); }
                catch (Exception e) { Log.Error($"{c} failed to enable: {e.Message}"); }
            }
            if ((hooks & ComponentHooks.Behaviour) != 0)
            {
                var b = Unsafe.As<Behaviour>(c);
                if ((hooks & ComponentHooks.OnEnable) != 0)
                {
                    try { b.OnEnable(); }
                    catch (Exception e) { Report(b, "OnEnable", e); }
                }
                // Live is checked again because OnEnable may have switched the component off;
                // Start is then queued at a later enabling.
                if (!b.Started && !b.StartQueued && b.Live)
                {
                    b.StartQueued = true;
                    startQueue.Add(b);
                }
            }
        }
        else
        {
            if ((hooks & ComponentHooks.OnDisable) != 0)
            {
                var b = Unsafe.As<Behaviour>(c);
                try { b.OnDisable(); }
                catch (Exception e) { Report(b, "OnDisable", e); }
            }
            if ((hooks & ComponentHooks.CoreDisable) != 0)
            {
                try { c.CoreDisable(); }
                catch (Exception e) { Log.Error($"{c} failed to disable: {e.Message}"); }
            }
        }
    }

    /// <summary>Re-evaluates the active-in-hierarchy flag of an object and its descendants after SetActive or a re-parent.</summary>
    internal void RefreshActive(GameObject obj)
    {
        if (obj.AwakePending) return; // still being built: flags settle when the build ends
        var parent = obj.Transform.Parent;
        bool active = obj.ActiveSelf && !obj.IsDestroyed && (parent == null || parent.GameObject.ActiveInHierarchy);
        // An unchanged flag means the descendants' flags stand too, so the walk stops here.
        if (active == obj.ActiveInHierarchy) return;
        obj.SetActiveInHierarchy(active);
        var comps = obj.Components;
        if (active)
        {
            for (int c = 0; c < comps.Count; c++)
            {
                Awaken(comps[c]);
                RefreshLive(comps[c]);
            }
        }
        else
        {
            for (int c = 0; c < comps.Count; c++)
            {
                RefreshLive(comps[c]);
                // Deactivating the object stops its coroutines; disabling just the component,
                // through RefreshLive, does not.
                if (comps[c].IsBehaviour) coroutines.StopAll(Unsafe.As<Behaviour>(comps[c]));
            }
        }
        if (obj.Transform.ChildCount == 0) return;
        var kids = obj.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i].GameObject);
    }

    internal void KeepAcrossLoads(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        // The whole tree is marked from its root, since a scene change spares or destroys by root.
        MarkPersistent(root);
    }

    private static void MarkPersistent(GameObject obj)
    {
        obj.Persistent = true;
        foreach (var c in obj.Transform.ChildList) MarkPersistent(c.GameObject);
    }
}
