using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

// The scene loader: loads asked for, scenes built ahead on workers, and the change applied at the start of a frame.
public sealed partial class GameEngine
{
    /// <summary>Asks for a scene; it is built at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        PreparedScene.RefuseHere("a scene load");
        if (buildIndex < 0 || buildIndex >= scenes.Count)
        {
            Log.Error($"Scene {buildIndex} is not in the build list.");
            return;
        }
        pendingScene = buildIndex;
    }

    /// <summary>
    /// Starts building a scene's objects on a worker thread, so that its load only has to take them in and wake them.
    /// A load that comes before the worker is done builds the scene itself, as does one whose builder asked for
    /// something of the running game (see <see cref="PreparedScene"/>). Once per scene until that scene loads: a
    /// second call returns the first one's build. Asked for during a load's frame, the worker starts when that frame
    /// ends. Call it from the game's thread.
    /// </summary>
    /// <returns>The worker's build, done when the objects are made (or the preparation failed).</returns>
    public System.Threading.Tasks.Task PrepareScene(int buildIndex)
    {
        if (disposed || (uint)buildIndex >= (uint)scenes.Count) return System.Threading.Tasks.Task.CompletedTask;
        if (prepared[buildIndex] is { } asked) return asked.Building;
        var p = prepared[buildIndex] = new PreparedScene(this, scenes[buildIndex]);
        if (loadFrame) startAfterLoad.Add(p);
        else p.Start();
        return p.Building;
    }

    /// <summary>The finished preparation of a scene about to load, or null when there is none to use.</summary>
    private PreparedScene? TakePrepared(int index)
    {
        var p = prepared[index];
        if (p == null) return null;
        prepared[index] = null;
        outrun.RemoveAll(static o => o.IsDone);
        if (!p.Started)
        {
            // never handed to a worker: the frame that asked for it did not end
            startAfterLoad.Remove(p);
            return null;
        }
        if (!p.IsDone)
        {
            outrun.Add(p);
            Log.Info($"Scene {index} was not ready ahead; it is built as it loads.");
            return null;
        }
        if (p.Failure == null) return p;
        Log.Info($"Scene {index} could not be built ahead ({p.Failure}); it is built as it loads.");
        return null;
    }

    /// <summary>A prepared scene's objects join the engine, in creation order, to be woken when the build ends.</summary>
    private void Adopt(PreparedScene p)
    {
        for (int i = 0; i < p.Pools.Count; i++)
        {
            var pool = p.Pools[i];
            pool.Template.Pool = pool;
            pools.Add(pool);
        }
        var made = p.Lists.Pending;
        for (int i = 0; i < made.Count; i++)
        {
            var obj = made[i];
            obj.Stage = null;
            obj.SceneId = sceneId;
            objects.Add(obj);
            own.Pending.Add(obj);
        }
        for (int i = 0; i < p.Behaviours.Count; i++) behaviours.Add(p.Behaviours[i]);
        for (int i = 0; i < p.Deferred.Count; i++) p.Deferred[i]();
    }

    private void ApplySceneChange()
    {
        int index = pendingScene;
        pendingScene = -1;
        loadFrame = true;
        var ahead = TakePrepared(index);
        DestroyRoots(keepPersistent: true);
        delayedDestroys.DropGone();
        DropPools();
        Physics2D.Dispose();
        Physics3D.Dispose();
        Physics2D = new Physics2DWorld(this);
        Physics3D = new Physics3DWorld(this);
        sceneId++;
        ActiveSceneIndex = index;
        ActiveScene = scenes[index];
        ActiveSceneWasPrepared = ahead != null;
        BeginBuild();
        try
        {
            if (ahead != null) Adopt(ahead);
            else ActiveScene.Build();
        }
        catch (Exception e) { Log.Error($"Building scene {index} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally { EndBuild(); }
        // the load is a frame of its own: what removed itself while waking (a duplicate service) goes before any Start
        ProcessDestroys();
        Log.Info($"Scene {index} ({ActiveScene.Name}) loaded.");
        SceneLoaded?.Invoke(index);
    }

    /// <summary>The workers still building scenes ahead are let finish: their objects belong to this engine.</summary>
    private void WaitForPreparations()
    {
        var limit = TimeSpan.FromSeconds(10);
        foreach (var p in prepared)
            if (p != null && !p.Wait(limit)) Log.Error($"Building scene {p.Scene.BuildIndex} ahead did not finish.");
        foreach (var p in outrun)
            if (!p.Wait(limit)) Log.Error($"Building scene {p.Scene.BuildIndex} ahead did not finish.");
        Array.Clear(prepared);
        outrun.Clear();
        startAfterLoad.Clear();
    }
}
