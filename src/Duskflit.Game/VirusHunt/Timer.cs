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

    public override void Start() => startTime = Time.GameTime;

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
        timerText.Value = minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
