using System.Collections;
using System.Globalization;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Menu;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Online;

/// <summary>
/// The menu's login toggle and leaderboard: logs in and out through the controller, waits for the session to
/// fill in, builds one row per leaderboard entry, and late in every menu frame shows the best score on one line
/// (the backend's while logged in).
/// </summary>
public sealed class FacebookConnectionManager : Behaviour
{
    public PlayfabFacebook_Controller? _PlayFabfb_controller;
    public GameObject? leaderboardPanel;
    public Transform? leaderboardEntryParent;
    public Template? _LeadEntry;
    public int entries;
    public bool canLoadMore = true;
    public int _resultsCount;
    public string LeaderBoardName = "";
    public int width = 100;
    public int height = 100;
    public int highestScore;
    /// <summary>Says the board has no scores yet; shown for an answer without entries.</summary>
    public GameObject? emptyBoardText;

    private readonly NumberLabel bestLabel = new("Score: ");

    public override void Start()
    {
        leaderboardPanel?.SetActive(false);
        _PlayFabfb_controller = PlayfabFacebook_Controller.SharedInstance;
        if (_PlayFabfb_controller != null) StartCoroutine(ResumeKeptLogin());
    }

    // A login kept from the last run logs in again by itself, once, as the login button would: no dialog.
    private IEnumerator ResumeKeptLogin()
    {
        var social = _PlayFabfb_controller!.social;
        while (!social.IsInitialized) yield return null;
        var c = _PlayFabfb_controller;
        if (c != null && !c._IsLoginToFacebook && social.TakeRestoredLogin()) OnLoginToFacebookClick();
    }

    /// <summary>
    /// Tells of the Facebook login only; the Playfab login is a separate flag that may become true
    /// later, which is why WaitingToGetPlayfabLogin exists.
    /// </summary>
    private bool LoggedIn => _PlayFabfb_controller != null && _PlayFabfb_controller._IsLoginToFacebook;

    public void OnLoginToFacebookClick()
    {
        var c = _PlayFabfb_controller;
        if (c == null) return;
        if (string.IsNullOrEmpty(c.playFabTitleId))
        {
            GameManager.PostMessage("Playfab title id is null");
            Log.Error("PlayFab Title Id is null. put your ID in the inpector - PlayfabFacebookController");
            return;
        }
        // The same button logs out when a login is active, and the panel goes too because the
        // leaderboard needs a login.
        if (c._IsLoginToFacebook)
        {
            c.LogOutFacebook();
            leaderboardPanel?.SetActive(false);
            return;
        }
        c.LogOnFacebook(_ =>
        {
            // The login may answer after the menu is gone: the sequences belong to this menu only.
            if (GameObject == null || GameObject.IsDestroyed) return;
            // The four waits run side by side, each polling its own condition, so the answers may
            // arrive in any order.
            StartCoroutine(WaitingToGetPlayfabLogin());
            StartCoroutine(WaitToGetPlayerData());
            StartCoroutine(WaitToGetProfilePicture());
            StartCoroutine(WaitToGetUserName());
        }, null);
    }

    public IEnumerator WaitingToGetPlayfabLogin()
    {
        while (!(_PlayFabfb_controller?._IsLoginToPlayfab ?? false)) yield return null;
        Log.Info("Logged in to Facebook and Playfab = Getting player Saved Data from playfab");
        // User data is requested only once the Playfab login is reported. The loop cannot end
        // while the controller is null, so the access here has a value.
        _PlayFabfb_controller!._GetUserData();
    }

    public IEnumerator WaitToGetPlayerData()
    {
        Log.Info("Check now for player Data with method WaitToGetPlayerData");
        while (!(_PlayFabfb_controller?.GotPlayerDataComplete ?? false)) yield return null;
        // Reads the best score out of the fetched user data; a player with none stored starts from
        // 0.
        if (PlayfabFacebook_Controller.TryStoredBest(_PlayFabfb_controller!._UserDataResults, out int best)) highestScore = best;
        else
        {
            Log.Info("Most be a new player - no data found in playfab");
            highestScore = 0;
        }
    }

    public IEnumerator WaitToGetProfilePicture()
    {
        Log.Info("Waiting for profile picture from Facebook with method WaitToGetProfilePicture");
        while (_PlayFabfb_controller?.FacebookUserProfilePicture == null) yield return null;
    }

    public IEnumerator WaitToGetUserName()
    {
        Log.Info("Checking for username from facebook with mthod WaitToGetUserName");
        while (string.IsNullOrEmpty(_PlayFabfb_controller?.FacebookUserName)) yield return null;
    }

    public void AlreadyLogin()
    {
    }

    public void onLeaderboardClick()
    {
        if (!LoggedIn)
        {
            Log.Info("Cannot Show Leaderboard because you are NOT logged on to Facebook");
            return;
        }
        // Must come before the request, because the callback only adds rows and would otherwise
        // list the old entries again.
        ClearLeaderboard();
        GetLeaderboard(LeaderBoardName, 0);
    }

    public void GetLeaderboard(string statisticName, int startPosition)
    {
        _PlayFabfb_controller?.GetLeaderboard(statisticName, _resultsCount, GetLeaderboardCallback, startPosition);
    }

    public void GetLeaderboardCallback(GetLeaderboardResult obj)
    {
        // An answer that comes back after the menu was left has nowhere to go.
        if (GameObject == null || GameObject.IsDestroyed) return;
        leaderboardPanel?.SetActive(true);
        if (obj.Leaderboard.Count < _resultsCount) canLoadMore = false;
        Log.Info("Getting Data From Leaderboard Now");
        emptyBoardText?.SetActive(obj.Leaderboard.Count == 0);
        var me = _PlayFabfb_controller?.PlayFabUserId;
        foreach (var entry in obj.Leaderboard)
        {
            int rank = entry.Position + 1;
            if (_LeadEntry == null) break;
            var row = Instantiate(_LeadEntry, leaderboardEntryParent).GetComponent<LeaderboardChild>();
            var name = entry.Profile?.DisplayName;
            var avatar = entry.Profile?.AvatarUrl;
            Log.Info("Player " + rank + " entry");
            Log.Info("Player " + rank + " name " + name);
            Log.Info("Player " + rank + " score " + entry.StatValue.ToString(CultureInfo.InvariantCulture));
            Log.Info("Player " + rank + " picture url " + avatar);
            Log.Info(new string('=', 52));
            if (row != null)
            {
                row.SetUserRank(rank);
                row.SetUserName(name);
                row.SetUserScore(entry.StatValue);
                row.SetOwnRow(!string.IsNullOrEmpty(me) && entry.PlayFabId == me);
                row.SetVerified(entry.Verified == true);
                // No address, no download: the row keeps the template's picture.
                if (!string.IsNullOrEmpty(avatar) && _PlayFabfb_controller != null)
                {
                    var target = row;
                    StartCoroutine(_PlayFabfb_controller.GetTextureFromGraphResult(avatar, tex =>
                    {
                        if (tex == null || target.GameObject == null || target.GameObject.IsDestroyed) return;
                        target.SetUserPicture(new Sprite(tex, 0, 0, System.Math.Min(width, tex.Width), System.Math.Min(height, tex.Height), 100f, Vector2.Zero));
                    }));
                }
            }
            entries += 1;
        }
    }

    public void ClearLeaderboard()
    {
        var parent = leaderboardEntryParent;
        if (parent == null) return;
        // Runs from the last child to the first, so that a removal cannot shift the children still
        // to be visited.
        for (int i = parent.ChildCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).GameObject);
    }

    /// <summary>The panel's close button.</summary>
    public void CloseLeaderboard()
    {
        Frame.SoundManager.instance?.playButtonSound();
        leaderboardPanel?.SetActive(false);
    }

    public void OnSaveScoreClick(int score)
    {
        if (LoggedIn) _PlayFabfb_controller!.UpdateStat(score, null);
        else Log.Info("Cannot save score because you are NOT logged on to Facebook");
    }

    // Late, so it comes after the menu hub's own write of the label this frame.
    public override void LateUpdate()
    {
        if ((GameEngine.Current?.ActiveSceneIndex ?? -1) != SceneIds.Menu) return;
        var label = GameManager._manager?.txtScore;
        if (label == null) return;
        // With no backend best read yet (a first-time player) the record's best stands in, so the label stays one line.
        if (LoggedIn && int.TryParse(_PlayFabfb_controller!.playerHighScore, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int best))
            highestScore = best;
        else highestScore = PlayerRecord.GetInt("Highest Score");
        bestLabel.Show(label, highestScore);
    }
}
