namespace Duskflit.Game.Monetisation;

/// <summary>Where the levels' revive, pause and top-up flows differ; everything else is the one <see cref="ReviveFlow"/>.</summary>
public sealed record ReviveRules
{
    /// <summary>The revive plays the button sound (the cave flight's does not: its pay button has already played one).</summary>
    public bool ReviveSounds { get; init; }

    /// <summary>The revive also hides the pause panel.</summary>
    public bool ReviveHidesPause { get; init; }

    /// <summary>Opening and closing the purchase panel also hide the pause panel.</summary>
    public bool StoreHidesPause { get; init; }

    /// <summary>A bought pack takes the player back to the game-over card; otherwise the purchase panel stays for another.</summary>
    public bool BoughtClosesStore { get; init; }

    /// <summary>With nothing to pay with, the pay button opens the store the way its own button does (a second sound).</summary>
    public bool PayOpensStoreButtonsWay { get; init; }
}
