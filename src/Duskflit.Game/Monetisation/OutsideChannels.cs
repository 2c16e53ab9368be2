namespace Duskflit.Game.Monetisation;

/// <summary>The answers from outside the game that a run records (see <see cref="Engine.Outside"/>).</summary>
public static class OutsideChannels
{
    /// <summary>The store's answer to a purchase: 1 declined, 0 paid.</summary>
    public const int PurchaseDeclined = 1;
    /// <summary>The ad network's answer to a video load: 1 a video, 0 no fill.</summary>
    public const int VideoFill = 2;
}
