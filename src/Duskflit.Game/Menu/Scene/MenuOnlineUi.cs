/*
 * Builds the leaderboard and the login dialog as object trees in code and hands their parts to the
 * components that run them. Configure gives the session controller its ids and clients.
 * BuildLeaderboard lays out the panel and passes the connection manager its list, its empty-board
 * notice and the row template from RowTemplate, whose delegate builds a full row with a
 * LeaderboardChild. BuildLoginDialog creates the dialog component first, since the fields and
 * buttons call its methods, and fills in its references last. Both builders return the modal's
 * root, and the shared constants keep the layout and the components in step.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Online;
using Duskflit.Game.Ui;

namespace Duskflit.Game.Menu;

/// <summary>The menu's online screens: the leaderboard panel with its row template, and the login dialog.</summary>
public static class MenuOnlineUi
{
    public const string TitleId = "D5F1";
    /// <summary>
    /// Goes to both the session controller and the leaderboard, so that the two name the same
    /// statistic.
    /// </summary>
    public const string StatisticName = "BestScore";
    /// <summary>
    /// Sets both the list's height and the count given to the connection manager.
    /// </summary>
    public const int ResultsCount = 10;

    // Ten rows fit between the title and the buttons.
    private const float RowWidth = 660f, RowHeight = 44f, RowGap = 4f;
    /// <summary>
    /// The podium colours are used twice, for the highlight boxes and for the row's
    /// LeaderboardChild, so a change here reaches both.
    /// </summary>
    private static readonly Color Gold = Color.FromHex(0xFFC857);
    private static readonly Color Silver = Color.FromHex(0xC9D3E6);
    private static readonly Color Bronze = Color.FromHex(0xD98A4E);
    // Places below the podium: light enough for the dark digit to read.
    private static readonly Color Badge = Palette.Mauve.WithAlpha(0.95f);

    /// <summary>The session controller's scene-set values and clients.</summary>
    public static void Configure(PlayfabFacebook_Controller c, GameOptions options)
    {
        c.playFabTitleId = TitleId;
        c.statisticName = StatisticName;
        // Without online services the controller's social and backend clients are left as they
        // were.
        if (options.Online != null)
        {
            c.social = options.Online.Social;
            c.backend = options.Online.Backend;
        }
    }

    /// <summary>The leaderboard panel; returns its root.</summary>
    public static GameObject BuildLeaderboard(Transform canvas, FacebookConnectionManager fb, Menu.GameManager hub)
    {
        // Opaque: nothing under the card shows through it.
        var modal = UiKit.Modal(canvas, "LeaderboardPanel", new Vector2(760, 680), "Leaderboard",
            card: (PanelStyle.Card with { Fill = Palette.PanelBack.WithAlpha(1f) }).Rimmed(Palette.Amber.WithAlpha(0.9f)));
        // Ten rows of 44 + 4 make 480 pixels, so the list ends 580 below the card's top. The
        // buttons begin at 598 in the 680 high card, which leaves no room for an eleventh row.
        var list = UiKit.Rect(modal.Card, "LeaderboardEntries", At.Top(0, -100, RowWidth, ResultsCount * (RowHeight + RowGap)));
        list.GameObject.AddComponent<RowList>(r =>
        {
            // The same constants size the template's rows, so the list's spacing and the rows'
            // real height agree.
            r.rowHeight = RowHeight;
            r.gap = RowGap;
        });
        UiKit.Button(modal.Card, "CloseLeaderboardButton", At.Bottom(110, 22, 200, 60), "Close", ButtonStyle.Secondary, fb.CloseLeaderboard);
        // The hub shows this panel's button instead of the login button while logged in: logging out lives here.
        UiKit.Button(modal.Card, "LogoutButton", At.Bottom(-110, 22, 200, 60), "Log out",
            ButtonStyle.Secondary with { OutlineColor = Palette.NeonBlue.WithAlpha(0.85f) }, hub.facebookButton);

        var empty = UiKit.Label(modal.Card, "EmptyBoardText", At.Top(0, -230, 600, 120), "No scores yet.\nPlay a round and be the first!",
            LabelStyle.Body.Sized(32).Coloured(Palette.Grey));
        // Starts hidden; the connection manager gets the object below and can reach it while it is
        // inactive.
        empty.GameObject.SetActive(false);

        // The connection manager receives its parts by reference, so a replaced list or notice
        // must be assigned here too.
        fb.leaderboardPanel = modal.Root;
        fb.leaderboardEntryParent = list.Transform;
        fb._LeadEntry = RowTemplate();
        fb._resultsCount = ResultsCount;
        fb.LeaderBoardName = StatisticName;
        fb.emptyBoardText = empty.GameObject;
        return modal.Root;
    }

    /// <summary>A row: highlight boxes for places 1 to 3 (hidden), the badge with the place, the picture, name and score.</summary>
    private static Template RowTemplate() => new("LeaderboardRow", () =>
    {
        var rect = new GameObject("LeaderboardRow").AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = At.TopPoint;
        rect.Pivot = At.TopPoint;
        rect.SizeDelta = new Vector2(RowWidth, RowHeight);
        var row = rect.Transform;
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.16f, 0.12f, 0.32f, 0.9f);
            i.CornerRadius = 14;
        });
        // Index 0 is first place, in the order of boxColours, and LeaderboardChild gets the array
        // in that order. The boxes fill the whole row, so they are made before the badge, picture
        // and texts that must show on top.
        var boxes = new Image[3];
        var boxColours = new[] { Gold, Silver, Bronze };
        for (int b = 0; b < 3; b++)
        {
            boxes[b] = UiKit.Panel(row, "PositionBox" + (b + 1), At.Fill,
                new PanelStyle(boxColours[b].WithAlpha(0.16f), 14, 2.5f, boxColours[b].WithAlpha(0.95f), false));
            boxes[b].GameObject.SetActive(false);
        }
        // The player's own row: a neon rim under the row's content and a "You" tag before the score.
        var own = UiKit.Panel(row, "OwnRowMark", At.Fill, new PanelStyle(Palette.NeonBlue.WithAlpha(0.14f), 14, 3f, Palette.NeonBlue, false));
        // A child of the mark, so hiding the mark hides the tag as well. Measured from the row's
        // right edge, the score takes 18 to 158, this tag 168 to 238 and the verified tag 250 to
        // 328, so the three stay apart; widening one means moving the next.
        UiKit.Label(own.Transform, "OwnRowTag", At.Right(-168, 0, 70, 32), "You",
            new LabelStyle(22, Palette.Night, Backing: Palette.NeonBlue, BackingRadius: 10, Shadow: false));
        own.GameObject.SetActive(false);
        // A score the game server played back: a small green tag beside it.
        var verified = UiKit.Label(row, "VerifiedMark", At.Right(-250, 0, 78, 28), "verified",
            new LabelStyle(18, Palette.Night, Backing: Palette.NeonGreen, BackingRadius: 10, Shadow: false));
        verified.GameObject.SetActive(false);
        // A corner radius of half the 36 pixel side makes the badge a circle.
        var badge = UiKit.Panel(row, "RankBadge", At.Left(10, 0, 36, 36), new PanelStyle(Badge, 18, 0, Color.Clear, false));
        var rankText = UiKit.Label(badge.Transform, "RankText", At.Fill, "", new LabelStyle(22, Palette.Night, Shadow: false));
        // The bat fills the place until another picture is set. Keeping its aspect matters because
        // the sprite is 96 by 56 and the slot is square: it shows 38 wide and about 22 high.
        var pictureImage = UiKit.Image(row, "Picture", At.Left(62, 0, 38, 38), MenuArt.Bat, preserveAspect: true);
        var nameText = UiKit.Label(row, "NameText", At.Left(118, 0, 380, 44), "", LabelStyle.Body.Aligned(TextAlign.Left));
        var scoreText = UiKit.Label(row, "ScoreText", At.Right(-18, 0, 140, 44), "", new LabelStyle(30, Palette.Amber, TextAlign.Right));
        // Parts hidden above are passed as references too, so the row's component can show them
        // for the entry it displays.
        rect.GameObject.AddComponent<LeaderboardChild>(c =>
        {
            c.PictureImage = pictureImage;
            c.NameText = nameText;
            c.ScoreText = scoreText;
            c.Rankimage = badge;
            c.RankText = rankText;
            c.Gold = Gold;
            c.Silver = Silver;
            c.Bronze = Bronze;
            c.userPositionBox = boxes;
            c.ownRowMark = own.GameObject;
            c.verifiedMark = verified.GameObject;
        });
        return rect.GameObject;
    });

    /// <summary>The login dialog; returns its root.</summary>
    public static GameObject BuildLoginDialog()
    {
        // Its own canvas above the menu's, so the message pop-up never covers the fields.
        var canvas = UiKit.Canvas("LoginCanvas", 10).Transform;
        // Sits on an object of its own, outside the modal, so hiding the returned root does not
        // deactivate the component.
        var dialog = new GameObject("LoginDialog").AddComponent<LoginDialog>();
        var modal = UiKit.Modal(canvas, "LoginModal", new Vector2(640, 470), "Log in",
            card: (PanelStyle.Card with { Fill = Palette.PanelBack.WithAlpha(0.99f) }).Rimmed(Palette.NeonBlue.WithAlpha(0.9f)));
        var card = modal.Card;

        var caption = LabelStyle.Body.Sized(26).Coloured(Palette.Grey).Aligned(TextAlign.Left);
        var field = ButtonStyle.Secondary with { Fill = new Color(0.05f, 0.04f, 0.12f, 0.95f), Radius = 14, OutlineColor = Palette.Mauve };
        var entry = LabelStyle.Body.Sized(30).Aligned(TextAlign.Left);
        UiKit.Label(card, "NameCaption", At.TopLeft(40, -88, 260, 36), "Player name", caption);
        // The text fields are buttons with no caption: a click calls the dialog's focus method,
        // and the typed text belongs in a separate label laid over the button.
        var nameButton = UiKit.Button(card, "NameField", At.Top(0, -126, 560, 58), "", field, dialog.FocusName);
        UiKit.Label(card, "PasswordCaption", At.TopLeft(40, -192, 260, 36), "Password", caption);
        var passwordButton = UiKit.Button(card, "PasswordField", At.Top(0, -230, 560, 58), "", field, dialog.FocusPassword);
        var nameText = UiKit.Label(nameButton.Transform, "NameText", At.Left(18, 0, 520, 50), "", entry);
        var passwordText = UiKit.Label(passwordButton.Transform, "PasswordText", At.Left(18, 0, 520, 50), "", entry);
        // One line serves both progress and errors, which is why the dialog gets a status colour
        // and an error colour below.
        var status = UiKit.Label(card, "LoginStatus", At.Top(0, -300, 580, 40), "", LabelStyle.Body.Sized(22));

        UiKit.Button(card, "LoginSubmitButton", At.Bottom(-120, 28, 220, 72), "Log in", ButtonStyle.Primary.Sized(38), dialog.SubmitClick);
        UiKit.Button(card, "LoginCancelButton", At.Bottom(130, 28, 200, 72), "Cancel", ButtonStyle.Secondary, dialog.CancelClick);

        dialog.panel = modal.Root;
        dialog.nameText = nameText;
        dialog.passwordText = passwordText;
        // The dialog needs the buttons' own images so that it can mark the focused field with
        // focusColor and the other with idleColor.
        dialog.nameBox = nameButton.GetComponent<Image>();
        dialog.passwordBox = passwordButton.GetComponent<Image>();
        dialog.statusText = status;
        dialog.focusColor = Palette.Amber;
        dialog.idleColor = Palette.Mauve.WithAlpha(0.8f);
        dialog.errorColor = Palette.DuskPink;
        dialog.statusColor = Palette.Cream;
        return modal.Root;
    }
}
