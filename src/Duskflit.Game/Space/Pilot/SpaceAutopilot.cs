using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Flies the ship for checks and demos (--autoplay), through the input: after a moment it touches the screen and
/// keeps the fire button held, slides under the nearest enemy (a little aside under a boss, out of its line of fire)
/// and steps out of the way of shots and diving enemies it sees coming. It moves the pointer no faster than a quick
/// thumb.
/// </summary>
public sealed class SpaceAutopilot : InputPilot
{
    internal static SpaceAutopilot? Current;

    /// <summary>Real seconds before the first touch, so the tutorial is seen.</summary>
    public float startDelay = 1.2f;
    /// <summary>How fast the pointer slides, world units per second.</summary>
    public float pointerSpeed = 10f;
    public float cruiseY = -7f;
    public float shipRadius = 0.5f;
    public float margin = 0.35f;
    /// <summary>How far ahead the pilot looks, and in what steps.</summary>
    public float lookAhead = 1.3f;
    public float lookStep = 0.1f;
    /// <summary>Where it stands beside a boss: the shots fall from the boss's centre, the bullets still land.</summary>
    public float bossOffset = 1.1f;

    private const int Candidates = 31;
    private readonly List<PilotBlip> blips = new(4096);
    private float startAt = -1f;
    private Vector2 aim = new(0.75f, -7f);
    private bool aimSet;
    private bool touching;
    private PlayerControls? controls;
    private GameObject? controlsOf;

    internal bool Holding { get; private set; }
    internal Vector3 ScreenPoint { get; private set; }
    internal int Tracked => blips.Count;

    public override void Awake() => Current = this;

    public override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public override void Play(ref FrameInput input)
    {
        Steer();
        if (!Holding) return;
        var point = new Vector2(ScreenPoint.X, ScreenPoint.Y);
        // the first touch waits for its point to be clear (of the hand-over card): a card would take the press, and
        // the ship never feels a press that began on one
        if (!touching && Input.IsOverUI(point)) return;
        touching = true;
        // the pilot's finger stays down: a click on the window does not lift it
        input.PointerHeld = true;
        input.PointerPressed = false;
        input.Pointer = point;
        // the fire button is left Ctrl, held with the pointer: a gun that is not firing (a new ship's) gets a press
        // of it, which a held pointer cannot give without being let go
        input.Held |= Bit(Key.LeftControl);
        if (controls != null && !controls.firing) input.Tapped |= Bit(Key.LeftControl);
    }

    internal void Track(PilotBlip blip)
    {
        if (blip.slot >= 0) return;
        blip.slot = blips.Count;
        blips.Add(blip);
    }

    internal void Untrack(PilotBlip blip)
    {
        int i = blip.slot;
        if (i < 0 || i >= blips.Count || blips[i] != blip) return;
        int last = blips.Count - 1;
        blips[i] = blips[last];
        blips[i].slot = i;
        blips.RemoveAt(last);
        blip.slot = -1;
    }

    private void Steer()
    {
        if (startAt < 0f) startAt = Time.RealTime + startDelay;
        var round = GameManagerSpace._instance;
        var ship = round?.player;
        if (ship == null || ship.IsDestroyed)
        {
            controls = null;
            controlsOf = null;
            return;
        }
        if (controlsOf != ship)
        {
            controls = ship.GetComponent<PlayerControls>();
            controlsOf = ship;
        }
        var shipPos = new Vector2(ship.Transform.Position.X, ship.Transform.Position.Y);
        if (!aimSet)
        {
            aim = new Vector2(shipPos.X, cruiseY);
            aimSet = true;
        }
        if (!Holding && Time.RealTime >= startAt) Holding = true;
        if (!Holding) return;

        float best = Choose(shipPos.X);
        float step = pointerSpeed * Time.DeltaTime;
        aim = GameMath.MoveTowards(aim, new Vector2(best, cruiseY), step);
        var cam = Camera.Main;
        if (cam != null) ScreenPoint = cam.WorldToScreenPoint(new Vector3(aim, 0f)) with { Z = 0f };
    }

    /// <summary>The x to head for: cheapest of a row of candidates, danger first, then the target, then staying put.</summary>
    private float Choose(float shipX)
    {
        float goal = GoalX(shipX);
        float bestX = shipX, bestCost = float.MaxValue;
        for (int c = 0; c < Candidates; c++)
        {
            float x = Player.MinX + (Player.MaxX - Player.MinX) * c / (Candidates - 1);
            float cost = Danger(shipX, x) * 100f + MathF.Abs(x - goal) + 0.2f * MathF.Abs(x - shipX);
            if (cost < bestCost)
            {
                bestCost = cost;
                bestX = x;
            }
        }
        return bestX;
    }

    private float GoalX(float shipX)
    {
        float bestD = float.MaxValue, goal = shipX;
        for (int i = 0; i < blips.Count; i++)
        {
            var b = blips[i];
            if (b.isShot || b.enemy == null || b.enemy.health <= 0f) continue;
            var p = b.Position;
            if (p.Y < cruiseY + 1.5f || p.Y > 9.5f) continue;
            bool boss = b.pathing != null && b.pathing.IsBoss;
            float x = boss ? p.X + (p.X + bossOffset <= Player.MaxX ? bossOffset : -bossOffset) : p.X;
            float d = MathF.Abs(p.X - shipX) + 0.3f * (p.Y - cruiseY) - (boss ? 100f : 0f);
            if (d < bestD)
            {
                bestD = d;
                goal = x;
            }
        }
        return goal;
    }

    /// <summary>How much the ship would be in harm's way over the next moments if it slid toward x now.</summary>
    private float Danger(float shipX, float x)
    {
        float danger = 0f;
        float dx = x - shipX;
        float dir = MathF.Sign(dx), dist = MathF.Abs(dx);
        for (int i = 0; i < blips.Count; i++)
        {
            var b = blips[i];
            if (!b.isShot && (b.enemy == null || b.enemy.health <= 0f)) continue; // the ship ignores the dying
            var p = b.Position;
            var v = b.velocity;
            if (p.Y < cruiseY - 3f || p.Y > cruiseY + 16f) continue;
            float reach = b.radius + shipRadius + margin;
            for (float t = 0f; t <= lookAhead; t += lookStep)
            {
                float sx = shipX + dir * MathF.Min(dist, pointerSpeed * t);
                float ty = p.Y + v.Y * t, tx = p.X + v.X * t;
                if (MathF.Abs(ty - cruiseY) < reach && MathF.Abs(tx - sx) < reach) danger += 1.5f + lookAhead - t;
            }
        }
        return danger;
    }
}
