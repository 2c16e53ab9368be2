/*
 * Chains the logins by callbacks: LogOnFacebook leads through SetupUserInformation to
 * LoginToPlayfab, whose success handler asks for a run ticket, the picture and the display name
 * update, which goes on to the avatar address. _IsLoginToPlayfab is the shared gate: tickets,
 * leaderboard reads, name and statistic updates turn back while it is false, and Update hands it
 * to the score sender. A statistic update that succeeds continues into _SavePlayerHighScore, which
 * on success rereads the user data into _UserDataResults. Awake picks the one instance that stays;
 * Start builds the sender, which is null until then.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Duskflit.Engine;
using Duskflit.Game.Menu;

namespace Duskflit.Game.Online;

/// <summary>
/// The game's one connection to the social network and the game backend: the login chain, the display name and
/// avatar, the best-score statistic with its user-data copy, and the leaderboard. Lives across scene loads.
/// </summary>
public sealed class PlayfabFacebook_Controller : Behaviour
{
    public string[] _permissions;
    public const int PictureWidth = 100;
    public const int PictureHeight = 100;
    /// <summary>
    /// The last non-empty user-data answer, and the cache TryStoredBest reads before a new best is
    /// written. _GetUserData sets it and drops it again when a read fails.
    /// </summary>
    public GetUserDataResult? _UserDataResults;
    public static PlayfabFacebook_Controller? SharedInstance { get; set; }
    public string? PlayFabUserId { get; set; }
    public bool _IsLoginToPlayfab { get; set; }
    public bool _IsLoginToFacebook { get; set; }
    public string? FacebookUserId { get; set; }
    public Sprite? FacebookUserProfilePicture { get; set; }
    public string? FacebookUserName { get; set; }
    /// <summary>
    /// Set once a read has brought a "Highscore" record, and also when a read fails, so true does
    /// not promise that playerHighScore is fresh.
    /// </summary>
    public bool GotPlayerDataComplete { get; set; }
    public string? playerHighScore;
    public string? playFabTitleId;
    public string? statisticName;

    /// <summary>The social network and the backend (scene-set; offline stand-ins until the host provides real ones).</summary>
    public ISocialNetwork social = OfflineServices.Social;
    public IGameBackend backend = OfflineServices.Backend;

    public PlayfabFacebook_Controller()
    {
        _permissions = new[] { "public_profile", "email" };
    }

    public string? PlayerHighScore
    {
        get => playerHighScore;
        set => playerHighScore = value;
    }

    private static string B(bool b) => b ? "True" : "False";

    private static void Popup(string line) => GameManager.PostMessage(line);

    public override void Awake()
    {
        // The first instance claims the slot and survives scene loads. A scene that brings another
        // copy has that copy destroyed here, before it touches the social network.
        if (SharedInstance == null)
        {
            SharedInstance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
        else if (SharedInstance != this)
        {
            Destroy(GameObject);
            return;
        }
        Log.Info("Facebook Initialized? " + B(social.IsInitialized));
        // ActivateApp has to wait for Init to finish, so it runs from the callback.
        if (!social.IsInitialized) social.Init(() => social.ActivateApp());
    }

    public override void Start()
    {
        // A copy that Awake turned away must not set the title or build a second sender over the
        // same outbox.
        if (SharedInstance != this) return;
        backend.TitleId = playFabTitleId;
        sender = new ScoreSender(ScoreOutbox.For(GameEngine.Current!.Platform.Store), backend, statisticName ?? "BestScore", Popup);
    }

    /// <summary>The best scores waiting for the board, sent while logged in.</summary>
    public ScoreSender? sender;

    // A run ticket kept ready while logged in, so that a run started from the menu plays on the server's seed.
    private StartRunResult? readyTicket;
    /// <summary>
    /// True from the request until its answer, good or bad, so that two requests never overlap.
    /// </summary>
    private bool fetchingTicket;

    /// <summary>A ticket for the next run is ready.</summary>
    public bool HasRunTicket => readyTicket != null;

    /// <summary>The ticket of the run being played (null: a run the server did not seed).</summary>
    public string? CurrentRunTicket { get; private set; }

    /// <summary>A run starts: it plays on the ready ticket's seed, and a new ticket is asked for the next run.</summary>
    public void TakeRunTicket()
    {
        // Cleared first, so a run that gets no ticket is not credited to the ticket of the run
        // before it.
        CurrentRunTicket = null;
        // Needs both a ticket text and a running engine. Otherwise RunSeed stays untouched and
        // CurrentRunTicket stays null, which marks the run as unseeded.
        if (readyTicket is { RunTicket: string ticket } t && GameEngine.Current is GameEngine engine)
        {
            engine.RunSeed = t.Seed;
            CurrentRunTicket = ticket;
        }
        // A ticket serves one run. It must be gone before the next call, because FetchRunTicket
        // returns at once while one is still held.
        readyTicket = null;
        FetchRunTicket();
    }

    /// <summary>
    /// Keeps at most one ticket in stock. A failed request only clears the flag and is not repeated
    /// here; the next run start or login asks again.
    /// </summary>
    private void FetchRunTicket()
    {
        if (!_IsLoginToPlayfab || fetchingTicket || readyTicket != null) return;
        fetchingTicket = true;
        backend.StartRun(t =>
        {
            fetchingTicket = false;
            // The player may have logged out while the request was under way; a ticket that
            // arrives then is dropped.
            if (_IsLoginToPlayfab) readyTicket = t;
        }, _ => fetchingTicket = false);
    }

    public override void Update()
    {
        if (SharedInstance == this) sender?.Tick(_IsLoginToPlayfab, Time.RealTimeAsDouble);
    }

    public override void OnDestroy()
    {
        // Only the holder clears the slot: a destroyed duplicate must leave the surviving instance
        // reachable.
        if (SharedInstance == this) SharedInstance = null;
    }

    /// <summary>
    /// successCallback reports the social login alone; the backend login started by
    /// SetupUserInformation may still be waiting for its answer. It receives null when the user was
    /// already logged in, so callers must accept a missing result.
    /// </summary>
    public void LogOnFacebook(Action<SocialLoginResult?>? successCallback, Action<SocialLoginResult?>? errorCallback)
    {
        Log.Info("Facebook is init ? " + B(social.IsInitialized));
        Log.Info("Facebook User logged in ? " + B(social.IsLoggedIn));
        Popup("Logging in to facebook");
        if (social.IsLoggedIn)
        {
            Popup("User already logged in.");
            SetupUserInformation();
            successCallback?.Invoke(null);
            return;
        }
        social.LogInWithReadPermissions(_permissions, result =>
        {
            // The presence of "user_id" decides success; Cancelled and Error only choose the
            // wording of the message.
            if (result.ResultDictionary == null || !result.ResultDictionary.TryGetValue("user_id", out var id))
            {
                // A cancelled or failed login is not reported as a success.
                Popup(result.Cancelled ? "Log in cancelled" : "Log in failed" + (string.IsNullOrEmpty(result.Error) ? "" : ": " + result.Error));
                return;
            }
            Popup("Log in successful");
            FacebookUserId = Convert.ToString(id, CultureInfo.InvariantCulture);
            Log.Info("Facebook User logged in ? " + B(social.IsLoggedIn));
            SetupUserInformation();
            successCallback?.Invoke(result);
        });
    }

    public void SetupUserInformation()
    {
        _IsLoginToFacebook = true;
        Popup("Obtaining username from facebook");
        // Asked before the backend login starts, because PlayFabLoginSuccessCallback sends the
        // name only if it is already known by then.
        GetFacebookUserName("me", result =>
        {
            Log.Info("GetFacebookUserName Success! " + "me");
            if (result.ResultDictionary != null && result.ResultDictionary.TryGetValue("name", out var name))
            {
                FacebookUserName = Convert.ToString(name, CultureInfo.InvariantCulture);
                Popup("Username obtained : " + FacebookUserName);
            }
        }, null);
        LoginToPlayfab();
    }

    public void GetFacebookUserName(string FB_id, Action<GraphResult>? successCallback, Action<GraphResult>? errorCallback)
    {
        social.API("/" + FB_id, HttpMethod.GET, result => successCallback?.Invoke(result));
    }

    public void GetFacebookUserPicture(string FB_id, int width, int height, Action<GraphResult>? successCallback, Action<GraphResult>? errorCallback)
    {
        // Height fills {1} and width {2}, so the argument order matters. "me" with 100 and 100
        // gives "/me/picture?type=square&height=100&width=100".
        var query = string.Format(CultureInfo.InvariantCulture, "/{0}/picture?type=square&height={1}&width={2}", FB_id, height, width);
        social.API(query, HttpMethod.GET, result =>
        {
            successCallback?.Invoke(result);
            Log.Info("GetFacebookUserPicture Success!");
        });
    }

    /// <summary>Downloads the picture at <paramref name="url"/>; the callback gets the texture (null when the download failed).</summary>
    public IEnumerator GetTextureFromGraphResult(string url, Action<Texture2D?> callback)
    {
        // The download callback only stores the texture and raises this flag; the coroutine checks
        // it once per step and calls back from there.
        bool done = false;
        Texture2D? texture = null;
        var services = GameEngine.Current?.Platform.Services;
        if (services == null) yield break;
        services.DownloadImage(url, t =>
        {
            texture = t;
            done = true;
        });
        while (!done) yield return null;
        callback(texture);
    }

    /// <summary>
    /// Clearing the login flag also makes a ticket answer still under way be discarded.
    /// CurrentRunTicket is left alone, so a run in progress keeps its ticket.
    /// </summary>
    public void LogOutFacebook()
    {
        social.LogOut();
        FacebookUserProfilePicture = null;
        _IsLoginToPlayfab = false;
        _IsLoginToFacebook = false;
        FacebookUserName = "";
        readyTicket = null;
    }

    public void LoginToPlayfab()
    {
        Popup("Logging in to playfab");
        // While logged in nothing is sent, so a repeated call does not refresh the name, picture
        // or avatar either.
        if (_IsLoginToPlayfab)
        {
            Popup("Already logged in to playfab");
            return;
        }
        backend.LoginWithFacebook(new LoginWithFacebookRequest
        {
            TitleId = backend.TitleId,
            AccessToken = social.CurrentAccessToken,
            CreateAccount = true,
        }, PlayFabLoginSuccessCallback, PlayFabErrorCallback);
    }

    public void PlayFabLoginSuccessCallback(LoginResult result)
    {
        Log.Info("LogOnPlayFab Success!");
        Popup("PLayfab login successful");
        // Must come before the calls below: FetchRunTicket and UpdatePlayFabDisplayUserName both
        // return early while this is false.
        _IsLoginToPlayfab = true;
        PlayFabUserId = result.PlayFabId;
        FetchRunTicket();
        GetFacebookUserPicture("me", PictureWidth, PictureHeight, picture =>
        {
            var tex = picture.Texture;
            if (tex == null) return;
            // The sprite's area is clamped to the texture, since the answer may be smaller than
            // asked: a 50 by 200 texture gives a 50 by 100 sprite.
            FacebookUserProfilePicture = new Sprite(tex, 0, 0, Math.Min(PictureWidth, tex.Width), Math.Min(PictureHeight, tex.Height), 100f, Vector2.Zero);
        }, null);
        UpdatePlayFabDisplayUserName();
    }

    /// <summary>
    /// The shared error handler of the login, leaderboard, name, avatar and statistic requests. It
    /// only reports and changes no state, so a failed login leaves _IsLoginToPlayfab as it was.
    /// Each detail becomes a line such as "field =&gt; first | second".
    /// </summary>
    public void PlayFabErrorCallback(PlayFabError error)
    {
        var message = new StringBuilder();
        message.Append(string.Format(CultureInfo.InvariantCulture, "PlayFabErrorCallback {0}\r\n", error.ErrorMessage));
        if (error.ErrorDetails != null)
            foreach (var (field, texts) in error.ErrorDetails)
                message.Append(string.Format(CultureInfo.InvariantCulture, "{0} => {1}\r\n", field, string.Join(" | ", texts)));
        var text = message.ToString();
        Log.Error(text);
        Popup("Error in playfab : " + text);
    }

    /// <summary>
    /// successCallback runs only for a good answer. When logged out or on an error the player just
    /// gets a message, so a caller must not wait for the callback. The parameter statisticName
    /// hides the field of the same name.
    /// </summary>
    public void GetLeaderboard(string statisticName, int maxResultsCount, Action<GetLeaderboardResult> successCallback, int startPosition)
    {
        Popup("Getting Leaderboard");
        if (!_IsLoginToPlayfab)
        {
            Log.Info("Not logged on PlayFab!");
            Popup("Not logged in to playfab!");
            return;
        }
        backend.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = statisticName,
            StartPosition = startPosition,
            MaxResultsCount = maxResultsCount,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowAvatarUrl = true, ShowDisplayName = true },
            MarkVerified = true,
        }, successCallback, PlayFabErrorCallback);
    }

    public void nameUpdateSuccessfully(UpdateUserTitleDisplayNameResult resultCallback)
    {
        Popup("Username updated in playfab");
    }

    public void UpdatePlayFabDisplayUserName()
    {
        Popup("Updating username in playfab");
        if (!_IsLoginToPlayfab)
        {
            Popup("Not logged in to playfab!");
            Log.Info(" Not logged on PlayFab!");
            return;
        }
        // No name yet (the name answer has not come back): nothing to send this time.
        if (FacebookUserName == null) return;
        backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = checkNameLenght() },
            nameUpdateSuccessfully, PlayFabErrorCallback);
        Log.Info("My playfab Displayname is Updated " + FacebookUserName);
        // Sent without waiting for the name's answer, so the avatar is updated even if the name is
        // refused.
        SetNewPlayerData(FacebookUserId ?? social.CurrentUserId ?? "me");
    }

    /// <summary>
    /// A name of exactly 25 units passes unchanged; from 26 on it goes through CutName.
    /// </summary>
    public string checkNameLenght()
    {
        var name = FacebookUserName ?? "";
        if (name.Length > 25)
        {
            Log.Info("Player name IS too long - Making it shorter");
            return CutName(name, 25);
        }
        Log.Info("Player name is NOT too long");
        return name;
    }

    /// <summary>
    /// At most <paramref name="max"/> UTF-16 units (the backend's count), cut between whole characters so an emoji or
    /// an accented letter is never split, without the blanks the cut leaves at the end (the backend refuses them).
    /// </summary>
    public static string CutName(string name, int max)
    {
        // Stays on a boundary between text elements, so the slice below never splits one.
        int end = 0;
        while (end < name.Length)
        {
            int next = StringInfo.GetNextTextElementLength(name, end);
            // With max 25, 24 letters followed by a two-unit emoji stop here: 24 + 2 is 26, so the
            // emoji is left out whole. If the very first element is longer than max, the result is
            // empty.
            if (end + next > max) break;
            end += next;
        }
        return name[..end].TrimEnd();
    }

    public void UpdateStat(int value, Action<UpdatePlayerStatisticsResult>? successCallback)
    {
        if (!_IsLoginToPlayfab)
        {
            Popup("Not logged in to playfab");
            Log.Info("Not logged on PlayFab!");
            return;
        }
        Popup("Updating stats in playfab");
        backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = statisticName, Value = value } },
        }, result =>
        {
            successCallback?.Invoke(result);
            Popup("Stats updated successully");
            Log.Info("Score is update to leaderbaord " + statisticName);
            // The user-data copy follows only after the board has accepted the value, so a refused
            // update leaves the copy untouched.
            _SavePlayerHighScore(value);
        }, PlayFabErrorCallback);
    }

    /// <summary>The number in a user-data answer's "Highscore" record, when there is one.</summary>
    public static bool TryStoredBest(GetUserDataResult? data, out int best)
    {
        best = 0;
        // Only digits with an optional leading sign count: "-5" and "1200" parse, while "1,200", "
        // 12" and "3000000000" (beyond int) give false and 0. Data must not be null, which
        // _GetUserData ensures before it stores an answer.
        return data != null && data.Data.TryGetValue("Highscore", out var record)
            && int.TryParse(record.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out best);
    }

    public void _SavePlayerHighScore(int score)
    {
        // Compares with the cached answer, not a fresh read. With 500 stored, 450 stops here,
        // while an equal 500 is written again.
        if (TryStoredBest(_UserDataResults, out int best) && best > score) return;
        backend.UpdateUserData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string> { ["Highscore"] = score.ToString(CultureInfo.InvariantCulture) },
        }, _ => _GetUserData(), error =>
        {
            Log.Info("Got error setting user data");
            Log.Info(error.GenerateErrorReport());
        });
    }

    public void _GetUserData()
    {
        backend.GetUserData(new GetUserDataRequest { PlayFabId = PlayFabUserId, Keys = null }, result =>
        {
            if (result.Data == null || result.Data.Count == 0)
            {
                Log.Info("No data found");
                return;
            }
            _UserDataResults = result;
            if (result.Data.TryGetValue("Highscore", out var record))
            {
                playerHighScore = record.Value;
                GotPlayerDataComplete = true;
            }
        }, error =>
        {
            GotPlayerDataComplete = true;
            _UserDataResults = null;
            Log.Info("Got error retrieving user data:");
            Log.Info(error.GenerateErrorReport());
        });
    }

    public void SetNewPlayerData(string x)
    {
        Popup("Saving player data to playfab");
        // Only the address is sent, not the picture itself. The size is written out here, so
        // changing PictureWidth or PictureHeight does not affect it.
        var address = "http://" + social.GraphHost + "/" + x + "/picture?type=square&height=100&width=100";
        backend.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = address }, avatarUrlUpdateSuccessful, PlayFabErrorCallback);
        Log.Info("Profile picture is updated and saved to playfab");
    }

    public void avatarUrlUpdateSuccessful(EmptyResponse response)
    {
        Popup("Avatar updated successfully");
    }
}
