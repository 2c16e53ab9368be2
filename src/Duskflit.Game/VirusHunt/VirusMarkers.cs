using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// Markers that point the way: the nearest few viruses the player cannot see (off screen, or still hidden in the
/// arena) and the doctor once it is out and off screen. A marker sits on the screen's edge in the target's direction
/// (or over a hidden virus that is on screen), with a pip on the side that faces it. Nothing is made per frame.
/// </summary>
public sealed class VirusMarkers : Behaviour
{
    public Virus3DController[] viruses = [];
    public GameObject? doctor;
    public Transform? hunter;
    /// <summary>One marker a shown virus, nearest first; how many there are is how many are shown.</summary>
    public UIRect[] virusMarkers = [];
    public UIRect[] virusPips = [];
    public UIRect? doctorMarker;
    public UIRect? doctorPip;
    /// <summary>Reference pixels between a marker's centre and the screen's edge.</summary>
    public float edgeMargin = 40f;
    /// <summary>The same at the top, below the clock and the score labels.</summary>
    public float topMargin = 150f;
    public float pipDistance = 22f;

    private float HangAbove => pipDistance + 16f;

    private int[] nearest = [];
    private float[] nearestDistance = [];

    public override void Start()
    {
        nearest = new int[virusMarkers.Length];
        nearestDistance = new float[virusMarkers.Length];
    }

    // Late, after the camera has followed the hunter this frame.
    public override void LateUpdate()
    {
        var cam = Camera.Main;
        int shown = 0;
        if (cam != null && hunter != null) shown = PickNearestUnseen(cam, hunter.Position);
        for (int i = 0; i < virusMarkers.Length; i++)
        {
            bool on = i < shown && cam != null;
            if (on) Place(cam!, viruses[nearest[i]].Transform.Position, virusMarkers[i], Pip(virusPips, i), edgeOnly: false);
            SetShown(virusMarkers[i], on);
        }

        bool doctorOn = cam != null && doctor != null && doctor.ActiveInHierarchy && doctorMarker != null
            && Place(cam, doctor.Transform.Position, doctorMarker, doctorPip, edgeOnly: true);
        if (doctorMarker != null) SetShown(doctorMarker, doctorOn);
    }

    private static UIRect? Pip(UIRect[] pips, int i) => i < pips.Length ? pips[i] : null;

    private static void SetShown(UIRect marker, bool on)
    {
        if (marker.GameObject.ActiveSelf != on) marker.GameObject.SetActive(on);
    }

    /// <summary>The nearest live viruses the player does not see, into <see cref="nearest"/>; returns how many.</summary>
    private int PickNearestUnseen(Camera cam, Vector3 from)
    {
        int count = 0;
        for (int v = 0; v < viruses.Length; v++)
        {
            var virus = viruses[v];
            if (virus == null || virus.GameObject.IsDestroyed || !virus.GameObject.ActiveInHierarchy || virus.count) continue;
            var at = virus.Transform.Position;
            bool meshShown = virus.objMesh != null && virus.objMesh.Enabled;
            if (meshShown && OnScreen(cam, at)) continue;
            float d = Vector3.DistanceSquared(at, from);
            // insertion into the short sorted list
            int slot = count;
            while (slot > 0 && nearestDistance[slot - 1] > d) slot--;
            if (slot >= nearest.Length) continue;
            for (int k = Math.Min(count, nearest.Length - 1); k > slot; k--)
            {
                nearest[k] = nearest[k - 1];
                nearestDistance[k] = nearestDistance[k - 1];
            }
            nearest[slot] = v;
            nearestDistance[slot] = d;
            if (count < nearest.Length) count++;
        }
        return count;
    }

    private static bool OnScreen(Camera cam, Vector3 world)
    {
        var local = Local(cam, world);
        if (local.Z <= 0.1f) return false;
        var p = cam.WorldToScreenPoint(world);
        var size = Camera.ScreenSize;
        return p.X >= 0f && p.X <= size.X && p.Y >= 0f && p.Y <= size.Y;
    }

    private static Vector3 Local(Camera cam, Vector3 world) =>
        Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));

    /// <summary>
    /// Puts the marker on the inset edge toward the target, or (unless <paramref name="edgeOnly"/>) over a target on
    /// screen; false when the target is on screen and edge-only markers have nothing to say.
    /// </summary>
    private bool Place(Camera cam, Vector3 world, UIRect marker, UIRect? pip, bool edgeOnly)
    {
        var size = Camera.ScreenSize;
        // the middle of the rectangle the markers keep to (lower than the screen's, for the taller top margin)
        var middle = new Vector2(size.X / 2f, (edgeMargin + size.Y - topMargin) / 2f);
        var local = Local(cam, world);
        Vector2 dir;
        Vector2 at;
        if (local.Z > 0.1f)
        {
            var p = cam.WorldToScreenPoint(world);
            at = new Vector2(p.X, p.Y);
            if (edgeOnly && at.X >= 0f && at.X <= size.X && at.Y >= 0f && at.Y <= size.Y) return false;
            // (one hung over a virus stays clear of the top labels too)
            bool inside = at.X >= edgeMargin && at.X <= size.X - edgeMargin && at.Y >= edgeMargin && at.Y <= size.Y - topMargin - HangAbove;
            if (inside)
            {
                // a hidden virus in view: the marker hangs just above it, pointing down
                marker.AnchoredPosition = at + new Vector2(0f, HangAbove);
                if (pip != null) pip.AnchoredPosition = new Vector2(0f, -pipDistance);
                return true;
            }
            dir = at - middle;
        }
        else dir = new Vector2(local.X, local.Y);   // behind the camera: the way it lies from the view's centre
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, -1f);
        dir = Vector2.Normalize(dir);
        float hx = middle.X - edgeMargin, hy = (size.Y - topMargin - edgeMargin) / 2f;
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-5f ? hx / MathF.Abs(dir.X) : float.MaxValue,
            MathF.Abs(dir.Y) > 1e-5f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        marker.AnchoredPosition = middle + dir * t;
        if (pip != null) pip.AnchoredPosition = dir * pipDistance;
        return true;
    }
}
