namespace Duskflit.Game.Monetisation;

/// <summary>A level's round controller as the revive flow sees it: its screens, and what only the level knows how to do.</summary>
public interface IReviveRound
{
    ReviveScreens Screens { get; }

    /// <summary>The round is over and waiting for a revive (its dead flag; in the hunt also a time that ran out).</summary>
    bool Dead { get; }

    /// <summary>The round's paused flag (<c>gamePaused</c>).</summary>
    bool Paused { set; }

    /// <summary>The clock speed a resume restores.</summary>
    float ResumeSpeed { get; }

    /// <summary>The level's part of the revive, once the panels are away and before the count-down starts.</summary>
    void BeforeCountDown();

    /// <summary>The end of the count-down: the player is back in play, the level's way.</summary>
    void PutPlayerBack();
}
