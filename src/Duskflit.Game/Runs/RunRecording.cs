using System.Linq;
using System.Text.Json;
using Duskflit.Engine;
using Duskflit.Game.Monetisation.HouseAds;

namespace Duskflit.Game.Runs;

/// <summary>How the game's runs are recorded and played back: what a run is, its score, the settings that change play.</summary>
public static class RunRecording
{
    /// <summary>The game's and the engine's assemblies: a run plays back only on the build it was played with.</summary>
    public static string Build { get; } = BuildId.Of(typeof(GameEngine).Assembly, typeof(RunRecording).Assembly);

    /// <summary>
    /// Records every run <paramref name="engine"/> plays. <paramref name="record"/> is the platform's record tapped for
    /// the values each run starts from (the engine's platform must read its record through it).
    /// </summary>
    public static RunRecorder Attach(GameEngine engine, GameOptions options, RecordTap? record)
    {
        var recorder = new RunRecorder(Build, static s => s != SceneIds.Menu, DuskflitGame.NextInRun)
        {
            Record = record,
            Score = Score,
        };
        string settings = SettingsText(options);
        recorder.Settings = () => settings;
        recorder.RunStarted += RewardBasedVideoAd.TellRunStarting;
        engine.Journal = recorder;
        return recorder;
    }

    /// <summary>The running level's score (0 on the menu).</summary>
    public static int Score() => SceneManager.ActiveSceneIndex switch
    {
        SceneIds.CaveFlight => CaveFlight.GameControl.instance?.score ?? 0,
        SceneIds.VirusHunt => VirusHunt.GameManager3D._instance?.score ?? 0,
        SceneIds.Space => Space.GameManagerSpace._instance?.score ?? 0,
        _ => 0,
    };

    /// <summary>The settings a run's play depends on; the rest (addresses, volumes) stays out of the file.</summary>
    public sealed record PlaySettings
    {
        /// <summary>
        /// The pilots played the run (through the input: its replay needs none). Kept as a fact, so that a server can
        /// tell a pilot's run from a player's.
        /// </summary>
        public bool Autoplay { get; init; }
        /// <summary>The consent step and the ad network run (see <see cref="Scenes.SharedServices.Monetised"/>).</summary>
        public bool AskConsent { get; init; }
        /// <summary>The ad network's switch when the run said it outright (see <see cref="GameOptions.Monetised"/>).</summary>
        public bool? Monetised { get; init; }
        public int Stress { get; init; } = 1;
        public Monetisation.MonetisationSettings Monetisation { get; init; } = new();
    }

    internal static string SettingsText(GameOptions o) => JsonSerializer.Serialize(new PlaySettings
    {
        Autoplay = o.Autoplay, AskConsent = o.AskConsent, Monetised = o.Monetised, Stress = o.Stress, Monetisation = o.Settings.Monetisation,
    });

    // the bounds the settings file keeps to: a file from outside gets no values the game was never given
    private static bool Sane(Monetisation.MonetisationSettings m) =>
        In(m.StoreProcessingSeconds, 0f, 30f) && In(m.StoreFailureRate, 0f, 1f) && In(m.AdLoadSeconds, 0f, 30f)
        && In(m.AdFailureRate, 0f, 1f) && In(m.RewardedVideoSeconds, 1f, 60f) && In(m.InterstitialSeconds, 0f, 60f)
        && m.Packs is { Count: > 0 and <= 16 } packs && packs.All(p => p.Amount is > 0 and <= 100_000 && p.Price is { Length: <= 32 })
        && Monetisation.MonetisationSettings.IsId(m.AppId, '~') && Monetisation.MonetisationSettings.IsId(m.BannerAdId, '/')
        && Monetisation.MonetisationSettings.IsId(m.InterstitialAdId, '/') && Monetisation.MonetisationSettings.IsId(m.RewardVideoAdId, '/');

    private static bool In(float v, float min, float max) => v >= min && v <= max;

    /// <summary>The options a run's replay is made with: its own settings, no online services, no pilots.</summary>
    public static GameOptions? OptionsOf(RunFile run, out string? refusal)
    {
        refusal = null;
        PlaySettings? s;
        try { s = JsonSerializer.Deserialize<PlaySettings>(run.Header.Settings); }
        catch (JsonException) { s = null; }
        if (s == null || s.Stress is < 1 or > 100 || s.Monetisation is not { } m || !Sane(m))
        {
            refusal = "damaged (settings)";
            return null;
        }
        if (run.Header.StartScene is <= SceneIds.Menu or >= SceneIds.Count)
        {
            refusal = "damaged (start scene)";
            return null;
        }
        return new GameOptions
        {
            StartScene = run.Header.StartScene,
            Seed = run.Header.Seed,
            Autoplay = s.Autoplay,
            Replay = true,
            Stress = s.Stress,
            Settings = new GameSettings { Monetisation = s.Monetisation },
            AskConsent = s.AskConsent,
            Monetised = s.Monetised,
        };
    }
}
