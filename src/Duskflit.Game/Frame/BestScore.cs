using System;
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
        // The best and its place in the outbox are written together: a best is never kept and then forgotten by the board.
        var online = PlayfabFacebook_Controller.SharedInstance;
        var store = GameEngine.Current?.Platform.Store;
        if (store == null || !ScoreOutbox.For(store).Add(Guid.NewGuid().ToString("N"), score, "Highest Score", 0, online?.CurrentRunTicket))
            PlayerRecord.SetInt("Highest Score", score);
        else online?.sender?.Queued();
        if (online != null && online._IsLoginToFacebook) online.UpdateStat(score, null);
        return true;
    }
}
