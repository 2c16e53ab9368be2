/*
 * Checks where the hunt's markers stand by working out the expected place from the camera and
 * comparing it with the marker's own position. Helpers turn a world point into camera space,
 * decide whether it is on screen, and test that a marker on the edge points towards its target.
 * The tests move viruses, hunter or doctor by hand and then step at least one frame before reading
 * the markers, because the markers follow the scene only as frames run.
 */
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Scenes;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

/// <summary>The markers that point the way to the nearest unseen viruses and to the doctor.</summary>
public sealed class MarkerTests
{
    /// <summary>
    /// The markers' rectangle keeps 40 from the left, right and bottom of the screen and 150 from
    /// the top, with y growing upwards.
    /// </summary>
    private const float Margin = 40f, TopMargin = 150f;

    /// <summary>
    /// Steps past the opening cover, which lifts at 2 s. The caller owns the harness and must
    /// dispose of it.
    /// </summary>
    private static GameHarness Hunt()
    {
        var h = new GameHarness(startScene: 2);
        h.Seconds(2.2f);
        return h;
    }

    /// <summary>
    /// Looks among inactive objects too, since a hidden marker must still be readable. Single
    /// throws if the name is missing or doubled.
    /// </summary>
    private static UIRect Marker(GameHarness h, string name) => h.FindAll(name).Single().GetComponent<UIRect>()!;

    /// <summary>
    /// Undoes the camera's position first and its rotation second, which leaves x to the right, y
    /// up and z as the depth ahead.
    /// </summary>
    private static Vector3 Local(Vector3 world)
    {
        var cam = Camera.Main!;
        return Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
    }

    private static bool OnScreen(Vector3 world)
    {
        // The depth has to be tested first: a point behind the camera can still project to
        // coordinates inside the screen.
        if (Local(world).Z <= 0.1f) return false;
        var p = Camera.Main!.WorldToScreenPoint(world);
        return p.X >= 0 && p.X <= Camera.ScreenSize.X && p.Y >= 0 && p.Y <= Camera.ScreenSize.Y;
    }

    private static bool OnTheEdge(Vector2 p) =>
        System.MathF.Abs(p.X - Margin) < 0.5f || System.MathF.Abs(p.X - (Camera.ScreenSize.X - Margin)) < 0.5f
        || System.MathF.Abs(p.Y - Margin) < 0.5f || System.MathF.Abs(p.Y - (Camera.ScreenSize.Y - TopMargin)) < 0.5f;

    /// <summary>The marker on the edge lies the way the target lies from the middle of the markers' rectangle.</summary>
    private static void PointsAt(Vector2 marker, Vector3 world)
    {
        Assert.True(OnTheEdge(marker), $"marker at {marker} is not on the edge");
        // The unequal margins put the middle below the screen's own: on a screen 720 high it lies
        // at (40 + 720 - 150) / 2 = 305, not 360.
        var centre = new Vector2(Camera.ScreenSize.X / 2f, (Margin + Camera.ScreenSize.Y - TopMargin) / 2f);
        var local = Local(world);
        // Behind the camera the projection is mirrored and would point the opposite way, so the
        // direction comes from camera space instead.
        Vector2 way = local.Z > 0.1f ? Flat(Camera.Main!.WorldToScreenPoint(world)) - centre : new Vector2(local.X, local.Y);
        // A cosine above 0.999 allows about 2.6 degrees of error.
        float cos = Vector2.Dot(Vector2.Normalize(way), Vector2.Normalize(marker - centre));
        Assert.True(cos > 0.999f, $"marker at {marker} does not point at {world} (cos {cos})");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_nearest_three_unseen_viruses_get_a_marker_and_one_in_plain_view_none()
    {
        using var h = Hunt();
        var hunter = h.Find("Hunter")!.Transform;
        var viruses = h.Engine.Objects.Select(o => o.GetComponent<Virus3DController>()).Where(v => v != null && !v.GameObject.IsDestroyed).ToList();
        // One virus is put in view below, so there must be more viruses than markers for each
        // marker to have a target left.
        Assert.True(viruses.Count > VirusHuntHud.MarkedViruses);

        // one virus stands in plain view, shown: it needs no marker
        var seen = viruses.OrderBy(v => Vector3.DistanceSquared(v!.Transform.Position, hunter.Position)).First()!;
        seen.Transform.Position = hunter.Position + new Vector3(0f, 0f, -2.5f);
        // A virus counts as seen when its mesh is enabled and it is on screen; either one alone
        // still earns it a marker.
        seen.objMesh!.Enabled = true;
        h.Step();
        Assert.True(OnScreen(seen.Transform.Position));

        // Nearest first, because marker i belongs to the i-th nearest unseen virus. ToList fixes
        // the order before viruses are switched off further down.
        var unseen = viruses.Where(v => v != seen && !(v!.objMesh!.Enabled && OnScreen(v.Transform.Position)))
            .OrderBy(v => Vector3.DistanceSquared(v!.Transform.Position, hunter.Position)).Take(VirusHuntHud.MarkedViruses).ToList();
        for (int i = 0; i < VirusHuntHud.MarkedViruses; i++)
        {
            var marker = Marker(h, "VirusMarker" + i);
            Assert.True(marker.GameObject.ActiveSelf, $"marker {i}");
            var target = unseen[i]!.Transform.Position;
            var s = Camera.Main!.WorldToScreenPoint(target);
            // The top limit is a further 38 lower because the marker sits above its virus. A
            // target in that strip is expected to have its marker on the edge.
            if (Local(target).Z > 0.1f && s.X >= Margin && s.X <= Camera.ScreenSize.X - Margin && s.Y >= Margin && s.Y <= Camera.ScreenSize.Y - TopMargin - 38f)
            {
                // a hidden virus in view: the marker hangs over it
                var p = Flat(Camera.Main!.WorldToScreenPoint(target));
                Assert.Equal(p.X, marker.AnchoredPosition.X, 1);
                Assert.True(marker.AnchoredPosition.Y > p.Y);
            }
            else PointsAt(marker.AnchoredPosition, target);
        }

        // with all but one virus gone, one marker is left
        foreach (var v in viruses.Where(v => v != unseen[0])) v!.GameObject.SetActive(false);
        // The markers are handed out afresh in this frame: the virus left over takes the first,
        // and the others must switch off.
        h.Step();
        Assert.True(Marker(h, "VirusMarker0").GameObject.ActiveSelf);
        Assert.False(Marker(h, "VirusMarker1").GameObject.ActiveSelf);
        Assert.False(Marker(h, "VirusMarker2").GameObject.ActiveSelf);
    }

    [Fact]
    public void The_doctor_gets_a_marker_once_it_is_out_and_only_while_it_is_off_screen()
    {
        using var h = Hunt();
        var doctor = GameManager3D._instance!.doctor!;
        h.Step();
        Assert.False(Marker(h, "DoctorMarker").GameObject.ActiveSelf);   // not out before the twenty-fifth kill

        // Switched on directly, which spares the test twenty-five kills.
        doctor.SetActive(true);
        h.Step();
        // Makes sure of the starting condition, since a doctor already in view would have no
        // marker to check.
        Assert.False(OnScreen(doctor.Transform.Position));
        var marker = Marker(h, "DoctorMarker");
        Assert.True(marker.GameObject.ActiveSelf);
        PointsAt(marker.AnchoredPosition, doctor.Transform.Position);

        // walked up to it, in view: the marker goes
        h.Find("Hunter")!.Transform.Position = doctor.Transform.Position + new Vector3(0f, 0f, 6f);
        h.Seconds(1.5f);   // the camera catches up
        Assert.True(OnScreen(doctor.Transform.Position));
        Assert.False(Marker(h, "DoctorMarker").GameObject.ActiveSelf);
    }
}
