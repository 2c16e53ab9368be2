using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Physics3D;

public sealed class CharacterControllerTests
{
    private const float Skin = 0.02f;

    public enum Obstacle { BoxAhead, BoxBehind, BoxTurned, Sphere, CapsuleAlongZ }

    /// <summary>Walks a controller (radius 0.5) toward an obstacle and returns the stop coordinate along the walk.</summary>
    [Theory]
    [InlineData(Obstacle.BoxAhead, 0.1f, 2.0f)]      // face at x = 2.5
    [InlineData(Obstacle.BoxAhead, 10f, 2.0f)]       // one long move does not tunnel through
    [InlineData(Obstacle.BoxBehind, 0.1f, 2.0f)]     // walking -z, face at z = -2.5
    [InlineData(Obstacle.BoxTurned, 0.1f, 2.0f)]     // a turned box whose near face still sits at x = 2.5
    [InlineData(Obstacle.Sphere, 0.1f, 1.5f)]        // sphere of radius 1 centred at x = 3
    [InlineData(Obstacle.CapsuleAlongZ, 0.1f, 2.0f)] // lying capsule of radius 0.5 centred at x = 3
    public void Walking_into_an_obstacle_stops_at_its_surface(Obstacle kind, float stepLength, float expectedStop)
    {
        using var w = new World3D();
        var c = w.Controller(Vector3.Zero);
        Vector3 dir = kind == Obstacle.BoxBehind ? -Vector3.UnitZ : Vector3.UnitX;
        switch (kind)
        {
            case Obstacle.BoxAhead: w.Box(new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 10f)); break;
            case Obstacle.BoxBehind: w.Box(new Vector3(0f, 0f, -3f), new Vector3(10f, 4f, 1f)); break;
            case Obstacle.BoxTurned: w.Box(new Vector3(3f, 0f, 0f), new Vector3(10f, 4f, 1f), 90f); break;
            case Obstacle.Sphere: w.Sphere(new Vector3(3f, 0f, 0f), 1f, trigger: false); break;
            case Obstacle.CapsuleAlongZ: w.Capsule(new Vector3(3f, 0f, 0f), 0.5f, 6f, 2, trigger: false); break;
        }

        CollisionFlags last = CollisionFlags.None;
        for (int i = 0; i < 60; i++)
        {
            last = c.Move(dir * stepLength);
            float along = Vector3.Dot(c.Transform.Position, dir);
            Assert.True(along <= expectedStop + 1e-3f, $"went into the obstacle: {along} on move {i}");
        }
        float stop = Vector3.Dot(c.Transform.Position, dir);
        Assert.InRange(stop, expectedStop - 3 * Skin, expectedStop);
        Assert.Equal(CollisionFlags.Sides, last);
        Assert.False(c.IsGrounded);
        // the sideways coordinates did not drift
        Vector3 side = c.Transform.Position - dir * stop;
        Assert.True(side.Length() < 1e-3f, $"drifted sideways to {side}");
    }

    [Fact]
    public void Moving_at_an_angle_slides_along_a_wall_and_into_a_corner()
    {
        using var w = new World3D();
        var c = w.Controller(Vector3.Zero);
        w.Box(new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 40f));  // wall face at x = 2.5
        var diagonal = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 0.1f;

        for (int i = 0; i < 100; i++) c.Move(diagonal);
        var p = c.Transform.Position;
        Assert.InRange(p.X, 2.0f - 3 * Skin, 2.0f);
        // past the wall contact the whole along-wall part of each move is kept
        Assert.InRange(p.Z, 100 * diagonal.Z - 0.2f, 100 * diagonal.Z + 1e-3f);
        Assert.Equal(0f, p.Y, 3);

        // a second wall across the first makes a corner: both faces stop the controller
        w.Box(new Vector3(0f, 0f, p.Z + 3f), new Vector3(10f, 4f, 1f)); // face at z = p.Z + 2.5
        float cornerZ = p.Z + 2.0f;
        for (int i = 0; i < 60; i++) c.Move(diagonal);
        p = c.Transform.Position;
        Assert.InRange(p.X, 2.0f - 3 * Skin, 2.0f);
        Assert.InRange(p.Z, cornerZ - 3 * Skin, cornerZ);
    }

    [Fact]
    public void Nothing_in_the_way_moves_the_whole_displacement()
    {
        using var w = new World3D();
        var c = w.Controller(new Vector3(0f, 1f, 0f));
        // a trigger in the path, a solid sphere on the controller's own object and a trigger on a child block nothing
        w.Sphere(new Vector3(1f, 1f, 0f), 0.6f, trigger: true);
        c.GameObject.AddComponent<SphereCollider>(s => s.Radius = 2f);
        var child = new GameObject("mouth", c.Transform);
        child.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f)).Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        // a wall beside the path, 0.1 away from the capsule's side
        w.Box(new Vector3(0f, 1f, 1.1f), new Vector3(20f, 4f, 0.2f));

        w.Engine.Step(EngineFixture.Dt); // a frame, so that the velocity divides by a real frame time
        var flags = CollisionFlags.None;
        for (int i = 0; i < 30; i++) flags |= c.Move(new Vector3(0.1f, 0f, 0f));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(3f, c.Transform.Position.X, 3);
        Assert.Equal(new Vector3(0f, 1f, 0f).Y, c.Transform.Position.Y, 4);
        Assert.Equal(0f, c.Transform.Position.Z, 4);
        Assert.Equal(0.1f / w.Engine.Clock.DeltaTime, c.Velocity.X, 2);
    }

    [Fact]
    public void A_controller_started_inside_a_box_is_pushed_out_and_a_floor_below_grounds_it()
    {
        using var w = new World3D();
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f)); // floor top at y = 0
        var c = w.Controller(new Vector3(0f, 0.8f, 0f));             // capsule bottom at y = -0.2
        c.Move(Vector3.Zero);
        Assert.InRange(c.Transform.Position.Y, 1.0f, 1.0f + 3 * Skin);

        var flags = c.Move(new Vector3(0.2f, -0.5f, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, 1.0f, 1.0f + 3 * Skin);
        Assert.Equal(0.2f, c.Transform.Position.X, 3);
    }

    [Fact]
    public void A_switched_off_controller_does_not_move()
    {
        using var w = new World3D();
        var c = w.Controller(Vector3.Zero);
        c.Enabled = false;
        Assert.Equal(CollisionFlags.None, c.Move(Vector3.UnitX));
        Assert.Equal(Vector3.Zero, c.Transform.Position);
        c.Enabled = true;
        c.Move(Vector3.UnitX);
        Assert.Equal(1f, c.Transform.Position.X, 4);
    }
}
