/*
 * Builds the menu's online screens in code and hands their parts to the components that drive
 * them. The two screen builders make a panel, bind its buttons to a controller's methods, then
 * store the finished panels, labels and images in that controller's fields. The leaderboard needs
 * the connection manager and the hub to exist beforehand, while the login dialog creates its own
 * controller. Rows are not built with the panel: the connection manager receives a template for
 * them together with the list they belong to.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Online;

namespace Duskflit.Game.Scenes;

/// <summary>The menu's online screens: the leaderboard panel with its row template, and the login dialog.</summary>
public static class MenuOnlineUi
{
    public const string TitleId = "D5F1";
    /// <summary>
    /// Goes to both the session controller and the leaderboard, so the two stay on the same
    /// statistic.
    /// </summary>
    public const string StatisticName = "BestScore";
    /// <summary>
    /// Sets the list's height as well as the count handed to the connection manager. A larger value
    /// makes the list taller but not the fixed 680-high frame around it.
    /// </summary>
    public const int ResultsCount = 10;

    /// <summary>
    /// Shared by the list and the row template so that row size and spacing stay in step: ten rows
    /// take 10 * (50 + 6) = 560 units.
    /// </summary>
    private const float RowWidth = 660f, RowHeight = 50f, RowGap = 6f;
    private static readonly Color Gold = Color.FromHex(0xFFC857);
    private static readonly Color Silver = Color.FromHex(0xC9D3E6);
    private static readonly Color Bronze = Color.FromHex(0xD98A4E);
    private static readonly Color Badge = new(0.25f, 0.2f, 0.45f, 0.95f);

    /// <summary>The session controller's scene-set values and clients.</summary>
    public static void Configure(PlayfabFacebook_Controller c, GameOptions options)
    {
        c.playFabTitleId = TitleId;
        c.statisticName = StatisticName;
        // Without online options the two clients are left as they were, and the title and
        // statistic are still set.
        if (options.Online != null)
        {
            c.social = options.Online.Social;
            c.backend = options.Online.Backend;
        }
    }

    /// <summary>
    /// Both controllers must be built already, because the buttons bind their methods here. The
    /// fields of fb are filled at the end, so this has to run before a leaderboard is shown.
    /// </summary>
    public static void BuildLeaderboard(Transform canvas, FacebookConnectionManager fb, Menu.GameManager hub)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var modal = UiKit.Modal(canvas, "LeaderboardPanel", 0.6f);
        var panel = UiKit.Panel(modal.Transform, "LeaderboardFrame", centre, Vector2.Zero, new Vector2(760, 680), Palette.PanelBack.WithAlpha(0.98f), 30,
            outlineColor: Palette.Amber.WithAlpha(0.9f), outline: 3).Transform;
        UiKit.Label(panel, "LeaderboardTitle", "Leaderboard", top, new Vector2(0, -22), new Vector2(600, 64), 52, Palette.Amber, pivot: top);
        // Anchor and pivot are both at the top middle, so the list hangs 100 units below the
        // frame's top edge and a greater height extends it downwards.
        var list = UIRect.Create("LeaderboardEntries", panel).Place(top, new Vector2(0, -100), new Vector2(RowWidth, ResultsCount * (RowHeight + RowGap)), top);
        list.GameObject.AddComponent<RowList>(r =>
        {
            r.rowHeight = RowHeight;
            r.gap = RowGap;
        });
        var bottom = new Vector2(0.5f, 0f);
        // Offsets of 110 either side of the middle with 200-wide buttons leave a gap of 20 between
        // Close and Log out.
        UiKit.Button(panel, "CloseLeaderboardButton", "Close", bottom, new Vector2(110, 22), new Vector2(200, 60), ButtonStyle.Secondary, fb.CloseLeaderboard, bottom);
        // The hub shows this panel's button instead of the login button while logged in: logging out lives here.
        UiKit.Button(panel, "LogoutButton", "Log out", bottom, new Vector2(-110, 22), new Vector2(200, 60),
            ButtonStyle.Secondary with { OutlineColor = Palette.NeonBlue.WithAlpha(0.85f) }, hub.facebookButton, bottom);

        fb.leaderboardPanel = modal;
        fb.leaderboardEntryParent = list.Transform;
        // Each run of the template's delegate builds a new row, so rows share no labels or images.
        fb._LeadEntry = RowTemplate();
        fb._resultsCount = ResultsCount;
        fb.LeaderBoardName = StatisticName;
    }

    /// <summary>A row: highlight boxes for places 1 to 3 (hidden), the badge with the place, the picture, name and score.</summary>
    private static Template RowTemplate() => new("LeaderboardRow", () =>
    {
        var rect = new GameObject("LeaderboardRow").AddComponent<UIRect>();
        // Both anchors on one point keep the row at its fixed size instead of stretching it with
        // its parent.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(RowWidth, RowHeight);
        var row = rect.Transform;
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.16f, 0.12f, 0.32f, 0.9f);
            i.CornerRadius = 14;
        });
        var boxes = new Image[3];
        var boxColours = new[] { Gold, Silver, Bronze };
        // The callback captures the loop variable itself, not a copy, so the colours are right
        // only because b still holds this box's index when the callback runs. Deferring it past
        // the loop would read index 3, beyond the array.
        for (int b = 0; b < 3; b++)
        {
            var box = UIRect.Create("PositionBox" + (b + 1), row).Stretch();
            boxes[b] = box.GameObject.AddComponent<Image>(i =>
            {
                i.Color = boxColours[b].WithAlpha(0.16f);
                i.CornerRadius = 14;
                i.OutlineWidth = 2.5f;
                i.OutlineColor = boxColours[b].WithAlpha(0.95f);
            });
            box.GameObject.SetActive(false);
        }
        var left = new Vector2(0f, 0.5f);
        // Parts pinned left follow one another in the 660-wide row: badge 10 to 50, picture 62 to
        // 104, name 118 to 498. The score, pinned right, covers 502 to 642, so widening either
        // text by more than 4 makes them overlap.
        var badge = UIRect.Create("RankBadge", row).Place(left, new Vector2(10, 0), new Vector2(40, 40), left);
        var badgeImage = badge.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Badge;
            // Half of the 40-unit side, which turns the square into a disc.
            i.CornerRadius = 20;
        });
        var rankText = UiKit.Label(badge.Transform, "RankText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), 24, Palette.Night);
        var picture = UIRect.Create("Picture", row).Place(left, new Vector2(62, 0), new Vector2(42, 42), left);
        var pictureImage = picture.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = MenuArt.Bat;
            i.PreserveAspect = true;
            i.CornerRadius = 8;
        });
        var nameText = UiKit.Label(row, "NameText", "", left, new Vector2(118, 0), new Vector2(380, 44), 28, Palette.Cream, TextAlign.Left, left);
        var right = new Vector2(1f, 0.5f);
        var scoreText = UiKit.Label(row, "ScoreText", "", right, new Vector2(-18, 0), new Vector2(140, 44), 30, Palette.Amber, TextAlign.Right, right);
        rect.GameObject.AddComponent<LeaderboardChild>(c =>
        {
            c.PictureImage = pictureImage;
            c.NameText = nameText;
            c.ScoreText = scoreText;
            c.Rankimage = badgeImage;
            c.RankText = rankText;
            c.Gold = Gold;
            c.Silver = Silver;
            c.Bronze = Bronze;
            // Index 0 is the gold box for place 1, so a place finds its box at place - 1.
            c.userPositionBox = boxes;
        });
        return rect.GameObject;
    });

    /// <summary>
    /// The dialog component is created before the panel because the fields and buttons bind its
    /// methods, and it receives the finished parts last. It sits on an object outside the modal, so
    /// switching the modal off leaves the component's own object active.
    /// </summary>
    public static void BuildLoginDialog()
    {
        // Its own canvas above the menu's, so the message pop-up never covers the fields.
        var canvas = UiKit.Canvas("LoginCanvas", 10).Transform;
        var holder = new GameObject("LoginDialog");
        var dialog = holder.AddComponent<LoginDialog>();
        var modal = UiKit.Modal(canvas, "LoginModal", 0.62f);
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var panel = UiKit.Panel(modal.Transform, "LoginPanel", centre, Vector2.Zero, new Vector2(640, 470), Palette.PanelBack.WithAlpha(0.99f), 30,
            outlineColor: Palette.NeonBlue.WithAlpha(0.9f), outline: 3).Transform;
        UiKit.Label(panel, "LoginTitle", "Log in", top, new Vector2(0, -22), new Vector2(560, 64), 50, Palette.Amber, pivot: top);

        var fieldStyle = ButtonStyle.Secondary with { Fill = new Color(0.05f, 0.04f, 0.12f, 0.95f), Radius = 14, OutlineColor = Palette.Mauve };
        var left = new Vector2(0f, 0.5f);
        UiKit.Label(panel, "NameCaption", "Player name", top, new Vector2(-150, -88), new Vector2(260, 36), 26, Palette.Grey, TextAlign.Left);
        // Each field is a button: pressing it calls the dialog's focus method, and the label
        // placed inside it holds the text.
        var nameButton = UiKit.Button(panel, "NameField", "", top, new Vector2(0, -136), new Vector2(560, 58), fieldStyle, dialog.FocusName);
        UiKit.Label(panel, "PasswordCaption", "Password", top, new Vector2(-150, -200), new Vector2(260, 36), 26, Palette.Grey, TextAlign.Left);
        var passwordButton = UiKit.Button(panel, "PasswordField", "", top, new Vector2(0, -248), new Vector2(560, 58), fieldStyle, dialog.FocusPassword);
        var nameText = UiKit.Label(nameButton.Transform, "NameText", "", left, new Vector2(18, 0), new Vector2(520, 50), 30, Palette.Cream, TextAlign.Left, left);
        var passwordText = UiKit.Label(passwordButton.Transform, "PasswordText", "", left, new Vector2(18, 0), new Vector2(520, 50), 30, Palette.Cream, TextAlign.Left, left);
        var status = UiKit.Label(panel, "LoginStatus", "", top, new Vector2(0, -310), new Vector2(580, 40), 22, Palette.Cream);

        var bottom = new Vector2(0.5f, 0f);
        UiKit.Button(panel, "LoginSubmitButton", "Log in", bottom, new Vector2(-120, 28), new Vector2(220, 72), ButtonStyle.Primary with { FontSize = 38 }, dialog.SubmitClick, bottom);
        UiKit.Button(panel, "LoginCancelButton", "Cancel", bottom, new Vector2(130, 28), new Vector2(200, 72), ButtonStyle.Secondary, dialog.CancelClick, bottom);

        dialog.panel = modal;
        dialog.nameText = nameText;
        dialog.passwordText = passwordText;
        // The image on the button is the field's visible box, handed over so the dialog can
        // recolour it with the focus and idle colours below.
        dialog.nameBox = nameButton.GetComponent<Image>();
        dialog.passwordBox = passwordButton.GetComponent<Image>();
        dialog.statusText = status;
        dialog.focusColor = Palette.Amber;
        dialog.idleColor = Palette.Mauve.WithAlpha(0.8f);
        dialog.errorColor = Palette.DuskPink;
        dialog.statusColor = Palette.Cream;
    }
}
