using Duskflit.Engine;
using Duskflit.Game.Menu;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Online;

/// <summary>
/// The menu's login button and leaderboard. Logged out for now: the login chain comes with the online layer.
/// Late in every menu frame it rewrites the best-score label on one line.
/// </summary>
public sealed class FacebookConnectionManager : Behaviour
{
    public PlayfabFacebook_Controller? _PlayFabfb_controller;
    public GameObject? leaderboardPanel;
    public int highestScore;

    private readonly NumberLabel bestLabel = new("Score: ");

    public override void Start()
    {
        leaderboardPanel?.SetActive(false);
        _PlayFabfb_controller = PlayfabFacebook_Controller.SharedInstance;
    }

    private bool LoggedIn => _PlayFabfb_controller != null && _PlayFabfb_controller._IsLoginToFacebook;

    public void OnLoginToFacebookClick()
    {
        Log.Info("Social login is not available in this build.");
    }

    public void onLeaderboardClick()
    {
        if (!LoggedIn)
        {
            Log.Info("Cannot Show Leaderboard because you are NOT logged on to Facebook");
            return;
        }
        Log.Info("The leaderboard is not available in this build.");
    }

    // Late, so it comes after the menu hub's own write of the label this frame.
    public override void LateUpdate()
    {
        if ((GameEngine.Current?.ActiveSceneIndex ?? -1) != SceneIds.Menu) return;
        var label = GameManager._manager?.txtScore;
        if (label == null) return;
        // The backend's best is not read yet while logged in: leave the hub's text as it is.
        if (LoggedIn) return;
        highestScore = PlayerRecord.GetInt("Highest Score");
        bestLabel.Show(label, highestScore);
    }
}
