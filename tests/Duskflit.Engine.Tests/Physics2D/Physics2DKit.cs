/*
 * Supplies the scene-building helpers and test behaviours for the 2D physics tests. Kit creates
 * named objects and attaches configured bodies, colliders and probes; its component helpers return
 * the component, so a chain goes on through .GameObject. Mover drives an object, while
 * ContactProbe and EnterCounter take the engine's contact callbacks for the test to read
 * afterwards.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Engine.Tests.Physics2D;

/// <summary>Records the contacts its object hears, as "enter:other", "exit:other" and "hit:other".</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly List<string> Heard = new();
    public bool Throw;

    public override void OnTriggerEnter2D(Collider2D other) => Record("enter:" + other.Name);
    public override void OnTriggerExit2D(Collider2D other) => Record("exit:" + other.Name);

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        // The first test accepts a collider on this object, the second one on another object, such
        // as a child, whose attached body sits here. Throwing makes a swapped pair show up as a
        // failed callback.
        if (collision.OtherCollider.GameObject != GameObject && collision.OtherCollider.AttachedRigidbody?.GameObject != GameObject)
            throw new InvalidOperationException("OtherCollider must be the receiver's own collider.");
        Record("hit:" + collision.GameObject.Name);
    }

    private void Record(string what)
    {
        // The entry is added before the throw, so a failing probe still shows what it was told.
        Heard.Add(what);
        if (Throw) throw new InvalidOperationException("probe failure");
    }
}

/// <summary>Counts trigger enters without allocating, for allocation tests.</summary>
internal sealed class EnterCounter : Behaviour
{
    public int Enters;

    /// <summary>
    /// ContactProbe builds a string per contact, which would spoil a measurement of allocated
    /// bytes; an increment does not.
    /// </summary>
    public override void OnTriggerEnter2D(Collider2D other) => Enters++;
}

/// <summary>Moves its object at a constant speed: through the rigid body's velocity, or by moving the transform.</summary>
internal sealed class Mover : Behaviour
{
    public Vector2 Speed;
    public bool ByTransform;

    public override void Update()
    {
        // Needs a Rigidbody2D on the same object unless ByTransform is set. The velocity is
        // written again on each Update, overriding whatever the simulation left there.
        if (!ByTransform) GetComponent<Rigidbody2D>()!.Velocity = Speed;
    }

    public override void FixedUpdate()
    {
        if (ByTransform) Transform.Position += new Vector3(Speed * Time.DeltaTime, 0f);
    }
}

internal static class Kit
{
    public static GameObject Object(string name, float x, float y, float z = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, z);
        return go;
    }

    public static Rigidbody2D Body(this GameObject go, RigidbodyType2D type, float gravityScale = 1f, float mass = 1f) =>
        go.AddComponent<Rigidbody2D>(rb =>
        {
            rb.BodyType = type;
            rb.GravityScale = gravityScale;
            rb.Mass = mass;
        });

    public static BoxCollider2D Box(this GameObject go, float w, float h, bool trigger = false) =>
        go.AddComponent<BoxCollider2D>(b =>
        {
            b.Size = new Vector2(w, h);
            b.IsTrigger = trigger;
        });

    public static CircleCollider2D Circle(this GameObject go, float r, bool trigger = false) =>
        go.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = r;
            c.IsTrigger = trigger;
        });

    public static ContactProbe Probe(this GameObject go) => go.AddComponent<ContactProbe>();

    /// <summary>Whole frames of exactly one fixed step each.</summary>
    public static void Fixed(this EngineFixture fx, int steps = 1)
    {
        for (int i = 0; i < steps; i++) fx.Engine.Step(GameClock.FixedStep);
    }

    /// <summary>
    /// Tests fetch objects by name after the scene is built; throwing here names the missing one
    /// instead of failing later on a null.
    /// </summary>
    public static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name + " is missing");
}
