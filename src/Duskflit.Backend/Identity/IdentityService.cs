using System;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Duskflit.Backend.Store;

namespace Duskflit.Backend.Identity;

/// <summary>What a debug-token check says about an access token.</summary>
public sealed record TokenCheck(bool IsValid, string? UserId, string? AppId, long ExpiresAtMs, string? Problem);

/// <summary>The social network's part: accounts by name and password, opaque access tokens, and the token check.</summary>
public sealed class IdentityService(IIdentityStore store, PasswordHasher hasher, BackendOptions options)
{
    public const int NameMin = 3;
    public const int NameMax = 40;
    public const int PasswordMin = 6;
    public const int PasswordMax = 128;

    public sealed record LoginOutcome(string? Token, string? UserId, string? Name, long ExpiresAtMs, string? Error, bool Created)
    {
        /// <summary>Set when a new account was refused for now: the address made too many lately.</summary>
        public TimeSpan? RetryAfter { get; init; }
    }

    /// <summary>The version of <see cref="NameKey"/>; stores keyed by an older one are brought to it at start.</summary>
    public const int NameKeyVersion = 2;

    public bool IsKnownApp(string? appId) =>
        appId != null && (appId == options.AppId || Array.IndexOf(options.OtherAppIds, appId) >= 0);

    /// <summary>Names that read the same share a key: "ADA", "ada" and a full-width "Ａｄａ" are one account.</summary>
    public static string NameKey(string name) => Validation.FoldedKey(name);

    /// <summary>
    /// Logs in by name (already normalised) and password; the first login with a new name creates the account,
    /// when <paramref name="mayCreate"/> allows it (null) rather than saying how long to wait.
    /// </summary>
    public async Task<LoginOutcome> LoginAsync(string name, string password, string appId, Func<TimeSpan?> mayCreate, CancellationToken ct)
    {
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var key = NameKey(name);
        var account = await store.FindAccountAsync(key, ct);
        bool created = false;
        if (account == null)
        {
            if (mayCreate() is TimeSpan wait)
                return new LoginOutcome(null, null, null, 0, "Too many new accounts from this address; try again later.", false) { RetryAfter = wait };
            var (salt, hash) = await hasher.HashAsync(password, ct);
            var fresh = new Account(Secrets.NewUserId(), name, salt, hash, hasher.Iterations);
            if (await store.TryCreateAccountAsync(fresh, key, now, ct))
            {
                account = fresh;
                created = true;
            }
            else
            {
                // Someone took the name a moment ago: this is now a login against their password.
                account = await store.FindAccountAsync(key, ct);
                if (account == null) return new LoginOutcome(null, null, null, 0, "The account could not be created.", false);
            }
        }
        if (!created && !await hasher.VerifyAsync(password, account.Salt, account.Hash, account.Iterations, ct))
            return new LoginOutcome(null, null, null, 0, "Wrong password for this name.", false);

        var token = Secrets.NewToken();
        long expires = now + (long)options.AccessTokenLifetime.TotalMilliseconds;
        await store.AddAccessTokenAsync(Secrets.Hash(token), new AccessToken(account.Id, appId, expires), now, ct);
        return new LoginOutcome(token, account.Id, account.Name, expires, null, created);
    }

    /// <summary>The server-side check of a token: known, and not expired. The caller compares the app.</summary>
    public async Task<TokenCheck> DebugTokenAsync(string? token, CancellationToken ct)
    {
        if (!Secrets.LooksLikeToken(token)) return new TokenCheck(false, null, null, 0, "malformed token");
        var found = await store.FindAccessTokenAsync(Secrets.Hash(token!), ct);
        if (found == null) return new TokenCheck(false, null, null, 0, "unknown token");
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        if (found.ExpiresAtMs <= now) return new TokenCheck(false, found.AccountId, found.AppId, found.ExpiresAtMs, "expired token");
        return new TokenCheck(true, found.AccountId, found.AppId, found.ExpiresAtMs, null);
    }
}
