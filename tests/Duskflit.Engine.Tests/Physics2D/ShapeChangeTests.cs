/*
 * Exercises how trigger contacts follow a collider that changes after it was attached. The first
 * test builds a scene with a kinematic enemy and a distant pickup, lets it settle, changes the
 * shape so that it reaches the enemy, then undoes the change, reading the probe's list of heard
 * events after each stage. The second grows a circle on a moving body and also compares fixture
 * references, to tell a resize from a rebuild.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Physics2D;

/// <summary>Shapes changed after they were attached count from the next step, as level 3's pickups, bullets and enemies use them.</summary>
public sealed class ShapeChangeTests
{
    /// <summary>
    /// Both switches in the test handle each value, one to make the contact and one to end it. A
    /// new value needs a case in each and an InlineData row; without the first case nothing touches
    /// and the enter assertion fails.
    /// </summary>
    public enum Change { CircleRadius, BoxSize, Offset, ObjectScale, ParentScale, ChildMoved, ChildScaled }

    /// <summary>
    /// The enemy's circle ends at x = 0.5 and the pickup is centred at x = 4, so a change must
    /// carry the shape's left edge below 0.5. A radius of 3.6, a width of 7.2 or a scale of 7.2 on
    /// a unit-wide shape all put that edge at 4 - 3.6 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(Change.CircleRadius)]
    [InlineData(Change.BoxSize)]
    [InlineData(Change.Offset)]
    [InlineData(Change.ObjectScale)]
    [InlineData(Change.ParentScale)]
    [InlineData(Change.ChildMoved)]
    [InlineData(Change.ChildScaled)]
    public void A_shape_changed_after_it_was_attached_touches_where_it_now_reaches(Change change)
    {
        ContactProbe? enemy = null;
        GameObject? holder = null, pickup = null;
        Collider2D? shape = null;
        using var f = new EngineFixture(() =>
        {
            // a kinematic enemy with a trigger, four units from a parked pickup
            var e = Kit.Object("Enemy", 0f, 0f);
            e.Body(RigidbodyType2D.Kinematic, 0f);
            e.Circle(0.5f, trigger: true);
            enemy = e.AddComponent<ContactProbe>();

            holder = Kit.Object("Holder", 4f, 0f);
            pickup = new GameObject("Pickup", holder.Transform);
            pickup.Body(RigidbodyType2D.Kinematic, 0f);
            // In the child cases the collider sits on an object without a body of its own, under
            // the pickup that has one.
            if (change is Change.ChildMoved or Change.ChildScaled)
            {
                var child = new GameObject("Part", pickup.Transform);
                shape = child.Circle(0.5f, trigger: true);
            }
            else shape = change == Change.BoxSize ? pickup.Box(1f, 1f, trigger: true) : pickup.Circle(0.5f, trigger: true);
        });
        f.Step(3);
        Assert.Empty(enemy!.Heard);

        switch (change)
        {
            case Change.CircleRadius: ((CircleCollider2D)shape!).Radius = 3.6f; break;
            case Change.BoxSize: ((BoxCollider2D)shape!).Size = new Vector2(7.2f, 1f); break;
            // Moves the centre to 4 - 3.5 = 0.5, so the circle spans x = 0 to 1 at its old size.
            case Change.Offset: shape!.Offset = new Vector2(-3.5f, 0f); break;
            case Change.ObjectScale: pickup!.Transform.LocalScale = new Vector3(7.2f, 7.2f, 1f); break;
            // The world position is set again after the scale, so that only the size differs and
            // the centre is at x = 4.
            case Change.ParentScale: holder!.Transform.LocalScale = new Vector3(7.2f, 7.2f, 1f); pickup!.Transform.Position = new Vector3(4f, 0f, 0f); break;
            case Change.ChildMoved: shape!.Transform.LocalPosition = new Vector3(-3.5f, 0f, 0f); break;
            case Change.ChildScaled: shape!.Transform.LocalScale = new Vector3(7.2f, 7.2f, 1f); break;
        }
        f.Step(2);
        Assert.Equal(new[] { "enter:" + shape!.Name }, enemy.Heard);

        // and back: the contact ends
        switch (change)
        {
            case Change.CircleRadius: ((CircleCollider2D)shape).Radius = 0.5f; break;
            case Change.BoxSize: ((BoxCollider2D)shape).Size = Vector2.One; break;
            case Change.Offset: shape.Offset = Vector2.Zero; break;
            case Change.ObjectScale: pickup!.Transform.LocalScale = Vector3.One; break;
            case Change.ParentScale: holder!.Transform.LocalScale = Vector3.One; pickup!.Transform.Position = new Vector3(4f, 0f, 0f); break;
            case Change.ChildMoved: shape.Transform.LocalPosition = Vector3.Zero; break;
            case Change.ChildScaled: shape.Transform.LocalScale = Vector3.One; break;
        }
        f.Step(2);
        // The whole list is compared, so a repeated enter or exit would fail as well.
        Assert.Equal(new[] { "enter:" + shape.Name, "exit:" + shape.Name }, enemy.Heard);
    }

    [Fact]
    public void A_growing_bullet_on_a_moving_dynamic_body_hits_a_static_wall_and_unchanged_shapes_are_not_rebuilt()
    {
        ContactProbe? wall = null;
        CircleCollider2D? bullet = null;
        using var f = new EngineFixture(() =>
        {
            var w = Kit.Object("Wall", 0f, 3f);
            w.Box(10f, 0.5f, trigger: true);
            wall = w.AddComponent<ContactProbe>();
            var b = Kit.Object("Bullet", 0f, 0f);
            b.Body(RigidbodyType2D.Dynamic, 0f);
            bullet = b.Circle(0.1f, trigger: true);
            b.AddComponent<Mover>(m => m.Speed = new Vector2(1f, 0f));
        });
        f.Step(3);
        // Taken once the scene has settled; the later checks compare references, so a fixture
        // rebuilt with equal values would still fail.
        var fixture = ((ColliderState)bullet!.Fixture!).Fixture;
        f.Step(30);
        Assert.Same(fixture, ((ColliderState)bullet.Fixture!).Fixture);   // moving does not rebuild anything
        // The wall's lower face is at 3 - 0.25 = 2.75, so a radius of 2.9 crosses it from y = 0
        // where 0.1 could not.
        bullet.Radius = 2.9f;
        f.Step(2);
        Assert.Same(fixture, ((ColliderState)bullet.Fixture!).Fixture);   // a circle is resized in place
        Assert.Equal(new[] { "enter:Bullet" }, wall!.Heard);
    }
}
