using System.Globalization;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// The round's number labels for counts up to 999, made once when the scene is built, so a label that changes in
/// a running round allocates nothing. Larger counts are formatted when they come.
/// </summary>
internal static class CountTexts
{
    private const int Cached = 1000;
    private const string ScorePrefix = "Score: ";

    private static string[]? plain;
    private static string[]? scores;

    public static void Prepare()
    {
        if (plain != null) return;
        var p = new string[Cached];
        var s = new string[Cached];
        for (int i = 0; i < Cached; i++)
        {
            p[i] = i.ToString(CultureInfo.InvariantCulture);
            s[i] = ScorePrefix + p[i];
        }
        scores = s;
        plain = p;
    }

    /// <summary>The number alone, in decimal.</summary>
    public static string Plain(int n) =>
        plain != null && (uint)n < Cached ? plain[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Score: " followed by the number.</summary>
    public static string Score(int n) =>
        scores != null && (uint)n < Cached ? scores[n] : ScorePrefix + n.ToString(CultureInfo.InvariantCulture);
}
