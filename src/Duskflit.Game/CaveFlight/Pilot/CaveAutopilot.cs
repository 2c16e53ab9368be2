using System;
using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// Plays the cave flight by itself (--autoplay), through the input as a player would: taps the tutorial button,
/// flaps (left Ctrl) through the gaps by looking ahead with the bat's own physics, and rests the pointer on the
/// viruses that cross the screen at night. Every buffer is made once, so a planned frame allocates nothing.
/// </summary>
public sealed class CaveAutopilot : InputPilot
{
    private const float Step = 0.02f;
    private const int Horizon = 120;            // 2.4 s of game time
    private const int DecisionEvery = 2;        // later flaps are tried every other fixed step
    private const float Margin = 0.08f;
    private const float YMin = -3f, YStep = 0.04f;
    private const int YCells = 240;
    private const int MaxObstacles = 16;
    private const sbyte Unknown = 0, Yes = 1, No = 2;

    public Button? startButton;
    public Bird? bird;
    public ColumnPool? columnPool;
    public VirusController? virusPool;

    // Geometry and physics of the level, set by the scene.
    public float gravity = 11.8f;
    public float wallHalfWidth = 0.35f;
    public float gapHalfHeight = 1.2f;
    public float batRadius = 0.2f;
    public float ground = Bird.FallLine;
    public float ceiling = 5.6f;
    /// <summary>Viruses are touched once they have crossed this x, so a watcher sees them come.</summary>
    public float touchFromX = 2.5f;

    // After a flap the velocity is always the same, so (step, height) is the whole state of a plan.
    private readonly sbyte[] afterFlap = new sbyte[(Horizon + 1) * YCells];
    private readonly float[] rise = new float[Horizon + 1];
    private readonly float[] obstacleX = new float[MaxObstacles];
    private readonly float[] obstacleGap = new float[MaxObstacles];
    private int obstacleCount;
    private float batX, flapDv, scroll;
    private float startAt = -1f;
    private long flappedAtStep = -1;

    public override void Play(ref FrameInput input)
    {
        var round = GameControl.instance;
        if (round == null || bird == null) return;
        if (round.tutorialPanel != null && round.tutorialPanel.ActiveInHierarchy)
        {
            if (startAt < 0f) startAt = Time.RealTime + 0.6f;
            else if (Time.RealTime >= startAt && startButton is { Interactable: true, IsActiveAndEnabled: true }) Tap(ref input, startButton);
            return;
        }
        if (round.gameOver || bird.isDead || Time.TimeScale <= 0f) return;
        // A flap's push lands at the next fixed step: plan again only once it has.
        long fixedSteps = GameEngine.Current!.Clock.FixedStepCount;
        // a revived bat hangs where it was put, out of gravity's reach, until it flaps: the planner's fall is not its
        bool hanging = bird.rb2d is { GravityScale: 0f };
        if (fixedSteps > flappedAtStep && (hanging || ShouldFlap(round)))
        {
            // a key, not the pointer: a tap could land on a button, and the pointer may be resting on a virus
            input.Tapped |= Bit(Key.LeftControl);
            flappedAtStep = fixedSteps;
        }
        if (round.nightMode) TouchVirus(ref input);
    }

    private bool ShouldFlap(GameControl round)
    {
        var body = bird!.rb2d;
        if (body == null) return false;
        batX = bird.Transform.Position.X;
        scroll = round.scrollSpeed;
        flapDv = bird.upForce / MathF.Max(1e-6f, body.Mass) * Step;
        float y = 0f, v = flapDv;
        for (int j = 1; j <= Horizon; j++)
        {
            v -= gravity * Step;
            y += v * Step;
            rise[j] = y;
        }
        GatherObstacles();
        Array.Clear(afterFlap);
        // Hold off while some later flap still gets the bat through; flap once none does.
        float y0 = bird.Transform.Position.Y, v0 = body.Velocity.Y;
        if (FallThenFlap(y0, v0)) return false;
        if (FlappedAt(0, y0)) return true;
        // No way through is left: keep to the middle of the next gap and hope.
        float target = obstacleCount > 0 ? obstacleGap[Nearest()] : 1.2f;
        return y0 < target - 0.4f && v0 < 0f;
    }

    private int Nearest()
    {
        int best = 0;
        for (int i = 1; i < obstacleCount; i++)
            if (obstacleX[i] < obstacleX[best]) best = i;
        return best;
    }

    /// <summary>Free fall from the present state, then a flap at one of the later decision steps (or none).</summary>
    private bool FallThenFlap(float y, float v)
    {
        for (int j = 1; j <= Horizon; j++)
        {
            v -= gravity * Step;
            y += v * Step;
            if (Hits(j, y)) return false;
            if (j % DecisionEvery == 0 && FlappedAt(j, y)) return true;
        }
        return Safe(y);
    }

    /// <summary>True when a flap at this step and height leads through the horizon alive, with more flaps as needed.</summary>
    private bool FlappedAt(int step, float y)
    {
        int cell = (int)((y - YMin) / YStep);
        if ((uint)cell >= YCells) return false;
        int key = step * YCells + cell;
        if (afterFlap[key] != Unknown) return afterFlap[key] == Yes;
        afterFlap[key] = No;
        bool ok = false;
        for (int j = 1; step + j <= Horizon; j++)
        {
            float yj = y + rise[j];
            if (Hits(step + j, yj)) break;
            if (step + j == Horizon)
            {
                ok = Safe(yj);
                break;
            }
            if (j > 2 && (step + j) % DecisionEvery == 0 && FlappedAt(step + j, yj))
            {
                ok = true;
                break;
            }
        }
        afterFlap[key] = ok ? Yes : No;
        return ok;
    }

    private bool Safe(float y) => y > ground + 0.6f && y < ceiling - 1.4f;

    private void GatherObstacles()
    {
        obstacleCount = 0;
        if (columnPool == null) return;
        Add(columnPool.columns);
        Add(columnPool.birdPylons);
    }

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

    private bool Hits(int step, float y)
    {
        float t = step * Step;
        if (y < ground + Margin || y > ceiling - batRadius - Margin) return true;
        float reach = wallHalfWidth + batRadius + Margin;
        for (int i = 0; i < obstacleCount; i++)
        {
            float x = obstacleX[i] + scroll * t;
            if (MathF.Abs(x - batX) >= reach) continue;
            float c = obstacleGap[i];
            if (y < c - gapHalfHeight + batRadius + Margin || y > c + gapHalfHeight - batRadius - Margin) return true;
        }
        return false;
    }

    /// <summary>Rests the pointer on the first virus on screen, which kills it (no press: a press would flap).</summary>
    private void TouchVirus(ref FrameInput input)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (virusPool == null) return;
        var viruses = virusPool.viruses;
        for (int i = 0; i < viruses.Length; i++)
        {
            var parent = viruses[i];
            if (parent == null) continue;
            var p = parent.Transform.Position;
            if (p.X > touchFromX || p.X < batX - 4f || p.Y < -10f) continue;
            for (int k = 0; k < parent.Transform.ChildCount; k++)
            {
                var skin = parent.Transform.GetChild(k);
                if (!skin.GameObject.ActiveInHierarchy) continue;
                var sp = skin.Position;
                var hit = Physics2D.OverlapPoint(new System.Numerics.Vector2(sp.X, sp.Y));
                if (hit != null && hit.GameObject.GetComponent<CaveVirus>() != null)
                {
                    var screen = cam.WorldToScreenPoint(sp);
                    input.Pointer = new System.Numerics.Vector2(screen.X, screen.Y);
                    return;
                }
            }
        }
    }
}
