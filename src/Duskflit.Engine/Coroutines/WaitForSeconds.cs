namespace Duskflit.Engine;

/// <summary>Waits the given seconds of game time (stands still while the speed factor is 0). Safe to cache and reuse.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
