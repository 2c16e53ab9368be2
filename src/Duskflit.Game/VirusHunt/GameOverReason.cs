using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// Tells on the hunt's game-over panel how the round ended: each time the panel opens it reads as a catch by a
/// virus; the clock running out turns it into "Time's up!".
/// </summary>
public sealed class GameOverReason : Behaviour
{
    public const string CaughtTitle = "Game Over";
    public const string CaughtLine = "A virus got you!";
    public const string TimeUpTitle = "Time's up!";
    public const string TimeUpLine = "The clock ran out before you reached the doctor.";

    public Text? title;
    public Text? line;

    public bool timeUp { get; private set; }

    public override void OnEnable() => Show(false);

    /// <summary>The round ended on the clock (called every frame while the time-out holds; it changes nothing then).</summary>
    public void TimeUp() => Show(true);

    private void Show(bool byClock)
    {
        timeUp = byClock;
        if (title != null) title.Value = byClock ? TimeUpTitle : CaughtTitle;
        if (line != null) line.Value = byClock ? TimeUpLine : CaughtLine;
    }
}
