using System;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>The social-login and backend session. Logged out until the online layer is built.</summary>
public sealed class PlayfabFacebook_Controller : Behaviour
{
    public static PlayfabFacebook_Controller? SharedInstance;

    public bool _IsLoginToFacebook;

    public override void Awake()
    {
        if (SharedInstance != null && SharedInstance != this)
        {
            Destroy(GameObject);
            return;
        }
        SharedInstance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (SharedInstance == this) SharedInstance = null;
    }

    /// <summary>Posts a score to the backend's best-score statistic (nothing to post to while logged out).</summary>
    public void UpdateStat(int score, Action? onSuccess)
    {
        if (!_IsLoginToFacebook) return;
        Log.Info($"Best score {score} queued for the backend.");
        onSuccess?.Invoke();
    }
}
