/*
 * Turns the command line and environment into one BackendOptions value and runs the process in one
 * of three ways. A playback call is answered first and returns before any configuration is read.
 * Otherwise the settings are merged and validated, and a bad one ends the process with exit code 2
 * before anything is started. The role then picks a verifier, which waits here for a stop signal,
 * or the full server, which waits for its own shutdown. Both are held by await using, so leaving
 * the wait is what disposes them.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Duskflit.Backend;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// Runs the service alone, for several players on one network:
//   dotnet run --project src/Duskflit.Backend -- [--Store postgres --PostgresConnectionString "..."] [--Urls http://0.0.0.0:5080 --GraphHost 192.168.1.20:5080]
// Every BackendOptions field can be given as --Name value or as the environment variable DUSKFLIT_Name.
// The playback process of a run's verification (see RunWorkers): no service, one report line.
if (args.Length > 0 && args[0] == Duskflit.Backend.Runs.RunPlayback.Command) return Duskflit.Backend.Runs.RunPlayback.Run(args);

// The later source wins: with DUSKFLIT_Role set and --Role also given, the command line's value is
// used. The prefix is stripped from the variable names, so both sources share the same keys.
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("DUSKFLIT_")
    .AddCommandLine(args)
    .Build();

BackendOptions options;
// Reading and validation share this try because a value that does not convert, such as letters for
// a number, throws from GetValue before Validate is reached.
try
{
    // The defaults must exist first, since each line below falls back to them when its key is
    // absent. Only an absent key does so: an empty Statistics value gives an empty list, and "a,
    // b,,c" gives a, b and c.
    options = new BackendOptions();
    options = options with
    {
        Store = config["Store"] ?? options.Store,
        SqlitePath = config["SqlitePath"] ?? options.SqlitePath,
        PostgresConnectionString = config["PostgresConnectionString"] ?? options.PostgresConnectionString,
        Urls = config["Urls"] ?? options.Urls,
        TitleId = config["TitleId"] ?? options.TitleId,
        AppId = config["AppId"] ?? options.AppId,
        GraphHost = config["GraphHost"] ?? options.GraphHost,
        PasswordIterations = config.GetValue("PasswordIterations", options.PasswordIterations),
        RatePerSecond = config.GetValue("RatePerSecond", options.RatePerSecond),
        RateBurst = config.GetValue("RateBurst", options.RateBurst),
        TicketLifetime = config.GetValue("TicketLifetime", options.TicketLifetime),
        LoginsPerMinute = config.GetValue("LoginsPerMinute", options.LoginsPerMinute),
        LoginsPerAddressPerMinute = config.GetValue("LoginsPerAddressPerMinute", options.LoginsPerAddressPerMinute),
        AccountsPerAddressPerHour = config.GetValue("AccountsPerAddressPerHour", options.AccountsPerAddressPerHour),
        HashWorkers = config.GetValue("HashWorkers", options.HashWorkers),
        HashQueue = config.GetValue("HashQueue", options.HashQueue),
        MaxConnections = config.GetValue("MaxConnections", options.MaxConnections),
        MaxConnectionsPerAddress = config.GetValue("MaxConnectionsPerAddress", options.MaxConnectionsPerAddress),
        IdleTimeout = config.GetValue("IdleTimeout", options.IdleTimeout),
        // Lists are comma-separated.
        Statistics = config["Statistics"]?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? options.Statistics,
        CorsOrigins = config["CorsOrigins"]?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? options.CorsOrigins,
        BoardStatistic = config["BoardStatistic"] ?? options.BoardStatistic,
        PagesPerSecond = config.GetValue("PagesPerSecond", options.PagesPerSecond),
        LogFormat = config["LogFormat"] ?? options.LogFormat,
        Role = config["Role"] ?? options.Role,
        VerifyWorkers = config.GetValue("VerifyWorkers", options.VerifyWorkers),
        MaxRunBytes = config.GetValue("MaxRunBytes", options.MaxRunBytes),
        MaxRunFrames = config.GetValue("MaxRunFrames", options.MaxRunFrames),
        RunCpuBudget = config.GetValue("RunCpuBudget", options.RunCpuBudget),
        RunTimeLimit = config.GetValue("RunTimeLimit", options.RunTimeLimit),
        RunPollInterval = config.GetValue("RunPollInterval", options.RunPollInterval),
        RequireRunTicket = config.GetValue("RequireRunTicket", options.RequireRunTicket),
        VerifiedScoresOnly = config.GetValue("VerifiedScoresOnly", options.VerifiedScoresOnly),
    };
    // Checks the merged values, so defaults and overrides are judged together.
    options.Validate();
}
catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
{
    Console.Error.WriteLine($"duskflit-backend: {e.Message}");
    return 2;
}

if (options.Role == "verifier")
{
    await using var verifier = await BackendServer.StartVerifierAsync(options);
    // The full path shows which file a relative SqlitePath led to; for PostgreSQL the connection
    // string is not printed, as it can hold a password.
    Console.WriteLine($"Duskflit verifier running {options.VerifyWorkers} workers on {(options.Store == "sqlite" ? Path.GetFullPath(options.SqlitePath) : "PostgreSQL")}; Ctrl+C stops it.");
    // Either signal completes this, and both may arrive, hence TrySetResult: a second SetResult
    // would throw.
    var stopped = new TaskCompletionSource();
    // Without Cancel the runtime would end the process at once, and the verifier would not be
    // disposed.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
    // The registration has to stay referenced until the wait is over; disposing it removes the
    // handler.
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.TrySetResult(); });
    await stopped.Task;
    return 0;
}

await using var server = await BackendServer.StartAsync(options);
var where = options.Store == "sqlite" ? "database " + Path.GetFullPath(options.SqlitePath) : "PostgreSQL";
const string GraphHostWarning = "Warning: listening on every interface without --GraphHost: logins will fail at the player's picture. " +
                                "Set --GraphHost to the host:port the players' backendUrl names (for example --GraphHost 192.168.1.20:5080).";
// With JSON logging the start lines go through the logger too, with address and store as named
// fields, instead of as bare text.
if (options.LogFormat == "json")
{
    var log = server.Loggers.CreateLogger("Duskflit.Backend");
    log.LogInformation("Duskflit backend listening on {Address} ({Where}); Ctrl+C stops it.", server.Address, where);
    // Only a warning: the service goes on running.
    if (options.GraphHostUnreachable()) log.LogWarning(GraphHostWarning);
}
else
{
    Console.WriteLine($"Duskflit backend listening on {server.Address} ({where}); Ctrl+C stops it.");
    if (options.GraphHostUnreachable()) Console.WriteLine(GraphHostWarning);
}
// Ctrl+C and SIGTERM stop the host; then the store is closed.
await server.WaitForShutdownAsync();
return 0;
