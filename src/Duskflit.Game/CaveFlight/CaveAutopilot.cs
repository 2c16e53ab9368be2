/*
 * Flies the bat through a depth-first search over future flaps. On a frame in play, Update asks
 * ShouldFlap, which copies bat, scroll and obstacle positions into shared fields and then calls
 * Feasible. Feasible simulates the bat in short decision slices, recursing over coasting or
 * flapping, with Hits testing each simulated position against those fields. The fields must
 * therefore be filled before the search starts. At night TouchVirus runs as well, independently of
 * the flap plan.
 */
using System;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// Plays the cave flight by itself (--autoplay): presses the tutorial button, flaps through the gaps by looking
/// ahead with the bat's own physics, and touches the viruses that cross the screen at night.
/// Every buffer is made once, so a planned frame allocates nothing.
/// </summary>
public sealed class CaveAutopilot : Behaviour
{
    private const float Step = 0.02f;
    private const int StepsPerDecision = 3;
    private const int Decisions = 30;
    /// <summary>
    /// Ninety steps of 0.02 s, so the search looks 1.8 s ahead and may flap every 0.06 s.
    /// </summary>
    private const int Horizon = StepsPerDecision * Decisions;
    private const int NodeBudget = 6000;
    private const float Margin = 0.12f;
    /// <summary>
    /// With the cell counts below, the grid spans heights -4 to 8 and speeds -30 to 18.
    /// </summary>
    private const float YMin = -4f, YStep = 0.05f, VMin = -30f, VStep = 0.3f;
    private const int YCells = 240, VCells = 160;
    private const int MaxObstacles = 16;

    public Button? startButton;
    public Bird? bird;
    public ColumnPool? columnPool;
    public VirusController? virusPool;

    // Geometry and physics of the level, set by the scene.
    public float gravity = 11.8f;
    public float wallHalfWidth = 0.35f;
    public float gapHalfHeight = 1.2f;
    public float batRadius = 0.2f;
    public float ground = -2f;
    public float ceiling = 5.6f;
    public float screenRight = 7.4f;

    /// <summary>
    /// Holds the stamp of the plan in which a state was found to be a dead end, so a new plan needs
    /// no clearing.
    /// </summary>
    private readonly int[] visited = new int[Decisions * YCells * VCells];
    private readonly float[] obstacleX = new float[MaxObstacles];
    private readonly float[] obstacleGap = new float[MaxObstacles];
    private int obstacleCount;
    private int stamp;
    private int nodes;
    private float batX, flapDv, scroll;
    private float startAt = -1f;
    private long flappedAtStep = -1;

    public override void Update()
    {
        var round = GameControl.instance;
        if (round == null || bird == null) return;
        if (round.tutorialPanel != null && round.tutorialPanel.ActiveInHierarchy)
        {
            // The first frame with the panel up only sets the deadline. It uses real time because
            // GameControl.Awake freezes the game clock.
            if (startAt < 0f) startAt = Time.RealTime + 0.6f;
            else if (Time.RealTime >= startAt) startButton?.Click();
            return;
        }
        if (round.gameOver || bird.isDead || Time.TimeScale <= 0f) return;
        // A flap's push lands at the next fixed step: plan again only once it has.
        long fixedSteps = GameEngine.Current!.Clock.FixedStepCount;
        if (fixedSteps > flappedAtStep && ShouldFlap(round))
        {
            bird.jumpNow();
            flappedAtStep = fixedSteps;
        }
        if (round.nightMode) TouchVirus();
    }

    private bool ShouldFlap(GameControl round)
    {
        var body = bird!.rb2d;
        if (body == null) return false;
        batX = bird.Transform.Position.X;
        scroll = round.scrollSpeed;
        // Speed one fixed step after a flap: upForce 200 on mass 1 gives 4. It replaces the old
        // speed in the search, as jumpNow zeroes velocity before pushing.
        flapDv = bird.upForce / MathF.Max(1e-6f, body.Mass) * Step;
        GatherObstacles();
        float y = bird.Transform.Position.Y, v = body.Velocity.Y;
        stamp++;
        // Before stamps can wrap round and match old entries, wipe the table and restart at 1,
        // since 0 means unmarked.
        if (stamp == int.MaxValue)
        {
            Array.Clear(visited);
            stamp = 1;
        }
        nodes = 0;
        // Waiting wins whenever a surviving path begins without a flap; otherwise the bat flaps
        // now, without checking that path.
        if (Feasible(0, y, v, false)) return false;
        if (nodes > NodeBudget) return y < 1f && v < 0f; // out of budget: a plain hold-the-middle rule
        return true;
    }

    private void GatherObstacles()
    {
        obstacleCount = 0;
        if (columnPool == null) return;
        Add(columnPool.columns);
        Add(columnPool.birdPylons);
    }

    /// <summary>
    /// Appends after what is already gathered, so both pools share the 16 slots and the columns
    /// take theirs first.
    /// </summary>
    private void Add(GameObject[] pool)
    {
        for (int i = 0; i < pool.Length && obstacleCount < MaxObstacles; i++)
        {
            var o = pool[i];
            if (o == null) continue;
            var p = o.Transform.Position;
            if (p.Y < -10f || p.X < batX - 2f || p.X > batX + 8f) continue;
            obstacleX[obstacleCount] = p.X;
            obstacleGap[obstacleCount] = p.Y;
            obstacleCount++;
        }
    }

    /// <summary>True when some choice of later flaps gets the bat through the horizon alive.</summary>
    private bool Feasible(int step, float y, float v, bool flap)
    {
        // Once over budget every further call fails, which unwinds the search quickly and leaves
        // nodes above the limit for ShouldFlap to see.
        if (++nodes > NodeBudget) return false;
        if (flap) v = flapDv;
        for (int s = 0; s < StepsPerDecision; s++)
        {
            // Speed changes before height: from rest at gravity 11.8, one step gives -0.236 and a
            // drop of 0.00472.
            v -= gravity * Step;
            y += v * Step;
            if (Hits((step + s + 1) * Step, y)) return false;
        }
        step += StepsPerDecision;
        // Surviving is not enough at the horizon: the bat must also end clear of ground and
        // ceiling, between -1.2 and 4.4 with the default fields.
        if (step >= Horizon) return y > ground + 0.8f && y < ceiling - 1.2f;
        int yc = (int)((y - YMin) / YStep), vc = (int)((v - VMin) / VStep);
        if ((uint)yc >= YCells || (uint)vc >= VCells) return false;
        // One index per slice, height and speed: slice 1, height cell 80, speed cell 100 gives
        // (240 + 80) * 160 + 100 = 51300.
        int key = ((step / StepsPerDecision) * YCells + yc) * VCells + vc;
        if (visited[key] == stamp) return false;
        if (Feasible(step, y, v, false) || Feasible(step, y, v, true)) return true;
        visited[key] = stamp;
        return false;
    }

    private bool Hits(float t, float y)
    {
        if (y < ground + Margin || y > ceiling - batRadius - Margin) return true;
        float reach = wallHalfWidth + batRadius + Margin;
        for (int i = 0; i < obstacleCount; i++)
        {
            // Obstacles are moved to where they will be after t seconds while the bat's x stays
            // put; a negative scroll brings them left.
            float x = obstacleX[i] + scroll * t;
            if (MathF.Abs(x - batX) >= reach) continue;
            float c = obstacleGap[i];
            // With the defaults the bat's centre must stay within 0.88 of the gap's middle: 1.2 -
            // 0.2 - 0.12.
            if (y < c - gapHalfHeight + batRadius + Margin || y > c + gapHalfHeight - batRadius - Margin) return true;
        }
        return false;
    }

    /// <summary>Touches the first virus on screen, as a player's finger would.</summary>
    private void TouchVirus()
    {
        if (virusPool == null) return;
        var viruses = virusPool.viruses;
        for (int i = 0; i < viruses.Length; i++)
        {
            var parent = viruses[i];
            if (parent == null) continue;
            var p = parent.Transform.Position;
            if (p.X > screenRight - 0.6f || p.X < batX - 4f || p.Y < -10f) continue;
            for (int k = 0; k < parent.Transform.ChildCount; k++)
            {
                var skin = parent.Transform.GetChild(k);
                if (!skin.GameObject.ActiveInHierarchy) continue;
                var sp = skin.Position;
                // The touch goes through a physics query at the skin's position, so a skin without
                // a collider there is passed over.
                var hit = Physics2D.OverlapPoint(new System.Numerics.Vector2(sp.X, sp.Y));
                if (hit != null && hit.GameObject.GetComponent<CaveVirus>() is { } virus)
                {
                    virus.OnPointerDown();
                    return;
                }
            }
        }
    }
}
