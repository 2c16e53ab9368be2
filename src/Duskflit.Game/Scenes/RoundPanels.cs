/*
 * Builds the overlay panels of a level round and keeps references to the parts its controller has
 * to show, hide or update. Build creates the panels first, with button callbacks that look up the
 * handlers only when pressed; Bind supplies those handlers afterwards, which lets the panels exist
 * before the controller does. Purchases take a second path: each pack card holds the shared
 * StoreCheckout, whose confirmation dialog is built after the cards. The leave question is
 * separate from the pause card, so a level that draws its own can still add it through AddLeave.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Ui;
using Duskflit.Game.Monetisation;

namespace Duskflit.Game.Scenes;

/// <summary>What a level's panels call: the revive, pause and top-up handlers of its round controller.</summary>
internal sealed record RoundHandlers(
    Behaviour Owner,
    Action Pay,
    Action Watch,
    Action? GetZorbits,
    Action ClosePurchase,
    Action<int> Purchased,
    Action PurchaseFailed,
    Action Resume,
    Action Home);

/// <summary>
/// The revive, pause and top-up panels that every level shares (reference pixels, 1280 x 720): the game-over card
/// with the paid and the video revive, the purchase panel with the store's packs and its confirmation dialog, the
/// pause card, the count-down and the status line. <see cref="Bind"/> wires them once the round controller exists.
/// </summary>
internal sealed class RoundPanels
{
    /// <summary>
    /// The null-forgiving fields are filled by Build, so an instance made with the constructor
    /// alone is not usable.
    /// </summary>
    public GameObject GameOver = null!, Purchase = null!, ReviveWait = null!;
    /// <summary>
    /// Stays null when Build is called with withPause false, as does ResumeButton; callers must
    /// check both.
    /// </summary>
    public GameObject? Pause;
    public Text ReviveWaitTimer = null!, Status = null!;
    public Button PayButton = null!, WatchButton = null!, HomeButton = null!, ClosePurchaseButton = null!;
    public Button? ResumeButton;
    /// <summary>
    /// Null unless Build was asked for the purchase button on the game-over card.
    /// </summary>
    public Button? GetZorbitsButton;
    /// <summary>The pause card's way home, and the question it asks before the round is left.</summary>
    public Button? PauseHomeButton;
    /// <summary>
    /// Null until AddLeave runs, together with PauseHomeButton. BuildPause calls it, but a level
    /// with its own pause card has to do so itself.
    /// </summary>
    public GameObject? LeaveDialog;
    public readonly List<ZorbitPackButton> Packs = new();
    public StoreCheckout Checkout = null!;

    /// <summary>A round's cards hide what is under them (a caption, the playfield).</summary>
    public static readonly PanelStyle SolidCard = PanelStyle.Card with { Fill = Palette.PanelBack.WithAlpha(1f) };

    /// <summary>
    /// These anchors are fractions of the parent, with y = 1 at the top edge. Offsets from Top are
    /// therefore negative to move down, and offsets from Bottom positive to move up. The same value
    /// is often passed again as the last argument, so that the element's own edge is what gets
    /// placed.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <param name="parent">the canvas (or a full-screen child of it) the panels cover</param>
    /// <param name="packs">the store's currency packs, in order</param>
    /// <param name="getZorbitsButton">levels 2 and 3 offer the purchase panel on the game-over card</param>
    /// <param name="homeLabel">the way out: "Home" or "Menu"</param>
    /// <param name="withPause">false when the level builds a pause card of its own (the space round's holds the hangar)</param>
    public static RoundPanels Build(Transform parent, IReadOnlyList<ZorbitPack> packs, bool getZorbitsButton, string homeLabel,
        bool withPause = true)
    {
        // The default buttons and the card lock are set after the builders, because they use the
        // buttons those create.
        var p = new RoundPanels();
        p.BuildGameOver(parent, getZorbitsButton, homeLabel);
        p.BuildPurchase(parent, packs);
        if (withPause) p.BuildPause(parent, homeLabel);
        p.BuildCountdown(parent);
        p.BuildStatus(parent);
        // Enter and Space press the free way back in on the game-over card (never one that spends Zorbits), and
        // Resume on the pause card
        p.WatchButton.IsDefault = true;
        // Skipped when the level has its own pause card, which then has to choose its own default
        // button.
        if (p.ResumeButton != null) p.ResumeButton.IsDefault = true;
        // The lock receives a fixed array, so a button added to the game-over card later is not
        // covered unless it is put in this list too.
        var buttons = new List<Button> { p.PayButton, p.WatchButton, p.HomeButton };
        if (p.GetZorbitsButton != null) buttons.Add(p.GetZorbitsButton);
        p.GameOver.AddComponent<CardLock>(l => l.buttons = buttons.ToArray());
        return p;
    }

    /// <summary>
    /// Null until Bind. The button callbacks read this field at the moment of a press, so a press
    /// before binding does nothing, and a second Bind redirects the buttons without touching their
    /// listeners.
    /// </summary>
    private RoundHandlers? handlers;

    /// <summary>
    /// Call after Build, once the pack cards exist. Unlike the buttons, each pack stores its own
    /// copy of the owner and the two purchase callbacks, so changing the handlers field alone would
    /// leave the packs calling the old ones.
    /// </summary>
    public void Bind(RoundHandlers h)
    {
        handlers = h;
        foreach (var pack in Packs)
        {
            pack.owner = h.Owner;
            pack.onPurchaseCompleted = h.Purchased;
            pack.onPurchaseFailed = h.PurchaseFailed;
        }
    }

    // ---------------- game over ----------------

    private void BuildGameOver(Transform parent, bool getZorbits, string homeLabel)
    {
        // The extra 80 units make room for the "Get Zorbits" row, which starts 396 below the top
        // and is 72 high. Without it the video button is the last row above the way home, and the
        // shorter card closes the gap.
        float height = getZorbits ? 600f : 520f;
        var (panel, card) = Card(parent, "GameOverPanel", new Vector2(640f, height));
        UiKit.Label(card, "Title", At.Point(Top, 0f, -26f, 600f, 84f, Top), "Game Over", new LabelStyle(66f, Palette.NeonRed));
        UiKit.Label(card, "Hint", At.Point(Top, 0f, -108f, 600f, 40f, Top), "Keep going? Pick a way back in:", new LabelStyle(26f, Palette.Cream.WithAlpha(0.85f)));

        // the highlighted button is the one the keys press: the free video, never the paid revive
        PayButton = UiKit.Button(card, "ReviveZorbitButton", At.Top(0f, -162f, 470f, 84f), "Revive for 1 Zorbit",
            ButtonStyle.Accent.Sized(34) with { OutlineColor = Palette.Amber.WithAlpha(0.85f) }, () => handlers?.Pay.Invoke());
        Coin(PayButton.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(18f, 0f), 40f);
        var balance = UiKit.Label(card, "ZorbitBalance", At.Point(Top, 0f, -252f, 470f, 36f, Top), "", new LabelStyle(25f, Palette.Amber));
        // The label starts empty and is handed to a BalanceLabel with its format. The purchase
        // panel does the same with another wording, so both slots must stay in each format.
        balance.GameObject.AddComponent<BalanceLabel>(b => { b.label = balance; b.format = "You have {0} {1}"; });

        WatchButton = UiKit.Button(card, "ReviveVideoButton", At.Top(0f, -300f, 470f, 80f), "Watch a video to revive",
            ButtonStyle.Primary.Sized(32), () => handlers?.Watch.Invoke());
        PlayMark(WatchButton.Transform);

        if (getZorbits)
        {
            // The second null check matters here: GetZorbits is the one optional handler, so a
            // bound controller may still leave it out and the press is then ignored.
            GetZorbitsButton = UiKit.Button(card, "InAppPurchaseButton", At.Top(0f, -396f, 470f, 72f), "Get Zorbits",
                ButtonStyle.Accent with { Fill = Palette.Indigo }, () => handlers?.GetZorbits?.Invoke());
            Coin(GetZorbitsButton.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(34f, 0f), 34f);
        }

        HomeButton = UiKit.Button(card, "HomeButton", At.Bottom(0f, 28f, 260f, 72f), homeLabel, ButtonStyle.Secondary.Sized(32),
            () => handlers?.Home.Invoke());
        // Esc on this card takes the way out, while Enter and Space go to the video button chosen
        // in Build.
        HomeButton.RespondsToEscape = true;
        GameOver = panel;
    }

    // ---------------- purchase ----------------

    private void BuildPurchase(Transform parent, IReadOnlyList<ZorbitPack> packs)
    {
        // as wide as the packs need, so three fit the portrait playfield of the space round too
        const float packWidth = 190f, gap = 18f;
        // Three packs give 3 * 190 + 2 * 18 = 606, and with 70 of margin a card 676 wide. Four
        // need 814 + 70 = 884 and are held at 880, which still fits the row. Five would need 1022
        // for the row alone, more than the widest card. With no packs the width falls back to 640
        // and no card is made.
        float rowWidth = packs.Count * packWidth + (packs.Count - 1) * gap;
        float width = Math.Clamp(rowWidth + 70f, 640f, 880f);
        var (panel, card) = Card(parent, "PurchasePanel", new Vector2(width, 560f));
        UiKit.Label(card, "Title", At.Point(Top, 0f, -24f, 700f, 76f, Top), "Get Zorbits", new LabelStyle(60f, Palette.Amber));
        var balance = UiKit.Label(card, "ZorbitBalance", At.Point(Top, 0f, -98f, 700f, 36f, Top), "", new LabelStyle(26f, Palette.Cream));
        balance.GameObject.AddComponent<BalanceLabel>(b => { b.label = balance; b.format = "Balance: {0} {1}"; });

        // Created before the loop because every pack card keeps a reference to it. Its dialog
        // fields are still unset at this point; BuildCheckoutDialog fills them below.
        var checkoutHost = panel.AddComponent<StoreCheckout>();
        Checkout = checkoutHost;
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            // Centre of card i, with the whole row centred on the panel. For three packs the first
            // is at -303 + 95 = -208, and each step adds 190 + 18 = 208, giving -208, 0 and 208.
            float x = -rowWidth / 2f + packWidth / 2f + i * (packWidth + gap);
            Packs.Add(PackCard(card, pack, i, new Vector2(x, -150f), new Vector2(packWidth, 250f), checkoutHost));
        }

        UiKit.Label(card, "PlayMoneyNote", At.Bottom(0f, 112f, width - 40f, 32f), "Test store: play money only, no real payment is ever made.",
            new LabelStyle(21f, Palette.Grey));
        ClosePurchaseButton = UiKit.Button(card, "ClosePurchaseButton", At.Bottom(0f, 28f, 240f, 72f), "Close", ButtonStyle.Secondary.Sized(32),
            () => handlers?.ClosePurchase.Invoke());
        ClosePurchaseButton.RespondsToEscape = true;

        // The dialog is attached to the panel rather than to the card, so its dimming is laid out
        // against the whole panel and not just the card's box.
        BuildCheckoutDialog(panel.Transform, checkoutHost);
        Purchase = panel;
    }

    private static ZorbitPackButton PackCard(Transform card, ZorbitPack pack, int index, Vector2 position, Vector2 size, StoreCheckout checkout)
    {
        // The name comes from the amount, so two packs of the same size would get objects with the
        // same name.
        var rect = UIRect.Create("Pack" + pack.Amount, card).Place(Top, position, size, Top);
        var go = rect.GameObject;
        go.AddComponent<Image>(i =>
        {
            i.Color = Palette.Purple.WithAlpha(0.95f);
            i.CornerRadius = 22f;
            i.OutlineWidth = 3f;
            // The highlight goes by position, not by the pack's data: the second entry gets the
            // amber outline here and the "Popular" badge below. Reordering the store's packs moves
            // both to another pack.
            i.OutlineColor = index == 1 ? Palette.Amber : Palette.Mauve;
        });
        // a small pile of coins that grows with the pack
        int coins = Math.Min(index + 1, 4);
        // Spreads the coins 26 apart around the card's middle and drops every second one by 10.
        // Three coins land at x = -26, 0, 26 and y = -28, -38, -28.
        for (int c = 0; c < coins; c++)
            Coin(rect.Transform, "Coin" + c, Top, new Vector2((c - (coins - 1) / 2f) * 26f, -28f - (c % 2) * 10f), 44f);
        UiKit.Label(rect.Transform, "Amount", At.Top(0f, -92f, size.X, 64f), pack.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new LabelStyle(60f, Palette.Cream));
        UiKit.Label(rect.Transform, "Unit", At.Point(Top, 0f, -150f, size.X, 30f, Top), pack.Amount == 1 ? "Zorbit" : "Zorbits", new LabelStyle(24f, Palette.Cream.WithAlpha(0.8f)));
        var price = UIRect.Create("Price", rect.Transform).Place(Bottom, new Vector2(0f, 14f), new Vector2(size.X - 36f, 46f), Bottom);
        price.GameObject.AddComponent<Image>(i => { i.Color = Palette.Button; i.CornerRadius = 23f; });
        UiKit.Label(price.Transform, "Label", At.Fill, pack.Price, new LabelStyle(28f, Palette.Night, Shadow: false));
        if (index == 1)
        {
            // Anchored by its top right corner to the card's top right corner, then moved 10 right
            // and 12 up, so it overhangs the edge.
            var badge = UIRect.Create("Badge", rect.Transform).Place(new Vector2(1f, 1f), new Vector2(10f, 12f), new Vector2(92f, 30f), new Vector2(1f, 1f));
            badge.GameObject.AddComponent<Image>(i => { i.Color = Palette.NeonGreen; i.CornerRadius = 15f; });
            UiKit.Label(badge.Transform, "Label", At.Fill, "Popular", new LabelStyle(18f, Palette.Night, Shadow: false));
        }
        // Amount, price and checkout are set while the component is being added, so the button
        // wired below finds them ready.
        var packButton = go.AddComponent<ZorbitPackButton>(b =>
        {
            b.amount = pack.Amount;
            b.price = pack.Price;
            b.checkout = checkout;
        });
        // The button sits on the card's root, which makes the whole card pressable and not just
        // the price strip.
        go.AddComponent<Button>(b => b.AddListener(packButton.Press));
        return packButton;
    }

    /// <summary>
    /// Creates the confirmation box and stores its parts in the checkout's fields, which it needs
    /// before a pack can be pressed. The question and detail texts start empty, as they depend on
    /// the pack chosen.
    /// </summary>
    private static void BuildCheckoutDialog(Transform panel, StoreCheckout checkout)
    {
        var modal = UiKit.Modal(panel, "CheckoutDialog", new Vector2(600f, 320f), dim: 0.6f,
            card: (SolidCard with { Radius = 26f }).Rimmed(Palette.Amber.WithAlpha(0.9f)));
        var dialog = modal.Root;
        var box = modal.Card;
        UiKit.Label(box, "StoreName", At.Point(Top, 0f, -18f, 560f, 30f, Top), "DUSKFLIT STORE", new LabelStyle(22f, Palette.Grey));
        checkout.question = UiKit.Label(box, "Question", At.Point(Top, 0f, -56f, 560f, 60f, Top), "", new LabelStyle(44f, Palette.Cream));
        checkout.detail = UiKit.Label(box, "Detail", At.Point(Top, 0f, -124f, 560f, 34f, Top), "", new LabelStyle(24f, Palette.Amber));
        // Both buttons share one parent, so the checkout can switch them on or off with a single
        // object.
        var buttons = UIRect.Create("Buttons", box).Place(Bottom, new Vector2(0f, 30f), new Vector2(560f, 80f), Bottom);
        // Buy and Cancel call the checkout directly and not through the round's handlers, so Bind
        // plays no part in them.
        var buy = UiKit.Button(buttons.Transform, "ConfirmPurchaseButton", At.Right(-20f, 0f, 240f, 76f), "Buy", ButtonStyle.Primary.Sized(36),
            checkout.Confirm);
        var cancel = UiKit.Button(buttons.Transform, "CancelPurchaseButton", At.Left(20f, 0f, 240f, 76f), "Cancel", ButtonStyle.Secondary.Sized(32),
            checkout.Cancel);
        _ = buy;
        // Esc answers the question without buying.
        cancel.RespondsToEscape = true;
        checkout.buttons = buttons.GameObject;
        // Takes up the same strip as the buttons: it spans 52 to 96 above the bottom edge and they
        // span 30 to 110. The two would overlap if shown together, which is why it starts hidden.
        checkout.processing = UiKit.Label(box, "Processing", At.Point(Bottom, 0f, 52f, 560f, 44f, Bottom), "Processing payment", new LabelStyle(32f, Palette.NeonGreen));
        checkout.dialog = dialog;
        checkout.processing.GameObject.SetActive(false);
        dialog.SetActive(false);
    }

    // ---------------- pause, count-down, status ----------------

    private void BuildPause(Transform parent, string homeLabel)
    {
        var (panel, card) = Card(parent, "PausePanel", new Vector2(560f, 320f));
        UiKit.Label(card, "Title", At.Point(Top, 0f, -34f, 480f, 84f, Top), "Paused", new LabelStyle(64f, Palette.Amber));
        UiKit.Label(card, "Hint", At.Point(Top, 0f, -118f, 480f, 36f, Top), "Take a breath.", new LabelStyle(26f, Palette.Cream.WithAlpha(0.8f)));
        // Centred at 105 and 260 wide, it runs from -25 to 235; the way home, at -145 and 200
        // wide, runs from -245 to -45. That leaves 20 between them, so a change to one width or
        // offset needs a matching change to the other.
        ResumeButton = UiKit.Button(card, "ResumeButton", At.Bottom(105f, 40f, 260f, 84f), "Resume", ButtonStyle.Primary,
            () => handlers?.Resume.Invoke());
        ResumeButton.RespondsToEscape = true;
        AddLeave(card, panel, At.Bottom(-145f, 40f, 200f, 84f), homeLabel);
        Pause = panel;
    }

    /// <summary>
    /// The pause card's way home: a running round is left only after one question, whose Stay is the default and
    /// Esc's answer. Levels with a pause card of their own call this for it.
    /// </summary>
    public void AddLeave(Transform card, GameObject pausePanel, At at, string homeLabel)
    {
        // The dialog belongs to the pause panel and not to its card, so its dimming is laid out
        // over the card as well.
        var modal = UiKit.Modal(pausePanel.Transform, "LeaveRoundDialog", new Vector2(600f, 300f), dim: 0.6f,
            card: SolidCard.Rimmed(Palette.Amber.WithAlpha(0.9f)));
        var dialog = modal.Root;
        UiKit.Label(modal.Card, "Question", At.Point(Top, 0f, -30f, 560f, 60f, Top), "Leave this round?", new LabelStyle(46f, Palette.Cream));
        UiKit.Label(modal.Card, "Detail", At.Point(Top, 0f, -100f, 560f, 34f, Top), "Your best score is kept; this run ends here.",
            new LabelStyle(24f, Palette.Amber));
        var stay = UiKit.Button(modal.Card, "StayButton", At.Bottom(130f, 30f, 240f, 80f), "Stay", ButtonStyle.Primary.Sized(36),
            () =>
            {
                Frame.SoundManager.instance?.playButtonSound();
                // Stay only closes the question. No round handler is called, so the pause card
                // remains and the player still has to resume.
                dialog.SetActive(false);
            });
        stay.IsDefault = true;
        stay.RespondsToEscape = true;
        // Uses the same Home handler as the game-over card, so that handler cannot tell from the
        // call which of the two was pressed.
        UiKit.Button(modal.Card, "LeaveButton", At.Bottom(-130f, 30f, 240f, 80f), "Leave", ButtonStyle.Secondary.Sized(32),
            () => handlers?.Home.Invoke());
        dialog.SetActive(false);
        LeaveDialog = dialog;
        // Opens the question and does nothing else; the round is left only by the Leave button
        // inside it.
        PauseHomeButton = UiKit.Button(card, "PauseHomeButton", at, homeLabel, ButtonStyle.Secondary.Sized(32), () =>
        {
            Frame.SoundManager.instance?.playButtonSound();
            dialog.SetActive(true);
        });
    }

    private void BuildCountdown(Transform parent)
    {
        // Covers the whole parent with a tint of 0.4 alpha, so the playfield stays visible while
        // the player waits.
        var wait = UiKit.Panel(parent, "ReviveWaitPanel", At.Fill, PanelStyle.Cover(new Color(0.02f, 0.01f, 0.06f, 0.4f))).GameObject;
        UiKit.Label(wait.Transform, "GetReady", At.Point(new Vector2(0.5f, 0.5f), 0f, 190f, 700f, 70f), "Get ready!", new LabelStyle(54f, Palette.Cream));
        // A corner radius of half the side turns the square into a circle: 125 for 250 here, and
        // 98 for the inner disc of 196.
        var disc = UiKit.Panel(wait.Transform, "Disc", At.Centre(0f, 0f, 250f, 250f),
            new PanelStyle(Palette.PanelBack.WithAlpha(0.85f), 125f, 4f, Palette.Mauve.WithAlpha(0.7f), BlocksPresses: false));
        // a ripple that leaves the disc once a second
        var ring = UIRect.Create("Ring", wait.Transform).Place(Centre, Vector2.Zero, new Vector2(250f, 250f));
        var ringImage = ring.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.CornerRadius = 125f;
            i.OutlineWidth = 5f;
            i.OutlineColor = Palette.Amber;
        });
        UiKit.Panel(disc.Transform, "Inner", At.Centre(0f, 0f, 196f, 196f), new PanelStyle(Palette.Night, 98f, 0f, Color.Clear, BlocksPresses: false));
        // The "3" is just the starting text; the field is public so that the countdown can write
        // the remaining seconds into it.
        ReviveWaitTimer = UiKit.Label(disc.Transform, "txtReviveWaitTimer", At.Centre(0f, 0f, 250f, 250f), "3", LabelStyle.Title.Sized(150f));
        // Added to the panel's root once the digit and ring exist, since it is given both.
        wait.AddComponent<CountdownPulse>(c =>
        {
            c.digit = ReviveWaitTimer;
            c.ring = ringImage;
        });
        ReviveWait = wait;
    }

    private void BuildStatus(Transform parent)
    {
        var rect = UIRect.Create("txtStatus", parent).Place(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(520f, 62f), Bottom);
        rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.PanelBack;
            i.CornerRadius = 31f;
            i.OutlineWidth = 2f;
            i.OutlineColor = Palette.Amber.WithAlpha(0.9f);
        });
        // The text shares its object with the backing image, so switching Status.GameObject shows
        // or hides the two together. It starts empty and hidden: set the text, then activate the
        // object.
        Status = rect.GameObject.AddComponent<Text>(t =>
        {
            t.Value = "";
            t.FontSize = 32f;
            t.Color = Palette.Amber;
        });
        rect.GameObject.SetActive(false);
    }

    // ---------------- pieces ----------------

    private static (GameObject Panel, Transform Card) Card(Transform parent, string name, Vector2 size)
    {
        // Root is what callers switch on and off, as it includes the dimmed surroundings; Card is
        // the box that content is placed in.
        var modal = UiKit.Modal(parent, name, size, dim: 0.6f, card: SolidCard);
        return (modal.Root, modal.Card);
    }

    /// <summary>A Zorbit: an amber disc with an orange rim and a bright spot.</summary>
    private static void Coin(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color? rim = null)
    {
        // Everything scales with the size so that one routine serves both buttons and pack cards.
        // At 40 the outline is 40 / 12 = 3.3 wide and the bright spot is 12.8 across, moved 4.8
        // left and 4.8 up. Below 24 the outline stops shrinking and stays at 2.
        var coin = UIRect.Create(name, parent).Place(anchor, position, new Vector2(size, size));
        coin.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.Amber;
            i.CornerRadius = size / 2f;
            i.OutlineWidth = MathF.Max(2f, size / 12f);
            i.OutlineColor = rim ?? Palette.Orange;
        });
        var shine = UIRect.Create("Shine", coin.Transform).Place(Centre, new Vector2(-size * 0.12f, size * 0.12f), new Vector2(size * 0.32f, size * 0.32f));
        shine.GameObject.AddComponent<Image>(i => { i.Color = Palette.Cream.WithAlpha(0.8f); i.CornerRadius = size * 0.16f; });
    }

    /// <summary>A round "play" mark at the left of the video button.</summary>
    private static void PlayMark(Transform button)
    {
        var mark = UIRect.Create("PlayMark", button).Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(38f, 38f));
        mark.GameObject.AddComponent<Image>(i => { i.Color = Palette.NeonBlue.WithAlpha(0.9f); i.CornerRadius = 20f; });
        UiKit.Label(mark.Transform, "Arrow", At.Point(Centre, 2f, 0f, 38f, 38f), ">", new LabelStyle(28f, Palette.Night, Shadow: false));
    }
}
