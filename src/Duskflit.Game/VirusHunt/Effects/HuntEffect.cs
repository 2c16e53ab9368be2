using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// A spawned effect that plays for its life. It runs from the frame after it appears (when a new copy's Start would
/// run) and ends after its life: a built copy removes itself, a pooled copy goes idle at the same moment (it is drawn
/// through the frame its life runs out and gone from the next).
/// </summary>
public abstract class HuntEffect : Behaviour
{
    public float life = 1f;

    /// <summary>Set by the pool that owns this copy: at its end it is put away, not removed.</summary>
    internal bool pooled;

    private int shownFrame;
    private bool running;
    private bool over;
    private float endsAt;

    public override void OnEnable()
    {
        shownFrame = Time.FrameCount;
        running = false;
        over = false;
        Show();
    }

    public override void Update()
    {
        if (over)
        {
            GameObject.SetActive(false);
            return;
        }
        if (!running)
        {
            if (Time.FrameCount == shownFrame) return;
            running = true;
            endsAt = Time.GameTime + life;
            if (!pooled) Destroy(GameObject, life);
            Begin();
        }
        Play(Time.DeltaTime);
    }

    public override void LateUpdate()
    {
        if (pooled && running && Time.GameTime >= endsAt) over = true;
    }

    /// <summary>Back to the pose the copy was built with (a reused copy keeps the last run's otherwise).</summary>
    protected abstract void Show();

    /// <summary>The effect starts: draw its random parts.</summary>
    protected abstract void Begin();

    /// <summary>One frame of the effect.</summary>
    protected abstract void Play(float dt);
}
