using System;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// Plays the hunt for checks and demos: walks to the nearest virus it can reach in a straight line, stops short of it,
/// turns to face it and fires; after the twenty-fifth kill it walks to the doctor. It plays through the input, as a
/// player would: the gamepad's stick and the attack key.
/// </summary>
public sealed class HuntAutopilot : InputPilot
{
    /// <summary>Where the pilot stops in front of a virus (the fatal entry is at about 1.7).</summary>
    public float standOff = 2.6f;
    /// <summary>Closest the pilot lets its path pass another virus.</summary>
    public float clearance = 2.6f;
    public float attackRange = 2.9f;
    public float attackPeriod = 0.4f;
    public Transform? hunter;
    public GameObject? doctor;
    public Virus3DController[] viruses = Array.Empty<Virus3DController>();
    /// <summary>Solid obstacles as (centre x, centre z, half size x, half size z).</summary>
    public Vector4[] obstacles = Array.Empty<Vector4>();
    public float obstacleMargin = 0.9f;

    private float lastAttack = -10f;
    private float stuckClock;
    private Vector2 stuckFrom;
    private float escapeUntil = -1f;
    private Vector2 escapeDir;
    // the pilot's own dice: a draw from the game's random source would not be in the replay, which has no pilot
    private Random dice = new(0);

    public override void Awake() => dice = new Random(GameEngine.Current?.RunSeed ?? 0);

    public override void Play(ref FrameInput input)
    {
        Steer(out float h, out float v, out bool attack);
        input.Stick = new Vector2(h, v);
        if (attack) input.Tapped |= Bit(Key.J);
    }

    internal void Steer(out float h, out float v, out bool attack)
    {
        h = 0f;
        v = 0f;
        attack = false;
        var round = GameManager3D._instance;
        if (hunter == null || round == null || round.playerDied || Time.TimeScale <= 0f) return;
        var p = Flat(hunter.Position);
        float now = Time.GameTime;

        if (now < escapeUntil)
        {
            Walk(escapeDir, 1f, out h, out v);
            return;
        }

        bool goDoctor = round.killCount >= Virus3DController.DoctorKills && doctor != null && doctor.ActiveInHierarchy;
        int target = goDoctor ? -1 : NearestReachable(p);
        Vector2 goal = goDoctor ? Flat(doctor!.Transform.Position) : target >= 0 ? Flat(viruses[target].Transform.Position) : p;
        if (!goDoctor && target < 0) return;

        // a virus near the way in front comes first
        for (int pass = 0; pass < 4; pass++)
        {
            int blocker = Blocker(p, goal, target);
            if (blocker < 0) break;
            target = blocker;
            goal = Flat(viruses[target].Transform.Position);
            goDoctor = false;
        }

        var toGoal = goal - p;
        float dist = toGoal.Length();
        var dirToGoal = dist > 1e-4f ? toGoal / dist : Vector2.UnitY;
        float facing = FacingError(dirToGoal);

        if (!goDoctor)
        {
            if (dist <= attackRange && MathF.Abs(facing) < 18f && now - lastAttack >= attackPeriod)
            {
                attack = true;
                lastAttack = now;
            }
            if (dist < standOff - 0.5f)
            {
                Walk(-dirToGoal, 0.6f, out h, out v); // too close: step back
                return;
            }
            if (dist <= standOff + 0.2f)
            {
                // in place: a slight push turns the hunter without walking it in
                if (MathF.Abs(facing) > 8f) Walk(dirToGoal, 0.04f, out h, out v);
                return;
            }
        }

        var heading = Detour(p, goal, dirToGoal);
        float pace = goDoctor ? 1f : GameMath.Clamp((dist - standOff) / 2.5f, 0.3f, 1f);
        Walk(heading, pace, out h, out v);
        WatchForStuck(p, now);
    }

    private void WatchForStuck(Vector2 p, float now)
    {
        stuckClock += Time.DeltaTime;
        if (stuckClock < 1.5f) return;
        if (Vector2.Distance(p, stuckFrom) < 0.5f)
        {
            // slid into a corner: walk off sideways for a moment
            float a = (float)dice.NextDouble() * MathF.Tau;
            escapeDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            escapeUntil = now + 0.7f;
        }
        stuckFrom = p;
        stuckClock = 0f;
    }

    /// <summary>Stick axes that walk the hunter along a world direction (it walks opposite to the stick's heading).</summary>
    private static void Walk(Vector2 worldDir, float pace, out float h, out float v)
    {
        // headings in 3-degree steps and paces in steps of 0.05 keep the axes steady from frame to frame
        float angle = MathF.Round(MathF.Atan2(worldDir.X, worldDir.Y) * GameMath.Rad2Deg / 3f) * 3f * GameMath.Deg2Rad;
        pace = MathF.Max(0.04f, MathF.Round(pace * 20f) / 20f);
        h = -MathF.Sin(angle) * pace;
        v = -MathF.Cos(angle) * pace;
    }

    /// <summary>Degrees from the hunter's front (its -Z) to a world direction.</summary>
    private float FacingError(Vector2 worldDir)
    {
        float want = MathF.Atan2(-worldDir.X, -worldDir.Y) * GameMath.Rad2Deg;
        return GameMath.DeltaAngle(hunter!.EulerAngles.Y, want);
    }

    // scratch for the nearest-first search, sized to the viruses once
    private float[] nearDistance = Array.Empty<float>();
    private int[] nearIndex = Array.Empty<int>();

    /// <summary>The nearest live virus with no obstacle on the straight way, else the nearest live one (-1: none).</summary>
    private int NearestReachable(Vector2 p)
    {
        if (nearIndex.Length != viruses.Length)
        {
            nearDistance = new float[viruses.Length];
            nearIndex = new int[viruses.Length];
        }
        int n = 0;
        for (int i = 0; i < viruses.Length; i++)
        {
            if (!Alive(i)) continue;
            nearDistance[n] = Vector2.DistanceSquared(p, Flat(viruses[i].Transform.Position));
            nearIndex[n++] = i;
        }
        // nearest first (the lower index on a tie): the first with a clear way is the answer, so the way is
        // tested once or twice rather than for every virus
        int fallback = -1;
        for (int left = n; left > 0; left--)
        {
            int pick = 0;
            for (int k = 1; k < left; k++)
                if (nearDistance[k] < nearDistance[pick] || (nearDistance[k] == nearDistance[pick] && nearIndex[k] < nearIndex[pick])) pick = k;
            int i = nearIndex[pick];
            if (fallback < 0) fallback = i;
            if (Clear(p, Flat(viruses[i].Transform.Position))) return i;
            nearDistance[pick] = nearDistance[left - 1];
            nearIndex[pick] = nearIndex[left - 1];
        }
        return fallback;
    }

    private int Blocker(Vector2 p, Vector2 goal, int current)
    {
        float goalD = Vector2.Distance(p, goal);
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < viruses.Length; i++)
        {
            if (i == current || !Alive(i)) continue;
            var q = Flat(viruses[i].Transform.Position);
            float d = Vector2.Distance(p, q);
            if (d >= goalD || d >= bestD) continue;
            if (SegmentDistance(p, goal, q) < clearance)
            {
                best = i;
                bestD = d;
            }
        }
        return best;
    }

    private bool Alive(int i)
    {
        var v = viruses[i];
        return v != null && !v.GameObject.IsDestroyed && v.GameObject.ActiveInHierarchy && !v.count;
    }

    private Vector2 Detour(Vector2 p, Vector2 goal, Vector2 straight)
    {
        int hit = FirstObstacle(p, goal);
        if (hit < 0) return straight;
        // head for the corner of the blocking box that makes the shortest way round
        var o = obstacles[hit];
        float m = obstacleMargin + 0.6f;
        var best = straight;
        float bestLen = float.MaxValue;
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            var c = new Vector2(o.X + sx * (o.Z + m), o.Y + sz * (o.W + m));
            if (!Clear(p, c)) continue;
            float len = Vector2.Distance(p, c) + Vector2.Distance(c, goal);
            if (len < bestLen && Vector2.Distance(p, c) > 0.3f)
            {
                bestLen = len;
                best = Vector2.Normalize(c - p);
            }
        }
        return best;
    }

    private bool Clear(Vector2 a, Vector2 b) => FirstObstacle(a, b) < 0;

    private int FirstObstacle(Vector2 a, Vector2 b)
    {
        int first = -1;
        float firstT = float.MaxValue;
        for (int i = 0; i < obstacles.Length; i++)
        {
            var o = obstacles[i];
            float t = SegmentBoxEntry(a, b, new Vector2(o.X, o.Y), new Vector2(o.Z + obstacleMargin, o.W + obstacleMargin));
            if (t >= 0f && t < firstT)
            {
                firstT = t;
                first = i;
            }
        }
        return first;
    }

    /// <summary>Where (0..1) the segment enters the box, or -1 when it misses (slab test).</summary>
    private static float SegmentBoxEntry(Vector2 a, Vector2 b, Vector2 centre, Vector2 half)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float da = axis == 0 ? d.X : d.Y;
            float pa = axis == 0 ? a.X : a.Y;
            float lo = (axis == 0 ? centre.X - half.X : centre.Y - half.Y);
            float hi = (axis == 0 ? centre.X + half.X : centre.Y + half.Y);
            if (MathF.Abs(da) < 1e-6f)
            {
                if (pa < lo || pa > hi) return -1f;
                continue;
            }
            float u0 = (lo - pa) / da, u1 = (hi - pa) / da;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return -1f;
        }
        return t0;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 q)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        float t = len2 > 1e-8f ? GameMath.Clamp01(Vector2.Dot(q - a, d) / len2) : 0f;
        return Vector2.Distance(a + d * t, q);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
