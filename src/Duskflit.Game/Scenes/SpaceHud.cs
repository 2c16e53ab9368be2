using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;

namespace Duskflit.Game.Scenes;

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
    public Button ReviveButton = null!, WatchAdButton = null!, InAppButton = null!, MenuButton = null!;
    public Button Pack10 = null!, Pack50 = null!, Pack100 = null!, ClosePurchase = null!, Resume = null!;

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static void None() { }

    public static SpaceHud Build(int maxHealth)
    {
        var hud = new SpaceHud();
        var bands = UiKit.Canvas("SideBands", 0);
        bands.GetComponent<Canvas>()!.FullWindow = true;
        hud.BuildBands(bands.Transform, maxHealth);
        var field = UiKit.Canvas("HUD", 1);
        hud.BuildField(field.Transform);
        var panels = UiKit.Canvas("Panels", 10);
        hud.BuildPanels(panels.Transform);
        var covers = UiKit.Canvas("Covers", 20);
        hud.BuildCovers(covers.Transform);
        return hud;
    }

    /// <summary>Score, health and currency at the top right of the window; the level's name and controls at the top left.</summary>
    private void BuildBands(Transform canvas, int maxHealth)
    {
        UiKit.Label(canvas, "LevelName", "LEVEL 3", TopLeft, new Vector2(130, -30), new Vector2(420, 60), 48, Palette.Amber, TextAlign.Left);
        UiKit.Label(canvas, "LevelSub", "Space shooter", TopLeft, new Vector2(130, -90), new Vector2(420, 40), 30, Palette.Mauve, TextAlign.Left);
        UiKit.Label(canvas, "Controls", "Hold the mouse: fly and fire\nEsc: back to the menu", new Vector2(0, 0), new Vector2(40, 40),
            new Vector2(460, 90), 26, Palette.Grey, TextAlign.BottomLeft);
        UiKit.Panel(canvas, "StatsBack", TopRight, new Vector2(-24, -24), new Vector2(420, 250), Palette.PanelBack.WithAlpha(0.7f),
            radius: 26, blocksPresses: false, outline: 2, outlineColor: Palette.NeonBlue.WithAlpha(0.5f));
        Score = UiKit.Label(canvas, "Score", "Score : 0", TopRight, new Vector2(-48, -40), new Vector2(380, 60), 46, Palette.Cream,
            TextAlign.Right);
        UiKit.Label(canvas, "HealthCaption", "HEALTH", TopRight, new Vector2(-48, -112), new Vector2(380, 36), 28,
            Palette.NeonBlue, TextAlign.Right);
        var bar = UIRect.Create("HealthBar", canvas).Place(TopRight, new Vector2(-48, -152), new Vector2(370, 30));
        Health = bar.GameObject.AddComponent<Slider>(s =>
        {
            s.MinValue = 0;
            s.MaxValue = maxHealth;
            s.Value = maxHealth;
            s.FillColor = Palette.NeonGreen;
            s.BackColor = new Color(0, 0, 0, 0.55f);
        });
        var coin = UIRect.Create("ZorbitIcon", canvas).Place(TopRight, new Vector2(-48, -206), new Vector2(36, 36));
        coin.GameObject.AddComponent<Image>(i => { i.Color = Palette.Amber; i.CornerRadius = 18; i.OutlineWidth = 3; i.OutlineColor = Palette.Orange; });
        Zorbits = UiKit.Label(canvas, "Zorbits", "0", TopRight, new Vector2(-100, -200), new Vector2(300, 48), 38, Palette.Amber,
            TextAlign.Right);
    }

    /// <summary>The playfield's own buttons (in its upper-left corner, where a touch does not move the ship) and captions.</summary>
    private void BuildField(Transform canvas)
    {
        BackButton = UiKit.Button(canvas, "BackButton", "<", TopLeft, new Vector2(20, -20), new Vector2(84, 84), ButtonStyle.Secondary with { FontSize = 44 }, None);
        BackButton.RespondsToEscape = true;
        PauseButton = UiKit.Button(canvas, "PauseButton", "II", TopLeft, new Vector2(20, -120), new Vector2(84, 84), ButtonStyle.Secondary with { FontSize = 36 }, None);

        LevelText = Caption(canvas, "LevelText", new Vector2(0.5f, 0.62f), new Vector2(680, 110), "Level 3", 84, Palette.Amber);
        LevelText.GameObject.SetActive(false);

        var tutorial = UiKit.Panel(canvas, "TutorialText", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(640, 160),
            Palette.PanelBack.WithAlpha(0.75f), radius: 26, blocksPresses: false);
        UiKit.Label(tutorial.Transform, "Caption", TutorialCaption, Centre, Vector2.Zero, new Vector2(600, 140), 34, Palette.Cream);
        TutorialText = tutorial.GameObject;
    }

    private void BuildPanels(Transform canvas)
    {
        GameOverPanel = Panel(canvas, "GameOverPanel", new Vector2(620, 560), "Game Over", out var box);
        UiKit.Label(box, "Hint", "Keep your score and fly on:", Top, new Vector2(0, -104), new Vector2(560, 44), 30, Palette.Cream);
        ReviveButton = UiKit.Button(box, "ReviveButton", "Revive  (1 Zorbit)", Top, new Vector2(0, -164), new Vector2(460, 74), ButtonStyle.Primary with { FontSize = 36 }, None);
        WatchAdButton = UiKit.Button(box, "WatchAdButton", "Watch a video to revive", Top, new Vector2(0, -254), new Vector2(460, 70), ButtonStyle.Secondary, None);
        InAppButton = UiKit.Button(box, "InAppPurchaseButton", "Get Zorbits", Top, new Vector2(0, -340), new Vector2(460, 70), ButtonStyle.Secondary, None);
        MenuButton = UiKit.Button(box, "MenuButton", "Menu", Top, new Vector2(0, -450), new Vector2(260, 70), ButtonStyle.Secondary, None);

        PurchasePanel = Panel(canvas, "PurchasePanel", new Vector2(620, 520), "Get Zorbits", out box);
        Pack10 = UiKit.Button(box, "Pack10Button", "10 Zorbits", Top, new Vector2(0, -130), new Vector2(420, 70), ButtonStyle.Secondary, None);
        Pack50 = UiKit.Button(box, "Pack50Button", "50 Zorbits", Top, new Vector2(0, -216), new Vector2(420, 70), ButtonStyle.Secondary, None);
        Pack100 = UiKit.Button(box, "Pack100Button", "100 Zorbits", Top, new Vector2(0, -302), new Vector2(420, 70), ButtonStyle.Secondary, None);
        ClosePurchase = UiKit.Button(box, "ClosePurchaseButton", "Close", Top, new Vector2(0, -410), new Vector2(260, 70), ButtonStyle.Secondary, None);

        PausePanel = Panel(canvas, "PausePanel", new Vector2(520, 300), "Paused", out box);
        Resume = UiKit.Button(box, "ResumeButton", "Resume", Top, new Vector2(0, -170), new Vector2(300, 80), ButtonStyle.Primary with { FontSize = 40 }, None);

        ReviveWaitPanel = UiKit.Modal(canvas, "ReviveWaitPanel", 0.35f);
        ReviveWaitTimer = UiKit.Label(ReviveWaitPanel.Transform, "ReviveWaitTimer", "3", Centre, Vector2.Zero, new Vector2(300, 240), 180, Palette.Amber);

        Status = UiKit.Label(canvas, "StatusText", "", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(680, 60), 34, Palette.Cream);
        Status.GameObject.SetActive(false);
    }

    /// <summary>The opening cover: black, fading out over the round's first second.</summary>
    private void BuildCovers(Transform canvas)
    {
        BlackImage = UIRect.Create("BlackImage", canvas).Stretch().GameObject;
        BlackImage.AddComponent<Image>(i => { i.Color = Color.Black; i.RaycastTarget = true; });
        var c = new AnimatorController();
        c.AddState(new AnimationClip("Shown", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 1)));
        c.AddState(new AnimationClip("blackImageSpace", 1f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.2f, 1), new Keyframe(1f, 0f)));
        BlackImageAnim = BlackImage.AddComponent<Animator>(a => a.Controller = c);
    }

    /// <summary>A caption that swells in when shown and fades before the round hides it.</summary>
    private static Animator Caption(Transform parent, string name, Vector2 anchor, Vector2 size, string text, float fontSize, Color color)
    {
        var label = UiKit.Label(parent, name, text, anchor, Vector2.Zero, size, fontSize, color);
        var c = new AnimatorController();
        const float length = Space.GameManagerSpace.CaptionTime;
        c.AddState(new AnimationClip("Show", length, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(length - 0.6f, 1), new Keyframe(length, 0))
            .Track("", AnimProperty.ScaleX, new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1f))
            .Track("", AnimProperty.ScaleY, new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1f)));
        return label.GameObject.AddComponent<Animator>(a => a.Controller = c);
    }

    private static GameObject Panel(Transform canvas, string name, Vector2 size, string title, out Transform box)
    {
        var dim = UiKit.Modal(canvas, name, 0.6f);
        var b = UiKit.Panel(dim.Transform, "Box", Centre, Vector2.Zero, size, Palette.PanelBack, radius: 28, outline: 3);
        UiKit.Label(b.Transform, "Title", title, Top, new Vector2(0, -22), new Vector2(size.X - 40, 76), 60, Palette.Amber);
        box = b.Transform;
        return dim;
    }

    /// <summary>Binds every button's handler at once (the round's handlers, built after the HUD).</summary>
    public static void Bind(Button button, Action handler)
    {
        button.RemoveAllListeners();
        button.AddListener(handler);
    }
}
