/*
 * Builds the virus hunt's screen in code and hands its parts out as public fields. Build creates
 * four canvases and fills each with its own method, which stores what it makes in the fields.
 * VirusHuntSceneBuilder calls Build before it creates the doctor, GameManager3D, the timer and the
 * marker behaviour, because it copies the fields into them, and it also attaches the button
 * handlers. Nothing here tracks the round: the texts, panels, captions and covers wait for those
 * objects to change them.
 */
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Monetisation;
using Duskflit.Game.Scenes;
using Duskflit.Game.Ui;

namespace Duskflit.Game.VirusHunt;

/// <summary>The hunt's screen: labels, the stick and the attack button, the round's panels and the covers.</summary>
internal sealed class VirusHuntHud
{
    /// <summary>
    /// The 25 is plain text here and again in DoctorCaptionText, so a change to the kill goal must
    /// reach both strings.
    /// </summary>
    public const string TutorialCaption =
        "Walk with the stick, W A S D or the arrows.\nBlast viruses with ATTACK, Space or J.\nKill 25, then reach the doctor!";

    /// <summary>
    /// The null! only quiets the nullable check. These fields are set by the private Build methods,
    /// so take a hud from Build and not from the constructor.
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
    /// Kept as the object because GameManager3D takes it in that form; the scene builder fetches
    /// its Button again to add the pause handler.
    /// </summary>
    public GameObject PauseButton = null!;
    public GameObject GameOverPanel = null!;
    public GameObject PurchasePanel = null!;
    public GameObject PausePanel = null!;
    public GameObject ReviveWaitPanel = null!;
    public GameObject Blackcanvas = null!;
    public GameObject EndBlackImage = null!;
    public Animator EndBlackAnimator = null!;
    public Animator LevelText = null!;
    public Animator TutorialText = null!;
    /// <summary>Played when the doctor shows at the twenty-fifth kill.</summary>
    public Animator DoctorCaption = null!;
    /// <summary>The way-pointing markers: the nearest unseen viruses, then the doctor.</summary>
    public UIRect[] VirusMarkers = null!;
    /// <summary>
    /// VirusPips[i] is a child of VirusMarkers[i], so both arrays must keep the same length and
    /// order.
    /// </summary>
    public UIRect[] VirusPips = null!;
    public UIRect DoctorMarker = null!;
    public UIRect DoctorPip = null!;
    public const int MarkedViruses = 3;
    public const string DoctorCaptionText = "25 viruses down! Now reach the doctor.";
    /// <summary>The captions' own canvas, between the HUD and the panels, so a pause can put them away.</summary>
    public Canvas Captions = null!;
    public VirtualJoystick Joystick = null!;
    public RoundPanels Panels = null!;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The canvas numbers set the layering: captions (5) lie over the HUD (0), panels (10) over the
    /// captions, and covers (20) over the panels. The gaps leave room for another layer.
    /// </summary>
    public static VirusHuntHud Build(IReadOnlyList<ZorbitPack> packs)
    {
        var hud = new VirusHuntHud();
        hud.BuildHud(UiKit.Canvas("HUD", 0).Transform);
        hud.BuildCaptions(UiKit.Canvas("Captions", 5));
        hud.BuildPanels(UiKit.Canvas("Panels", 10).Transform, packs);
        hud.BuildCovers(UiKit.Canvas("Covers", 20).Transform);
        return hud;
    }

    private void BuildHud(Transform canvas)
    {
        BackButton = UiKit.Button(canvas, "BackButton", At.TopLeft(24, -24, 150, 64), "< Menu", ButtonStyle.Hud);

        // Shares the timer label's rectangle and is made first, so the digits draw over it.
        UiKit.Panel(canvas, "TimerBack", At.Top(0, -20, 220, 70), PanelStyle.Backing);
        Timer = UiKit.Label(canvas, "Timer", At.Top(0, -20, 220, 70), "", LabelStyle.Hud.Sized(56));

        var pause = UiKit.Button(canvas, "PauseButton", At.TopRight(-24, -24, 64, 64), "II", ButtonStyle.Hud);
        pause.RespondsToEscape = true;
        PauseButton = pause.GameObject;
        var right = LabelStyle.Hud.Aligned(TextAlign.Right);
        // The pause button takes 24 + 64 = 88 units from the right edge, so starting at 104 leaves
        // 16 clear. Right alignment makes longer numbers grow away from the button.
        KillCount = UiKit.Label(canvas, "KillCount", At.TopRight(-104, -22, 320, 44), "Kills : 0", right.Coloured(Palette.NeonGreen));
        Score = UiKit.Label(canvas, "Score", At.TopRight(-104, -68, 320, 40), "Score : 0", right.Sized(30));
        UiKit.Panel(canvas, "ZorbitIcon", At.TopRight(-104, -116, 30, 30),
            new PanelStyle(Palette.Amber, 15, 3, Palette.Orange, BlocksPresses: false));
        // The icon ends at 104 + 30 = 134 from the right edge, so the amount starts 10 units
        // beyond it and grows leftwards.
        Zorbits = UiKit.Label(canvas, "Zorbits", At.TopRight(-144, -110, 200, 40), "0", right.Sized(30).Coloured(Palette.Amber));

        // the stick: a generous touch zone with a round base and handle inside
        var stick = UiKit.Rect(canvas, "Joystick", At.BottomLeft(40, 30, 330, 330));
        // A corner radius of half the size makes a circle: 110 for 220 here, 48 for 96 on the
        // handle. Neither blocks presses, so touches on them still reach the stick's zone.
        UiKit.Panel(stick.Transform, "Base", At.Centre(0, 0, 220, 220),
            new PanelStyle(new Color(1f, 1f, 1f, 0.14f), 110, 4, Palette.Cream.WithAlpha(0.5f), BlocksPresses: false));
        var handle = UiKit.Panel(stick.Transform, "Handle", At.Centre(0, 0, 96, 96),
            new PanelStyle(Palette.Orange.WithAlpha(0.92f), 48, 3, Palette.Amber, BlocksPresses: false)).GetComponent<UIRect>()!;
        Joystick = stick.GameObject.AddComponent<VirtualJoystick>(j => { j.Handle = handle; j.Range = 80f; });

        AttackButton = UiKit.Button(canvas, "AttackButton", At.BottomRight(-60, 60, 180, 180), "ATTACK",
            ButtonStyle.Hud with { Fill = Palette.NeonBlue.WithAlpha(0.85f), Radius = 90 });
        AttackButton.FireOnPress = true;
    }

    private void BuildCaptions(GameObject captions)
    {
        Captions = captions.GetComponent<Canvas>()!;
        var canvas = captions.Transform;
        // The state name is what a caption is played by, so it must match the string used by the
        // code that plays it. That goes for the spelling "TutorailTextAnim" below too.
        LevelText = Caption(canvas, "LevelText", new Vector2(0.5f, 0.7f), new Vector2(900, 90), "Level 2 - Virus Hunt", 66,
            Palette.Amber, "levelTextAnim", 3.2f);
        TutorialText = Caption(canvas, "TutorialText", new Vector2(0.5f, 0.5f), new Vector2(820, 140), TutorialCaption, 32,
            Palette.Cream, "TutorailTextAnim", 6.5f, backed: true);
        // Takes its state name from DoctorCall, which plays this caption, so the two cannot drift
        // apart.
        DoctorCaption = Caption(canvas, "DoctorCaption", new Vector2(0.5f, 0.78f), new Vector2(860, 90), DoctorCaptionText, 40,
            Palette.NeonGreen, DoctorCall.CaptionState, 4.5f, backed: true);
        // last, over the captions (the doctor's marker must show while its caption does); they take no presses
        BuildMarkers(canvas);
    }

    /// <summary>Placed by their behaviour in screen pixels from the bottom left, clear of the clock and score labels.</summary>
    private void BuildMarkers(Transform canvas)
    {
        VirusMarkers = new UIRect[MarkedViruses];
        VirusPips = new UIRect[MarkedViruses];
        for (int i = 0; i < MarkedViruses; i++)
        {
            (VirusMarkers[i], VirusPips[i]) = Marker(canvas, "VirusMarker" + i, 38, Palette.NeonGreen);
            // Stops the picture from catching presses meant for controls under the marker.
            UiKit.Image(VirusMarkers[i].Transform, "Mote", At.Centre(0, 0, 30, 30), Art.MenuArt.Mote, Palette.NeonGreen).RaycastTarget = false;
        }
        (DoctorMarker, DoctorPip) = Marker(canvas, "DoctorMarker", 46, Palette.Cream);
        UiKit.Label(DoctorMarker.Transform, "Cross", At.Centre(0, 2, 46, 46), "+", new LabelStyle(44, Palette.NeonRed, Shadow: false));
    }

    private static (UIRect Marker, UIRect Pip) Marker(Transform canvas, string name, float size, Color colour)
    {
        var marker = UiKit.Rect(canvas, name, At.BottomLeft(0, 0, size, size));
        // With the pivot in the middle, a position set on the marker places its centre and not its
        // corner.
        marker.Pivot = At.CentrePoint;
        // Made before the badge, so it starts hidden behind it: 14 across against a badge of 38 or
        // 46. It shows once it is moved out past the rim.
        var pip = UiKit.Panel(marker.Transform, "Pip", At.Centre(0, 0, 14, 14), new PanelStyle(colour, 7, 0, Color.Clear, false));
        UiKit.Panel(marker.Transform, "Badge", At.Centre(0, 0, size, size),
            new PanelStyle(Palette.PanelBack.WithAlpha(0.85f), size / 2, 2.5f, colour, false));
        // Starts switched off, so no marker sits in the bottom left corner before it has been
        // placed.
        marker.GameObject.SetActive(false);
        return (marker, pip.GetComponent<UIRect>()!);
    }

    private void BuildPanels(Transform canvas, IReadOnlyList<ZorbitPack> packs)
    {
        Panels = RoundPanels.Build(canvas, packs, getZorbitsButton: true, homeLabel: "Menu");
        // These fields point at the same objects that Panels holds, so a change made through
        // either shows in both.
        GameOverPanel = Panels.GameOver;
        PurchasePanel = Panels.Purchase;
        PausePanel = Panels.Pause!;
        ReviveWaitPanel = Panels.ReviveWait;
        ReviveWaitTimer = Panels.ReviveWaitTimer;
        Status = Panels.Status;
        MenuButton = Panels.HomeButton;
        // a time-out titles the card "Time's up!", a catch by a virus "Game Over"
        var title = GameOverPanel.Transform.Find("Card")?.Find("Title")?.GameObject.GetComponent<Text>();
        // The title is found by the object names "Card" and "Title". If either is missing the
        // lookup yields null without throwing, and GameOverReason receives a null title.
        GameOverPanel.AddComponent<GameOverReason>(r => r.title = title);
    }

    private void BuildCovers(Transform canvas)
    {
        // the opening cover eases out over its last half second, then the round hides it
        Blackcanvas = UiKit.Panel(canvas, "Blackcanvas", At.Fill, PanelStyle.Cover(Color.Black)).GameObject;
        var open = new AnimatorController();
        // Stays fully black for 1.5 seconds, then drops to 0.15 and not to 0; the last trace goes
        // when the cover is hidden.
        open.AddState(new AnimationClip("Open", 2f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(1.5f, 1), new Keyframe(2f, 0.15f)));
        Blackcanvas.AddComponent<Animator>(a => a.Controller = open);

        EndBlackImage = UiKit.Panel(canvas, "EndBlackImage", At.Fill, PanelStyle.Cover(Color.Black.WithAlpha(0f))).GameObject;
        var end = new AnimatorController();
        end.AddState(new AnimationClip("Hidden", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 0)));
        end.AddState(new AnimationClip("endBlackImageScene3D", 1.4f, false)
            .Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(1.4f, 1)));
        EndBlackAnimator = EndBlackImage.AddComponent<Animator>(a => a.Controller = end);
        // The doctor receives both this object and its animator, and the object must be switched
        // on before the 1.4 second fade can be seen.
        EndBlackImage.SetActive(false);
    }

    /// <summary>
    /// A caption that waits hidden until its state is played, then fades in, holds and fades out (on real time).
    /// With <paramref name="backed"/> it sits on a soft dark plate that fades with it, so it reads over the arena.
    /// </summary>
    private static Animator Caption(Transform parent, string name, Vector2 anchor, Vector2 size, string text, float fontSize,
        Color color, string state, float length, bool backed = false)
    {
        const float plate = 0.62f;
        GameObject root;
        // Path from the animated root to the text: "Text" when the root is the plate, empty when
        // the root is the label itself.
        string textPath;
        if (backed)
        {
            var back = UiKit.Panel(parent, name, At.Point(anchor, 0, 0, size.X + 60, size.Y + 30),
                new PanelStyle(Palette.PanelBack.WithAlpha(0f), 26, 0, Color.Clear, false));
            root = back.GameObject;
            UiKit.Label(root.Transform, "Text", At.Fill, text, new LabelStyle(fontSize, color.WithAlpha(0f)));
            textPath = "Text";
        }
        else
        {
            root = UiKit.Label(parent, name, At.Point(anchor, 0, 0, size.X, size.Y), text,
                new LabelStyle(fontSize, color.WithAlpha(0f))).GameObject;
            textPath = "";
        }
        var c = new AnimatorController();
        var hidden = new AnimationClip("Hidden", 0f, false).Track("", AnimProperty.Alpha, new Keyframe(0, 0));
        // The text is fully visible from 0.4 seconds until 0.7 before the end: with a length of
        // 3.2, from 0.4 to 2.5. Lengths under 1.1 would put these keys out of order. The scale
        // overshoots to 1.06 before settling at 1.
        var show = new AnimationClip(state, length, false)
            .Track(textPath, AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.4f, 1), new Keyframe(length - 0.7f, 1), new Keyframe(length, 0))
            .Track("", AnimProperty.ScaleX, new Keyframe(0, 0.7f), new Keyframe(0.35f, 1.06f), new Keyframe(0.55f, 1f))
            .Track("", AnimProperty.ScaleY, new Keyframe(0, 0.7f), new Keyframe(0.35f, 1.06f), new Keyframe(0.55f, 1f));
        // On a backed caption the empty path means the plate, so the plate needs its own alpha
        // tracks, peaking at 0.62. Track's result is dropped here, which relies on it changing the
        // clip in place.
        if (backed)
        {
            hidden.Track(textPath, AnimProperty.Alpha, new Keyframe(0, 0));
            show.Track("", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.4f, plate), new Keyframe(length - 0.7f, plate), new Keyframe(length, 0));
        }
        // Hidden goes in first, as the state the caption rests in until the other is played.
        c.AddState(hidden);
        c.AddState(show);
        return root.AddComponent<Animator>(a =>
        {
            a.Controller = c;
            // Captions keep running when game time is slowed or stopped, so a pause has to hide
            // their canvas.
            a.UnscaledTime = true;
        });
    }
}
