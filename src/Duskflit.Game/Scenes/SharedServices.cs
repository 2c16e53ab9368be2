using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Frame;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Scenes;

/// <summary>
/// The long-lived services every scene carries a copy of: the first copy ever made wins and survives loads,
/// later copies remove themselves, so a level started directly still has its music and sounds.
/// </summary>
public static class SharedServices
{
    /// <param name="options">with these, the store (always) and, in a level, the ad manager when ads are on</param>
    public static void Place(GameOptions? options = null)
    {
        var music = new GameObject("MusicPlayer");
        music.AddComponent<AudioSource>(s => { s.Loop = true; s.Music = true; });
        music.AddComponent<MusicPlayer>(m =>
        {
            m.mainMenuClip = GameAudio.MenuTrack;
            m.level1Clip = GameAudio.Level1Track;
            m.level2Clip = GameAudio.Level2Track;
            m.level3Clip = GameAudio.Level3Track;
            m.deathSting = GameAudio.DeathSting;
        });
        music.AddComponent<SoundOptions>();
        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>(s => s.buttonSound = GameAudio.ButtonClick);
        if (options == null) return;
        PlacePurchaseController(options.Settings.Monetisation);
        // In the menu the ad manager comes from the consent step; a level started directly brings its own.
        var index = SceneManager.ActiveSceneIndex;
        if (index != SceneIds.Menu && Monetised(options)) Instantiate(AdManagerTemplate(options));
        if (index != SceneIds.Menu) options.LevelTool?.Invoke();
    }

    /// <summary>The consent step and the ad network run: off for autoplay runs and for tests that do not ask for them.</summary>
    public static bool Monetised(GameOptions options) => options.Monetised ?? (options.AskConsent && !options.Autoplay);

    private static void PlacePurchaseController(MonetisationSettings settings)
    {
        var go = new GameObject("PurchaseController");
        go.AddComponent<PurchaseController>();
        go.AddComponent<ZorbitStore>(s =>
        {
            s.processingSeconds = settings.StoreProcessingSeconds;
            s.failureRate = settings.StoreFailureRate;
        });
    }

    /// <summary>The object that carries the ad manager, with its ids and our network's behaviour from the settings.</summary>
    public static Template AdManagerTemplate(GameOptions options) => new("AdManager", () =>
    {
        var m = options.Settings.Monetisation;
        var go = new GameObject("AdManager");
        go.AddComponent<AdManager>(a =>
        {
            a.appId = m.AppId;
            a.bannerAdID = m.BannerAdId;
            a.instertitialAdID = m.InterstitialAdId;
            a.rewardVideoAdID = m.RewardVideoAdId;
            a.network = new Monetisation.HouseAds.HouseAdConfig
            {
                LoadSeconds = m.AdLoadSeconds,
                FailureRate = m.AdFailureRate,
                RewardedVideoSeconds = m.RewardedVideoSeconds,
                InterstitialSeconds = m.InterstitialSeconds,
                StoreUrl = options.Settings.StoreUrl,
            };
        });
        return go;
    });

    private static void Instantiate(Template template) => GameObject.Instantiate(template);
}
