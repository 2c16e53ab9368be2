using System.Globalization;

namespace Duskflit.Game.Monetisation.HouseAds;

/// <summary>"Reward in 5", "Close in 3": the texts of a minute's count-down, made once so a running ad builds none.</summary>
internal sealed class CountdownTexts(string prefix)
{
    private readonly string[] texts = Make(prefix);

    public string this[int seconds] => seconds >= 0 && seconds < texts.Length ? texts[seconds] : prefix + seconds.ToString(CultureInfo.InvariantCulture);

    private static string[] Make(string prefix)
    {
        var texts = new string[61];
        for (int i = 0; i < texts.Length; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
