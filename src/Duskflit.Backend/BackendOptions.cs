using System;
using System.IO;

namespace Duskflit.Backend;

/// <summary>Everything the service can be told; the command line and environment fill it in Program.cs.</summary>
public sealed record BackendOptions
{
    /// <summary>Shipped floor for password hashing: PBKDF2-SHA256 with at least this many iterations.</summary>
    public const int MinPasswordIterations = 600_000;

    /// <summary>"sqlite" or "postgres".</summary>
    public string Store { get; init; } = "sqlite";

    /// <summary>The SQLite file (Store = sqlite); by default in the user's data folder, never the working one.</summary>
    public string SqlitePath { get; init; } = DefaultSqlitePath();

    /// <summary>An Npgsql connection string (Store = postgres).</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Where Kestrel listens; port 0 picks a free one.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The game's title id; a login naming another title is refused.</summary>
    public string TitleId { get; init; } = "D5F1";

    /// <summary>The app whose access tokens open sessions here.</summary>
    public string AppId { get; init; } = "duskflit";

    /// <summary>Further apps the identity service issues tokens for (their tokens open nothing here).</summary>
    public string[] OtherAppIds { get; init; } = Array.Empty<string>();

    /// <summary>host[:port] of the graph: the only host avatar addresses may name. Empty: the address the service listens on.</summary>
    public string GraphHost { get; init; } = "";

    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    public int PasswordIterations { get; init; } = MinPasswordIterations;

    /// <summary>Per player: this many requests a second on average, with bursts up to <see cref="RateBurst"/>.</summary>
    public double RatePerSecond { get; init; } = 20;
    public int RateBurst { get; init; } = 60;

    /// <summary>Logins (password checks) per account name and minute from one address; another address has its own.</summary>
    public int LoginsPerMinute { get; init; } = 10;

    /// <summary>Logins per minute from one address, whatever the names.</summary>
    public int LoginsPerAddressPerMinute { get; init; } = 60;

    /// <summary>New accounts per hour from one address.</summary>
    public int AccountsPerAddressPerHour { get; init; } = 20;

    /// <summary>Password hashes computed side by side; more wait in a queue of <see cref="HashQueue"/> (one for new
    /// accounts, one for password checks), past which a login is answered 503 at once.</summary>
    public int HashWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int HashQueue { get; init; } = 16;

    /// <summary>Open connections at most, all addresses together; kept below the process's open-file limit.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>Open connections at most from one address (an IPv6 /64 counts as one).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;

    /// <summary>How long an idle connection is kept open.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The statistic that holds the game's best score: always declared.</summary>
    public const string BestScoreStatistic = "BestScore";

    /// <summary>Statistics the title declares besides <see cref="BestScoreStatistic"/>; any other name is refused.</summary>
    public string[] Statistics { get; init; } = Array.Empty<string>();

    /// <summary>Web origins (scheme://host[:port]) whose pages may call the service from a browser; the service's
    /// own origin always may.</summary>
    public string[] CorsOrigins { get; init; } = Array.Empty<string>();

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>The statistic the public board pages show.</summary>
    public string BoardStatistic { get; init; } = "BestScore";

    /// <summary>Public board pages per second and client address (bursts of four times as many).</summary>
    public double PagesPerSecond { get; init; } = 5;

    /// <summary>"text" (one readable line a message) or "json" (one JSON object a line, with the request id).</summary>
    public string LogFormat { get; init; } = "text";

    /// <summary>"all" (the client calls and the verification workers), "api" (no workers) or "verifier" (the workers alone, no port).</summary>
    public string Role { get; init; } = "all";

    /// <summary>Runs played back side by side in this process, each in a playback process of its own.</summary>
    public int VerifyWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Largest run file accepted, in bytes (a ten-minute run is well under 100 KB).</summary>
    public int MaxRunBytes { get; init; } = 1 << 20;

    /// <summary>Longest run accepted, in frames (an hour at 60 frames a second).</summary>
    public int MaxRunFrames { get; init; } = 60 * 60 * 60;

    /// <summary>CPU time a run's playback may take before it is refused; and its wall-clock limit, past which it is
    /// tried again later (a busy machine is not the run's fault).</summary>
    public TimeSpan RunCpuBudget { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan RunTimeLimit { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Runs of one player waiting to be verified at most.</summary>
    public int MaxPendingRunsPerPlayer { get; init; } = 4;

    /// <summary>How often an idle worker looks at the queue (runs queued by other processes).</summary>
    public TimeSpan RunPollInterval { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan RunTicketLifetime { get; init; } = TimeSpan.FromHours(6);

    /// <summary>Game time a run may have beyond the real time between its ticket and its upload.</summary>
    public TimeSpan SlowdownMargin { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs without a run ticket are refused.</summary>
    public bool RequireRunTicket { get; init; }

    /// <summary>The best score's board takes verified scores only (a plain statistic sent for it is not stored).</summary>
    public bool VerifiedScoresOnly { get; init; }

    /// <summary>Time source; tests move it to expire tickets.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>$XDG_DATA_HOME/duskflit-backend/backend.db (~/.local/share/duskflit-backend/backend.db).</summary>
    public static string DefaultSqlitePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "duskflit-backend", "backend.db");
    }

    /// <summary>
    /// True when the service listens on every interface and no graph host is set: then the avatar addresses it
    /// accepts name 0.0.0.0 (or [::]), which no game builds, and every login fails at its picture.
    /// </summary>
    public bool GraphHostUnreachable()
    {
        if (!string.IsNullOrWhiteSpace(GraphHost)) return false;
        foreach (var url in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int start = url.IndexOf("://", StringComparison.Ordinal);
            var host = start < 0 ? url : url[(start + 3)..];
            if (host.StartsWith("0.0.0.0", StringComparison.Ordinal) || host.StartsWith("[::]", StringComparison.Ordinal)
                || host.StartsWith('*') || host.StartsWith('+'))
                return true;
        }
        return false;
    }

    public void Validate()
    {
        if (Store != "sqlite" && Store != "postgres")
            throw new ArgumentException($"Unknown store '{Store}': use sqlite or postgres.");
        if (Store == "postgres" && string.IsNullOrWhiteSpace(PostgresConnectionString))
            throw new ArgumentException("The postgres store needs a connection string.");
        if (PasswordIterations < MinPasswordIterations)
            throw new ArgumentException($"PasswordIterations must be at least {MinPasswordIterations}.");
        if (RatePerSecond <= 0 || RateBurst < 1) throw new ArgumentException("Rate limits must be positive.");
        if (MaxBodyBytes < 256) throw new ArgumentException("MaxBodyBytes is too small.");
        if (LoginsPerMinute < 1 || LoginsPerAddressPerMinute < 1 || AccountsPerAddressPerHour < 1)
            throw new ArgumentException("Login limits must be positive.");
        if (HashWorkers < 1 || HashQueue < 0) throw new ArgumentException("HashWorkers must be positive and HashQueue not negative.");
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1) throw new ArgumentException("Connection limits must be positive.");
        if (IdleTimeout <= TimeSpan.Zero) throw new ArgumentException("IdleTimeout must be positive.");
        foreach (var origin in CorsOrigins)
            if (!Uri.TryCreate(origin, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                || u.GetLeftPart(UriPartial.Authority) != origin.TrimEnd('/'))
                throw new ArgumentException($"CorsOrigins: '{origin}' is not an origin (scheme://host[:port]).");
        if (PagesPerSecond <= 0) throw new ArgumentException("PagesPerSecond must be positive.");
        if (LogFormat != "text" && LogFormat != "json") throw new ArgumentException($"Unknown log format '{LogFormat}': use text or json.");
        if (string.IsNullOrWhiteSpace(BoardStatistic)) throw new ArgumentException("BoardStatistic must name a statistic.");
        if (Role != "all" && Role != "api" && Role != "verifier") throw new ArgumentException($"Unknown role '{Role}': use all, api or verifier.");
        if (VerifyWorkers < 1 || MaxRunBytes < 1024 || MaxRunFrames < 1 || MaxPendingRunsPerPlayer < 1)
            throw new ArgumentException("VerifyWorkers, MaxRunBytes, MaxRunFrames and MaxPendingRunsPerPlayer must be positive.");
        if (RunCpuBudget <= TimeSpan.Zero || RunTimeLimit <= TimeSpan.Zero || RunPollInterval <= TimeSpan.Zero)
            throw new ArgumentException("RunCpuBudget, RunTimeLimit and RunPollInterval must be positive.");
    }
}
