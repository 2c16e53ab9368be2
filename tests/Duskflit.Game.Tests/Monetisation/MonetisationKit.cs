using System;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;

namespace Duskflit.Game.Tests.Monetisation;

/// <summary>Shortcuts for the revive, store and ad tests: quick settings, a death in each level, the round's state.</summary>
internal static class MonetisationKit
{
    /// <summary>Short loads, a short video and a short store delay, so a test sees a whole cycle in a few seconds.</summary>
    public static GameSettings Quick(float adFailureRate = 0f, float storeFailureRate = 0f, bool resetAll = false) => new()
    {
        Monetisation = new MonetisationSettings
        {
            AdLoadSeconds = 0.25f,
            AdFailureRate = adFailureRate,
            RewardedVideoSeconds = 2f,
            StoreProcessingSeconds = 0.5f,
            StoreFailureRate = storeFailureRate,
            ResetAll = resetAll,
        },
    };

    /// <summary>A level open and playing: level 1's tutorial closed, level 2's opening over.</summary>
    public static GameHarness Open(int level, IKeyValueStore? store = null, GameSettings? settings = null, bool ads = false)
    {
        var h = new GameHarness(startScene: level, store: store, settings: settings ?? Quick(), monetised: ads);
        if (ads) h.AllowedErrors.Add("VORLA");
        if (level == 1)
        {
            h.Click("PlayButton");
            h.Step();
        }
        else if (level == 2) h.Seconds(2.2f); // the opening cover takes presses for its first 2 s
        else
        {
            h.Seconds(1.2f);
            // the first touch, as the ship reports it
            var round = GameManagerSpace._instance!;
            round.gameStarted = true;
            round.waitCloseText();
            h.Step();
        }
        return h;
    }

    /// <summary>The level's player dies the way the level kills it, and its game-over panel is up and takes presses.</summary>
    public static void Die(GameHarness h, int level)
    {
        DieNow(h, level);
        AwaitCard(h);
    }

    /// <summary>The death alone: the game-over card is up, and for its first second takes no press.</summary>
    public static void DieNow(GameHarness h, int level)
    {
        if (level == 1) h.Get<Bird>().birdDied();
        else if (level == 2) WalkIntoAVirus(h);
        else GameManagerSpace._instance!.player!.GetComponent<Player>()!.Die();
        h.RunUntil(() => h.Find("GameOverPanel") != null, 180, $"level {level}'s game-over panel");
    }

    /// <summary>Level 2's other end: the time runs out (and the card takes presses).</summary>
    public static void RunOutOfTime(GameHarness h)
    {
        var timer = Timer._instance!;
        timer.startTime = Time.GameTime - timer.gameTime;
        h.RunUntil(() => h.Find("GameOverPanel") != null, 10, "the time-up panel");
        AwaitCard(h);
    }

    /// <summary>The game-over card's first second is over: its buttons take presses.</summary>
    public static void AwaitCard(GameHarness h)
    {
        var card = h.Find("GameOverPanel")!.GetComponent<CardLock>()!;
        h.RunUntil(() => !card.Locked, 70, "the game-over card's buttons");
        h.Step();
    }

    /// <summary>The hunter walks into a lone virus and dies of it.</summary>
    private static void WalkIntoAVirus(GameHarness h)
    {
        var all = h.Engine.Objects.Where(o => o.CompareTag("Virus") && o.ActiveInHierarchy).Select(o => o.Transform).ToList();
        var lone = all.First(v => all.All(u => u == v || Flat(u.Position - v.Position - new Vector3(0, 0, 2.5f)).Length() > 6f));
        h.Find("Hunter")!.Transform.Position = new Vector3(lone.Position.X, 1f, lone.Position.Z + 5f);
        h.Input.Hold(Key.W);
        h.RunUntil(() => GameManager3D._instance!.playerDied, 240, "the hunter's death");
        h.Input.Release(Key.W);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The round's dead flag: gameOver in level 1, playerDied in level 2.</summary>
    public static bool Dead(int level) => level switch
    {
        1 => GameControl.instance!.gameOver,
        2 => GameManager3D._instance!.playerDied,
        _ => GameManagerSpace._instance!.playerDied,
    };

    public static bool Paused(int level) => level switch
    {
        1 => GameControl.instance!.gamePaused,
        2 => GameManager3D._instance!.gamePaused,
        _ => GameManagerSpace._instance!.gamePaused,
    };

    public static bool PlayerBack(GameHarness h, int level) => level switch
    {
        1 => !h.Get<Bird>().isDead,
        2 => h.Find("Hunter")!.Transform.GetChild(0).GetChild(0).GameObject.ActiveSelf,
        _ => GameManagerSpace._instance!.player is { IsDestroyed: false },
    };

    public static bool Shown(GameHarness h, string name) => h.Find(name) != null;

    /// <summary>The count-down ends within a few frames of its third real second (each wait ends on a frame).</summary>
    public static void EndOfCountdown(GameHarness h) => h.RunUntil(() => h.Find("ReviveWaitPanel") == null, 12, "the end of the count-down");

    public static int Balance(GameHarness h) => h.Store.GetInt("Zorbits");

    /// <summary>Lines of the log in order, from the first one containing <paramref name="from"/>.</summary>
    public static string[] LinesFrom(GameHarness h, string from)
    {
        var lines = h.LogLines.Lines.Select(l => (l.Level == LogLevel.Error ? "E " : "I ") + l.Message).ToArray();
        int i = Array.FindIndex(lines, l => l.Contains(from, StringComparison.Ordinal));
        return i < 0 ? [] : lines[i..];
    }

    public static PurchaseLedger Ledger(GameHarness h) => PurchaseLedger.For(h.Store);
}
