/*
 * Supports the 3D physics tests with a behaviour that counts trigger callbacks and a disposable
 * world around an engine whose scene starts empty. A test creates the world, places colliders with
 * the builders, advances time with FixedSteps and then reads the counters. Builders set the
 * position before adding the collider and pass its shape settings to AddComponent as a callback.
 */
using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Engine.Tests.Physics3D;

/// <summary>Counts the 3D trigger callbacks an object receives.</summary>
internal sealed class TriggerCounter : Behaviour
{
    public int Enters, Stays, Exits;
    public Collider? LastOther;
    /// <summary>
    /// Fixed-step count at the latest enter; -1 until one arrives.
    /// </summary>
    public long EnterStep = -1;

    public override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastOther = other;
        EnterStep = GameEngine.Current!.Clock.FixedStepCount;
    }

    public override void OnTriggerStay(Collider other)
    {
        Stays++;
        LastOther = other;
    }

    public override void OnTriggerExit(Collider other)
    {
        Exits++;
        LastOther = other;
    }
}

/// <summary>An engine with an empty scene loaded, and builders for 3D objects.</summary>
internal sealed class World3D : IDisposable
{
    public World3D()
    {
        Fixture = new EngineFixture(() => { });
        Fixture.Step(); // builds the scene
    }

    public EngineFixture Fixture { get; }
    public GameEngine Engine => Fixture.Engine;

    public CharacterController Controller(Vector3 position, float radius = 0.5f, float height = 2f)
    {
        // The tag matters: TriggerTests has a behaviour that picks out the controller by it.
        var go = new GameObject("hunter") { Tag = "Player" };
        go.Transform.Position = position;
        return go.AddComponent<CharacterController>(c =>
        {
            c.Radius = radius;
            c.Height = height;
        });
    }

    public BoxCollider Box(Vector3 position, Vector3 size, float yawDegrees = 0f, bool trigger = false)
    {
        var go = new GameObject("box");
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        return go.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            b.IsTrigger = trigger;
        });
    }

    public SphereCollider Sphere(Vector3 position, float radius, bool trigger)
    {
        var go = new GameObject("sphere");
        go.Transform.Position = position;
        return go.AddComponent<SphereCollider>(s =>
        {
            s.Radius = radius;
            s.IsTrigger = trigger;
        });
    }

    /// <summary>
    /// A direction of 0 lays the capsule along x; height includes both caps, so radius 0.5 and
    /// height 3 leave a straight part of length 2.
    /// </summary>
    public CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction, bool trigger)
    {
        var go = new GameObject("capsule");
        go.Transform.Position = position;
        return go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
            c.Direction = direction;
            c.IsTrigger = trigger;
        });
    }

    /// <summary>Steps frames until at least <paramref name="steps"/> fixed steps have run.</summary>
    public void FixedSteps(int steps)
    {
        // The target is relative to the current count. A frame that runs several fixed steps can
        // overshoot it, hence "at least".
        long target = Engine.Clock.FixedStepCount + steps;
        // Bounds the wait so a clock that does not advance fails the test instead of hanging it:
        // one step may take up to 14 frames before the throw.
        int guard = steps * 4 + 10;
        while (Engine.Clock.FixedStepCount < target)
        {
            if (guard-- <= 0) throw new InvalidOperationException("The fixed steps did not run.");
            Fixture.Step();
        }
    }

    public void Dispose() => Fixture.Dispose();
}
