using System;
using System.Collections.Generic;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// Owns the objects of the running game and runs the frame in the fixed order the gameplay rules rely on:
/// scene change, Start, fixed steps (FixedUpdate, physics, contacts), input, Update, coroutines and invokes,
/// animators, LateUpdate; the host draws; then the removals of the frame are applied.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    // The engine's state, all declared here (the partial files hold what works on it: the scene loader, the object
    // lifecycle, removal and the copy recycler).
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

    // First uses that allocate once per process (the default comparers behind List.Remove) happen as the first
    // engine starts, not in the middle of a running level.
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
    // how deep EndBuild's wakes are nested (each level wakes its own batch)
    private int wakeLevel;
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

    /// <summary>The seed each scene's load draws its random source from (with the scene's number). The game may set the
    /// next run's before the run's first load (an online run plays on the seed the game server chose).</summary>
    public int RunSeed { get; set; }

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
    /// <summary>The live pilots, in the order they came alive: each writes its part of a frame's input.</summary>
    internal List<InputPilot> Pilots { get; } = new(4);
    private readonly FrameInputDevice piloted = new();
    internal UIInput UI { get; }
    internal Physics2DWorld Physics2D { get; private set; }
    internal Physics3DWorld Physics3D { get; private set; }
    internal SlotList<Animator, Animator.ListSlot> Animators { get; } = new(64);

    /// <summary>Every live object, kept-across-loads ones included (a snapshot view for hosts and tests).</summary>
    public IReadOnlyList<GameObject> Objects => objects;
    internal SlotList<GameObject, GameObject.ListSlot> ObjectSlots => objects;

    // ---------------- the frame ----------------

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
        var live = PilotedInput();
        InputState.Sample(journal?.InputFor(this, live) ?? live);
        UI.Process(InputState);
        DispatchPointerTap();
        RunUpdate();
        coroutines.ResumeFrame();
        invokes.Run();
        AdvanceAnimators();
        RunLateUpdate();
    }

    /// <summary>The device's input, with what the live pilots write into it (the device itself when none flies).</summary>
    private IInputDevice PilotedInput()
    {
        if (Pilots.Count == 0) return Platform.Input;
        piloted.Frame.Capture(Platform.Input);
        for (int i = 0; i < Pilots.Count; i++)
        {
            var p = Pilots[i];
            if (!p.Started || !p.Live) continue;
            try { p.Play(ref piloted.Frame); }
            catch (Exception e) { Report(p, "Play", e); }
        }
        return piloted;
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

    /// <summary>Destroys every object, kept-across-loads ones included, so every static singleton is cleared.</summary>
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
