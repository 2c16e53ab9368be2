using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Duskflit.Engine;

/// <summary>
/// Owns the objects of the running game and runs the frame in the fixed order the gameplay rules rely on:
/// scene change, Start, fixed steps (FixedUpdate, physics, contacts), input, Update, coroutines and invokes,
/// animators, LateUpdate; the host draws; then the removals of the frame are applied.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly IReadOnlyList<SceneDefinition> scenes;
    // removals in constant time, joining order kept (the order behaviours are called in)
    private readonly SlotList<GameObject, GameObject.ListSlot> objects = new(2048);
    private readonly SlotList<Behaviour, Behaviour.ListSlot> behaviours = new(2048);
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    // what the load (or a spawn) is making: objects waiting for their Awake, a template's pristine copy
    private readonly BuildLists own = new();
    // the objects an EndBuild wakes, one list per nesting level (an Awake may spawn, and that spawn wakes its own)
    private readonly List<List<GameObject>> wakeBatches = new();
    // sized up front: a running level's removals (a delayed one on every hit, say) should not grow them
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly DelayedDestroys delayedDestroys = new(512);
    private readonly List<Component> componentDestroyQueue = new();
    // templates whose copies this engine recycles (dropped with the scene)
    private readonly List<TemplatePool> pools = new();
    // scenes built ahead on workers, by build index; and those a load did not wait for, still finishing
    private readonly PreparedScene?[] prepared;
    private readonly List<PreparedScene> outrun = new();
    // preparations asked for during a load, started once its frame is over (a worker's allocations must not bring a
    // collection into the load's frame)
    private readonly List<PreparedScene> startAfterLoad = new();
    private bool loadFrame;
    private bool firstLoadDone;

    // First uses that allocate once per process (the predicates above, the default comparers behind List.Remove)
    // happen as the first engine starts, not in the middle of a running level.
    static GameEngine()
    {
        _ = EqualityComparer<Animator>.Default;
        _ = EqualityComparer<MeshRenderer>.Default;
        _ = EqualityComparer<SpriteRenderer>.Default;
        _ = EqualityComparer<Camera>.Default;
        _ = EqualityComparer<Light>.Default;
        _ = EqualityComparer<Canvas>.Default;
        _ = EqualityComparer<Transform>.Default;
    }

    private int buildDepth;
    private int pendingScene = -1;
    private int sceneId;
    private bool disposed;
    private bool saveProblemShown;

    /// <summary>What the player reads, once, when the record cannot be kept on disk.</summary>
    public const string SaveProblemNotice = "Progress can't be saved: ";
    public const float SaveProblemNoticeSeconds = 8f;

    public GameEngine(IPlatform platform, IReadOnlyList<SceneDefinition> scenes, int? seed = null)
    {
        if (Current != null) throw new InvalidOperationException("Another engine is still running; dispose it first.");
        CheckBuildIndices(scenes);
        CastCacheFill.Start();
        Platform = platform;
        this.scenes = scenes;
        // an unseeded game draws a seed of its own: every run is recorded with the one it played
        RunSeed = seed ?? System.Random.Shared.Next();
        Random = new RunRandom(RunSeed);
        Clock = new GameClock();
        Mixer = new AudioMixer(platform.Audio);
        coroutines = new CoroutineScheduler(this);
        invokes = new InvokeScheduler(this);
        UI = new UIInput(this);
        Physics2D = new Physics2DWorld(this);
        Physics3D = new Physics3DWorld(this);
        prepared = new PreparedScene?[scenes.Count];
        Current = this;
    }

    // A scene is loaded by its place in the list and answers with its own number: the two must agree.
    private static void CheckBuildIndices(IReadOnlyList<SceneDefinition> scenes)
    {
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].BuildIndex != i)
                throw new ArgumentException(
                    $"Scene '{scenes[i].Name}' says it is scene {scenes[i].BuildIndex} but stands at place {i} of the build list.",
                    nameof(scenes));
        }
    }

    /// <summary>The running engine (one at a time).</summary>
    public static GameEngine? Current { get; private set; }

    public IPlatform Platform { get; }
    public GameClock Clock { get; }
    /// <summary>The player's music and effects levels and the mute switch, between the sources and the sound card.</summary>
    public AudioMixer Mixer { get; }
    public Random Random { get; internal set; }

    /// <summary>The seed each scene's load draws its random source from (with the scene's number).</summary>
    public int RunSeed { get; }

    /// <summary>Records the run as it is played, or plays a recorded one back (null: neither).</summary>
    public FrameJournal? Journal { get; set; }
    public RenderLists Render { get; } = new();
    public int ActiveSceneIndex { get; private set; } = -1;
    public SceneDefinition? ActiveScene { get; private set; }
    public Vector2 ScreenSize => ActiveScene?.Resolution ?? new Vector2(1280, 720);

    /// <summary>The screen of the scene the next frame shows: the one asked for when a load is pending.</summary>
    public Vector2 NextScreenSize => pendingScene >= 0 ? scenes[pendingScene].Resolution : ScreenSize;

    /// <summary>
    /// The host's window in the scene's screen space (x, y of the bottom-left corner, width, height; the scene's own
    /// rectangle is (0, 0, ScreenSize)). A letterboxed window reaches past the scene on two sides. Until the host says
    /// otherwise, and always in headless runs, the window is the scene.
    /// </summary>
    public Vector4 WindowRect
    {
        get
        {
            if (WindowArea is { } w) return w;
            var s = ScreenSize;
            return new Vector4(0, 0, s.X, s.Y);
        }
    }

    /// <summary>Set by the host each frame from its letterbox; null means "the window is the scene".</summary>
    public Vector4? WindowArea { get; set; }
    public int SceneCount => scenes.Count;

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Whether the active scene's objects were built ahead (see <see cref="PrepareScene"/>) rather than in its load.</summary>
    public bool ActiveSceneWasPrepared { get; private set; }

    private readonly CoroutineScheduler coroutines;
    internal CoroutineScheduler Coroutines
    {
        get
        {
            PreparedScene.RefuseHere("a coroutine");
            return coroutines;
        }
    }

    /// <summary>
    /// For a scene that knows it will be crowded: records for this many coroutines at once are made now, so the
    /// level's peak (hundreds of enemies dying together) allocates nothing when it comes.
    /// </summary>
    public void ReserveCoroutines(int runs)
    {
        if (PreparedScene.OnThisThread != null) DeferReserve(runs);
        else coroutines.Reserve(runs);
    }

    private void DeferReserve(int runs) => PreparedScene.Defer(() => coroutines.Reserve(runs));

    private readonly InvokeScheduler invokes;
    internal InvokeScheduler Invokes
    {
        get
        {
            PreparedScene.RefuseHere("an invoke");
            return invokes;
        }
    }
    internal InputState InputState { get; } = new();
    internal UIInput UI { get; }
    internal Physics2DWorld Physics2D { get; private set; }
    internal Physics3DWorld Physics3D { get; private set; }
    internal SlotList<Animator, Animator.ListSlot> Animators { get; } = new(64);

    /// <summary>Every live object, kept-across-loads ones included (a snapshot view for hosts and tests).</summary>
    public IReadOnlyList<GameObject> Objects => objects;
    internal SlotList<GameObject, GameObject.ListSlot> ObjectSlots => objects;

    /// <summary>Removed copies of a template kept for reuse (for tests and the benchmark).</summary>
    internal int SpareCopies(Template template) => template.Pool is { } p && p.Engine == this ? p.SpareCount : 0;

    // ---------------- the frame ----------------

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

    /// <summary>Steps 1 to 7 of a frame; the host draws after it and then calls <see cref="EndFrame"/>.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        var journal = Journal;
        journal?.BeforeFrame(this, pendingScene, ref unscaledDeltaTime);
        MainThread.Drain();
        if (!saveProblemShown) ShowSaveProblem();
        if (pendingScene >= 0)
        {
            // each load plays from its own start: nothing drawn before it changes what it draws
            Random = new RunRandom(firstLoadDone ? RunRandom.LevelSeed(RunSeed, pendingScene) : RunSeed);
            firstLoadDone = true;
            ApplySceneChange();
        }
        Clock.BeginFrame(unscaledDeltaTime);
        RunStarts();
        RunFixedSteps();
        InputState.Sample(journal?.InputFor(this) ?? Platform.Input);
        UI.Process(InputState);
        DispatchPointerTap();
        RunUpdate();
        coroutines.ResumeFrame();
        invokes.Run();
        AdvanceAnimators();
        RunLateUpdate();
    }

    private void ShowSaveProblem()
    {
        var problem = Platform.Store.SaveProblem;
        if (problem == null) return;
        saveProblemShown = true;
        Notice.Show(SaveProblemNotice + problem, SaveProblemNoticeSeconds);
    }

    /// <summary>Step 9: the removals of this frame (and delayed ones now due).</summary>
    public void EndFrame()
    {
        InputState.EndFrame();
        while (delayedDestroys.TryTakeDue(Clock.TimeAsDouble, out var obj, out int generation))
            if (!obj.IsDestroyed && obj.Generation == generation) QueueDestroy(obj);
        ProcessDestroys();
        Journal?.AfterFrame(this);
        if (!loadFrame) return;
        loadFrame = false;
        for (int i = 0; i < startAfterLoad.Count; i++) startAfterLoad[i].Start();
        startAfterLoad.Clear();
    }

    /// <summary>One whole frame without drawing (headless runs).</summary>
    public void Step(float unscaledDeltaTime)
    {
        Frame(unscaledDeltaTime);
        EndFrame();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        for (int i = 0; i < startBatch.Count; i++)
        {
            var b = startBatch[i];
            b.StartQueued = false;
            if (b.Started || b.Destroyed || !b.Live) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { Report(b, "Start", e); }
        }
        startBatch.Clear();
    }

    private void RunFixedSteps()
    {
        while (Clock.FixedStepDue())
        {
            Clock.BeginFixedStep();
            try
            {
                int count = behaviours.RawCount;
                for (int i = 0; i < count; i++)
                {
                    var b = behaviours.RawAt(i);
                    if (b == null || !b.Started || !b.Live) continue;
                    try { b.FixedUpdate(); }
                    catch (Exception e) { Report(b, "FixedUpdate", e); }
                }
                Physics2D.Step(GameClock.FixedStep);
                Physics3D.Step(GameClock.FixedStep);
                Physics2D.DispatchContacts();
                Physics3D.DispatchContacts();
                coroutines.ResumeFixed();
            }
            finally { Clock.EndFixedStep(); }
        }
        Clock.EndFixedSteps();
    }

    private readonly List<Behaviour> tapTargets = new(16); // sized up front: the first tap of a round allocates nothing

    private void DispatchPointerTap()
    {
        if (!InputState.PointerDown || InputState.PressConsumed) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(new Vector3(InputState.PointerPosition, 0f));
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit == null) return;
        tapTargets.Clear();
        hit.GameObject.GetComponents(tapTargets);
        foreach (var b in tapTargets)
        {
            if (!b.Live) continue;
            try { b.OnPointerDown(); }
            catch (Exception e) { Report(b, "OnPointerDown", e); }
        }
    }

    private void RunUpdate()
    {
        int count = behaviours.RawCount;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours.RawAt(i);
            if (b == null || !b.Started || !b.Live) continue;
            try { b.Update(); }
            catch (Exception e) { Report(b, "Update", e); }
        }
    }

    private readonly List<Animator> animatorBatch = new();

    private void AdvanceAnimators()
    {
        // an animation event may switch animators off (its own object included): walk a copy
        animatorBatch.Clear();
        Animators.Compact(); // animators come and go with their objects' active flags, not only with removals
        // as roomy as the list it copies: an animator shown late in a level (a hand-over's fade) must not grow it
        if (animatorBatch.Capacity < Animators.Capacity) animatorBatch.Capacity = Animators.Capacity;
        for (int i = 0; i < Animators.RawCount; i++)
            if (Animators.RawAt(i) is { } a) animatorBatch.Add(a);
        for (int i = 0; i < animatorBatch.Count; i++)
        {
            var a = animatorBatch[i];
            if (!a.Live) continue;
            try { a.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime); }
            catch (Exception e) { Log.Error($"Animator on '{a.Name}' failed: {e.Message}"); }
        }
    }

    private void RunLateUpdate()
    {
        int count = behaviours.RawCount;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours.RawAt(i);
            if (b == null || !b.Started || !b.Live) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Report(b, "LateUpdate", e); }
        }
    }

    internal static void Report(Behaviour b, string step, Exception e) =>
        Log.Error($"{b.GetType().Name} on '{b.Name}' threw in {step}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ---------------- scenes ----------------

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

    // ---------------- creation ----------------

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
        if (buildDepth > 0) own.Pending.Add(obj);
        else obj.AwakePending = false;
    }

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Awake and OnEnable for everything built, in creation order.
        var pendingBuild = own.Pending;
        int i = 0;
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
        int level = wakeLevel++;
        if (wakeBatches.Count <= level) wakeBatches.Add(new List<GameObject>(16));
        var batch = wakeBatches[level];
        batch.AddRange(pendingBuild);
        pendingBuild.Clear();
        try
        {
            for (int b = 0; b < batch.Count; b++)
            {
                var obj = batch[b];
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

    private int wakeLevel;

    private static void RecomputeHierarchyFlag(GameObject obj)
    {
        var parent = obj.Transform.Parent;
        obj.SetActiveInHierarchy(obj.ActiveSelf && (parent == null || ParentActive(parent)));
    }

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
                if (comps[c].IsBehaviour) coroutines.StopAll(Unsafe.As<Behaviour>(comps[c]));
            }
        }
        if (obj.Transform.ChildCount == 0) return;
        var kids = obj.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i].GameObject);
    }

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

    // ---------------- recycling of template copies ----------------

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

    internal void KeepAcrossLoads(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        MarkPersistent(root);
    }

    private static void MarkPersistent(GameObject obj)
    {
        obj.Persistent = true;
        foreach (var c in obj.Transform.ChildList) MarkPersistent(c.GameObject);
    }

    // ---------------- removal ----------------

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

    // ---------------- lookups ----------------

    internal GameObject? Find(string name)
    {
        PreparedScene.RefuseHere("a lookup of the running scene");
        for (int i = 0; i < objects.RawCount; i++)
            if (objects.RawAt(i) is { } o && !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        PreparedScene.RefuseHere("a lookup of the running scene");
        for (int i = 0; i < objects.RawCount; i++)
            if (objects.RawAt(i) is { } o && !o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        PreparedScene.RefuseHere("a lookup of the running scene");
        for (int i = 0; i < objects.RawCount; i++)
        {
            var o = objects.RawAt(i);
            if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------- shutdown ----------------

    /// <summary>Destroys every object, kept-across-loads ones included, so every static singleton is cleared.</summary>
    private bool quitting;

    /// <summary>
    /// Tells every behaviour of the running scene and of the kept services that the game is closing, once however
    /// often it is called. The host calls it before <see cref="Dispose"/> on every way out.
    /// </summary>
    public void Quit()
    {
        if (quitting || disposed) return;
        quitting = true;
        var current = new List<Behaviour>(behaviours);
        foreach (var b in current)
        {
            if (!b.Awoken || b.GameObject == null || b.GameObject.IsDestroyed) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception e) { Report(b, "OnApplicationQuit", e); }
        }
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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        WaitForPreparations();
        try
        {
            DestroyRoots(keepPersistent: false);
            DropPools();
            Physics2D.Dispose();
            Physics3D.Dispose();
            coroutines.Clear();
            invokes.Clear();
            Render.Clear();
            Animators.Clear();
            MainThread.Clear();
            Notice.Clear();
        }
        finally
        {
            if (Current == this) Current = null;
        }
    }
}
