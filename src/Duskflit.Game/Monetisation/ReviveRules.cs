namespace Duskflit.Game.Monetisation;

/// <summary>Where the levels' revive, pause and top-up flows differ; everything else is the one <see cref="ReviveFlow"/>.</summary>
/// <param name="ReviveSounds">The revive plays the button sound (the cave flight's does not: its pay button has played one).</param>
/// <param name="ReviveHidesPause">The revive also hides the pause panel.</param>
/// <param name="StoreHidesPause">Opening and closing the purchase panel also hide the pause panel.</param>
/// <param name="BoughtClosesStore">A bought pack takes the player back to the game-over card; otherwise the purchase panel stays for another.</param>
/// <param name="PayOpensStoreButtonsWay">With nothing to pay with, the pay button opens the store as its own button does (a second sound).</param>
public sealed record ReviveRules(
    bool ReviveSounds = false,
    bool ReviveHidesPause = false,
    bool StoreHidesPause = false,
    bool BoughtClosesStore = false,
    bool PayOpensStoreButtonsWay = false);
