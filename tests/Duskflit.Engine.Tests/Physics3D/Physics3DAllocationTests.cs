/*
 * Checks that warmed-up 3D stepping allocates no managed memory. The test builds a small scene,
 * then a local loop moves the objects by hand and calls Step and DispatchContacts directly,
 * outside the engine's frame. A first run lets buffers grow; the thread's allocation counter is
 * then compared across a second, longer run.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Physics3D;

public sealed class Physics3DAllocationTests
{
    [Fact]
    public void Steady_stepping_moving_and_contacts_allocate_nothing()
    {
        using var w = new World3D();
        var hunter = w.Controller(Vector3.Zero);
        hunter.GameObject.AddComponent<TriggerCounter>();
        hunter.GameObject.AddComponent<SphereCollider>(s => s.Radius = 1f);
        for (int i = 0; i < 4; i++)
        {
            w.Box(new Vector3(6f, 0f, i * 2f), new Vector3(1f, 4f, 2f));        // a wall to walk into
            w.Capsule(new Vector3(-6f, 0f, i * 2f), 0.5f, 2f, 1, trigger: false);
        }
        var stayer = w.Sphere(new Vector3(0.5f, 0f, 0f), 1f, trigger: true);  // rides along, always inside
        stayer.GameObject.AddComponent<TriggerCounter>();
        var blinker = w.Box(new Vector3(0f, 0f, 3f), Vector3.One, 30f, trigger: true); // in and out every few steps
        var blinkLog = blinker.GameObject.AddComponent<TriggerCounter>();
        var world = w.Engine.Physics3D;

        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                hunter.Move(new Vector3(0.05f, 0f, (i / 40) % 2 == 0 ? 0.03f : -0.03f));
                stayer.Transform.Position = hunter.Transform.Position + new Vector3(0.5f, 0f, 0f);
                // Near for five steps, far for five, so 400 steps bring it close 40 times and
                // enters and exits keep occurring inside the measured run.
                blinker.Transform.Position = new Vector3(hunter.Transform.Position.X, 0f, (i / 5) % 2 == 0 ? 1.5f : 6f);
                world.Step(GameClock.FixedStep);
                world.DispatchContacts();
            }
        }

        Run(200); // warm up: lists and tables reach their size
        int enters = blinkLog.Enters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check, a world that had stopped producing contacts would also pass with
        // zero bytes.
        Assert.True(blinkLog.Enters > enters + 10, "the blinking trigger did not keep entering");
        Assert.Equal(0, allocated);
    }
}
