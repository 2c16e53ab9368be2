/*
 * Creates the shooter's interface in code and returns it as a set of references for the round to
 * drive. Build makes four canvases in turn, for the side bands, the playfield controls, the panels
 * and the opening cover, and each is filled by its own method, which sets the matching fields. The
 * buttons are created without handlers; the round attaches them afterwards through Bind. The
 * captions and the cover carry small animation controllers assembled here, so their timing lives
 * in this class too.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Scenes;

/// <summary>
/// The shooter's screens. The score, health and currency sit on a canvas laid out against the whole window, so in a
/// landscape window they stand in the side bands beside the portrait playfield (in a portrait window, over its
/// edges); the buttons, captions, panels and covers stay inside the playfield.
/// </summary>
internal sealed class SpaceHud
{
    public const string TutorialCaption = "Hold the mouse button to fly and fire.\nSlide to dodge the pink shots!";

    /// <summary>
    /// Fields are unset until Build has run; use the instance it returns instead of constructing
    /// one.
    /// </summary>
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
    /// <summary>The side bands' canvas and the pause panel's box, for the extras built beside the HUD.</summary>
    public Transform Bands = null!, PauseBox = null!;

    public static SpaceHud Build(int maxHealth)
    {
        var hud = new SpaceHud();
        // The numbers passed with the canvases rise from the bands (0) through the playfield (1)
        // and panels (10) to the covers (20). Keep that order, since the black cover is meant to
        // hide everything at the start.
        var bands = UiKit.Canvas("SideBands", 0);
        bands.GetComponent<Engine.Canvas>()!.FullWindow = true;
        hud.Bands = bands.Transform;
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
        var left = LabelStyle.Hud.Aligned(TextAlign.Left);
        UiKit.Label(canvas, "LevelName", At.TopLeft(130, -30, 420, 60), "LEVEL 3", left.Sized(48).Coloured(Palette.Amber));
        UiKit.Label(canvas, "LevelSub", At.TopLeft(130, -90, 420, 40), "Space shooter", left.Sized(30).Coloured(Palette.Mauve));
        UiKit.Label(canvas, "Controls", At.BottomLeft(40, 40, 460, 90), "Hold the mouse: fly and fire\nEsc: back to the menu",
            LabelStyle.Hud.Sized(26).Coloured(Palette.Grey).Aligned(TextAlign.BottomLeft));
        // Backs the whole block of figures: it reaches from 24 to 274 below the top, and the last
        // row, the currency, ends at 248. It lets presses through.
        UiKit.Panel(canvas, "StatsBack", At.TopRight(-24, -24, 420, 250),
            new PanelStyle(Palette.PanelBack.WithAlpha(0.7f), 26, 2, Palette.NeonBlue.WithAlpha(0.5f), BlocksPresses: false));
        var right = LabelStyle.Hud.Aligned(TextAlign.Right);
        Score = UiKit.Label(canvas, "Score", At.TopRight(-48, -40, 380, 60), "Score : 0", right.Sized(46));
        UiKit.Label(canvas, "HealthCaption", At.TopRight(-48, -112, 380, 36), "HEALTH", right.Sized(28).Coloured(Palette.NeonBlue));
        // The range is 0 to maxHealth and the bar starts full, so the value written to it should
        // be health points and not a fraction.
        Health = UiKit.Slider(canvas, "HealthBar", At.TopRight(-48, -152, 370, 30), 0, maxHealth, maxHealth, Palette.NeonGreen,
            new Color(0, 0, 0, 0.55f));
        UiKit.Panel(canvas, "ZorbitIcon", At.TopRight(-48, -206, 36, 36), new PanelStyle(Palette.Amber, 18, 3, Palette.Orange, BlocksPresses: false));
        // The icon takes 48 to 84 from the right edge and the number starts at 100. Right
        // alignment makes longer amounts grow to the left, away from the icon.
        Zorbits = UiKit.Label(canvas, "Zorbits", At.TopRight(-100, -200, 300, 48), "0", right.Sized(38).Coloured(Palette.Amber));
    }

    /// <summary>The playfield's own buttons (in its upper-left corner, where a touch does not move the ship) and captions.</summary>
    private void BuildField(Transform canvas)
    {
        BackButton = UiKit.Button(canvas, "BackButton", At.TopLeft(20, -20, 84, 84), "<", ButtonStyle.Secondary.Sized(44));
        // Esc is tied to the same button as a click, so whatever handler is bound to it serves
        // both.
        BackButton.RespondsToEscape = true;
        PauseButton = UiKit.Button(canvas, "PauseButton", At.TopLeft(20, -120, 84, 84), "II", ButtonStyle.Secondary.Sized(36));

        LevelText = Caption(canvas, "LevelText", new Vector2(0.5f, 0.62f), new Vector2(680, 110), "Level 3", 84, Palette.Amber);
        // Built hidden, unlike the tutorial caption below, which is left active; the round has to
        // switch this one on.
        LevelText.GameObject.SetActive(false);

        var tutorial = UiKit.Panel(canvas, "TutorialText", At.Point(new Vector2(0.5f, 0.56f), 0, 0, 640, 160),
            PanelStyle.Backing with { Fill = Palette.PanelBack.WithAlpha(0.75f), Radius = 26 });
        UiKit.Label(tutorial.Transform, "Caption", At.Centre(0, 0, 600, 140), TutorialCaption, LabelStyle.Hud);
        // Keeps the backing panel and not the label, so hiding it removes the text and its
        // background together.
        TutorialText = tutorial.GameObject;
    }

    private void BuildPanels(Transform canvas)
    {
        const float dim = 0.6f;
        var title = LabelStyle.Title.Sized(60);
        // The local is reused for all three panels. Each time, Root goes into a field for showing
        // and hiding, while Card receives the buttons, so a field must be set before the next
        // panel replaces the local.
        var box = UiKit.Modal(canvas, "GameOverPanel", new Vector2(620, 560), "Game Over", title, dim: dim);
        UiKit.Label(box.Card, "Hint", At.Top(0, -104, 560, 44), "Keep your score and fly on:", LabelStyle.Body.Sized(30));
        ReviveButton = UiKit.Button(box.Card, "ReviveButton", At.Top(0, -164, 460, 74), "Revive  (1 Zorbit)", ButtonStyle.Primary.Sized(36));
        WatchAdButton = UiKit.Button(box.Card, "WatchAdButton", At.Top(0, -254, 460, 70), "Watch a video to revive", ButtonStyle.Secondary);
        InAppButton = UiKit.Button(box.Card, "InAppPurchaseButton", At.Top(0, -340, 460, 70), "Get Zorbits", ButtonStyle.Secondary);
        MenuButton = UiKit.Button(box.Card, "MenuButton", At.Top(0, -450, 260, 70), "Menu", ButtonStyle.Secondary);
        GameOverPanel = box.Root;

        box = UiKit.Modal(canvas, "PurchasePanel", new Vector2(620, 520), "Get Zorbits", title, dim: dim);
        // The amounts here are only captions. What a press buys is decided by the handler bound to
        // the button, so the two must be changed together.
        Pack10 = UiKit.Button(box.Card, "Pack10Button", At.Top(0, -130, 420, 70), "10 Zorbits", ButtonStyle.Secondary);
        Pack50 = UiKit.Button(box.Card, "Pack50Button", At.Top(0, -216, 420, 70), "50 Zorbits", ButtonStyle.Secondary);
        Pack100 = UiKit.Button(box.Card, "Pack100Button", At.Top(0, -302, 420, 70), "100 Zorbits", ButtonStyle.Secondary);
        ClosePurchase = UiKit.Button(box.Card, "ClosePurchaseButton", At.Top(0, -410, 260, 70), "Close", ButtonStyle.Secondary);
        PurchasePanel = box.Root;

        // the pause panel has room below its resume button for the hangar
        box = UiKit.Modal(canvas, "PausePanel", new Vector2(620, 260 + SpaceExtrasSetup.HangarHeight), "Paused", title, dim: dim);
        Resume = UiKit.Button(box.Card, "ResumeButton", At.Top(0, -110, 300, 80), "Resume", ButtonStyle.Primary);
        PausePanel = box.Root;
        PauseBox = box.Card;

        ReviveWaitPanel = UiKit.Panel(canvas, "ReviveWaitPanel", At.Fill, PanelStyle.Cover(new Color(0.02f, 0.01f, 0.06f, 0.35f))).GameObject;
        ReviveWaitTimer = UiKit.Label(ReviveWaitPanel.Transform, "ReviveWaitTimer", At.Centre(0, 0, 300, 240), "3", LabelStyle.Title.Sized(180));

        Status = UiKit.Label(canvas, "StatusText", At.Point(new Vector2(0.5f, 0.12f), 0, 0, 680, 60), "", LabelStyle.Hud);
        // Starts empty and inactive; setting the text alone does not make it appear.
        Status.GameObject.SetActive(false);
    }

    /// <summary>The opening cover: black, fading out over the round's first second.</summary>
    private void BuildCovers(Transform canvas)
    {
        BlackImage = UiKit.Panel(canvas, "BlackImage", At.Fill, PanelStyle.Cover(Color.Black)).GameObject;
        var c = new AnimatorController();
        // Holds the cover fully black for as long as this state is active. Both state names are
        // plain strings, so renaming one means changing every place that plays it by name.
        c.AddState(new AnimationClip("Shown", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 1)));
        // Stays black for the first 0.2 seconds, then fades to clear at 1. The clip changes only
        // the alpha: the object remains active until something else switches it off.
        c.AddState(new AnimationClip("blackImageSpace", 1f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.2f, 1), new Keyframe(1f, 0f)));
        BlackImageAnim = BlackImage.AddComponent<Animator>(a => a.Controller = c);
    }

    /// <summary>A caption that swells in when shown and fades before the round hides it.</summary>
    private static Animator Caption(Transform parent, string name, Vector2 anchor, Vector2 size, string text, float fontSize, Color color)
    {
        var label = UiKit.Label(parent, name, At.Point(anchor, 0, 0, size.X, size.Y), text, new LabelStyle(fontSize, color));
        var c = new AnimatorController();
        // Taken from the round's own constant, so the animation and the time the round allows for
        // it cannot drift apart.
        const float length = Space.GameManagerSpace.CaptionTime;
        // Fades in over 0.3 seconds, holds, and fades out over the last 0.6. With a length of 2,
        // for example, it would be fully visible from 0.3 to 1.4. The length must stay above 0.9,
        // or the alpha keys fall out of order. The scale overshoots to 1.08 before settling at 1.
        c.AddState(new AnimationClip("Show", length, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(length - 0.6f, 1), new Keyframe(length, 0))
            .Track("", AnimProperty.ScaleX, new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1f))
            .Track("", AnimProperty.ScaleY, new Keyframe(0, 0.6f), new Keyframe(0.3f, 1.08f), new Keyframe(0.5f, 1f)));
        return label.GameObject.AddComponent<Animator>(a => a.Controller = c);
    }

    /// <summary>Binds every button's handler at once (the round's handlers, built after the HUD).</summary>
    public static void Bind(Button button, Action handler)
    {
        // Clearing first means that binding again replaces the handler instead of stacking a
        // second one, which would run both on one press. It also drops listeners added elsewhere,
        // so add any extra ones after this call.
        button.RemoveAllListeners();
        button.AddListener(handler);
    }
}
