using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Duskflit.Backend.Identity;
using Duskflit.Backend.Store;
using Duskflit.Backend.Store.Postgres;
using Duskflit.Backend.Store.Sqlite;
using Duskflit.Backend.Operations;
using Duskflit.Backend.Runs;
using Duskflit.Backend.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Duskflit.Backend;

/// <summary>One running service: the backend's client calls and the identity stand-in on one port.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>Where the service answers, e.g. http://127.0.0.1:40123 (the real port when 0 was asked for).</summary>
    public Uri Address { get; }

    public SqlGameStore Store { get; }

    /// <summary>The service's own loggers, in the format it was started with.</summary>
    public ILoggerFactory Loggers => app.Services.GetRequiredService<ILoggerFactory>();

    private BackendServer(WebApplication app, SqlGameStore store, Uri address)
    {
        this.app = app;
        Store = store;
        Address = address;
    }

    public static SqlGameStore OpenStore(BackendOptions options) => options.Store == "postgres"
        ? new PostgresGameStore(options.PostgresConnectionString!)
        : new SqliteGameStore(options.SqlitePath);

    /// <summary>Opens the store, creates its tables when missing, and starts listening.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        options.Validate();
        var store = OpenStore(options);
        try
        {
            await store.InitialiseAsync(ct);
            var app = Build(options, store, logging);
            int collided = await store.RekeyAccountsAsync(IdentityService.NameKeyVersion, IdentityService.NameKey, ct);
            if (collided > 0)
                app.Logger.LogWarning("{Count} account names now read the same as an older account's and can no longer log in", collided);
            await app.StartAsync(ct);
            if (options.Role == "all") app.Services.GetRequiredService<RunWorkers>().Start();
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BackendServer(app, store, new Uri(bound.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1")));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>The verifier role: the store and its verification workers, no port.</summary>
    public static async Task<IAsyncDisposable> StartVerifierAsync(BackendOptions options, CancellationToken ct = default)
    {
        options.Validate();
        var store = OpenStore(options);
        try
        {
            await store.InitialiseAsync(ct);
            var loggers = LoggerFactory.Create(l =>
            {
                if (options.LogFormat == "json") l.AddJsonConsole();
                else l.AddSimpleConsole(o => o.SingleLine = true);
            });
            var workers = new RunWorkers(store, options, loggers.CreateLogger<RunWorkers>());
            workers.Start();
            return new Verifier(workers, store, loggers);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private sealed class Verifier(RunWorkers workers, SqlGameStore store, ILoggerFactory loggers) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await workers.DisposeAsync();
            await store.DisposeAsync();
            loggers.Dispose();
        }
    }

    static BackendServer()
    {
        // Only what an operator of this service reads: no runtime event counters (a listener thread of their own,
        // also inside the game when it runs the service), and of the .NET meters only the database pool's.
        Metrics.SuppressDefaultMetrics(new SuppressDefaultMetricOptions { SuppressEventCounters = true, SuppressDebugMetrics = true });
        Metrics.ConfigureMeterAdapter(o => o.InstrumentFilterPredicate = i => i.Meter.Name == "Npgsql");
    }

    private static WebApplication Build(BackendOptions options, SqlGameStore store, Action<ILoggingBuilder>? logging)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        var gate = new ConnectionGate(options.MaxConnectionsPerAddress);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Idle and slow connections are let go, and connections past the caps are closed at once: every open
            // one holds a file, and a process out of files aborts.
            k.Limits.MaxConcurrentConnections = ConnectionGate.TotalCap(options.MaxConnections, ConnectionGate.OpenFileLimit());
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.KeepAliveTimeout = options.IdleTimeout;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Min(10, options.IdleTimeout.TotalSeconds));
            k.ConfigureEndpointDefaults(listen => listen.Use(gate.Use));
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Logging.ClearProviders();
        if (options.LogFormat == "json") builder.Logging.AddJsonConsole(o => o.IncludeScopes = true);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // The host's request lines would print paths and queries: keep the framework to warnings.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton<IGameStore>(store);
        s.AddSingleton<IIdentityStore>(store);
        s.AddSingleton(new RateLimiter(options.RatePerSecond, options.RateBurst, options.Time));
        s.AddSingleton(_ => new PasswordHasher(options.PasswordIterations, options.HashWorkers, options.HashQueue));
        // Logins get their own, much slower, budgets.
        s.AddSingleton(new LoginLimits(
            new RateLimiter(options.LoginsPerMinute / 60.0, options.LoginsPerMinute, options.Time),
            new RateLimiter(options.LoginsPerAddressPerMinute / 60.0, options.LoginsPerAddressPerMinute, options.Time),
            new RateLimiter(options.AccountsPerAddressPerHour / 3600.0, options.AccountsPerAddressPerHour, options.Time)));
        s.AddSingleton<OriginCheck>();
        s.AddCors(c => c.AddPolicy(OriginCheck.Policy, p => p
            .WithOrigins([.. OriginCheck.Trimmed(options.CorsOrigins)])
            .WithMethods("GET", "POST")
            // the headers the contract's browser client sends, and a compressed body's
            .WithHeaders("Content-Type", "Content-Encoding", "Authorization", SessionAuth.Header, "X-EntityToken", "X-PlayFabSDK", "X-ReportErrorAsSuccess")
            // so that a page can wait as long as a refusal says
            .WithExposedHeaders("Retry-After", RequestIds.Header)));
        // gzip (and deflate, brotli) request bodies; what a body may hold is capped after decompression, as the
        // reader takes at most MaxBodyBytes of it.
        s.AddRequestDecompression();
        s.AddSingleton<IdentityService>();
        s.AddSingleton<GraphHost>();
        s.AddSingleton(sp => new SessionAuth(store, sp.GetRequiredService<RateLimiter>(), options.TitleId, options.Time));
        s.AddSingleton<ClientEndpoints>();
        s.AddSingleton(store);
        s.AddSingleton<RunWorkers>();
        s.AddSingleton<RunEndpoints>();
        s.AddSingleton<IdentityEndpoints>();
        s.AddSingleton<BoardPages>();
        s.AddHealthChecks().AddCheck("database", new StoreHealthCheck(store), tags: ["ready"]);

        var app = builder.Build();
        app.UseMiddleware<RequestIds>();
        app.UseRequestDecompression();
        app.UseRouting();
        app.UseCors();
        app.UseHttpMetrics();
        app.Use(ServiceMetrics.CountRateLimited);
        app.Services.GetRequiredService<ClientEndpoints>().Map(app);
        app.Services.GetRequiredService<RunEndpoints>().Map(app);
        app.Services.GetRequiredService<IdentityEndpoints>().Map(app);
        app.Services.GetRequiredService<BoardPages>().Map(app);
        app.MapGet("/health", () => Results.Text("ok"));
        // Alive: the process answers. Ready: and its database does too.
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") });
        app.MapMetrics("/metrics");
        return app;
    }

    /// <summary>Ends when the host is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync()
    {
        // Continuations run asynchronously so that the awaiting code, which goes on to dispose
        // this server, does not run inside the host's own stopping callback.
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Lifetime.ApplicationStopping.Register(() => stopping.TrySetResult());
        return stopping.Task;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync();
            await app.Services.GetRequiredService<RunWorkers>().DisposeAsync();
        }
        finally
        {
            await app.DisposeAsync();
            await Store.DisposeAsync();
        }
    }
}
