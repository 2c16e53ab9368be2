using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Threading;
using Duskflit.Desktop.Platform;
using Duskflit.Desktop.Rendering;
using Duskflit.Engine;
using Duskflit.Game;
using Duskflit.Game.Art;
using Duskflit.Game.Runs;
using Raylib_cs;

namespace Duskflit.Desktop;

/// <summary>Opens the record, the log, the window and the sound card, and runs the engine one frame per vsync.</summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Duskflit";
    public const float FixedFrameTime = 1f / 60f;

    public static int Run(HostOptions options)
    {
        var clock = Stopwatch.StartNew();
        RunFile? replay = null;
        if (options.Replay != null)
        {
            // refused before anything opens: a bad file never touches the record or the window
            var verdict = LoadReplay(options.Replay, out replay);
            if (replay == null)
            {
                Console.Error.WriteLine($"duskflit: {verdict}");
                return 1;
            }
            options = options with { Scene = replay.Header.StartScene };
        }
        var dataDir = DataPaths.DataDir(options.DataDir);
        // The log and the record each create the folder and fall back (no file log, a record in memory) when they cannot.
        // Each has a writer thread: the game thread never waits on the console or the disk.
        using var console = new ConsoleLog();
        using var file = new FileLog(Path.Combine(dataDir, "duskflit.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        NativeOutput.RouteRaylibTo(file);
        try
        {
            // without a display raylib would crash inside window creation, so look first
            if (DisplayCheck.Problem() is string noDisplay)
            {
                Log.Error($"no display: {noDisplay}");
                return 1;
            }
            Log.Summary($"Duskflit starting; data in {dataDir}");
            // What the first frame does not need (the first scene's music, the game's own server) waits until it is on
            // screen: on a busy machine every thread beside the window's opening slows it down.
            using var onScreen = new CancellationTokenSource();
            // Side by side with the window: the first scene's pictures (each next scene's once its predecessor is on
            // screen; even setting them going costs the window milliseconds), and the record.
            if (options.TestScene == null) _ = Task.Run(() => ArtWarmup.Prepare(options.Scene, onScreen.Token));
            // the folder's lock with it: a second copy of the game on this folder plays on a record in memory; a replay
            // plays on the run's own starting record, and the player's is not even opened
            var opening = replay != null ? Task.FromResult<DataFolder?>(null) : Task.Run<DataFolder?>(() => DataFolder.Open(dataDir));
            Task<OnlineHost?> online = Task.FromResult<OnlineHost?>(null);
            try
            {
                var settings = SettingsFile.Load(DataPaths.ConfigDir());
                // The game's own server (or the clients of a configured one): even the clients take tens of ms to make.
                if (options.TestScene == null && replay == null)
                    online = Task.Run<OnlineHost?>(() => new OnlineHost(settings, dataDir, onScreen.Token));
                return OpenServicesAndRun(options, opening, online, settings, onScreen, clock, dataDir, replay);
            }
            finally
            {
                onScreen.Cancel();
                try { online.Result?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
                opening.Wait();
                opening.Result?.Dispose();
            }
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    private static int OpenServicesAndRun(HostOptions options, Task<DataFolder?> opening, Task<OnlineHost?> online, GameSettings settings,
        CancellationTokenSource onScreen, Stopwatch clock, string dataDir, RunFile? replay)
    {
        var saves = new System.Collections.Generic.List<Task>();
        using var windowReady = new CancellationTokenSource();
        // The window is asked for at once, as a bare raylib program does, and the rest is set going beside it by one
        // worker: the sound device opens (raylib's audio and its window are apart), the font's glyphs are rasterised,
        // and the engine is made (its physics worlds and statics are not free) once the record is open and the first
        // scene's rehearsal is over (one engine at a time): none of it draws.
        var starting = Task.Run(() =>
        {
            var font = FontSet.PrepareAsync();
            var audio = new RaylibAudio();
            var audioOpen = Task.Run(() => NativeOutput.Hushed("audio", audio.Open));
            var services = new DesktopServices();
            Task rehearsal = options.TestScene == null ? Rehearsal.Start(options, settings, windowReady.Token) : Task.CompletedTask;
            var making = Task.Run(() =>
            {
                rehearsal.Wait();
                if (replay != null)
                {
                    // the run's own starting record, in memory: a replay never writes the player's
                    var record = RecordTap.StartingRecord(replay.Header.Record);
                    var opts = RunRecording.OptionsOf(replay, out _)!;
                    return RunVerifier.Open(replay, opts, new DesktopPlatform(new RaylibInput(), audio, record, services), out _, begin: false);
                }
                var tap = new RecordTap(opening.Result!.Record);
                var engine = MakeEngine(options, new DesktopPlatform(new RaylibInput(), audio, tap, services), settings, online.Result);
                // a developer's check scene or staged screen is no player's run
                if (options.TestScene == null && options.Stage == null) Record(engine, options, settings, tap, Path.Combine(dataDir, "runs"), saves);
                return engine;
            });
            return (font, audio, audioOpen, services, making);
        });
        var window = AskForWindow(clock);
        (Task<FontSet.Prepared?>, RaylibAudio, Task, DesktopServices, Task<GameEngine>) started;
        try { started = starting.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        var (font, audio, audioOpen, services, making) = started;
        try { return OpenWindowAndLoop(options, window, making, windowReady, onScreen, font, audio, audioOpen, clock); }
        finally
        {
            windowReady.Cancel();
            audioOpen.Wait();
            // a run that ended before taking the engine (no window) still lets it go
            try { making.Wait(); } catch (AggregateException) { }
            if (making.IsCompletedSuccessfully) making.Result.Dispose();
            Task[] pending;
            lock (saves) pending = saves.ToArray();
            Task.WaitAll(pending, TimeSpan.FromSeconds(10));
            services.Dispose();
            audio.Dispose();
        }
    }

    /// <summary>The window's opening, with the start-up clock's readings before and after it.</summary>
    private static (long Asked, long Open) AskForWindow(Stopwatch clock)
    {
        long asked = clock.ElapsedMilliseconds;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        return (asked, clock.ElapsedMilliseconds);
    }

    private static string? LoadReplay(string file, out RunFile? run)
    {
        run = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length > RunFile.MaxFileBytes) return $"{file}: refused: too large";
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{file}: cannot be read: {e.Message}";
        }
        run = RunFile.Read(bytes, out var refusal);
        if (run != null && run.Header.Build != RunRecording.Build) refusal = "recorded with another build of the game";
        else if (run != null && RunRecording.OptionsOf(run, out var bad) == null) refusal = bad;
        if (refusal == null) return null;
        run = null;
        return $"{file}: refused: {refusal}";
    }

    /// <summary>Every run the player plays goes to the data folder's runs/, written on a worker as it ends.</summary>
    private static void Record(GameEngine engine, HostOptions options, GameSettings settings, RecordTap tap, string runsDir,
        System.Collections.Generic.List<Task> saves)
    {
        var game = new GameOptions { StartScene = options.Scene, Seed = options.Seed, Autoplay = options.Autoplay, Settings = settings };
        var recorder = RunRecording.Attach(engine, game, tap);
        recorder.RunEnded += run =>
        {
            var saving = Task.Run(() =>
            {
                if (RunArchive.Save(runsDir, run, DateTime.UtcNow) is string path) Log.Info($"Run saved to {path} ({run.File.Length} bytes).");
                // A run that set a best goes to the board with it, as its evidence (packed here, off the game's thread).
                var file = run.File;
                MainThread.Post(() => Duskflit.Game.Online.ScoreOutbox.For(engine.Platform.Store).AttachRun(run.Score, file));
            });
            lock (saves) saves.Add(saving);
        };
    }

    private static GameEngine MakeEngine(HostOptions options, DesktopPlatform platform, GameSettings settings, OnlineHost? online)
    {
        if (options.TestScene != null) return TestScenes.Create(options.TestScene, platform, options.Seed);
        return DuskflitGame.Create(platform, new GameOptions
        {
            StartScene = options.Scene,
            Seed = options.Seed,
            Autoplay = options.Autoplay,
            Settings = settings,
            Online = online?.Services,
            LevelTool = options.Stage != null ? PanelStage.Placer(options.Stage) : null,
        });
    }

    private static int OpenWindowAndLoop(HostOptions options, (long Asked, long Open) window, Task<GameEngine> making,
        CancellationTokenSource windowReady, CancellationTokenSource onScreen, Task<FontSet.Prepared?> font, RaylibAudio audio,
        Task audioOpen, Stopwatch clock)
    {
        var (beforeWindow, windowOpen) = window;
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }
        // Esc belongs to the game (its back and pause buttons).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);

        WindowIcon.Apply();
        RaylibInput.HookPresses();
        using var renderer = new SceneRenderer();
        renderer.Load(font);
        long rendererReady = clock.ElapsedMilliseconds;
        audioOpen.Wait();
        long soundAndRecord = clock.ElapsedMilliseconds;
        windowReady.Cancel(); // a rehearsal still under way ends after its frame
        using var engine = making.Result;
        var input = (RaylibInput)engine.Platform.Input;
        long engineReady = clock.ElapsedMilliseconds, firstBuilt = 0;
        int frames = 0, code = 0;
        bool first = true, loaded = false;
        // the first frame (the first scene's load) is timed from here and counted as a load
        var stats = new FrameStats();
        stats.Begin();
        var upload = options.TestScene == null ? new ArtUpload(options.Scene) : null;
        engine.SceneLoaded += _ => loaded = true;
        var player = engine.Journal as RunPlayer;
        var replayControls = player != null ? new ReplayControls() : null;
        player?.Begin(engine); // its entry scene's frame, on the thread that plays the rest
        // Ctrl+C, a closed terminal or a polite kill end the run like a closed window, at the end of a frame; a
        // second one while that is under way stops the process at once.
        int stopAsked = 0;
        void AskStop(PosixSignalContext ctx) => ctx.Cancel = Interlocked.Exchange(ref stopAsked, 1) == 0;
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskStop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskStop);
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, AskStop);
        try
        {
            while (true)
            {
                // a seeded run is a replay: one frame is always 1/60 s of game time, so the same arguments give the
                // same pictures however slow the machine is; otherwise the game keeps the wall clock
                float dt = first || options.Seed != null ? FixedFrameTime : Raylib.GetFrameTime();
                renderer.Layout(engine.ScreenSize);
                engine.WindowArea = renderer.Box.WindowInScene(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                input.Poll(renderer.Box);
                // from the key queue, not raylib's per-frame key state, which misses a tap shorter than a frame;
                // a text field with the keyboard keeps it
                if (input.KeyPressedSinceLastFrame(Key.F11) && !engine.InputState.KeyboardTaken) ToggleFullScreen();
                stats.FrameStarted();
                int steps = replayControls?.FramesThisTick(player!) ?? 1;
                for (int k = 0; k < steps; k++)
                {
                    engine.Frame(dt);
                    if (k < steps - 1) engine.EndFrame();
                }
                if (steps == 0) input.FrameRead(); // a paused replay: the window's presses are spent all the same
                stats.Simulated();
                if (first) firstBuilt = clock.ElapsedMilliseconds;
                audio.Update();
                stats.Sounded();
                renderer.Layout(engine.ScreenSize);
                engine.WindowArea = renderer.Box.WindowInScene(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                renderer.Render(engine);
                Raylib.BeginDrawing();
                renderer.Present(engine.Render.MainCamera?.BackgroundColor ?? Engine.Color.Black, engine);
                // the badge stays off the run's last frame when it is saved: it shows the run as it was played
                if (replayControls != null && !(player!.Frame >= player.Run.Frames - 1 && options.Screenshot != null)) replayControls.DrawBadge(player);
                Raylib.EndDrawing();
                if (steps > 0) engine.EndFrame();
                stats.Presented();
                upload?.Step(renderer);
                if ((loaded || first) && options.TestScene == null) PaintAhead(engine.ActiveSceneIndex);
                if (loaded && !first)
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Scene {engine.ActiveSceneIndex} load frame ({(engine.ActiveSceneWasPrepared ? "built ahead" : "built in the frame")}): build and frame {stats.SimulateMs:F1} ms, sound {stats.SoundMs:F1} ms, draw and present {stats.DrawMs:F1} ms."));
                if (options.FrameStats) stats.Add(stats.SincePreviousPresentMs, loaded || first);
                if (first)
                {
                    first = false;
                    long drawn = clock.ElapsedMilliseconds;
                    onScreen.Cancel();
                    Log.Summary($"First frame drawn after {drawn} ms.");
                    Log.Info($"Start-up (ms from launch): window asked {beforeWindow}, open {windowOpen}, renderer {rendererReady}, " +
                        $"sound and record {soundAndRecord}, engine {engineReady}, first scene built {firstBuilt}, drawn {drawn}.");
                }
                stats.EndFrame();
                loaded = false;
                frames++;
                bool last = Raylib.WindowShouldClose() || options.Frames is int max && frames >= max || Volatile.Read(ref stopAsked) != 0
                    || replayControls != null && (replayControls.Leave || player!.Finished && options.Screenshot != null);
                if (frames == 1 && !last)
                {
                    // The GPU driver's programs for everything the game draws, made once the first frame is up: the first
                    // frame makes only its own, and no later scene's first frame meets one unmade. Start-up, not a frame.
                    long warming = Stopwatch.GetTimestamp();
                    renderer.WarmUp(engine.ScreenSize);
                    stats.Begin();
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Drawing warmed up after the first frame in {Stopwatch.GetElapsedTime(warming).TotalMilliseconds:F1} ms."));
                }
                if (!last) continue;
                if (options.Screenshot != null && !SaveScreenshot(options.Screenshot)) code = 1;
                Log.Summary($"Stopped after {frames} frames.");
                if (options.FrameStats) Log.Summary(renderer.Counts.Line());
                if (options.FrameStats) Log.Summary(stats.Line());
                break;
            }
        }
        finally
        {
            // every way out ends the run under way (it is saved), then lets the running level keep what it must (its
            // best score) before the scene goes; a replay keeps nothing
            (engine.Journal as RunRecorder)?.EndRun();
            if (player == null) engine.Quit();
            engine.Dispose();
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>
    /// Once a scene is on screen (its load's frame over), the pictures and sounds of the scene a run goes on to, and
    /// of the menu its way home leads to, are made on workers. A music track allocates tens of megabytes as it renders:
    /// started in a load's frame, the collections that brings would fall in that frame.
    /// </summary>
    private static void PaintAhead(int scene)
    {
        if ((uint)scene >= SceneIds.Count) return;
        ArtWarmup.Prepare(DuskflitGame.NextInRun(scene));
        ArtWarmup.Prepare(SceneIds.Menu);
    }

    private static void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Full screen on." : "Full screen off.");
    }

    /// <summary>After EndDrawing: TakeScreenshot would drop the folder, and before it only the clear colour is there.</summary>
    private static bool SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        try
        {
            if (Directory.Exists(path))
            {
                Log.Error($"Screenshot could not be saved to {path}: that is a folder");
                return false;
            }
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Screenshot could not be saved to {path}: the file could not be written");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
