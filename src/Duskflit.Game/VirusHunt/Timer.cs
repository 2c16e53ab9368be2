using System.Globalization;
using Duskflit.Engine;
using Duskflit.Game.Ui;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The round's count-down on the game clock; at zero it shows the game-over panel (as a time-out) and stops the
/// clock. Once the hunter has reached the doctor the count-down stands still and can no longer run out.
/// </summary>
public sealed class Timer : Behaviour
{
    public Text? timerText;
    public float gameTime;
    public float startTime;
    public static Timer? _instance;

    private NumberLabel? clock;
    private Doctor? doctor;
    private GameOverReason? reason;
    // the elapsed time at which the hunter reached the doctor: from then on the clock stands (the round is won)
    private float reachedAt = -1f;

    public override void Awake() => _instance = this;

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Start()
    {
        startTime = Time.GameTime;
        // every text this round can show is made now, so the running clock allocates nothing
        int maxMinutes = System.Math.Clamp((int)(gameTime / 60f), 0, 59);
        clock = new NumberLabel(first: 0, last: maxMinutes * 60 + 59, format: ClockText);
        var round = GameManager3D._instance;
        doctor = round?.doctor?.GetComponent<Doctor>();
        reason = round?.gameOverPanel?.GetComponent<GameOverReason>();
    }

    public override void Update()
    {
        float elapsed = Time.GameTime - startTime;
        if (doctor != null && doctor.touch)
        {
            // reached: the hand-over must not be cut short by a time-out, so the clock stops where it was
            if (reachedAt < 0f) reachedAt = System.MathF.Min(elapsed, gameTime);
            elapsed = reachedAt;
        }
        float remaining = gameTime - elapsed;
        int minutes = (int)(remaining / 60f) % 60;
        int seconds = (int)(remaining % 60f);
        ShowTime(minutes, seconds);
        if (elapsed >= gameTime && reachedAt < 0f)
        {
            GameManager3D._instance?.gameOverPanel?.SetActive(true);
            reason?.TimeUp();
            Time.TimeScale = 0f;
        }
    }

    // minutes and seconds as one value, minutes * 60 + seconds
    private void ShowTime(int minutes, int seconds) => clock?.Show(timerText, minutes * 60 + seconds);

    private static string ClockText(int value) =>
        (value / 60).ToString(CultureInfo.InvariantCulture) + ":" + (value % 60).ToString(CultureInfo.InvariantCulture);
}
