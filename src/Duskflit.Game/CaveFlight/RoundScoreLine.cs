using Duskflit.Engine;
using Duskflit.Game.Ui;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// On the cave flight's game-over card: the round's score and the best score, filled in each time the card opens.
/// The best shown counts this round too, so it is never below the score beside it.
/// </summary>
public sealed class RoundScoreLine : Behaviour
{
    public const string BestKey = "Highest Score";

    public Text? scoreLabel;
    public Text? bestLabel;

    private readonly NumberLabel scoreText = new("Score: ");
    private readonly NumberLabel bestText = new("Best: ");

    public override void OnEnable()
    {
        int score = GameControl.instance?.score ?? PlayerRecord.GetInt("Score");
        int best = System.Math.Max(PlayerRecord.GetInt(BestKey), score);
        scoreText.Show(scoreLabel, score);
        bestText.Show(bestLabel, best);
    }
}
