using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;

namespace Duskflit.Engine;

/// <summary>
/// A scene built ahead on a worker thread while another one runs. Its builder makes the objects exactly as a load
/// would, but they wait here, outside the engine (not updated, not drawn, not found), until the load of that scene
/// takes them in and wakes them in the order they were made. A builder may only make objects: whatever it asks of
/// the running game (a lookup, the clock, the random source, the record, a removal, a change to a live object) would
/// be answered by the scene still running, so it is refused, the preparation fails and the load builds the scene
/// itself, as it always could. What the builder asks of the new scene's worlds (gravity, room for contacts) is kept
/// and done when the scene is taken in.
/// </summary>
internal sealed class PreparedScene
{
    [ThreadStatic] private static PreparedScene? onThisThread;

    private readonly Task task;
    private string? refused;

    /// <summary>The worker's build: done when the objects are made or the preparation failed.</summary>
    public Task Building => task;

    /// <summary>A preparation of <paramref name="scene"/>, its worker not started yet (see <see cref="Start"/>).</summary>
    public PreparedScene(GameEngine engine, SceneDefinition scene)
    {
        Engine = engine;
        Scene = scene;
        task = new Task(Build);
    }

    public bool Started { get; private set; }

    /// <summary>Hands the build to a worker thread.</summary>
    public void Start()
    {
        Started = true;
        task.Start(TaskScheduler.Default);
    }

    /// <summary>The preparation this thread is running, or null (always null on the game's thread).</summary>
    public static PreparedScene? OnThisThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => onThisThread;
    }

    public GameEngine Engine { get; }
    public SceneDefinition Scene { get; }

    /// <summary>What the builder made, waiting for the load: the objects in creation order, the pristine copies of templates.</summary>
    public BuildLists Lists { get; } = new();
    /// <summary>Behaviours in the order they were added, as the engine would have listed them.</summary>
    public List<Behaviour> Behaviours { get; } = new();
    /// <summary>The recycling pools of the templates copied during the build.</summary>
    public List<TemplatePool> Pools { get; } = new();
    /// <summary>Requests for the new scene's worlds, done in order when the scene is taken in.</summary>
    public List<Action> Deferred { get; } = new();

    public bool IsDone => task.IsCompleted;
    /// <summary>Why the preparation cannot be used (a refused request or the builder's own exception), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Waits for the worker, at most <paramref name="timeout"/>; true when it finished or never started.</summary>
    public bool Wait(TimeSpan timeout) => !Started || task.Wait(timeout);

    private void Build()
    {
        onThisThread = this;
        try
        {
            Scene.Build();
            if (refused != null) Failure = refused;
        }
        catch (Exception e)
        {
            Failure = refused ?? $"{e.GetType().Name}: {e.Message}";
        }
        finally { onThisThread = null; }
    }

    /// <summary>Fails the preparation under way on this thread, if any, because its builder asked for <paramref name="what"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RefuseHere(string what)
    {
        if (onThisThread is { } p) p.Refuse(what);
    }

    /// <summary>Refuses a change, made on this thread while it prepares a scene, to an object that is not part of that scene.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RefuseForeign(GameObject? obj)
    {
        if (onThisThread is { } p && obj != null && obj.Stage != p) p.Refuse($"a change to '{obj.Name}' of the running scene");
    }

    private void Refuse(string what)
    {
        // a builder that catches the exception must not slip through: the first refusal is kept
        refused ??= $"it asked for {what} while building";
        throw new InvalidOperationException($"Scene {Scene.BuildIndex} cannot be built ahead: {refused}.");
    }

    /// <summary>Keeps a request for the new scene's worlds, made on this thread while it prepares a scene, until the scene is taken in.</summary>
    public static void Defer(Action action) => onThisThread!.Deferred.Add(action);

    /// <summary>A copy of a template made during the build: recorded for recycling as a load's copy would be.</summary>
    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var pool = PoolOf(template);
        int first = Lists.Pending.Count;
        var root = template.Build();
        GameEngine.RecordCopy(pool, root, Lists.Pending, first);
        GameEngine.Place(root, template, position, rotation, parent);
        return root;
    }

    /// <summary>The scene's recycling pool of a template, made (with its pristine copy) on first need.</summary>
    public TemplatePool PoolOf(Template template)
    {
        foreach (var p in Pools)
            if (ReferenceEquals(p.Template, template)) return p;
        var pool = new TemplatePool(Engine, template, Engine.BuildPristine(template, Lists));
        Pools.Add(pool);
        return pool;
    }
}

/// <summary>What a build is making: the objects waiting for Awake, and a template's pristine copy under way.</summary>
internal sealed class BuildLists
{
    public readonly List<GameObject> Pending = new();
    public readonly List<GameObject> InertMade = new();
    public int InertDepth;
}
