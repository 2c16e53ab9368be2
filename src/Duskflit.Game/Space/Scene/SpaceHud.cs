using System.Collections.Generic;
using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Scenes;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Space;

/// <summary>
/// The shooter's screens. The score, health and currency sit on a canvas laid out against the whole window, so in a
/// landscape window they stand in the side bands beside the portrait playfield (in a portrait window, over its
/// edges); the buttons, captions, panels and covers stay inside the playfield.
/// </summary>
internal sealed class SpaceHud
{
    public const string TutorialCaption = "Hold the mouse button to fly and fire.\nSlide to dodge the pink shots!";

    public Text Score = null!;
    public Slider Health = null!;
    public Text Zorbits = null!;
    public Text ReviveWaitTimer = null!;
    public Text Status = null!;
    public Button BackButton = null!;
    public Button PauseButton = null!;
    public GameObject GameOverPanel = null!;
    public GameObject PurchasePanel = null!;
    public GameObject PausePanel = null!;
    public GameObject ReviveWaitPanel = null!;
    public GameObject BlackImage = null!;
    public Animator BlackImageAnim = null!;
    public Animator LevelText = null!;
    public GameObject TutorialText = null!;
    public Button MenuButton = null!, Resume = null!;
    public RoundPanels Panels = null!;
    /// <summary>The side bands' canvas and the pause panel's box, for the extras built beside the HUD.</summary>
    public Transform Bands = null!, PauseBox = null!;

    public static SpaceHud Build(int maxHealth, IReadOnlyList<ZorbitPack> packs)
    {
        var hud = new SpaceHud();
        var bands = UiKit.Canvas("SideBands", 0);
        bands.GetComponent<Engine.Canvas>()!.FullWindow = true;
        hud.Bands = bands.Transform;
        hud.BuildBands(bands.Transform, maxHealth);
        var field = UiKit.Canvas("HUD", 1);
        hud.BuildField(field.Transform);
        var panels = UiKit.Canvas("Panels", 10);
        hud.BuildPanels(panels.Transform, packs);
        var covers = UiKit.Canvas("Covers", 20);
        hud.BuildCovers(covers.Transform);
        return hud;
    }

    /// <summary>Score, health and currency at the top right of the window; the level's name and controls at the top left.</summary>
    private void BuildBands(Transform canvas, int maxHealth)
    {
        var left = LabelStyle.Hud.Aligned(TextAlign.Left);
        UiKit.Label(canvas, "LevelName", At.TopLeft(130, -30, 420, 60), "LEVEL 3", left.Sized(48).Coloured(Palette.Amber));
        UiKit.Label(canvas, "LevelSub", At.TopLeft(130, -90, 420, 40), "Space shooter", left.Sized(30).Coloured(Palette.Mauve));
        UiKit.Label(canvas, "Controls", At.BottomLeft(40, 40, 460, 90), "Hold the mouse: fly and fire\nEsc: pause",
            LabelStyle.Hud.Sized(26).Coloured(Palette.Grey).Aligned(TextAlign.BottomLeft));
        UiKit.Panel(canvas, "StatsBack", At.TopRight(-24, -24, 420, 250),
            new PanelStyle(Palette.PanelBack.WithAlpha(0.7f), 26, 2, Palette.NeonBlue.WithAlpha(0.5f), BlocksPresses: false));
        var right = LabelStyle.Hud.Aligned(TextAlign.Right);
        Score = UiKit.Label(canvas, "Score", At.TopRight(-48, -40, 380, 60), "Score : 0", right.Sized(46));
        UiKit.Label(canvas, "HealthCaption", At.TopRight(-48, -112, 380, 36), "HEALTH", right.Sized(28).Coloured(Palette.NeonBlue));
        Health = UiKit.Slider(canvas, "HealthBar", At.TopRight(-48, -152, 370, 30), 0, maxHealth, maxHealth, Palette.NeonGreen,
            new Color(0, 0, 0, 0.55f));
        UiKit.Panel(canvas, "ZorbitIcon", At.TopRight(-48, -206, 36, 36), new PanelStyle(Palette.Amber, 18, 3, Palette.Orange, BlocksPresses: false));
        Zorbits = UiKit.Label(canvas, "Zorbits", At.TopRight(-100, -200, 300, 48), "0", right.Sized(38).Coloured(Palette.Amber));
    }

    /// <summary>The playfield's own buttons (in its upper-left corner, where a touch does not move the ship) and captions.</summary>
    private void BuildField(Transform canvas)
    {
        BackButton = UiKit.Button(canvas, "BackButton", At.TopLeft(20, -20, 84, 84), "<", ButtonStyle.Secondary.Sized(44));
        PauseButton = UiKit.Button(canvas, "PauseButton", At.TopLeft(20, -120, 84, 84), "II", ButtonStyle.Secondary.Sized(36));
        PauseButton.RespondsToEscape = true;

        LevelText = Caption(canvas, "LevelText", new Vector2(0.5f, 0.62f), new Vector2(680, 110), "Level 3", 84, Palette.Amber);
        LevelText.GameObject.SetActive(false);

        var tutorial = UiKit.Panel(canvas, "TutorialText", At.Point(new Vector2(0.5f, 0.56f), 0, 0, 640, 160),
            PanelStyle.Backing with { Fill = Palette.PanelBack.WithAlpha(0.75f), Radius = 26 });
        UiKit.Label(tutorial.Transform, "Caption", At.Centre(0, 0, 600, 140), TutorialCaption, LabelStyle.Hud);
        TutorialText = tutorial.GameObject;
    }

    private void BuildPanels(Transform canvas, IReadOnlyList<ZorbitPack> packs)
    {
        // the pause panel has room below its resume button for the hangar, and is wider than the tutorial it covers
        var box = UiKit.Modal(canvas, "PausePanel", new Vector2(660, 260 + SpaceExtrasSetup.HangarHeight), "Paused",
            LabelStyle.Title.Sized(60), dim: 0.6f, card: RoundPanels.SolidCard);
        Resume = UiKit.Button(box.Card, "ResumeButton", At.Top(120, -110, 260, 80), "Resume", ButtonStyle.Primary);
        Resume.RespondsToEscape = true;
        Resume.IsDefault = true;
        PausePanel = box.Root;
        PauseBox = box.Card;

        // the revive flow's panels, shared with the other levels
        Panels = RoundPanels.Build(canvas, packs, getZorbitsButton: true, homeLabel: "Menu", withPause: false);
        GameOverPanel = Panels.GameOver;
        PurchasePanel = Panels.Purchase;
        MenuButton = Panels.HomeButton;
        ReviveWaitPanel = Panels.ReviveWait;
        ReviveWaitTimer = Panels.ReviveWaitTimer;
        Status = Panels.Status;
        Panels.AddLeave(PauseBox, PausePanel, At.Top(-150, -110, 200, 80), "Menu");
    }

    /// <summary>The opening cover: black, fading out over the round's first second.</summary>
    private void BuildCovers(Transform canvas)
    {
        BlackImage = UiKit.Panel(canvas, "BlackImage", At.Fill, PanelStyle.Cover(Color.Black)).GameObject;
        var c = new AnimatorController();
        c.AddState(new AnimationClip("Shown", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 1)));
        c.AddState(new AnimationClip("blackImageSpace", 1f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.2f, 1), new Keyframe(1f, 0f)));
        BlackImageAnim = BlackImage.AddComponent<Animator>(a => a.Controller = c);
    }

    /// <summary>A caption that swells in when shown and fades before the round hides it.</summary>
    private static Animator Caption(Transform parent, string name, Vector2 anchor, Vector2 size, string text, float fontSize, Color color)
    {
        var label = UiKit.Label(parent, name, At.Point(anchor, 0, 0, size.X, size.Y), text, new LabelStyle(fontSize, color));
        var c = new AnimatorController();
        const float length = Space.GameManagerSpace.CaptionTime;
        c.AddState(new AnimationClip("Show", length, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(length - 0.6f, 1), new Keyframe(length, 0))
            .Track("", AnimProperty.ScaleX, new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1f))
            .Track("", AnimProperty.ScaleY, new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1f)));
        return label.GameObject.AddComponent<Animator>(a => a.Controller = c);
    }

    /// <summary>Binds every button's handler at once (the round's handlers, built after the HUD).</summary>
    public static void Bind(Button button, Action handler)
    {
        button.RemoveAllListeners();
        button.AddListener(handler);
    }
}
