/*
 * Times two executables from launch to their first-frame line and prints the median of each and
 * their ratio. Run takes each program from a given directory or has Publish build it into a
 * scratch directory, starts each once unmeasured, then collects one figure per program and round
 * from Time. The helpers report expected failures by throwing StartupFailed, which Run turns into
 * a message on stderr and exit code 1. The scratch directory also holds the game's data, so it has
 * to outlive the last launch.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace Duskflit.Bench;

/// <summary>
/// The published game's start-up against a bare raylib program that opens the same window and presents one frame.
/// Both are timed the same way, by this process's clock: from the process's start to the line each writes after its
/// first present. Runs alternate (which goes first alternates too), so a busy machine weighs on both alike.
/// </summary>
internal static class StartupBench
{
    public const int DefaultRuns = 7;

    /// <summary>
    /// Time looks for these texts as case-sensitive substrings of a stdout line, so they must stay
    /// in step with what the programs print; BareLine equals FirstFrameLine in the bare window
    /// program.
    /// </summary>
    public const string GameLine = "First frame drawn after";
    public const string BareLine = "first frame presented";
    /// <summary>
    /// Bounds a launch up to the process's exit, not just to its first frame.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(int runs, string? gameDir, string? bareDir)
    {
        // The process id keeps benches running at the same time out of each other's directories.
        string scratch = Path.Combine(Path.GetTempPath(), "duskflit-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        try
        {
            // Both paths are settled before anything is timed, so a failed publish or a missing
            // executable ends the run early.
            string game = Executable(gameDir ?? Publish("src/Duskflit.Desktop", Path.Combine(scratch, "game")), "Duskflit.Desktop");
            string bare = Executable(bareDir ?? Publish("bench/Duskflit.BareWindow", Path.Combine(scratch, "bare")), "Duskflit.BareWindow");
            string data = Path.Combine(scratch, "data");
            string[] gameArgs = { "--data-dir", data, "--frames", "1" };

            // one unmeasured start each: the record is made and the files are in the page cache
            Time(game, gameArgs, GameLine);
            Time(bare, Array.Empty<string>(), BareLine);
            var gameMs = new List<double>(runs);
            var bareMs = new List<double>(runs);
            for (int i = 0; i < runs; i++)
            {
                // Even rounds start with the game: of 7 rounds it leads 4 (i = 0, 2, 4, 6) and the
                // bare program 3.
                bool gameFirst = i % 2 == 0;
                if (gameFirst) gameMs.Add(Time(game, gameArgs, GameLine));
                bareMs.Add(Time(bare, Array.Empty<string>(), BareLine));
                if (!gameFirst) gameMs.Add(Time(game, gameArgs, GameLine));
                Console.WriteLine(FormattableString.Invariant($"run {i + 1}: game_ms={gameMs[^1]:F0} bare_ms={bareMs[^1]:F0}"));
            }
            double g = Median(gameMs), b = Median(bareMs);
            Console.WriteLine(FormattableString.Invariant($"startup: game_ms={g:F0} bare_ms={b:F0} ratio={g / b:F2}"));
            return 0;
        }
        catch (StartupFailed e)
        {
            Console.Error.WriteLine($"startup: {e.Message}");
            return 1;
        }
        finally
        {
            // A scratch directory that can't be deleted is left behind, without changing the exit
            // code or hiding an earlier exception.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Milliseconds from starting <paramref name="exe"/> to its <paramref name="line"/> on stdout; waits for its exit.</summary>
    private static double Time(string exe, string[] args, string line)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Started before the process, so the cost of creating it is part of the figure.
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // TrySetResult keeps the first match; a later line with the same text changes nothing.
            if (e.Data != null && e.Data.Contains(line, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        // Stderr is read and dropped, so a chatty program can't block on a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        if (!process.Start()) throw new StartupFailed($"{exe} did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new StartupFailed($"{Path.GetFileName(exe)} did not finish within {RunTimeout.TotalSeconds:F0} s");
        }
        process.WaitForExit(); // the output readers are drained
        // Checked only after the drain, so an unset result means the line was not printed.
        if (!seen.Task.IsCompleted)
            throw new StartupFailed($"{Path.GetFileName(exe)} exited with code {process.ExitCode} without presenting a frame (is there a display?)");
        return seen.Task.Result;
    }

    /// <summary>
    /// The project path is relative to the repository's root, hence the working directory.
    /// </summary>
    private static string Publish(string project, string output)
    {
        string root = RepoRoot();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "-nologo" })
            info.ArgumentList.Add(a);
        Console.WriteLine($"publishing {project} for linux-x64");
        using var process = Process.Start(info) ?? throw new StartupFailed("dotnet did not start");
        // Reading to the end before waiting keeps dotnet from stalling on a full pipe.
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new StartupFailed($"publishing {project} failed:\n{log}");
        return output;
    }

    private static string Executable(string dir, string name)
    {
        string path = Path.Combine(Path.GetFullPath(dir), name);
        if (!File.Exists(path)) throw new StartupFailed($"no {name} in {dir}");
        return path;
    }

    private static string RepoRoot()
    {
        // Climbs from the bench's own directory to the nearest one holding the solution; needed
        // only when something must be published.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Duskflit.sln"))) return dir.FullName;
        throw new StartupFailed("the repository was not found above the bench (give --game DIR and --bare DIR)");
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value, which the option parser's
    /// minimum of 1 for --runs provides. Seven values give index 3; 10, 20, 30, 40 give (20 + 30) /
    /// 2 = 25.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    private sealed class StartupFailed(string message) : Exception(message);
}
