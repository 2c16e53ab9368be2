using System;
using System.Collections;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// A game behaviour: the engine calls its lifecycle steps in the frame order, delivers its contacts and
/// runs its coroutines and invokes. Override only what is needed.
/// </summary>
public abstract class Behaviour : Component
{
    [EngineState] internal bool Started;
    [EngineState] internal bool StartQueued;
    [EngineState] private int behaviourSlot = -1;

    internal struct ListSlot : ISlotAccess<Behaviour>
    {
        public static int Get(Behaviour b) => b.behaviourSlot;
        public static void Set(Behaviour b, int slot) => b.behaviourSlot = slot;
    }
    // this behaviour's own coroutines and invokes, so stopping or cancelling them walks only these
    [EngineState] internal Coroutine? FirstCoroutine;
    [EngineState] internal InvokeScheduler.Entry? FirstInvoke;
    /// <summary>Its type overrides a 2D trigger callback (see <see cref="TriggerHearing"/>).</summary>
    internal bool HearsTriggers2D => (Hooks & ComponentHooks.HearsTriggers2D) != 0;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>A pointer press landed on a 2D collider of this object (and not on a UI button).</summary>
    public virtual void OnPointerDown() { }

    /// <summary>The game is closing (window closed, interrupted, end of a timed run): the last chance to keep what must be kept.</summary>
    public virtual void OnApplicationQuit() { }

    // ---- coroutines ----

    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Engine.Coroutines.Start(this, routine, null);

    /// <summary>
    /// Starts a coroutine whose handle is not wanted (it runs and stops like any other, and ends with its behaviour).
    /// The engine reuses its bookkeeping, so with a reused iterator this allocates nothing.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => GameObject.Engine.Coroutines.Run(this, routine);

    /// <summary>
    /// Starts the parameterless iterator method of this behaviour with the given name. An unknown name logs an
    /// error and starts nothing (the handle is already done).
    /// </summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var make = MethodLookup.Iterator(GetType(), methodName);
        if (make == null)
        {
            Log.Error($"StartCoroutine: {GetType().Name} on '{Name}' has no iterator method '{methodName}'.");
            return Coroutine.Done(this, methodName);
        }
        IEnumerator routine;
        try { routine = make(this); }
        catch (Exception e)
        {
            GameEngine.Report(this, "StartCoroutine " + methodName, e);
            return Coroutine.Done(this, methodName);
        }
        return GameObject.Engine.Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? handle)
    {
        if (handle != null) GameObject.Engine.Coroutines.Stop(handle);
    }

    public void StopCoroutine(string methodName) => GameObject.Engine.Coroutines.Stop(this, methodName);

    public void StopAllCoroutines() => GameObject.Engine.Coroutines.StopAll(this);

    // ---- invokes (game time) ----

    public void Invoke(string methodName, float delay) => GameObject.Engine.Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float period) =>
        GameObject.Engine.Invokes.Add(this, methodName, delay, MathF.Max(0f, period));

    public void CancelInvoke() => GameObject.Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameObject.Engine.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => GameObject.Engine.Invokes.IsInvoking(this, methodName);

    // ---- shortcuts to the object services ----

    protected static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);

    protected static GameObject Instantiate(Template template, Transform? parent = null) => GameObject.Instantiate(template, parent);

    protected static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
}
