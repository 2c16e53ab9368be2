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

    public sealed record LoginOutcome(string? Token, string? UserId, string? Name, long ExpiresAtMs, string? Error, bool Created);

    public bool IsKnownApp(string? appId) =>
        appId != null && (appId == options.AppId || Array.IndexOf(options.OtherAppIds, appId) >= 0);

    public static string NameKey(string name) => name.ToUpperInvariant();

    /// <summary>Logs in by name and password; the first login with a new name creates the account.</summary>
    public async Task<LoginOutcome> LoginAsync(string name, string password, string appId, CancellationToken ct)
    {
        long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var key = NameKey(name);
        var account = await store.FindAccountAsync(key, ct);
        bool created = false;
        if (account == null)
        {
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
