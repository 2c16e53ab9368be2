/*
 * Assembles the menu scene object by object, with Build setting the order: shared services and the
 * online controller, then the camera, the backdrop, the UI and, in a monetised run, the consent
 * step on top. BuildBackdrop places sprites through the Sprite helper and hands their motion to
 * MenuDrift components. BuildUi creates the GameManager first, binds the buttons to its methods
 * and stores in its fields the labels and panels it works with. The leaderboard and login dialog
 * come from MenuOnlineUi and join the message pop-up in one ModalGroup.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Online;
using Duskflit.Game.Scenes;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Menu;

/// <summary>Scene 0, the menu hub: a dusk backdrop with the bats' cave, the title, the best score and the hub's buttons.</summary>
public sealed class MenuSceneBuilder(GameOptions options) : SceneDefinition
{
    public override int BuildIndex => SceneIds.Menu;
    public override string Name => "Menu";

    // Half the view height in world units: 100 screen pixels to the unit.
    private const float ViewHalfHeight = 3.6f;
    /// <summary>
    /// With the half height this makes a view of 12.8 by 7.2 units, which is 1280 by 720 pixels at
    /// 100 to the unit, a 16:9 shape. The sky size and the drift wrap limits are worked out from
    /// both values, so change the two together.
    /// </summary>
    private const float ViewHalfWidth = 6.4f;

    public override void Build()
    {
        SharedServices.Place(options);
        var online = new GameObject("PlayfabFacebook_Controller");
        online.AddComponent<PlayfabFacebook_Controller>(c => MenuOnlineUi.Configure(c, options));

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = ViewHalfHeight;
            c.BackgroundColor = Palette.Night;
        });
        // The backdrop sprites lie at z = 0, so the camera has to stand off that plane to see
        // them; being orthographic, its distance does not change their size.
        cam.Transform.Position = new Vector3(0, 0, -10);

        BuildBackdrop();
        BuildUi();
        // the boot step: on top of the menu and before it, asked once
        if (SharedServices.Monetised(options)) ConsentStep.Build(options);
    }

    /// <summary>
    /// Sorting orders stack the layers from back to front: sky -100, stars -90, bats -50 to -48,
    /// motes -20 to -13, ridge -10. A new layer needs a number in the right gap, and more than ten
    /// motes would reach the ridge's order.
    /// </summary>
    private static void BuildBackdrop()
    {
        var view = new Vector2(ViewHalfWidth * 2, ViewHalfHeight * 2);
        Sprite("Sky", MenuArt.Sky, Vector3.Zero, -100, Color.White, view);
        // The centre is raised by half the ridge's height so that its lower edge rests on the
        // bottom of the view: a ridge 2 units tall would be centred at -3.6 + 1 = -2.6.
        Sprite("Ridge", MenuArt.Ridge, new Vector3(0, -ViewHalfHeight + MenuArt.RidgeHeight / MenuArt.PixelsPerUnit / 2, 0), -10,
            Color.White, new Vector2(view.X, MenuArt.RidgeHeight / MenuArt.PixelsPerUnit));

        // A few bright stars twinkle over the painted ones.
        (float X, float Y)[] stars = { (-5.1f, 2.9f), (-3.2f, 3.2f), (-1.4f, 2.5f), (2.1f, 3.1f), (2.9f, 2.6f), (5.6f, 3.0f), (-4.4f, 1.7f) };
        for (int i = 0; i < stars.Length; i++)
        {
            var s = Sprite("Star", MenuArt.Star, new Vector3(stars[i].X, stars[i].Y, 0), -90, Palette.Cream, null);
            s.Additive = true;
            // The lambda captures the loop variable itself, not a copy, so these per-star values
            // rely on AddComponent running it before i moves on. The same holds for the bats and
            // motes below.
            s.GameObject.AddComponent<MenuDrift>(d =>
            {
                d.pulseAmplitude = 0.8f;
                // Each star gets its own rate, from 0.3 for the first to 0.96 for the seventh, and
                // its own phase, so they do not pulse in step.
                d.pulseFrequency = 0.3f + 0.11f * i;
                d.phase = i * 1.7f;
            });
        }

        // Bats out of the cave, drifting across the dusk.
        (float X, float Y, float Scale, float Speed)[] bats = { (-2.5f, 0.9f, 1f, 0.55f), (3.9f, 1.6f, 0.7f, 0.4f), (-5.5f, 2.4f, 0.5f, 0.3f) };
        for (int i = 0; i < bats.Length; i++)
        {
            var b = bats[i];
            var s = Sprite("Bat", MenuArt.Bat, new Vector3(b.X, b.Y, 0), -50 + i, Color.White, null);
            s.Transform.LocalScale = new Vector3(b.Scale, b.Scale, 1);
            s.GameObject.AddComponent<MenuDrift>(d =>
            {
                d.velocity = new Vector2(b.Speed, 0);
                d.bobAmplitude = 0.18f;
                d.bobFrequency = 0.35f + 0.1f * i;
                d.flapAmplitude = 0.55f;
                d.flapFrequency = 3.2f + 0.6f * i;
                d.phase = i * 2.1f;
                // The side limit is 6.4 + 0.8 = 7.2, past the edge of the view, so a bat does not
                // jump while its centre is on screen. Bats have no vertical velocity, so 10 merely
                // keeps the height limit out of reach.
                d.wrapHalfSize = new Vector2(ViewHalfWidth + 0.8f, 10f);
            });
        }

        // Neon virus motes float up from the valley.
        (float X, float Y, uint Hex, float Scale)[] motes =
        {
            (-5.6f, -2.2f, 0x5CFF8A, 0.9f), (-3.0f, -0.6f, 0xFF3B5C, 0.6f), (-0.9f, -3.0f, 0x5CFF8A, 0.5f),
            (1.8f, -1.4f, 0x4CC9FF, 0.7f), (4.4f, -2.6f, 0xFF3B5C, 0.8f), (5.7f, 0.4f, 0x5CFF8A, 0.55f),
            (-4.6f, 1.2f, 0x4CC9FF, 0.45f), (4.3f, 0.6f, 0x5CFF8A, 0.4f),
        };
        for (int i = 0; i < motes.Length; i++)
        {
            var m = motes[i];
            var s = Sprite("Mote", MenuArt.Mote, new Vector3(m.X, m.Y, 0), -20 + i, Color.FromHex(m.Hex, 0.75f), null);
            s.Additive = true;
            s.Transform.LocalScale = new Vector3(m.Scale, m.Scale, 1);
            s.GameObject.AddComponent<MenuDrift>(d =>
            {
                // Even motes drift right and odd ones left, while the climb cycles through 0.12,
                // 0.15 and 0.18; mote 5, for example, gets (-0.06, 0.18).
                d.velocity = new Vector2(i % 2 == 0 ? 0.08f : -0.06f, 0.12f + 0.03f * (i % 3));
                d.bobAmplitude = 0.12f;
                d.bobFrequency = 0.25f + 0.05f * i;
                d.pulseAmplitude = 0.4f;
                d.pulseFrequency = 0.5f + 0.07f * i;
                d.phase = i * 0.9f;
                // Motes travel on both axes, so both limits sit half a unit outside the view, at
                // 6.9 and 4.1.
                d.wrapHalfSize = new Vector2(ViewHalfWidth + 0.5f, ViewHalfHeight + 0.5f);
            });
        }
    }

    /// <summary>
    /// Returns the renderer so that callers can go on to set blending, scale or drift. Sky and
    /// ridge pass a size in world units; stars, bats and motes pass null, and the last two are
    /// sized through their transform's scale instead.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Sprite sprite, Vector3 position, int order, Color color, Vector2? size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.Color = color;
            r.Size = size;
        });
    }

    private void BuildUi()
    {
        var settings = options.Settings;
        var hub = new GameObject("GameManager");
        // Must exist before the buttons, which take its methods as their handlers. Its remaining
        // references are filled in as each widget is built, so a widget removed below leaves its
        // field unset.
        var manager = hub.AddComponent<GameManager>(m => m.storeUrl = settings.StoreUrl);
        var fb = new GameObject("FacebookConnectionManager").AddComponent<FacebookConnectionManager>();
        manager._fbManager = fb;

        var canvas = UiKit.Canvas("Canvas").Transform;

        UiKit.Label(canvas, "Title", At.Top(0, -64, 1000, 160), "Duskflit", LabelStyle.Title.Sized(136));
        manager.txtScore = UiKit.Label(canvas, "ScoreLabel", At.Top(0, -222, 640, 64), "Score: 0", LabelStyle.Body.Sized(42));

        var play = UiKit.Button(canvas, "PlayButton", At.Centre(0, 0, 340, 104), "Play", ButtonStyle.Primary.Sized(56) with { Radius = 30 },
            manager.startGame);
        if (options.Piloted) hub.AddComponent<MenuAutopilot>(a => a.startButton = play);

        // One row of equal secondary buttons under the big one.
        const float step = 220f, rowY = -130f, w = 196f, h = 66f;
        // Centres fall at -330, -110, 110 and 330, symmetric about the middle. A step of 220 less
        // a width of 196 leaves 24 between neighbours; a fifth button would need new multipliers
        // to keep the row centred.
        UiKit.Button(canvas, "RateButton", At.Centre(-1.5f * step, rowY, w, h), "Rate us", ButtonStyle.Secondary, manager.rateUs);
        UiKit.Button(canvas, "ShareButton", At.Centre(-0.5f * step, rowY, w, h), "Share", ButtonStyle.Secondary, manager.shareButton);
        UiKit.Button(canvas, "SettingsButton", At.Centre(0.5f * step, rowY, w, h), "Settings", ButtonStyle.Secondary, manager.showSetting);
        UiKit.Button(canvas, "ShopButton", At.Centre(1.5f * step, rowY, w, h), "Shop", ButtonStyle.Secondary, manager.shopButton);

        // Login and leaderboard share the top-right corner; the hub shows one of them.
        var online = ButtonStyle.Secondary.Sized(28) with { OutlineColor = Palette.NeonBlue.WithAlpha(0.85f) };
        manager.btnFacebookLogIn = UiKit.Button(canvas, "LoginButton", At.TopRight(-28, -28, 196, 60), "Log in", online,
            manager.facebookButton).GameObject;
        manager.btnLeaderboard = UiKit.Button(canvas, "LeaderboardButton", At.TopRight(-28, -28, 220, 60), "Leaderboard", online,
            manager.showLeaderboard).GameObject;
        // Both buttons are anchored at the same spot, so one has to start hidden or they would
        // overlap. The scene opens with the login button, and the manager holds both objects to
        // switch between them.
        manager.btnLeaderboard.SetActive(false);
        // The corner buttons start 28 down and are 60 tall, ending at 88, so an offset of 96
        // leaves 8 clear beneath them.
        var outbox = UiKit.Label(canvas, "OutboxText", At.TopRight(-28, -96, 420, 34), "", LabelStyle.Body.Sized(24).Aligned(TextAlign.Right));
        outbox.GameObject.AddComponent<Online.OutboxLabel>(l => l.label = outbox);

        var privacyHolder = new GameObject("Privacy");
        // With an empty address PolUrl returns at once, so the button still appears but does
        // nothing.
        var privacy = privacyHolder.AddComponent<poli>(p => p.url = settings.PrivacyUrl);
        UiKit.Button(canvas, "PrivacyButton", At.BottomRight(-20, 14, 210, 40), "Privacy policy", ButtonStyle.Link, privacy.PolUrl);

        // The coming-soon notice sits below the buttons, so they stay pressable while it shows.
        var notice = UiKit.Panel(canvas, "ComingSoon", At.Bottom(0, 52, 500, 88),
            PanelStyle.Card with { Radius = 22, Outline = 2, OutlineColor = Palette.Amber.WithAlpha(0.9f) }).Transform;
        UiKit.Label(notice, "ComingSoonText", At.Left(36, 0, 320, 64), "Coming soon!",
            LabelStyle.Title.Sized(40).Aligned(TextAlign.Left));
        UiKit.Button(notice, "ClosePopUpButton", At.Right(-18, 0, 100, 54), "OK", ButtonStyle.Secondary.Sized(28), manager.closePopUp);
        manager.comingSoon = notice.GameObject;

        // The message pop-up is modal: a dimmed layer under a panel of lines.
        // Room for the online layer's login chain (about a dozen lines) above the button.
        var popUp = UiKit.Modal(canvas, "MessagePopUp", new Vector2(860, 560),
            card: PanelStyle.Card with { Fill = Palette.PanelBack.WithAlpha(0.98f), Outline = 2, OutlineColor = Palette.Mauve });
        // The text ends 24 + 420 = 444 below the card's top and the button begins at 560 - 30 - 64
        // = 466, leaving 22 between them. Change the card height and these figures together.
        manager.txtError = UiKit.Label(popUp.Card, "ErrorText", At.Top(0, -24, 780, 420), "", LabelStyle.Body.Sized(24).Aligned(TextAlign.TopLeft));
        UiKit.Button(popUp.Card, "CloseErrorButton", At.Bottom(0, 30, 200, 64), "Close", ButtonStyle.Secondary, manager.closeErrorPopup);
        // The root is stored rather than the card, so that the dimmed layer is shown and hidden
        // along with the panel.
        manager.popUpPanel = popUp.Root;

        var board = MenuOnlineUi.BuildLeaderboard(canvas, fb, manager);
        var login = MenuOnlineUi.BuildLoginDialog();
        // Comes last because the group needs panels that already exist. Only the login dialog is
        // added with typing switched on.
        var modals = hub.AddComponent<ModalGroup>();
        modals.Add(popUp.Root);
        modals.Add(board);
        modals.Add(login, typing: true);
    }
}
