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
            // the folder's lock with it: a second copy of the game on this folder plays on a record in memory
            var opening = Task.Run(() => DataFolder.Open(dataDir));
            Task<OnlineHost?> online = Task.FromResult<OnlineHost?>(null);
            try
            {
                var settings = SettingsFile.Load(DataPaths.ConfigDir());
                // The game's own server (or the clients of a configured one): even the clients take tens of ms to make.
                if (options.TestScene == null) online = Task.Run<OnlineHost?>(() => new OnlineHost(settings, dataDir, onScreen.Token));
                return RunWindow(options, opening, online, settings, onScreen, clock);
            }
            finally
            {
                onScreen.Cancel();
                try { online.Result?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
                opening.Wait();
                opening.Result.Dispose();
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

    private static int RunWindow(HostOptions options, Task<DataFolder> opening, Task<OnlineHost?> online, GameSettings settings,
        CancellationTokenSource onScreen, Stopwatch clock)
    {
        // The sound device opens on a worker while the window does (raylib's audio and its window are apart),
        // and the font's glyphs are rasterised on another.
        var font = FontSet.PrepareAsync();
        using var audio = new RaylibAudio();
        var audioOpen = Task.Run(() => NativeOutput.Hushed("audio", audio.Open));
        // The engine too (its physics worlds and statics are not free) once the record is open and the first scene's
        // rehearsal is over (one engine at a time): none of it draws.
        using var services = new DesktopServices();
        using var windowReady = new CancellationTokenSource();
        Task rehearsal = options.TestScene == null ? Rehearsal.Start(options, settings, windowReady.Token) : Task.CompletedTask;
        var making = Task.Run(() =>
        {
            rehearsal.Wait();
            return MakeEngine(options, new DesktopPlatform(new RaylibInput(), audio, opening.Result.Record, services), settings, online.Result);
        });
        try { return RunWindow(options, making, windowReady, onScreen, font, audio, audioOpen, clock); }
        finally
        {
            windowReady.Cancel();
            audioOpen.Wait();
            // a run that ended before taking the engine (no window) still lets it go
            try { making.Wait(); } catch (AggregateException) { }
            if (making.IsCompletedSuccessfully) making.Result.Dispose();
        }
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

    private static int RunWindow(HostOptions options, Task<GameEngine> making, CancellationTokenSource windowReady,
        CancellationTokenSource onScreen, Task<FontSet.Prepared?> font, RaylibAudio audio, Task audioOpen, Stopwatch clock)
    {
        long beforeWindow = clock.ElapsedMilliseconds;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        long windowOpen = clock.ElapsedMilliseconds;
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
        long lastPresent = Stopwatch.GetTimestamp();
        var stats = options.FrameStats ? new FrameStats() : null;
        var upload = options.TestScene == null ? new ArtUpload(options.Scene) : null;
        engine.SceneLoaded += _ => loaded = true;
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
                long frameStart = Stopwatch.GetTimestamp();
                engine.Frame(dt);
                long simulated = Stopwatch.GetTimestamp();
                if (first) firstBuilt = clock.ElapsedMilliseconds;
                audio.Update();
                long sounded = Stopwatch.GetTimestamp();
                renderer.Layout(engine.ScreenSize);
                engine.WindowArea = renderer.Box.WindowInScene(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                renderer.Render(engine);
                Raylib.BeginDrawing();
                renderer.Present(engine.Render.MainCamera?.BackgroundColor ?? Engine.Color.Black, engine);
                Raylib.EndDrawing();
                engine.EndFrame();
                long presented = Stopwatch.GetTimestamp();
                upload?.Step(renderer);
                if ((loaded || first) && options.TestScene == null) PaintAhead(engine.ActiveSceneIndex);
                if (loaded && !first)
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Scene {engine.ActiveSceneIndex} load frame ({(engine.ActiveSceneWasPrepared ? "built ahead" : "built in the frame")}): build and frame {Ms(frameStart, simulated):F1} ms, sound {Ms(simulated, sounded):F1} ms, draw and present {Ms(sounded, presented):F1} ms."));
                stats?.Add(Stopwatch.GetElapsedTime(lastPresent, presented).TotalMilliseconds, loaded || first);
                if (first)
                {
                    first = false;
                    long drawn = clock.ElapsedMilliseconds;
                    onScreen.Cancel();
                    Log.Summary($"First frame drawn after {drawn} ms.");
                    Log.Info($"Start-up (ms from launch): window asked {beforeWindow}, open {windowOpen}, renderer {rendererReady}, " +
                        $"sound and record {soundAndRecord}, engine {engineReady}, first scene built {firstBuilt}, drawn {drawn}.");
                }
                lastPresent = presented;
                loaded = false;
                frames++;
                bool last = Raylib.WindowShouldClose() || options.Frames is int max && frames >= max || Volatile.Read(ref stopAsked) != 0;
                if (frames == 1 && !last)
                {
                    // The GPU driver's programs for everything the game draws, made once the first frame is up: the first
                    // frame makes only its own, and no later scene's first frame meets one unmade. Start-up, not a frame.
                    long warming = Stopwatch.GetTimestamp();
                    renderer.WarmUp(engine.ScreenSize);
                    lastPresent = Stopwatch.GetTimestamp();
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Drawing warmed up after the first frame in {Ms(warming, lastPresent):F1} ms."));
                }
                if (!last) continue;
                if (options.Screenshot != null && !SaveScreenshot(options.Screenshot)) code = 1;
                Log.Summary($"Stopped after {frames} frames.");
                if (stats != null) Log.Summary(stats.Line());
                break;
            }
        }
        finally
        {
            // every way out lets the running level keep what it must (its best score) before the scene goes
            engine.Quit();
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

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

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
