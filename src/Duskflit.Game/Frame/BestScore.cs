using Duskflit.Engine;
using Duskflit.Game.Online;

namespace Duskflit.Game.Frame;

/// <summary>The best-score rule the three levels apply on the way home.</summary>
public static class BestScore
{
    /// <summary>Writes "Highest Score" only when <paramref name="score"/> beats it, and posts it when logged in.</summary>
    public static bool Apply(int score)
    {
        if (PlayerRecord.GetInt("Highest Score") >= score) return false;
        PlayerRecord.SetInt("Highest Score", score);
        var online = PlayfabFacebook_Controller.SharedInstance;
        if (online != null && online._IsLoginToFacebook) online.UpdateStat(score, null);
        return true;
    }
}
