using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Scenes;
using Duskflit.Game.Ui;

namespace Duskflit.Game.CaveFlight;

/// <summary>The cave flight's screen: the top bar, the tutorial, the level title, the round's panels and the end fade.</summary>
internal sealed class CaveFlightHud
{
    public Animator LevelText = null!;
    public Text Score = null!, Zorbits = null!, Status = null!, ReviveWaitTimer = null!;
    public GameObject PauseButton = null!, Tutorial = null!, GameOver = null!, Pause = null!, Purchase = null!, ReviveWait = null!, Black = null!;
    public Button Start = null!;
    public RoundPanels Panels = null!;

    public static CaveFlightHud Build(CaveArt art, IReadOnlyList<ZorbitPack> packs)
    {
        var hud = new CaveFlightHud();
        var root = UiKit.Canvas("Canvas").Transform;
        hud.BuildTopBar(root, art);
        hud.BuildTutorial(root);
        hud.BuildLevelTitle(root);
        hud.BuildPanels(root, packs);
        hud.BuildEndFade(root);
        return hud;
    }

    // Pause on the left, score in the middle, Zorbits on the right.
    private void BuildTopBar(Transform root, CaveArt art)
    {
        var pause = UiKit.Button(root, "PauseButton", At.TopLeft(24, -24, 76, 76), "II", ButtonStyle.Hud.Sized(34) with { Radius = 29 });
        pause.RespondsToEscape = true;
        PauseButton = pause.GameObject;
        // outlined, so pillars and sparkles passing behind it never swallow it
        Score = UiKit.Label(root, "ScoreText", At.Top(0, -28, 460, 72), "Score: 0", LabelStyle.Hud.Sized(46).Outlined(4f));
        UiKit.Image(root, "ZorbitIcon", At.TopRight(-112, -30, 52, 52), art.Coin);
        Zorbits = UiKit.Label(root, "txtZorbits", At.TopRight(-24, -28, 80, 56), "0", LabelStyle.Hud.Sized(38).Aligned(TextAlign.Right));
    }

    private void BuildTutorial(Transform root)
    {
        var tutorial = UiKit.Modal(root, "TutorialPanel", new Vector2(680, 380), "How to play", LabelStyle.Title.Sized(48),
            cardOffset: new Vector2(0, -70));
        var card = tutorial.Card;
        var line = LabelStyle.Body;
        UiKit.Label(card, "Line1", At.Top(0, -92, 620, 40), "Click, tap or press Space to flap.", line);
        UiKit.Label(card, "Line2", At.Top(0, -134, 620, 40), "Fly through the gaps: each one is a point.", line);
        UiKit.Label(card, "Line3", At.Top(0, -176, 620, 40), "At night, touch the viruses to destroy them.", line);
        UiKit.Label(card, "Line4", At.Top(0, -218, 620, 40), "Don't hit the rocks, the roof or the ground!",
            line.Sized(24).Coloured(Palette.DuskPink));
        Start = UiKit.Button(card, "PlayButton", At.Bottom(0, 28, 280, 84), "Play", ButtonStyle.Primary.Sized(46));
        Start.IsDefault = true;
        Tutorial = tutorial.Root;
    }

    // The level title pops in above the tutorial and fades, on real time (the clock is 0 behind the tutorial).
    private void BuildLevelTitle(Transform root)
    {
        var title = UiKit.Label(root, "LevelText", At.Point(new Vector2(0.5f, 0.83f), 0, 0, 800, 90), "LEVEL 1", LabelStyle.Title.Sized(72));
        UiKit.Label(title.Transform, "Subtitle", At.Bottom(0, -34, 800, 40), "Into the cave", LabelStyle.Body.Sized(30).Coloured(Palette.DuskPink));
        var titleAnim = new AnimatorController();
        titleAnim.AddState(new AnimationClip("levelTextAnim", 3.2f, false)
            .Track("", AnimProperty.Scale, new Keyframe(0f, 0.4f), new Keyframe(0.35f, 1.12f), new Keyframe(0.55f, 1f))
            .Track("", AnimProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(2.4f, 1f), new Keyframe(3.2f, 0f))
            .Track("Subtitle", AnimProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.6f, 0f), new Keyframe(1f, 1f), new Keyframe(2.4f, 1f), new Keyframe(3.2f, 0f)));
        LevelText = title.GameObject.AddComponent<Animator>(a =>
        {
            a.Controller = titleAnim;
            a.UnscaledTime = true;
        });
    }

    // Game over with its two ways to revive, the purchase panel, the pause card, the count-down and the status line.
    private void BuildPanels(Transform root, IReadOnlyList<ZorbitPack> packs)
    {
        Panels = RoundPanels.Build(root, packs, getZorbitsButton: false, homeLabel: "Home");
        GameOver = Panels.GameOver;
        Pause = Panels.Pause!;
        Purchase = Panels.Purchase;
        ReviveWait = Panels.ReviveWait;
        ReviveWaitTimer = Panels.ReviveWaitTimer;
        Status = Panels.Status;
        // the round's score and the best, in the card's gap above the way home
        var card = GameOver.Transform.Find("Card")!;
        var score = UiKit.Label(card, "RoundScore", At.Bottom(-120, 103, 220, 34), "Score: 0", LabelStyle.Body.Sized(27).Coloured(Palette.Cream));
        var best = UiKit.Label(card, "BestScore", At.Bottom(120, 103, 220, 34), "Best: 0", LabelStyle.Body.Sized(27).Coloured(Palette.Amber));
        GameOver.AddComponent<RoundScoreLine>(r => { r.scoreLabel = score; r.bestLabel = best; });
    }

    // The fade to black before the virus hunt: on game time and as long as the hand-over's wait, so it is black
    // when the hunt loads at any speed (the clock runs faster with every point).
    private void BuildEndFade(Transform root)
    {
        const float length = GameControl.HandOverDelay;
        var black = UiKit.Panel(root, "BlackImage", At.Fill, PanelStyle.Cover(new Color(0f, 0f, 0f, 0f)) with { BlocksPresses = false });
        var fade = new AnimatorController();
        fade.AddState(new AnimationClip("blackImageScene2D", length, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(length, 1f)));
        black.GameObject.AddComponent<Animator>(a => a.Controller = fade);
        Black = black.GameObject;
    }
}
