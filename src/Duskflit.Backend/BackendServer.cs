using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Api;
using Duskflit.Backend.Identity;
using Duskflit.Backend.Store;
using Duskflit.Backend.Store.Postgres;
using Duskflit.Backend.Store.Sqlite;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend;

/// <summary>One running service: the backend's client calls and the identity stand-in on one port.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>Where the service answers, e.g. http://127.0.0.1:40123 (the real port when 0 was asked for).</summary>
    public Uri Address { get; }

    public SqlGameStore Store { get; }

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
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BackendServer(app, store, new Uri(bound.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1")));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(BackendOptions options, SqlGameStore store, Action<ILoggingBuilder>? logging)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // The host's request lines would print paths and queries: keep the framework to warnings.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton<IGameStore>(store);
        s.AddSingleton<IIdentityStore>(store);
        s.AddSingleton(new RateLimiter(options.RatePerSecond, options.RateBurst, options.Time));
        s.AddSingleton(new PasswordHasher(options.PasswordIterations));
        s.AddSingleton<IdentityService>();
        s.AddSingleton<GraphHost>();
        s.AddSingleton(sp => new SessionAuth(store, sp.GetRequiredService<RateLimiter>(), options.Time));
        s.AddSingleton<ClientEndpoints>();
        s.AddSingleton(sp => new IdentityEndpoints(sp.GetRequiredService<IdentityService>(), store,
            // Logins get their own, much slower, budget per account name.
            new RateLimiter(options.LoginsPerMinute / 60.0, options.LoginsPerMinute, options.Time), options,
            sp.GetRequiredService<ILogger<IdentityEndpoints>>()));

        var app = builder.Build();
        app.Services.GetRequiredService<ClientEndpoints>().Map(app);
        app.Services.GetRequiredService<IdentityEndpoints>().Map(app);
        app.MapGet("/health", () => Results.Text("ok"));
        return app;
    }

    /// <summary>Ends when the host is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync()
    {
        var stopping = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Lifetime.ApplicationStopping.Register(() => stopping.TrySetResult());
        return stopping.Task;
    }

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(); }
        finally
        {
            await app.DisposeAsync();
            await Store.DisposeAsync();
        }
    }
}
