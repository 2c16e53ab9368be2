namespace Duskflit.Engine;

/// <summary>Short messages the host shows over the scene for a moment (for example "Copied to clipboard").</summary>
public static class Notice
{
    public static string? Text { get; private set; }
    public static float Until { get; private set; }

    public static void Show(string text, float seconds = 2f)
    {
        Text = text;
        Until = (GameEngine.Current?.Clock.RealTime ?? 0f) + seconds;
    }

    public static string? Current(float realTime) => Text != null && realTime < Until ? Text : null;

    internal static void Clear()
    {
        Text = null;
        Until = 0f;
    }
}
