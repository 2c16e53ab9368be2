using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using ICU4N.Text;

namespace Duskflit.Backend.Api;

/// <summary>Rules on the texts players send.</summary>
public static class Validation
{
    /// <summary>
    /// Inclusive when passed to NameProblem: lengths 3 and 25 both pass.
    /// </summary>
    public const int DisplayNameMin = 3;
    public const int DisplayNameMax = 25;
    public const int StatisticNameMax = 64;
    public const int MaxStatisticsPerCall = 10;
    public const int UserDataKeyMax = 64;
    public const int UserDataValueMax = 1024;
    public const int MaxUserDataKeysPerCall = 10;
    public const int MaxUserDataKeys = 100;
    public const int AvatarUrlMax = 512;
    public const int MaxLeaderboardRows = 100;

    /// <summary>No control characters and no broken surrogate pairs.</summary>
    public static bool IsCleanText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                // Skips the low half just checked, which the next round would otherwise reject as
                // a lone surrogate.
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// A name as players will read it: Unicode NFKC (so a compatibility form such as a full-width letter is the
    /// letter itself), with no control or format characters (bidi overrides, zero-width characters, a byte-order
    /// mark) and no line or paragraph separators. The name to keep, or the problem with it.
    /// </summary>
    public static (string? Name, string? Problem) NormaliseName(string? s, int min, int max)
    {
        if (s == null) return (null, "is required");
        if (!IsCleanText(s)) return (null, "must not contain control characters");
        var n = Normalizer2.NFKCInstance.Normalize(s);
        foreach (var rune in n.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return (null, "must not contain invisible or direction-changing characters");
        }
        return NameProblem(n, min, max) is string problem ? (null, problem) : (n, null);
    }

    /// <summary>The key two names share when they read the same: case- and compatibility-folded (NFKC_Casefold).</summary>
    public static string FoldedKey(string name) => Normalizer2.NFKCCaseFoldInstance.Normalize(name);

    /// <summary>A short name-like text: required, clean, within bounds (counted in UTF-16 units, as the game counts).</summary>
    public static string? NameProblem(string? s, int min, int max)
    {
        if (s == null) return "is required";
        // An emoji outside the basic plane counts as two, so one emoji and one letter reach a
        // minimum of 3.
        if (s.Length < min || s.Length > max) return $"must be between {min} and {max} characters long";
        if (!IsCleanText(s)) return "must not contain control characters";
        // Trim only removes characters, so equal lengths mean nothing was cut. Inner blanks pass.
        if (s.Trim().Length != s.Length) return "must not start or end with blanks";
        return null;
    }

    /// <summary>True for an absolute http(s) address on exactly <paramref name="graphHost"/> (host[:port]), without user info.</summary>
    public static bool IsGraphAddress(string url, string graphHost)
    {
        // Length and characters are checked on the raw text, before Uri can normalize it.
        if (url.Length > AvatarUrlMax || !IsCleanText(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(u.UserInfo)) return false;
        return string.Equals(u.Authority, graphHost, StringComparison.OrdinalIgnoreCase)
            || u.IsDefaultPort && string.Equals(u.Host, graphHost, StringComparison.OrdinalIgnoreCase);
    }

    public static void Add(Dictionary<string, List<string>> details, string field, string problem)
    {
        // The first problem creates the field's list, and later ones append in the order found.
        if (!details.TryGetValue(field, out var list)) details[field] = list = new List<string>();
        list.Add(problem);
    }
}
