/*
 * Assembles the whole menu scene from code: shared services and the online session first, then the
 * camera, the animated backdrop and the user interface. The backdrop is made of world-space
 * sprites whose sorting orders layer them and whose drift components carry the motion, so no code
 * here runs per frame. The interface centres on one hub component: buttons call its methods, and
 * the labels and panels it works with are stored in its fields as they are built. The hub and the
 * connection manager must therefore exist before the widgets that bind to them.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Menu;
using Duskflit.Game.Online;

namespace Duskflit.Game.Scenes;

/// <summary>Scene 0, the menu hub: a dusk backdrop with the bats' cave, the title, the best score and the hub's buttons.</summary>
public sealed class MenuSceneBuilder(GameOptions options) : SceneDefinition
{
    public override int BuildIndex => 0;
    public override string Name => "Menu";

    // Half the view height in world units: 100 screen pixels to the unit.
    private const float ViewHalfHeight = 3.6f;
    /// <summary>
    /// Together with the half height this gives a 12.8 by 7.2 view, a 16:9 shape. The backdrop's
    /// sizes and wrap limits derive from both values, but the star, bat and mote positions are
    /// fixed numbers and would need moving by hand.
    /// </summary>
    private const float ViewHalfWidth = 6.4f;

    public override void Build()
    {
        SharedServices.Place();
        var online = new GameObject("PlayfabFacebook_Controller");
        // The settings are applied in the callback passed to AddComponent, so the controller is
        // configured as part of being added.
        online.AddComponent<PlayfabFacebook_Controller>(c => MenuOnlineUi.Configure(c, options));

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = ViewHalfHeight;
            c.BackgroundColor = Palette.Night;
        });
        // The sprites lie at z = 0, so the camera stands back from them.
        cam.Transform.Position = new Vector3(0, 0, -10);

        BuildBackdrop();
        BuildUi();
    }

    /// <summary>
    /// Sorting orders run from back to front: sky -100, stars -90, bats from -50, motes from -20,
    /// ridge -10. Bats and motes add their index, giving -50 to -48 and -20 to -13, so they pass
    /// behind the ridge; a longer list must not reach the next layer's number.
    /// </summary>
    private static void BuildBackdrop()
    {
        var view = new Vector2(ViewHalfWidth * 2, ViewHalfHeight * 2);
        Sprite("Sky", MenuArt.Sky, Vector3.Zero, -100, Color.White, view);
        // Raising the centre by half the ridge's height puts its lower edge on the bottom of the
        // view: a ridge 2 units high would be centred at -3.6 + 1 = -2.6.
        Sprite("Ridge", MenuArt.Ridge, new Vector3(0, -ViewHalfHeight + MenuArt.RidgeHeight / MenuArt.PixelsPerUnit / 2, 0), -10,
            Color.White, new Vector2(view.X, MenuArt.RidgeHeight / MenuArt.PixelsPerUnit));

        // A few bright stars twinkle over the painted ones.
        (float X, float Y)[] stars = { (-5.1f, 2.9f), (-3.2f, 3.2f), (-1.4f, 2.5f), (2.1f, 3.1f), (2.9f, 2.6f), (5.6f, 3.0f), (-4.4f, 1.7f) };
        // Frequency and phase grow with the index so the stars do not pulse together: the first
        // uses 0.3 and 0, the last 0.96 and 10.2. The callbacks read the shared loop variable, so
        // they have to run before the loop moves on.
        for (int i = 0; i < stars.Length; i++)
        {
            var s = Sprite("Star", MenuArt.Star, new Vector3(stars[i].X, stars[i].Y, 0), -90, Palette.Cream, null);
            s.Additive = true;
            s.GameObject.AddComponent<MenuDrift>(d =>
            {
                d.pulseAmplitude = 0.8f;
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
            // Smaller bats also have lower speeds in the table (scale 1 at 0.55, scale 0.5 at
            // 0.3), which makes them look farther away.
            s.Transform.LocalScale = new Vector3(b.Scale, b.Scale, 1);
            s.GameObject.AddComponent<MenuDrift>(d =>
            {
                d.velocity = new Vector2(b.Speed, 0);
                d.bobAmplitude = 0.18f;
                d.bobFrequency = 0.35f + 0.1f * i;
                d.flapAmplitude = 0.55f;
                d.flapFrequency = 3.2f + 0.6f * i;
                d.phase = i * 2.1f;
                // The horizontal limit of 7.2 lies 0.8 beyond the view's edge, so a bat is well
                // outside before it wraps. The bats have no vertical velocity, and 10 keeps the
                // vertical limit far from their small bob.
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
                // Even motes drift right and odd ones left, while the rise cycles through 0.12,
                // 0.15 and 0.18. Mote 4, for example, moves at 0.08 across and 0.12 + 0.03 * 1 =
                // 0.15 up.
                d.velocity = new Vector2(i % 2 == 0 ? 0.08f : -0.06f, 0.12f + 0.03f * (i % 3));
                d.bobAmplitude = 0.12f;
                d.bobFrequency = 0.25f + 0.05f * i;
                d.pulseAmplitude = 0.4f;
                d.pulseFrequency = 0.5f + 0.07f * i;
                d.phase = i * 0.9f;
                // Motes move on both axes, so both limits sit half a unit outside the view, at 6.9
                // and 4.1.
                d.wrapHalfSize = new Vector2(ViewHalfWidth + 0.5f, ViewHalfHeight + 0.5f);
            });
        }
    }

    /// <summary>
    /// Adds one world-space sprite and returns its renderer, so callers can go on to set blending,
    /// scale or drift. A size is in world units; the stars, bats and motes pass null, and the bats
    /// and motes are sized by scale instead.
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

    /// <summary>
    /// The hub and the connection manager are made and linked first, since the buttons below bind
    /// the hub's methods and the leaderboard needs both.
    /// </summary>
    private void BuildUi()
    {
        var settings = options.Settings;
        var hub = new GameObject("GameManager");
        var manager = hub.AddComponent<GameManager>(m => m.storeUrl = settings.StoreUrl);
        var fb = new GameObject("FacebookConnectionManager").AddComponent<FacebookConnectionManager>();
        manager._fbManager = fb;

        var canvas = UiKit.Canvas("Canvas").Transform;
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);

        UiKit.Label(canvas, "Title", "Duskflit", top, new Vector2(0, -64), new Vector2(1000, 160), 136, Palette.Amber, pivot: top);
        manager.txtScore = UiKit.Label(canvas, "ScoreLabel", "Score: 0", top, new Vector2(0, -222), new Vector2(640, 64), 42, Palette.Cream, pivot: top);

        var play = UiKit.Button(canvas, "PlayButton", "Play", centre, new Vector2(0, 0), new Vector2(340, 104), ButtonStyle.Primary, manager.startGame);
        // Autoplay needs the finished play button, so the autopilot can be added only after it.
        if (options.Autoplay) hub.AddComponent<MenuAutopilot>(a => a.startButton = play);

        // One row of equal secondary buttons under the big one.
        var small = new Vector2(196, 66);
        // Buttons 196 wide at a step of 220 leave gaps of 24. The multiples of -1.5 to 1.5 centre
        // the four at x = -330, -110, 110 and 330.
        const float step = 220f, rowY = -130f;
        UiKit.Button(canvas, "RateButton", "Rate us", centre, new Vector2(-1.5f * step, rowY), small, ButtonStyle.Secondary, manager.rateUs);
        UiKit.Button(canvas, "ShareButton", "Share", centre, new Vector2(-0.5f * step, rowY), small, ButtonStyle.Secondary, manager.shareButton);
        UiKit.Button(canvas, "SettingsButton", "Settings", centre, new Vector2(0.5f * step, rowY), small, ButtonStyle.Secondary, manager.showSetting);
        UiKit.Button(canvas, "ShopButton", "Shop", centre, new Vector2(1.5f * step, rowY), small, ButtonStyle.Secondary, manager.shopButton);

        // Login and leaderboard share the top-right corner; the hub shows one of them.
        var corner = new Vector2(1f, 1f);
        var online = ButtonStyle.Secondary with { FontSize = 28, OutlineColor = Palette.NeonBlue.WithAlpha(0.85f) };
        // The corner serves as anchor and pivot for both buttons, so their right edges line up
        // although one is 196 wide and the other 220.
        manager.btnFacebookLogIn = UiKit.Button(canvas, "LoginButton", "Log in", corner, new Vector2(-28, -28), new Vector2(196, 60),
            online, manager.facebookButton, corner).GameObject;
        manager.btnLeaderboard = UiKit.Button(canvas, "LeaderboardButton", "Leaderboard", corner, new Vector2(-28, -28), new Vector2(220, 60),
            online, manager.showLeaderboard, corner).GameObject;
        // The scene starts with the login button showing.
        manager.btnLeaderboard.SetActive(false);

        var privacyHolder = new GameObject("Privacy");
        // The component that opens the policy is made first because the link button binds its
        // method.
        var privacy = privacyHolder.AddComponent<poli>(p => p.url = settings.PrivacyUrl);
        var link = new Vector2(1f, 0f);
        UiKit.Button(canvas, "PrivacyButton", "Privacy policy", link, new Vector2(-20, 14), new Vector2(210, 40),
            ButtonStyle.Link, privacy.PolUrl, link);

        // The coming-soon notice sits below the buttons, so they stay pressable while it shows.
        var bottom = new Vector2(0.5f, 0f);
        // A plain panel rather than a modal, so no layer covers the rest of the menu. It spans 52
        // to 140 units above the bottom edge.
        var notice = UiKit.Panel(canvas, "ComingSoon", bottom, new Vector2(0, 52), new Vector2(500, 88), Palette.PanelBack, 22,
            outlineColor: Palette.Amber.WithAlpha(0.9f), pivot: bottom).Transform;
        UiKit.Label(notice, "ComingSoonText", "Coming soon!", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(320, 64), 40,
            Palette.Amber, TextAlign.Left, new Vector2(0f, 0.5f));
        var right = new Vector2(1f, 0.5f);
        UiKit.Button(notice, "ClosePopUpButton", "OK", right, new Vector2(-18, 0), new Vector2(100, 54),
            ButtonStyle.Secondary with { FontSize = 28 }, manager.closePopUp, right);
        manager.comingSoon = notice.GameObject;

        // The message pop-up is modal: a dimmed layer under a panel of lines.
        var popUp = UiKit.Modal(canvas, "MessagePopUp");
        // Room for the online layer's login chain (about a dozen lines) above the button.
        var panel = UiKit.Panel(popUp.Transform, "MessagePanel", centre, Vector2.Zero, new Vector2(860, 560), Palette.PanelBack.WithAlpha(0.98f), 28,
            outlineColor: Palette.Mauve).Transform;
        // The text area runs from 24 to 444 below the panel's top, and the button's top edge is at
        // 560 - 30 - 64 = 466, which leaves 22 between them. Top-left alignment makes lines fill
        // downwards from the top.
        manager.txtError = UiKit.Label(panel, "ErrorText", "", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(780, 420), 24,
            Palette.Cream, TextAlign.TopLeft, new Vector2(0.5f, 1f));
        UiKit.Button(panel, "CloseErrorButton", "Close", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(200, 64),
            ButtonStyle.Secondary, manager.closeErrorPopup, new Vector2(0.5f, 0f));
        manager.popUpPanel = popUp;

        // Added to the canvas after the other widgets, so the leaderboard lies over the buttons
        // and the pop-up.
        MenuOnlineUi.BuildLeaderboard(canvas, fb, manager);
        MenuOnlineUi.BuildLoginDialog();
    }
}
