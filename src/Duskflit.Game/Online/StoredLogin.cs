using System;
using System.IO;
using System.Text.Json;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>
/// The social login kept for the next start: the identity service's access token and its user, in one file of the
/// data folder that only its owner may read. Written whole or not at all; the token never goes to the log.
/// </summary>
public sealed class StoredLogin(string path)
{
    public sealed record Saved(string AccessToken, string UserId, long ExpiresAtMs);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int MaxBytes = 4096;

    public string Path => path;

    /// <summary>The kept login, or null: none, unreadable or expired (a damaged or expired file is removed).</summary>
    public Saved? Load(DateTimeOffset now)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes) throw new InvalidDataException("too large");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Online: the kept login could not be read ({e.GetType().Name}); log in again");
            return null;
        }
        Saved? saved = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.TryGetProperty("access_token", out var t) && t.GetString() is { Length: > 0 } token
                && root.TryGetProperty("user_id", out var u) && u.GetString() is { Length: > 0 } user
                && root.TryGetProperty("expires_at_ms", out var x) && x.TryGetInt64(out long expires))
                saved = new Saved(token, user, expires);
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        if (saved == null)
        {
            Log.Info("Online: the kept login was damaged and is removed; log in again");
            Delete();
            return null;
        }
        if (saved.ExpiresAtMs <= now.ToUnixTimeMilliseconds())
        {
            Log.Info("Online: the kept login has expired; log in again");
            Delete();
            return null;
        }
        return saved;
    }

    /// <summary>Keeps the login: a new owner-only file beside the old one, then moved over it in one step.</summary>
    public bool Save(Saved saved)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var temp = System.IO.Path.Combine(dir, System.IO.Path.GetFileName(path) + ".new-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Owner-only from the moment it exists: never a moment in which others could read it.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var f = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(f, new { access_token = saved.AccessToken, user_id = saved.UserId, expires_at_ms = saved.ExpiresAtMs });
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Online: the login could not be kept for the next start ({e.GetType().Name})");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    public void Delete()
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Online: the kept login could not be removed ({e.GetType().Name})");
        }
    }
}
