using System;
using System.Globalization;
using Duskflit.Engine;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>
/// The whole seconds left of an ad on screen, on real time, told once each time they change ("Reward in 5",
/// "Close in 3"). The texts of a minute are made once, so a running ad builds none.
/// </summary>
internal sealed class AdCountdown(string prefix)
{
    private readonly string[] texts = Make(prefix);
    private float startedAt;

    /// <summary>The seconds shown last; -1 before the first.</summary>
    public int Shown { get; private set; } = -1;

    /// <summary>Real seconds since the ad came on screen.</summary>
    public float Elapsed => Time.RealTime - startedAt;

    public void Restart()
    {
        startedAt = Time.RealTime;
        Shown = -1;
    }

    public void Stop() => Shown = -1;

    /// <summary>The whole seconds left of <paramref name="length"/> when they are new (they then count as shown); else null.</summary>
    public int? Next(float length)
    {
        int left = (int)MathF.Ceiling(length - Elapsed);
        if (left == Shown || left < 0) return null;
        Shown = left;
        return left;
    }

    public string TextOf(int seconds) => seconds < texts.Length ? texts[seconds] : prefix + seconds.ToString(CultureInfo.InvariantCulture);

    private static string[] Make(string prefix)
    {
        var texts = new string[61];
        for (int i = 0; i < texts.Length; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
