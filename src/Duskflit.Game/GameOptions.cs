namespace Duskflit.Game;

/// <summary>Addresses and ids that are settings rather than code; the desktop loads them from the settings file.</summary>
public sealed record GameSettings
{
    public string StoreUrl { get; init; } = "https://duskflit.example/store";
    public string PrivacyUrl { get; init; } = "https://duskflit.example/privacy";
    /// <summary>The game server; empty means the game runs its own in-process on a loopback port.</summary>
    public string BackendUrl { get; init; } = "";
    /// <summary>The app id this game logs in to the social network with.</summary>
    public string SocialAppId { get; init; } = "duskflit";
    /// <summary>The store's packs, the ad network's ids and timings, the consent step's reset switch.</summary>
    public Monetisation.MonetisationSettings Monetisation { get; init; } = new();
    /// <summary>Level of the music, 0 to 1.</summary>
    public float MusicVolume { get; init; } = 1f;
    /// <summary>Level of the sound effects, 0 to 1.</summary>
    public float EffectsVolume { get; init; } = 1f;
}

/// <summary>How this run of the game was asked to start.</summary>
public sealed record GameOptions
{
    public int StartScene { get; init; }
    public int? Seed { get; init; }
    /// <summary>The levels play themselves (for checks, tests and the benchmark); no ads, no consent step.</summary>
    public bool Autoplay { get; init; }
    /// <summary>A recorded run plays back: its input, the pilots' included, comes from its file.</summary>
    public bool Replay { get; init; }
    /// <summary>The menu and the levels place their pilots: autoplay, unless a replay brings the pilots' input.</summary>
    public bool Piloted => Autoplay && !Replay;
    /// <summary>The benchmark's stress factor for the space shooter: enemies per wave and the ship's fire, times N.</summary>
    public int Stress { get; init; } = 1;
    public GameSettings Settings { get; init; } = new();
    /// <summary>The social network and backend clients; null runs the game offline.</summary>
    public Online.OnlineServices? Online { get; init; }
    /// <summary>
    /// Whether the ad network and the consent step run, said outright (a test that plays through a video and then lets
    /// the pilots carry the run on); null: they run when <see cref="AskConsent"/> is on and autoplay is off.
    /// </summary>
    public bool? Monetised { get; init; }
    /// <summary>Ask the privacy question on the menu when the record has no answer yet (off for tests and autoplay runs).</summary>
    public bool AskConsent { get; init; } = true;
    /// <summary>Debug: runs as each level's scene is built, to place a developer's tool in it (the desktop's --stage).</summary>
    public System.Action? LevelTool { get; init; }
}
