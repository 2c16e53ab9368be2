using System;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Monetisation.HouseAds;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;

namespace Duskflit.Desktop;

/// <summary>
/// A developer's shortcut (--stage) to the screens of the revive flow: the level starts, the player dies a second
/// later and the flow is taken to the asked screen, as a player's presses would, so it can be looked at and
/// screenshotted. Real time throughout, since the game clock stops at the death.
/// </summary>
public sealed class PanelStage : Behaviour
{
    public static readonly string[] Names = ["gameover", "purchase", "checkout", "countdown", "video", "banner", "pause", "leave"];

    public string stage = "gameover";

    /// <summary>What a level's build runs to carry the stage (the game's <see cref="GameOptions.LevelTool"/>).</summary>
    public static Action Placer(string stage) => () => new GameObject("PanelStage").AddComponent<PanelStage>(s => s.stage = stage);

    private float startedAt = -1f;
    private int step;
    private float diedAt = float.MaxValue;

    public override void Update()
    {
        if (startedAt < 0f) startedAt = Time.RealTime;
        float t = Time.RealTime - startedAt;
        int level = SceneManager.ActiveSceneIndex;
        // the hunt opens behind a cover for 2 s of game time; after the death the clock stands still, so real time from there
        float press = diedAt + 1.4f;
        switch (step)
        {
            case 0 when t >= 0.3f:
                PlayerRecord.SetInt(PurchaseController.BalanceKey, stage is "purchase" or "checkout" ? 0 : 3);
                if (level == SceneIds.CaveFlight) GameControl.instance?.gameStart();
                // (a pause comes before the first touch, over the space round's tutorial)
                if (level == SceneIds.Space && !Pausing && GameManagerSpace._instance is { } space)
                {
                    space.gameStarted = true;
                    space.waitCloseText();
                }
                if (stage == "banner") AdManager._instance?.RequestBanner();
                step++;
                break;
            // (after the opening covers, which wait on game time: 2 s in the hunt, 1 s in space; a pause comes before the
            // untouched bat falls to its death, and in the hunt once its tutorial caption shows, from the third second)
            case 1 when level == SceneIds.CaveFlight ? t >= (Pausing ? 0.6f : 1.2f) : Time.GameTime >= (level == SceneIds.VirusHunt ? Pausing ? 4.5f : 2.3f : 1.3f):
                if (Pausing) Press("PauseButton");
                else if (stage != "banner") Die(level);
                diedAt = t;
                step++;
                break;
            case 2 when t >= press:
                Next();
                step++;
                break;
            case 3 when t >= press + 0.6f:
                if (stage == "checkout") Press("Pack20");
                step++;
                break;
            case 4 when t >= press + (stage == "video" ? 3.2f : 1.5f):
                // hold the moving screens still from here, so a screenshot taken any frame later shows them
                if (stage == "countdown") FreezeCountdown(level);
                if (stage == "video" && HouseAdHost.Current is { } host) host.Enabled = false;
                step++;
                break;
        }
    }

    private bool Pausing => stage is "pause" or "leave";

    private static void FreezeCountdown(int level)
    {
        Behaviour? round = level switch
        {
            SceneIds.CaveFlight => GameControl.instance,
            SceneIds.VirusHunt => GameManager3D._instance,
            _ => GameManagerSpace._instance,
        };
        round?.GameObject.SetActive(false);
        var pulse = Object<CountdownPulse>();
        if (pulse != null) pulse.Enabled = false;
    }

    private static void Die(int level)
    {
        switch (level)
        {
            case SceneIds.CaveFlight: Object<Bird>()?.birdDied(); break;
            case SceneIds.VirusHunt:
                if (Timer._instance is { } timer) timer.startTime = Time.GameTime - timer.gameTime;
                break;
            case SceneIds.Space: GameManagerSpace._instance?.player?.GetComponent<Player>()?.Die(); break;
        }
    }

    private void Next()
    {
        switch (stage)
        {
            case "purchase":
            case "checkout":
            case "countdown":
                Press("ReviveZorbitButton");
                break;
            case "video":
                Press("ReviveVideoButton");
                break;
            case "leave":
                Press("PauseHomeButton");
                break;
        }
    }

    private static void Press(string name) => GameObject.Find(name)?.GetComponent<Button>()?.Click();

    private static T? Object<T>() where T : Component
    {
        foreach (var o in GameEngine.Current!.Objects)
            if (!o.IsDestroyed && o.GetComponent<T>() is { } c) return c;
        return null;
    }
}
