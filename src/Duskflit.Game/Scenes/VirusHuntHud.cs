/*
 * Builds the whole interface of the virus hunt in code and hands it back as one object whose
 * fields point at the parts the round has to drive. Build makes three canvases in turn, for the
 * controls and counters, the round's panels and the black covers, with sort orders 0, 10 and 20.
 * An instance step fills in the fields for each canvas, so they are meaningful only on an object
 * that Build has returned. The small static helpers at the end make the labels, buttons and fading
 * captions. Animations are only set up here; playing them is left to whoever holds the object.
 */
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Scenes;

/// <summary>The hunt's screen: labels, the stick and the attack button, the round's panels and the covers.</summary>
internal sealed class VirusHuntHud
{
    /// <summary>
    /// Three lines split by \n, shown in a box 170 high at font size 32. The 25 is plain text here
    /// and is not read from the round's rules, so a changed goal has to be changed in this string
    /// too.
    /// </summary>
    public const string TutorialCaption =
        "Walk with the stick, W A S D or the arrows.\nBlast viruses with ATTACK, Space or J.\nKill 25, then reach the doctor!";

    /// <summary>
    /// The null! initialisers only quiet the compiler's null checks. A field holds null until the
    /// Build step that owns it has run.
    /// </summary>
    public Text KillCount = null!;
    public Text Score = null!;
    public Text Zorbits = null!;
    public Text Timer = null!;
    public Text ReviveWaitTimer = null!;
    public Text Status = null!;
    public Button BackButton = null!;
    public Button AttackButton = null!;
    public Button MenuButton = null!;
    /// <summary>
    /// Kept as a GameObject, unlike the other buttons, so a holder who needs the Button has to
    /// fetch that component from it.
    /// </summary>
    public GameObject PauseButton = null!;
    /// <summary>
    /// Owner of the round's panels. The four panel fields above, MenuButton, Status and
    /// ReviveWaitTimer are second references to its members, not separate objects.
    /// </summary>
    public GameObject GameOverPanel = null!;
    public GameObject PurchasePanel = null!;
    public GameObject PausePanel = null!;
    public GameObject ReviveWaitPanel = null!;
    public GameObject Blackcanvas = null!;
    public GameObject EndBlackImage = null!;
    public Animator EndBlackAnimator = null!;
    public Animator LevelText = null!;
    public Animator TutorialText = null!;
    public VirtualJoystick Joystick = null!;
    public RoundPanels Panels = null!;

    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so (0, 1) is the top left
    /// corner. That is why offsets from the top anchors have a negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static VirusHuntHud Build(IReadOnlyList<ZorbitPack> packs)
    {
        // The steps write to this instance, so each needs it to exist first. The gaps of ten
        // between the sort orders leave room for another canvas in between without renumbering.
        var hud = new VirusHuntHud();
        var canvas = NewCanvas("HUD", 0);
        hud.BuildHud(canvas.Transform);
        var panels = NewCanvas("Panels", 10);
        hud.BuildPanels(panels.Transform, packs);
        var covers = NewCanvas("Covers", 20);
        hud.BuildCovers(covers.Transform);
        return hud;
    }

    private static GameObject NewCanvas(string name, int order)
    {
        // The root rectangle is stretched because everything placed inside is anchored to its
        // corners, edges or centre.
        var go = new GameObject(name);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<Canvas>(c => c.SortOrder = order);
        return go;
    }

    private void BuildHud(Transform canvas)
    {
        BackButton = NewButton(canvas, "BackButton", TopLeft, new Vector2(24, -24), new Vector2(150, 64), "< Menu", Palette.ButtonDark, 30);
        // Gives the Escape key the same effect as a press on this button, so no other button here
        // asks for it.
        BackButton.RespondsToEscape = true;

        var timerBack = UIRect.Create("TimerBack", canvas).Place(Top, new Vector2(0, -20), new Vector2(220, 70));
        timerBack.GameObject.AddComponent<Image>(i => { i.Color = Palette.PanelBack.WithAlpha(0.55f); i.CornerRadius = 24; });
        // Uses the same anchor, offset and size as TimerBack, which keeps the digits centred on
        // the plate; move or resize the two together. The text starts empty until something writes
        // the time.
        Timer = Label(canvas, "Timer", Top, new Vector2(0, -20), new Vector2(220, 70), "", 56, TextAlign.Center, Palette.Cream);

        PauseButton = NewButton(canvas, "PauseButton", TopRight, new Vector2(-24, -24), new Vector2(64, 64), "II", Palette.ButtonDark, 30).GameObject;
        // The right-hand column starts 104 from the edge to clear the pause button, which takes up
        // 24 + 64 = 88. Rows follow each other by height: 22 + 44 = 66, then the score at 68,
        // which ends at 108, then the zorbits at 110.
        KillCount = Label(canvas, "KillCount", TopRight, new Vector2(-104, -22), new Vector2(320, 44), "Kills : 0", 34, TextAlign.Right, Palette.NeonGreen);
        Score = Label(canvas, "Score", TopRight, new Vector2(-104, -68), new Vector2(320, 40), "Score : 0", 30, TextAlign.Right, Palette.Cream);
        var coin = UIRect.Create("ZorbitIcon", canvas).Place(TopRight, new Vector2(-104, -116), new Vector2(30, 30));
        coin.GameObject.AddComponent<Image>(i => { i.Color = Palette.Amber; i.CornerRadius = 15; i.OutlineWidth = 3; i.OutlineColor = Palette.Orange; });
        // Sits 40 further from the edge than the coin: the coin's width of 30 and a gap of 10.
        Zorbits = Label(canvas, "Zorbits", TopRight, new Vector2(-144, -110), new Vector2(200, 40), "0", 30, TextAlign.Right, Palette.Amber);

        // the stick: a generous touch zone with a round base and handle inside
        var stick = UIRect.Create("Joystick", canvas).Place(Vector2.Zero, new Vector2(40, 30), new Vector2(330, 330));
        // A corner radius of half the side turns a square into a disc: 110 for this base of 220,
        // 48 for the handle of 96. Change size and radius together.
        var stickBase = UIRect.Create("Base", stick.Transform).Place(Centre, Vector2.Zero, new Vector2(220, 220));
        stickBase.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 1f, 1f, 0.14f);
            i.CornerRadius = 110;
            i.OutlineWidth = 4;
            i.OutlineColor = Palette.Cream.WithAlpha(0.5f);
        });
        var handle = UIRect.Create("Handle", stick.Transform).Place(Centre, Vector2.Zero, new Vector2(96, 96));
        handle.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.Orange.WithAlpha(0.92f);
            i.CornerRadius = 48;
            i.OutlineWidth = 3;
            i.OutlineColor = Palette.Amber;
        });
        // The component goes on the large outer zone rather than on the visible base, and it is
        // given the handle it has to move, so the handle must be made first.
        Joystick = stick.GameObject.AddComponent<VirtualJoystick>(j => { j.Handle = handle; j.Range = 80f; });

        AttackButton = NewButton(canvas, "AttackButton", new Vector2(1, 0), new Vector2(-60, 60), new Vector2(180, 180), "ATTACK",
            Palette.NeonBlue.WithAlpha(0.85f), 30, radius: 90);
        // Makes the attack start as the button goes down instead of on release.
        AttackButton.FireOnPress = true;

        // The state name passed here is the one to play on the animator. With a length of 3.2 the
        // caption is fully opaque from 0.4 to 2.5 seconds; the tutorial's 6.5 holds it until 5.8.
        LevelText = Caption(canvas, "LevelText", new Vector2(0.5f, 0.7f), new Vector2(900, 90), "Level 2 - Virus Hunt", 66,
            Palette.Amber, "levelTextAnim", 3.2f);
        TutorialText = Caption(canvas, "TutorialText", new Vector2(0.5f, 0.5f), new Vector2(1000, 170), TutorialCaption, 32,
            Palette.Cream, "TutorailTextAnim", 6.5f);
    }

    private void BuildPanels(Transform canvas, IReadOnlyList<ZorbitPack> packs)
    {
        // Panels are built by shared code; this scene asks for the button that gets zorbits and
        // names the home button "Menu", which is why that button is exposed as MenuButton.
        Panels = RoundPanels.Build(canvas, packs, getZorbitsButton: true, homeLabel: "Menu");
        GameOverPanel = Panels.GameOver;
        PurchasePanel = Panels.Purchase;
        PausePanel = Panels.Pause;
        ReviveWaitPanel = Panels.ReviveWait;
        ReviveWaitTimer = Panels.ReviveWaitTimer;
        Status = Panels.Status;
        MenuButton = Panels.HomeButton;
    }

    private void BuildCovers(Transform canvas)
    {
        // the opening cover eases out over its last half second, then the round hides it
        Blackcanvas = UIRect.Create("Blackcanvas", canvas).Stretch().GameObject;
        Blackcanvas.AddComponent<Image>(i => { i.Color = Color.Black; i.RaycastTarget = true; });
        var open = new AnimatorController();
        // Alpha stays at 1 for 1.5 seconds and ends at 0.15 rather than 0, so the cover is still
        // faintly there, and still a raycast target, until its object is hidden.
        open.AddState(new AnimationClip("Open", 2f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(1.5f, 1), new Keyframe(2f, 0.15f)));
        Blackcanvas.AddComponent<Animator>(a => a.Controller = open);

        EndBlackImage = UIRect.Create("EndBlackImage", canvas).Stretch().GameObject;
        EndBlackImage.AddComponent<Image>(i => { i.Color = Color.Black.WithAlpha(0f); i.RaycastTarget = true; });
        var end = new AnimatorController();
        // A resting state with a single key at alpha 0 stands before the fade, so the black
        // appears only when "endBlackImageScene3D" is played, over 1.4 seconds.
        end.AddState(new AnimationClip("Hidden", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 0)));
        end.AddState(new AnimationClip("endBlackImageScene3D", 1.4f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(1.4f, 1)));
        EndBlackAnimator = EndBlackImage.AddComponent<Animator>(a => a.Controller = end);
        // Switched off last, once its components are in place, since even a fully transparent
        // cover is a raycast target. Activate the object before playing the fade.
        EndBlackImage.SetActive(false);
    }

    /// <summary>A caption that waits hidden until its state is played, then fades in, holds and fades out (on real time).</summary>
    private static Animator Caption(Transform parent, string name, Vector2 anchor, Vector2 size, string text, float fontSize,
        Color color, string state, float length)
    {
        var label = Label(parent, name, anchor, Vector2.Zero, size, text, fontSize, TextAlign.Center, color.WithAlpha(0f));
        var c = new AnimatorController();
        c.AddState(new AnimationClip("Hidden", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 0)));
        // The keys must stay in time order, so the length has to exceed 1.1 seconds: 0.4 of fading
        // in plus 0.7 of fading out. Scale overshoots to 1.06 and settles at 1 for a small pop.
        c.AddState(new AnimationClip(state, length, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.4f, 1), new Keyframe(length - 0.7f, 1), new Keyframe(length, 0))
            .Track("", AnimProperty.ScaleX, new Keyframe(0, 0.7f), new Keyframe(0.35f, 1.06f), new Keyframe(0.55f, 1f))
            .Track("", AnimProperty.ScaleY, new Keyframe(0, 0.7f), new Keyframe(0.35f, 1.06f), new Keyframe(0.55f, 1f)));
        return label.GameObject.AddComponent<Animator>(a =>
        {
            a.Controller = c;
            a.UnscaledTime = true;
        });
    }

    private static GameObject Panel(Transform canvas, string name, Vector2 size, string title, out Transform box)
    {
        var dim = UIRect.Create(name, canvas).Stretch().GameObject;
        dim.AddComponent<Image>(i => { i.Color = new Color(0.02f, 0.01f, 0.06f, 0.6f); i.RaycastTarget = true; });
        var b = UIRect.Create("Box", dim.Transform).Place(Centre, Vector2.Zero, size);
        b.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.PanelBack;
            i.CornerRadius = 28;
            i.OutlineWidth = 3;
            i.OutlineColor = Palette.Mauve.WithAlpha(0.8f);
        });
        Label(b.Transform, "Title", Top, new Vector2(0, -24), new Vector2(size.X - 40, 76), title, 56, TextAlign.Center, Palette.Amber);
        box = b.Transform;
        return dim;
    }

    /// <summary>
    /// Passes everything on to the shared kit, whose parameters come in another order: the text
    /// follows the name, and the colour comes before the alignment.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, TextAlign align, Color color) =>
        Art.UiKit.Label(parent, name, text, anchor, position, size, fontSize, color, align);

    private static Button NewButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text,
        Color color, float fontSize, float radius = 20f)
    {
        // The background image and the Button share one object, and the caption is a child
        // stretched over it. A radius of half the size gives a round button, as with the attack
        // button's 90 for 180.
        var rect = UIRect.Create(name, parent).Place(anchor, position, size);
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.OutlineWidth = 2;
            i.OutlineColor = Palette.Cream.WithAlpha(0.35f);
        });
        var button = rect.GameObject.AddComponent<Button>();
        var label = UIRect.Create("Label", rect.Transform).Stretch();
        label.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = Palette.Cream;
        });
        return button;
    }
}
