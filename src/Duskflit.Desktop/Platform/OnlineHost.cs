using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.Online;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Duskflit.Desktop.Platform;

/// <summary>
/// The online layer's clients. With a backend address in the settings they talk to it; without one the game
/// starts the service in-process on a free loopback port, its database in the data folder. The start runs in
/// the background: the first requests simply wait for it.
/// </summary>
public sealed class OnlineHost : IAsyncDisposable
{
    /// <summary>
    /// Null when a backend address is configured, which tells DisposeAsync that there is no server
    /// to stop.
    /// </summary>
    private readonly Task<BackendServer>? embedded;
    private readonly HttpSocialNetwork social;
    private readonly HttpGameBackend backend;

    public OnlineServices Services { get; }

    /// <summary>The kept login's file in the data folder (owner-only).</summary>
    public const string StoredLoginFile = "login.json";

    /// <summary>The game's own server (when it runs one) starts once <paramref name="startAfter"/> is cancelled.</summary>
    public OnlineHost(GameSettings settings, string dataDir, CancellationToken startAfter = default)
    {
        OnlineEndpoint endpoint;
        if (SettingsFile.IsWebAddress(settings.BackendUrl))
        {
            endpoint = new OnlineEndpoint(new Uri(settings.BackendUrl));
            Log.Info($"Online: game server at {settings.BackendUrl}");
        }
        else
        {
            var options = new BackendOptions
            {
                Store = "sqlite",
                SqlitePath = Path.Combine(dataDir, "backend.db"),
                Urls = "http://127.0.0.1:0",
                AppId = settings.SocialAppId,
                TitleId = Game.Menu.MenuOnlineUi.TitleId,
                // The service takes only the statistics its title declares: the game's own.
                Statistics = [Game.Menu.MenuOnlineUi.StatisticName],
            };
            embedded = Started(startAfter).ContinueWith(_ => BackendServer.StartAsync(options, l =>
            {
                l.ClearProviders();
                l.AddProvider(new GameLogProvider());
            }), TaskScheduler.Default).Unwrap();
            endpoint = new OnlineEndpoint(embedded.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    Log.Info($"Online: the game's own server is listening on {t.Result.Address}");
                    return t.Result.Address;
                }
                Log.Error($"Online: the game's own server did not start: {t.Exception?.GetBaseException().Message}");
                throw t.Exception?.GetBaseException() ?? new InvalidOperationException("the server did not start");
            }, TaskScheduler.Default));
        }
        // The login is kept in the data folder for the next start; the backend renews its session with it.
        social = new HttpSocialNetwork(endpoint, settings.SocialAppId, new StoredLogin(Path.Combine(dataDir, StoredLoginFile)));
        var s = social;
        backend = new HttpGameBackend(endpoint, () => s.CurrentAccessToken);
        Services = new OnlineServices(social, backend);
    }

    private static Task Started(CancellationToken startAfter) =>
        startAfter.CanBeCanceled ? Task.Delay(Timeout.Infinite, startAfter) : Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        social.Dispose();
        backend.Dispose();
        if (embedded == null) return;
        try
        {
            // Awaited even when the start is still under way, so a server that comes up late is
            // stopped as well. A failed start throws again here and ends in the catch, not in the
            // caller.
            var server = await embedded.ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info($"Online: the game's own server stopped with {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The service's log lines go to the game's log; the framework's only from warnings up.</summary>
    private sealed class GameLogProvider : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => categoryName.StartsWith("Microsoft", StringComparison.Ordinal) ? Quiet : this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            if (level < LogLevel.Information) return;
            var line = "Server: " + format(state, e);
            // Warnings are written as Info; Error and Critical go out as errors. Engine.Log is
            // spelled out because this method's name hides the class.
            if (level >= LogLevel.Error) Engine.Log.Error(line);
            else Engine.Log.Info(line);
        }

        private static readonly ILogger Quiet = new QuietLogger();

        private sealed class QuietLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            {
                // Unlike the service's own lines, a framework warning is already written as an
                // error.
                if (level >= LogLevel.Warning) Engine.Log.Error("Server: " + format(state, e));
            }
        }
    }
}
