using System;
using System.Security.Cryptography;
using System.Text;

namespace Duskflit.Backend.Api;

/// <summary>Random tickets and tokens, and the hashes under which they are stored.</summary>
public static class Secrets
{
    /// <summary>256 random bits, URL-safe base64 without padding (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tickets carry 256 random bits, so one unsalted SHA-256 is enough to keep the stored copy useless.</summary>
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A 16-hex-digit player id.</summary>
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A 15-digit numeric user id, as the graph's ids look.</summary>
    public static string NewUserId()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        ulong n = BitConverter.ToUInt64(b) % 900_000_000_000_000UL + 100_000_000_000_000UL;
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static bool LooksLikeToken(string? s)
    {
        if (s == null || s.Length != 43) return false;
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
