using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>
/// The card between two levels: what the player did in the level just left (its points or kills, the score carried
/// on) and what comes next. The level shows it as it loads the next scene; it stays across the load for
/// <see cref="ShowSeconds"/> of real time, or until a tap or a key skips it. Into a level whose clock runs from its
/// start (the hunt's count-down) it holds that clock at 0 meanwhile, so the level opens as it always does once the
/// card is gone; a level that waits for the player's first touch (the shooter) is left running behind it. The
/// level's own hand-over (its score write, waits and fade) is untouched.
/// </summary>
public sealed class HandOverCard : Behaviour
{
    public const float ShowSeconds = 2f;
    /// <summary>The taps and flaps of the level that just ended do not skip the card the moment it shows.</summary>
    public const float DeafSeconds = 0.5f;

    /// <summary>The card's canvas, hidden until the hand-over.</summary>
    public GameObject? panel;
    public Text? levelCountText;
    public Text? carriedScoreText;
    /// <summary>Shrinks from full to empty over the card's time.</summary>
    public Slider? timeBar;
    /// <summary>Hold the next level's clock at 0 while the card shows.</summary>
    public bool holdsClock = true;

    private int levelCount, carriedScore, nextScene = -1;
    private bool carried, filled;
    private float shownFor;

    public bool Showing => carried;

    public override void Awake() => panel?.SetActive(false);

    /// <summary>
    /// Keeps the card across the load of <paramref name="scene"/>, to show there from its first frame (the level's
    /// fade is black by now). Only numbers are kept here: the card is shown and its texts made with the new scene's
    /// load, so the level's last frame allocates nothing.
    /// </summary>
    public void Carry(int scene, int pointsOrKills, int score)
    {
        if (carried) return;
        carried = true;
        nextScene = scene;
        levelCount = pointsOrKills;
        carriedScore = score;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The card's full-screen button: a tap, Enter, Space, Esc or the pad's A.</summary>
    public void Skip()
    {
        if (InNextScene && shownFor >= DeafSeconds) Finish();
    }

    private bool InNextScene => carried && SceneManager.ActiveSceneIndex == nextScene;

    public override void Update()
    {
        if (!InNextScene) return;
        if (!filled)
        {
            filled = true;
            panel?.SetActive(true);
            if (levelCountText != null) levelCountText.Value = levelCount.ToString(CultureInfo.InvariantCulture);
            if (carriedScoreText != null) carriedScoreText.Value = carriedScore.ToString(CultureInfo.InvariantCulture);
        }
        if (holdsClock) Time.TimeScale = 0f;
        shownFor += Time.UnscaledDeltaTime;
        if (timeBar != null) timeBar.Value = 1f - GameMath.Clamp01(shownFor / ShowSeconds);
        if (shownFor >= ShowSeconds) Finish();
    }

    // The new level's Start may set its clock going in the first frame: the card holds it until it is done.
    public override void LateUpdate()
    {
        if (holdsClock && InNextScene) Time.TimeScale = 0f;
    }

    private void Finish()
    {
        carried = false;
        if (holdsClock) Time.TimeScale = 1f;
        panel?.SetActive(false);
        Destroy(GameObject);
    }
}
