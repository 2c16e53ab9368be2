/*
 * Checks Transform against poses worked out by hand: turn directions, parent and child spaces,
 * Euler conversion, LookAt and child order. The tests build their own game objects, write one side
 * of a pose (local or world, angles or quaternion) and read back the other. Near and SameRotation
 * do the comparing, with a tolerance for float error. No frame is stepped here, so a value must be
 * right as soon as it is written.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so no case shares a fixture
    /// with another, and Dispose ends it after the case.
    /// </summary>
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The comparison is a strict "less than", so a NaN in either vector fails instead of slipping
    /// through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value of the dot
    /// product. The bound of 0.99999 lets through a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_y_takes_plus_z_toward_plus_x()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right); // z turns x toward y (2D counter-clockwise)
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward); // x tips the nose down
    }

    [Fact]
    public void A_child_follows_its_parent_and_world_writes_land_in_local_space()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0), then
        // moved by (1, 2, 3).
        Near(new Vector3(3, 2, 3), child.Position);
        child.Position = new Vector3(1, 2, 5);
        // The way back: the world offset (0, 0, 2) is turned back to (-2, 0, 0) and halved by the
        // parent's scale.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        Near(new Vector3(1, 2, 5), child.TransformPoint(Vector3.Zero));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        child.Rotation = GameMath.Euler(0, 180, 0);
        // The parent already supplies 90 of the 180 degrees, which leaves 90 for the child's own
        // rotation.
        SameRotation(GameMath.Euler(0, 90, 0), child.LocalRotation);
        Near(new Vector3(0, 180, 0), child.EulerAngles, 1e-2f);
        Near(new Vector3(4, 4, 4), child.LossyScale * 2);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_not_to()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 0, 45);
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 1, 0);
        // SetParent keeps the world pose by default, so the parent's offset and 45 degree roll
        // must be taken out of the local values.
        a.SetParent(parent);
        Near(new Vector3(1, 1, 0), a.Position);
        SameRotation(Quaternion.Identity, a.Rotation);

        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 0, 0);
        // With false the local values stay as they are and the world pose jumps, here to about
        // (10.71, 0.71, 0).
        b.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), b.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), b.Position);

        // b is by now a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    /// <summary>
    /// The pitches here (330 counts as -30) stay short of straight up or down, so the same three
    /// numbers can be expected back. The comparison is on raw numbers: a 0 that came back as 359.99
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(330f, 200f, 45f)]
    [InlineData(80f, 10f, 350f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(45f, 0f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
        SameRotation(GameMath.Euler(x, y, z), GameMath.Euler(t.LocalEulerAngles));
    }

    /// <summary>
    /// With the nose straight up or down, yaw and roll turn about the same line and many triples
    /// give one rotation. So only the range and the rotation are compared, not the angles
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(90f, -90f)]
    [InlineData(270f, -90f)]
    [InlineData(-90f, 0f)]
    public void Euler_angles_come_back_in_0_to_360_for_the_same_rotation(float x, float y)
    {
        var q = GameMath.Euler(x, y, 0);
        var e = GameMath.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        SameRotation(q, GameMath.Euler(e));
    }

    [Fact]
    public void Rotate_and_Translate_work_in_own_space_by_default()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(0, 0, 2);
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(0, 0, 1, Space.World);
        Near(new Vector3(2, 0, 1), t.Position);

        t.Rotate(90, 0, 0); // own x is world -z: the nose tips down
        Near(-Vector3.UnitY, t.Forward);

        var w = new GameObject("w").Transform;
        w.EulerAngles = new Vector3(0, 90, 0);
        w.Rotate(90, 0, 0, Space.World); // world x turns the nose (+x) no further
        Near(Vector3.UnitX, w.Forward);
    }

    [Fact]
    public void Rotate_in_own_space_under_a_turned_parent()
    {
        var parent = new GameObject("parent").Transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child", parent).Transform;
        child.Rotate(0, 90, 0);
        // The two yaws of 90 add up to 180, so forward is world -z, and the translation below must
        // follow that and not the parent's axes.
        Near(-Vector3.UnitZ, child.Forward);
        child.Translate(0, 0, 1);
        Near(-Vector3.UnitZ, child.Position);
    }

    /// <summary>
    /// The last two rows look straight up and almost straight down, where the direction is
    /// parallel, or nearly so, to the world's up axis and gives no clear sideways axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0.001f)]
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(5, 5, 5);
        var target = t.Position + new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        // Steep targets are left out, so this runs for the two level rows only.
        if (MathF.Abs(y) < 0.5f) Assert.True(t.Up.Y > 0f, "up stays up");
    }

    [Fact]
    public void LookAt_along_y_has_yaw_90_for_plus_x()
    {
        var t = new GameObject("t").Transform;
        t.LookAt(new Vector3(3, 0, 0));
        Near(new Vector3(0, 90, 0), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found()
    {
        var parent = new GameObject("parent").Transform;
        var a = new GameObject("a", parent);
        var b = new GameObject("b", parent);
        var c = new GameObject("c", parent);
        Assert.Equal(3, parent.ChildCount);
        Assert.Same(a.Transform, parent.GetChild(0));
        Assert.Same(c.Transform, parent.GetChild(2));
        // Taking out b closes the gap: c moves from index 2 to 1, and index 2 is then out of
        // range.
        b.Transform.SetParent(null);
        Assert.Same(c.Transform, parent.GetChild(1));
        Assert.Same(c.Transform, parent.Find("c"));
        Assert.Null(parent.Find("b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(2));
    }
}
