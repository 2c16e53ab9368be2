using System.Linq;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space;

/// <summary>The hangar on the space round's pause card: prices in Zorbits, what a purchase spent, the chosen ship's art.</summary>
public sealed class HangarTests
{
    private static GameHarness PausedRound(int zorbits)
    {
        var store = new MemoryStore();
        store.SetInt("Zorbits", zorbits);
        var h = new GameHarness(startScene: 3, store: store);
        h.Seconds(1.2f);
        h.Click("PauseButton");
        return h;
    }

    /// <summary>Presses the active button of this name inside the hangar row of ship <paramref name="ship"/>.</summary>
    private static void Press(GameHarness h, int ship, string button)
    {
        var row = h.Find("Ship" + ship)!.Transform;
        var b = Enumerable.Range(0, row.ChildCount).Select(row.GetChild)
            .Single(t => t.GameObject.Name == button && t.GameObject.ActiveSelf).GameObject;
        b.GetComponent<Button>()!.Click();
        h.Step();
    }

    private static string Caption(GameHarness h, int ship, string button)
    {
        var row = h.Find("Ship" + ship)!.Transform;
        var b = Enumerable.Range(0, row.ChildCount).Select(row.GetChild).Single(t => t.GameObject.Name == button);
        return b.GetChild(0).GameObject.GetComponent<Text>()!.Value;
    }

    private static Sprite Worn() => GameManagerSpace._instance!.player!.Transform.Find("Body")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite!;

    [Fact]
    public void Prices_say_Zorbits_and_a_purchase_the_balance_cannot_hold_changes_nothing()
    {
        using var h = PausedRound(zorbits: 3);
        Assert.Equal("10 Zorbits", Caption(h, 1, "BuyButton"));
        Assert.Equal("25 Zorbits", Caption(h, 2, "BuyButton"));
        Assert.Equal("You have 3 Zorbits (play money)", h.Label("HangarBalance"));

        Press(h, 1, "BuyButton");
        Assert.Equal(3, h.Store.GetInt("Zorbits"));
        Assert.NotEqual(1, h.Store.GetInt("ship_emberwing"));
        Assert.Equal("Not enough Zorbits for the Ember Wing: you have 3.", h.Label("HangarStatus"));
    }

    [Fact]
    public void Buying_spends_the_price_and_says_so_and_the_chosen_ship_flies_after_Resume_and_after_a_revive()
    {
        using var h = PausedRound(zorbits: 30);
        var art = SpaceArt.Get();
        Assert.Same(art.Ships[0], Worn());

        Press(h, 1, "BuyButton");
        Assert.Equal(20, h.Store.GetInt("Zorbits"));
        Assert.Equal(1, h.Store.GetInt("ship_emberwing"));
        Assert.Equal("Ember Wing bought: 10 Zorbits spent.", h.Label("HangarStatus"));
        Assert.Equal("You have 20 Zorbits (play money)", h.Label("HangarBalance"));
        // bought once: the buy button is gone, so no second charge can come from it
        Assert.Throws<System.InvalidOperationException>(() => Press(h, 1, "BuyButton"));

        Press(h, 1, "SelectButton");
        Assert.Equal(1, h.Store.GetInt("selectedship"));
        h.Click("ResumeButton");
        h.Step();
        Assert.Same(art.Ships[1], Worn());
        Assert.NotSame(art.Ships[0], art.Ships[1]);

        // the ship a revive brings (a fresh copy of the template) wears the choice too
        GameManagerSpace._instance!.player!.GetComponent<Player>()!.Die();
        h.Step(2);
        GameManagerSpace._instance!.setupGame();
        h.Step(2);
        Assert.Same(art.Ships[1], Worn());
    }
}
