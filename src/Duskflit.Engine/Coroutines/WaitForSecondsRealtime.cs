namespace Duskflit.Engine;

/// <summary>Waits the given seconds of real time, whatever the speed factor. Safe to cache and reuse.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
