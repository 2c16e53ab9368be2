using Duskflit.Engine;

namespace Duskflit.Game.Monetisation;

/// <summary>A round controller's panels and labels of the revive flow, read from its fields each time the flow acts.</summary>
public readonly record struct ReviveScreens(
    GameObject? GameOver,
    GameObject? Purchase,
    GameObject? Pause,
    GameObject? ReviveWait,
    Text? ReviveWaitTimer,
    Text? Status);
