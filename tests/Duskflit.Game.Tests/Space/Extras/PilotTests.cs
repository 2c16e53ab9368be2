/*
 * Checks the pilot's screens against an in-memory store: the level display worked out from saved
 * experience, and the store entries that sell and select ships. Display and MakeEntry build the
 * widgets inside the kit's scene callback, and the store is passed to the kit so that the
 * components read and write it. Tests prepare the store before the kit is made, run frames, then
 * compare the widgets with the stored values.
 */
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Extras;

public sealed class PilotTests
{
    private static PlayerLevel Display()
    {
        var go = new GameObject("PilotLevel");
        var slider = new GameObject("Bar").AddComponent<Slider>();
        var text = new GameObject("LevelNumber").AddComponent<Text>();
        var name = new GameObject("Nickname").AddComponent<Text>();
        return go.AddComponent<PlayerLevel>(p =>
        {
            p.LevelSlider = slider;
            p.LevelText = text;
            p.PlayerNameText = name;
        });
    }

    /// <summary>
    /// The cases fit a level of experience / 1000 rounded down, plus 1, with the bar running from
    /// (level - 1) * 1000 to level * 1000. For -5 the quotient rounds down to -1, giving level 0
    /// and a bar from -1000 to 0; cutting towards zero would give level 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0f, 1000f)]
    [InlineData(999, 1, 0f, 1000f)]
    [InlineData(1000, 2, 1000f, 2000f)]
    [InlineData(-5, 0, -1000f, 0f)]
    public void Experience_gives_the_level_and_the_bar(int? exp, int level, float min, float max)
    {
        var store = new MemoryStore();
        if (exp is int e) store.SetInt("PlayerExp", e);
        store.SetString("nickname", "Ace");
        PlayerLevel? display = null;
        using var kit = new ExtrasKit(() => display = Display(), store);
        Assert.True(store.HasKey("PlayerLevel"));
        // The fallback of 42 shows whether the key exists: with no experience stored beforehand,
        // reading 0 means the display wrote it.
        Assert.Equal(exp ?? 0, store.GetInt("PlayerExp", 42));
        Assert.Equal(level, display!.Level);
        Assert.Equal(level.ToString(), display.LevelText!.Value);
        Assert.Equal(min, display.LevelSlider!.MinValue);
        Assert.Equal(max, display.LevelSlider.MaxValue);
        Assert.Equal(exp ?? 0, display.LevelSlider.Value);
        Assert.Equal("Ace", display.PlayerNameText!.Value);
    }

    /// <summary>
    /// Ten held frames at 100 each make 1000, just enough for level 2. The frame after the release
    /// must add nothing, or the total would be 1100.
    /// </summary>
    [Fact]
    public void Holding_L_adds_a_hundred_a_frame_and_the_level_follows_at_once()
    {
        var store = new MemoryStore();
        PlayerLevel? display = null;
        using var kit = new ExtrasKit(() => display = Display(), store);
        kit.Input.Hold(Key.L);
        kit.Step(10);
        kit.Input.Release(Key.L);
        kit.Step();
        Assert.Equal(1000, store.GetInt("PlayerExp"));
        Assert.Equal(2, display!.Level);
        Assert.Equal("2", display.LevelText!.Value);
    }

    private sealed record Entry(StoreItem Item, Text Caption, GameObject Buy, GameObject Select);

    /// <summary>
    /// The caption sits on the select button's own object and the price on the buy button's, so
    /// hiding a button hides its text with it.
    /// </summary>
    private static Entry MakeEntry(int craft, string id, bool unlocked)
    {
        var buy = new GameObject("Buy" + id);
        var select = new GameObject("Select" + id);
        var caption = select.AddComponent<Text>();
        var price = buy.AddComponent<Text>();
        var item = new GameObject("Entry" + id).AddComponent<StoreItem>(s =>
        {
            s.CraftIndex = craft;
            s.ItemID = id;
            s.ItemPrice = "250";
            s.IsUnlocked = unlocked;
            s.ButtonText = caption;
            s.BuyButtonText = price;
            s.BuyButton = buy;
            s.SelectButton = select;
        });
        return new Entry(item, caption, buy, select);
    }

    /// <summary>
    /// Ownership is stored under an entry's ItemID, but the choice is stored as a ship number. The
    /// twin has its own ID and shares ship number 1 with the second entry, which lets the test tell
    /// the two rules apart.
    /// </summary>
    [Fact]
    public void Store_entries_move_from_buy_to_select_and_show_the_chosen_ship()
    {
        var store = new MemoryStore();
        Entry? first = null, second = null, twin = null;
        using var kit = new ExtrasKit(() =>
        {
            first = MakeEntry(0, "ship0", unlocked: true);
            second = MakeEntry(1, "ship1", unlocked: false);
            twin = MakeEntry(1, "ship1b", unlocked: true);
        }, store);
        kit.Step();

        // no choice stored: the owned entry of ship 0 counts as selected
        Assert.Equal(1, store.GetInt("ship0"));
        Assert.Equal("Selected", first!.Caption.Value);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), first.Caption.Color);
        Assert.False(first.Buy.ActiveSelf);
        Assert.True(second!.Buy.ActiveSelf);
        Assert.False(second.Select.ActiveSelf);
        Assert.Equal("250", second.Buy.GetComponent<Text>()!.Value);
        Assert.Equal("Select", twin!.Caption.Value);
        // Yellow, with 235/255 and 4/255 as its green and blue parts; the selected entry above is
        // pure green.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), twin.Caption.Color);

        // Buying comes first so that the entry is owned when it is selected. The buttons and
        // captions are read after the next frame.
        second.Item.Buy_Ship();
        second.Item.SelectShip();
        kit.Step();
        Assert.Equal(1, store.GetInt("selectedship"));
        Assert.True(second.Select.ActiveSelf);
        Assert.False(second.Buy.ActiveSelf);
        Assert.Equal("Selected", second.Caption.Value);
        Assert.Equal("Selected", twin.Caption.Value); // same ship number, both owned
        Assert.Equal("Select", first.Caption.Value);
    }
}
