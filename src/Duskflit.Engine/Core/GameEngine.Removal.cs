using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Duskflit.Engine;

// Removal: destroys queued during a frame, applied at its end (OnDisable, then OnDestroy), and a closed scene swept.
public sealed partial class GameEngine
{
    internal void Destroy(GameObject obj, float delay)
    {
        PreparedScene.RefuseHere("a removal");
        if (obj.IsDestroyed || obj.Inert) return;
        if (delay > 0f) delayedDestroys.Add(Clock.TimeAsDouble + delay, obj);
        else QueueDestroy(obj);
    }

    private void QueueDestroy(GameObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed) return;
        obj.PendingDestroy = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        PreparedScene.RefuseHere("a removal");
        if (c.Destroyed || c.GameObject.Inert) return;
        if (c.GameObject.Copy != null) c.GameObject.Copy.Altered = true;
        componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        bool removed = componentDestroyQueue.Count > 0;
        for (int i = 0; i < componentDestroyQueue.Count; i++) RemoveComponent(componentDestroyQueue[i], keepState: false);
        componentDestroyQueue.Clear();
        if (destroyQueue.Count == 0)
        {
            if (removed) CompactLists();
            return;
        }
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed) continue;
            // a template's copy, whole and as built, is kept to be handed out again
            var record = obj.Copy is { } r && ReferenceEquals(r.Root, obj) && r.Pool.Engine == this && !r.Pool.Dropped && r.Intact() ? r : null;
            obj.SetActive(false);           // OnDisable down the hierarchy
            DestroyHierarchy(obj, record != null);   // then OnDestroy
            obj.Transform.SetParent(null, true);
            if (record != null)
            {
                if (record.Intact()) record.Pool.Give(record);
                else ReleaseHierarchy(obj);   // its OnDisable or OnDestroy changed it: let it go after all
            }
        }
        destroyQueue.Clear();
        CompactLists();
    }

    /// <summary>
    /// Destroys every root object (but those kept across loads, when asked), and again what their OnDisable or
    /// OnDestroy made meanwhile, so nothing of a closed scene lingers.
    /// </summary>
    private void DestroyRoots(bool keepPersistent)
    {
        for (int round = 0; round < 8; round++)
        {
            bool any = false;
            for (int i = 0; i < objects.RawCount; i++)
            {
                var obj = objects.RawAt(i);
                if (obj == null || obj.IsDestroyed || obj.Transform.Parent != null || (keepPersistent && obj.Persistent)) continue;
                QueueDestroy(obj);
                any = true;
            }
            if (!any) return;
            ProcessDestroys();
        }
    }

    private void DestroyHierarchy(GameObject obj, bool keepState = false)
    {
        if (obj.Transform.ChildCount > 0)
        {
            var kids = obj.Transform.ChildList;
            for (int i = kids.Count - 1; i >= 0; i--) DestroyHierarchy(kids[i].GameObject, keepState);
        }
        var comps = obj.Components;
        for (int c = 0; c < comps.Count; c++) RemoveComponent(comps[c], keepState);
        obj.IsDestroyed = true;
        objects.Remove(obj);
    }

    /// <summary>The adapter state a recycled copy would have kept, let go when it is not recycled after all.</summary>
    private static void ReleaseHierarchy(GameObject obj)
    {
        var kids = obj.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) ReleaseHierarchy(kids[i].GameObject);
        var comps = obj.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            try { comps[c].CoreDestroy(); }
            catch (Exception e) { Log.Error($"{comps[c]} failed to clean up: {e.Message}"); }
        }
        obj.Copy = null;
    }

    private void RemoveComponent(Component c, bool keepState)
    {
        if (c.Destroyed) return;
        var hooks = c.Hooks;
        if (c.Live)
        {
            // a removed component is switched off first, as a deactivation would
            c.Live = false;
            if ((hooks & ComponentHooks.OnDisable) != 0)
            {
                var bd = Unsafe.As<Behaviour>(c);
                try { bd.OnDisable(); }
                catch (Exception e) { Report(bd, "OnDisable", e); }
            }
            if ((hooks & ComponentHooks.CoreDisable) != 0)
            {
                try { c.CoreDisable(); }
                catch (Exception e) { Log.Error($"{c} failed to disable: {e.Message}"); }
            }
        }
        c.Destroyed = true;
        if ((hooks & ComponentHooks.Behaviour) != 0)
        {
            var b = Unsafe.As<Behaviour>(c);
            behaviours.Remove(b);
            coroutines.StopAll(b);
            invokes.Cancel(b, null);
            if (c.Awoken && (hooks & ComponentHooks.OnDestroy) != 0)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Report(b, "OnDestroy", e); }
            }
        }
        if (keepState) return; // a recycled copy keeps its bodies and fixtures for its next life
        if ((hooks & ComponentHooks.CoreDestroy) == 0) return;
        try { c.CoreDestroy(); }
        catch (Exception e) { Log.Error($"{c} failed to clean up: {e.Message}"); }
    }

    private void CompactLists()
    {
        objects.Compact();
        behaviours.Compact();
        Animators.Compact();
    }
}
