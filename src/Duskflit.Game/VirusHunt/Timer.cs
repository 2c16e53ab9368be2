using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>The round's count-down on the game clock; at zero it shows the game-over panel and stops the clock.</summary>
public sealed class Timer : Behaviour
{
    public Text? timerText;
    public float gameTime;
    public float startTime;
    public static Timer? _instance;

    private int shownMinutes = -1;
    private int shownSeconds = -1;

    public override void Awake() => _instance = this;

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void Start()
    {
        startTime = Time.GameTime;
        // build every text this round can show now, so the running clock allocates nothing
        int maxMinutes = System.Math.Clamp((int)(gameTime / 60f), 0, 59);
        for (int m = 0; m <= maxMinutes; m++)
        for (int s = 0; s < 60; s++)
            Format(m, s);
    }

    public override void Update()
    {
        float elapsed = Time.GameTime - startTime;
        float remaining = gameTime - elapsed;
        int minutes = (int)(remaining / 60f) % 60;
        int seconds = (int)(remaining % 60f);
        ShowTime(minutes, seconds);
        if (elapsed >= gameTime)
        {
            GameManager3D._instance?.gameOverPanel?.SetActive(true);
            Time.TimeScale = 0f;
        }
    }

    private void ShowTime(int minutes, int seconds)
    {
        if (timerText == null || (minutes == shownMinutes && seconds == shownSeconds)) return;
        shownMinutes = minutes;
        shownSeconds = seconds;
        timerText.Value = Format(minutes, seconds);
    }

    private static readonly string?[] Texts = new string?[60 * 60];

    private static string Format(int minutes, int seconds)
    {
        if ((uint)minutes >= 60 || (uint)seconds >= 60)
            return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString(CultureInfo.InvariantCulture);
        int key = minutes * 60 + seconds;
        return Texts[key] ??= minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
