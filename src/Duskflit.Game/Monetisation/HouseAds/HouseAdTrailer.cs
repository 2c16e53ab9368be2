/*
 * Builds the trailer's three shots and its frame once, then poses them from the numbers it is
 * given. RewardedVideoPlayer builds it on the first play and keeps it for later ones. On each step
 * the player passes Animate the elapsed seconds, which drive the motion, and the played share,
 * which picks the shot and fills the bar. There is no clock here: apart from the remembered shot,
 * a pose depends only on those two numbers. BuildAll has to run before Animate, because it fills
 * the fields that Animate moves.
 */
using System;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// The rewarded video: a short trailer of Duskflit itself in three shots drawn with the game's own art (the bat
/// through the cave, the night hunt of the viruses, the title over the dusk valley), with the ad badge, the
/// count-down to the reward, a progress bar, "Learn more" and "Skip". Built once, then only moved.
/// </summary>
internal sealed class HouseAdTrailer
{
    private const float W = 1280f, H = 720f;
    /// <summary>
    /// Animate wraps the columns over 4 * 380 units and the viruses over 5 * 290 with the counts
    /// written out, so a change to Columns or Viruses needs the same change there to keep the
    /// spacing even.
    /// </summary>
    private const int Columns = 4;
    private const int Viruses = 5;
    /// <summary>
    /// Each title bat is a quarter smaller than the first one's size per step, so a fifth bat would
    /// have size zero.
    /// </summary>
    private const int Bats = 3;

    /// <summary>
    /// Hidden until the player activates it; switching it off hides the shots and the ad frame
    /// together.
    /// </summary>
    public GameObject Root = null!;
    /// <summary>
    /// The player writes the remaining seconds here; Animate leaves it alone.
    /// </summary>
    public Text Countdown = null!;

    private GameObject caveShot = null!, nightShot = null!, titleShot = null!;
    private UIRect caveBat = null!, nightBat = null!, title = null!;
    private Image caveBatImage = null!, nightBatImage = null!;
    private readonly UIRect[] columns = new UIRect[Columns];
    private readonly UIRect[] viruses = new UIRect[Viruses];
    private readonly Image[] virusImages = new Image[Viruses];
    private readonly UIRect[] titleBats = new UIRect[Bats];
    private readonly Image[] titleBatImages = new Image[Bats];
    private Text caption = null!;
    private Image progress = null!;
    private Sprite[] batFrames = [];
    private Sprite[][] virusIdle = [];
    /// <summary>
    /// Index of the shot now active. It starts at -1, which matches no shot, so the first Animate
    /// call always sets the layers and the caption.
    /// </summary>
    private int shot = -1;

    /// <summary>
    /// Indexed by shot number, so the order must follow the cave, night and title layers.
    /// </summary>
    private static readonly string[] Captions =
    [
        "Flit through the cave",
        "Hunt the viruses by night",
        "Three levels. One score.",
    ];

    public static HouseAdTrailer Build(Transform canvas, Action skip, Action learnMore)
    {
        var t = new HouseAdTrailer();
        t.BuildAll(canvas, skip, learnMore);
        return t;
    }

    private void BuildAll(Transform canvas, Action skip, Action learnMore)
    {
        var art = CaveArt.Get();
        batFrames = art.BatFrames;
        virusIdle = art.VirusIdle;
        Root = UiKit.Panel(canvas, "RewardedVideo", At.Fill, PanelStyle.Cover(Color.Black)).GameObject;
        var r = Root.Transform;

        // shot 1: the cave, columns streaming past the flapping bat
        caveShot = Layer(r, "CaveShot");
        // When stretched, a picture fills its parent and the position and size arguments have no
        // effect.
        Picture(caveShot.Transform, "BackWall", art.CaveBackWall, Vector2.Zero, new Vector2(W, H), stretch: true);
        for (int i = 0; i < Columns; i++)
        {
            // The rect is kept so that Animate can move the column without looking the component
            // up each frame; the zero position only lasts until then.
            columns[i] = Picture(caveShot.Transform, "Column" + i, art.CaveColumn, Vector2.Zero, new Vector2(150f, 520f)).GetComponent<UIRect>()!;
        }
        Band(caveShot.Transform, "Ceiling", art.CaveCeiling, 1f, 140f);
        Band(caveShot.Transform, "Floor", art.CaveFloor, 0f, 140f);
        caveBatImage = Picture(caveShot.Transform, "Bat", batFrames[0], Vector2.Zero, new Vector2(190f, 133f));
        caveBat = caveBatImage.GetComponent<UIRect>()!;

        // shot 2: night sky, moon and hills, viruses drifting in
        nightShot = Layer(r, "NightShot");
        Picture(nightShot.Transform, "Sky", art.Sky, Vector2.Zero, new Vector2(W, H), stretch: true).Color = new Color(0.2f, 0.22f, 0.48f);
        Picture(nightShot.Transform, "Moon", art.Moon, new Vector2(380f, 190f), new Vector2(170f, 170f));
        Band(nightShot.Transform, "FarHills", art.FarHills, 0f, 330f, 20f).Color = new Color(0.32f, 0.3f, 0.58f);
        Band(nightShot.Transform, "NearHills", art.NearHills, 0f, 240f).Color = new Color(0.22f, 0.2f, 0.42f);
        for (int i = 0; i < Viruses; i++)
        {
            // Viruses take the kinds in turn and start over when there are fewer kinds than
            // viruses; each kind needs at least one idle frame.
            virusImages[i] = Picture(nightShot.Transform, "Virus" + i, virusIdle[i % virusIdle.Length][0], Vector2.Zero, new Vector2(110f, 110f));
            viruses[i] = virusImages[i].GetComponent<UIRect>()!;
        }
        nightBatImage = Picture(nightShot.Transform, "Bat", batFrames[0], Vector2.Zero, new Vector2(170f, 119f));
        nightBat = nightBatImage.GetComponent<UIRect>()!;

        // shot 3: the title over the menu's dusk valley, bats crossing
        titleShot = Layer(r, "TitleShot");
        Picture(titleShot.Transform, "Sky", MenuArt.Sky, Vector2.Zero, new Vector2(W, H), stretch: true);
        Band(titleShot.Transform, "Ridge", MenuArt.Ridge, 0f, 280f);
        for (int i = 0; i < Bats; i++)
        {
            // Scales of 1, 0.75 and 0.5 give bats 150, 112.5 and 75 units wide. Animate also flies
            // the smaller ones faster.
            float s = 1f - i * 0.25f;
            titleBatImages[i] = Picture(titleShot.Transform, "Bat" + i, batFrames[i % batFrames.Length], Vector2.Zero, new Vector2(150f * s, 105f * s));
            titleBats[i] = titleBatImages[i].GetComponent<UIRect>()!;
        }
        title = UiKit.Label(titleShot.Transform, "Title", At.Point(new Vector2(0.5f, 0.5f), 0f, 90f, 1100f, 170f), "DUSKFLIT", new LabelStyle(150f, Palette.Amber)).GetComponent<UIRect>()!;
        UiKit.Label(titleShot.Transform, "Levels", At.Centre(0f, -10f, 1100f, 50f), "Cave flight  -  Virus hunt  -  Space shooter",
            LabelStyle.Body.Sized(34f));

        // the ad's own frame over every shot
        caption = UiKit.Label(r, "Caption", At.Point(new Vector2(0.5f, 0f), 0f, 74f, 1100f, 70f, new Vector2(0.5f, 0f)), "", new LabelStyle(52f, Palette.Cream));
        AdBadge.Build(r);
        var pill = UiKit.Panel(r, "CountdownPill", At.TopRight(-24f, -24f, 250f, 56f),
            new PanelStyle(Palette.Night.WithAlpha(0.8f), 28f, 2f, Palette.Amber, BlocksPresses: false));
        // The text is only a starting value; the player replaces it as the count-down changes.
        Countdown = UiKit.Label(pill.Transform, "RewardCountdown", At.Fill, "Reward in 6", LabelStyle.Hud.Sized(30f).Coloured(Palette.Amber));
        var track = UiKit.Panel(r, "ProgressTrack", At.Bottom(0f, 22f, 1180f, 12f),
            PanelStyle.Plate(Palette.Cream.WithAlpha(0.25f), 6f));
        progress = UiKit.Panel(track.Transform, "Progress", At.Fill, PanelStyle.Plate(Palette.Amber, 6f));
        progress.FillMethod = FillMethod.Horizontal;
        // Animate sets the fill as a share from 0 to 1, so the bar never needs resizing.
        progress.FillAmount = 0f;
        UiKit.Button(r, "AdLearnMoreButton", At.BottomLeft(24f, 44f, 200f, 56f), "Learn more", ButtonStyle.Secondary.Sized(26), learnMore);
        var skipButton = UiKit.Button(r, "AdSkipButton", At.BottomRight(-24f, 44f, 250f, 56f), "Skip (no reward)",
            ButtonStyle.Secondary.Sized(24) with { Fill = Palette.Night.WithAlpha(0.8f) }, skip);
        // Escape acts as a press of this button, so it closes the video without the reward.
        skipButton.RespondsToEscape = true;
        Root.SetActive(false);
    }

    /// <summary>Places everything for time <paramref name="t"/> (real seconds) at <paramref name="progress01"/> of the video.</summary>
    public void Animate(float t, float progress01)
    {
        progress.FillAmount = progress01;
        // Each shot gets a third of the video: 0.5 * 3 = 1.5 gives shot 1. At exactly 1 the
        // product is 3, and the cap keeps the title shot up instead of running past the captions.
        int s = Math.Min(2, (int)(progress01 * 3f));
        // Layers and caption change only when the shot does. A replay starts at progress 0, so a
        // trailer that ended on the title switches back to the cave here.
        if (s != shot)
        {
            shot = s;
            caveShot.SetActive(s == 0);
            nightShot.SetActive(s == 1);
            titleShot.SetActive(s == 2);
            caption.Value = Captions[s];
        }
        // Ten wing frames a second. The mask cycles through indexes 0 to 3, so at least four bat
        // frames are needed; at t = 0.57 the count is 5 and the index is 1.
        var wing = batFrames[(int)(t * 10f) & 3];
        switch (s)
        {
            case 0:
                for (int i = 0; i < Columns; i++)
                {
                    // Columns run left at 420 units a second, 380 apart, with x from -640 up to
                    // 880. For column 0 at t = 2, 520 - 840 = -320 wraps to 1200, which gives x =
                    // 560.
                    float x = Wrap(520f + i * 380f - t * 420f, 4 * 380f) - 640f;
                    // Even columns sit at 250 and odd ones at -250. The sine depends on the index
                    // alone, so each column keeps its own fixed height.
                    float y = (i % 2 == 0 ? 1f : -1f) * 250f + MathF.Sin(i * 2.1f) * 40f;
                    columns[i].AnchoredPosition = new Vector2(x, y);
                }
                caveBatImage.Sprite = wing;
                caveBat.AnchoredPosition = new Vector2(-330f, MathF.Sin(t * 3.2f) * 70f);
                break;
            case 1:
                for (int i = 0; i < Viruses; i++)
                {
                    float x = Wrap(300f + i * 290f - t * 300f, 5 * 290f) - 600f;
                    // The index shifts the phase so the viruses don't bob together, and odd ones
                    // ride 60 higher.
                    float y = -40f + MathF.Sin(t * 1.7f + i * 1.3f) * 150f + (i % 2) * 60f;
                    viruses[i].AnchoredPosition = new Vector2(x, y);
                    var frames = virusIdle[i % virusIdle.Length];
                    // Four frames a second; adding the index starts each virus on a different
                    // frame.
                    virusImages[i].Sprite = frames[(int)(t * 4f + i) % frames.Length];
                }
                nightBatImage.Sprite = wing;
                nightBat.AnchoredPosition = new Vector2(-300f + MathF.Sin(t * 1.1f) * 120f, 40f + MathF.Sin(t * 2.6f) * 110f);
                break;
            default:
                for (int i = 0; i < Bats; i++)
                {
                    // Bats cross to the right at 160, 230 and 300 units a second and re-enter at
                    // -750 after reaching 750.
                    float x = Wrap(-700f + t * (160f + 70f * i) + i * 500f, 1500f) - 750f;
                    titleBats[i].AnchoredPosition = new Vector2(x, 230f - i * 90f + MathF.Sin(t * 2f + i) * 25f);
                    titleBatImages[i].Sprite = batFrames[((int)(t * 9f) + i) & 3];
                }
                // Runs from 0 at two thirds of the video to 1 a ninth later, so the title grows
                // from about 0.7 to full size and then only pulses by 0.03.
                float pop = MathF.Min(1f, (progress01 - 2f / 3f) * 9f);
                float scale = 0.7f + 0.3f * pop + 0.03f * MathF.Sin(t * 4f);
                title.Transform.LocalScale = new Vector3(scale, scale, 1f);
                break;
        }
    }

    private static float Wrap(float v, float span)
    {
        // The % operator keeps the sign of its left side, so a negative remainder is moved up by
        // one span to land between 0 and span.
        float m = v % span;
        return m < 0f ? m + span : m;
    }

    /// <summary>A strip across the whole width, along the bottom (edge 0) or the top (edge 1).</summary>
    private static Image Band(Transform parent, string name, Sprite sprite, float edge, float height, float offset = 0f) =>
        UiKit.Image(parent, name, edge == 0f ? At.AcrossBottom(offset, height) : At.AcrossTop(offset, height), sprite);

    private static GameObject Layer(Transform parent, string name) => UiKit.Rect(parent, name, At.Fill).GameObject;

    /// <summary>A sprite centred at <paramref name="position"/>, or over the whole parent when stretched.</summary>
    private static Image Picture(Transform parent, string name, Sprite sprite, Vector2 position, Vector2 size, bool stretch = false) =>
        UiKit.Image(parent, name, stretch ? At.Fill : At.Centre(position.X, position.Y, size.X, size.Y), sprite, preserveAspect: !stretch);
}
