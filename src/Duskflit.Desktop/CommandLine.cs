/*
 * Turns the argument list into one immutable set of options, or into the first error found. Parse
 * walks the arguments from left to right, splits off a value written after "=", and lets TakeValue
 * or TakeInt fetch the value of an option that needs one. Both share the loop's index, which is
 * how a value in the next argument gets skipped as an option. Checks on a single value happen in
 * its case, while the check on a pair of options waits until the loop is over.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Duskflit.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public int Scene { get; init; }
    /// <summary>Quit after this many frames (null: run until the window closes).</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null leaves the run unseeded. With a seed set, DesktopHost also fixes each frame at 1/60 s
    /// instead of reading the clock.
    /// </summary>
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Print the frame-time figures of the run at exit.</summary>
    public bool FrameStats { get; init; }
    public bool Help { get; init; }
    /// <summary>Debug: replace the start scene by a lit test scene of the renderer.</summary>
    public string? TestScene { get; init; }
    /// <summary>Debug: bring the level's revive flow to one of its screens (for screenshots of them).</summary>
    public string? Stage { get; init; }
    /// <summary>Play a recorded run in the window (the record is never written).</summary>
    public string? Replay { get; init; }
    /// <summary>Play a recorded run headless and say whether it reproduces.</summary>
    public string? Verify { get; init; }
}

/// <summary>Parses the command line before anything is opened, so a bad option never touches the record.</summary>
public static class CommandLine
{
    public const int UsageExitCode = 2;
    public const int SceneCount = Game.SceneIds.Count;

    /// <summary>
    /// The scene numbers and check scene names are typed by hand here, while Parse tests against
    /// SceneCount and TestScenes.Names, so a new scene needs an edit in both places.
    /// </summary>
    public const string Usage =
        "usage: Duskflit.Desktop [options]\n" +
        "  --data-dir DIR      keep the player record and the log in DIR\n" +
        "  --scene N           start in scene N (0 menu, 1 cave flight, 2 virus hunt, 3 space shooter)\n" +
        "  --frames N          quit after N frames\n" +
        "  --screenshot FILE   save the last frame as a PNG before quitting\n" +
        "  --seed N            fixed random seed\n" +
        "  --autoplay          the levels play themselves\n" +
        "  --frame-stats       at exit, print how long the frames took\n" +
        "  --replay FILE       play a recorded run in the window (Space pauses, arrows change speed, Esc leaves)\n" +
        "  --verify FILE       play a recorded run headless and print whether it reproduces\n" +
        "  --test-scene NAME   a check scene instead of the game (3d, 2d, log-flood)\n" +
        "  --help              show this help";

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure.
    /// </summary>
    public readonly record struct Result(HostOptions? Options, string? Error)
    {
        public bool Ok => Error == null;
    }

    /// <summary>
    /// No arguments give the defaults. A repeated option keeps its last value: "--seed 1 --seed 2"
    /// ends with 2. Help doesn't stop the walk, so a bad option after it still fails.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // "--seed=5" has its "=" at 6 and becomes "--seed" and "5". "--=5" has it at 2, stays
            // whole and falls through to the unknown option error. Only the first "=" splits, so a
            // value may contain more of them.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    // Tests for null, not for empty: "--help=" carries an empty value and is
                    // refused too.
                    if (inline != null) return Fail($"{name} takes no value");
                    o = o with { Help = true };
                    break;
                case "--autoplay":
                    if (inline != null) return Fail($"{name} takes no value");
                    o = o with { Autoplay = true };
                    break;
                case "--frame-stats":
                    if (inline != null) return Fail($"{name} takes no value");
                    o = o with { FrameStats = true };
                    break;
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, name, inline, out var v, out var err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder");
                    // A path that doesn't exist yet passes; only an existing file is refused.
                    if (System.IO.File.Exists(v)) return Fail($"--data-dir must be a folder, and '{v}' is a file");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inline, out var v, out var err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file name");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--scene":
                {
                    if (!TakeInt(args, ref i, name, inline, out int n, out var err)) return Fail(err!);
                    if (n < 0 || n >= SceneCount) return Fail($"--scene must be 0 to {SceneCount - 1}, not {n}");
                    o = o with { Scene = n };
                    break;
                }
                case "--frames":
                {
                    if (!TakeInt(args, ref i, name, inline, out int n, out var err)) return Fail(err!);
                    // The host's loop compares after counting a frame, so one frame is the least
                    // it can run.
                    if (n < 1) return Fail($"--frames must be at least 1, not {n}");
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    if (!TakeInt(args, ref i, name, inline, out int n, out var err)) return Fail(err!);
                    o = o with { Seed = n };
                    break;
                }
                case "--stage":
                {
                    if (!TakeValue(args, ref i, name, inline, out var v, out var err)) return Fail(err!);
                    // The match is exact, including upper and lower case.
                    if (Array.IndexOf(PanelStage.Names, v) < 0)
                        return Fail($"--stage must be one of {string.Join(", ", PanelStage.Names)}, not '{v}'");
                    o = o with { Stage = v };
                    break;
                }
                case "--replay":
                case "--verify":
                {
                    if (!TakeValue(args, ref i, name, inline, out var v, out var err)) return Fail(err!);
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{name} needs a run file");
                    o = name == "--replay" ? o with { Replay = v } : o with { Verify = v };
                    break;
                }
                case "--test-scene":
                {
                    if (!TakeValue(args, ref i, name, inline, out var v, out var err)) return Fail(err!);
                    if (Array.IndexOf(TestScenes.Names, v) < 0) return Fail($"--test-scene must be one of {string.Join(", ", TestScenes.Names)}, not '{v}'");
                    o = o with { TestScene = v };
                    break;
                }
                default:
                    return Fail($"unknown option '{arg}'");
            }
        }
        // Checked after the loop so that the order of the two options doesn't matter.
        if (o.Replay != null && o.Verify != null) return Fail("--replay and --verify cannot be used together");
        return new Result(o, null);
    }

    private static Result Fail(string error) => new(null, error);

    /// <summary>
    /// On success the error is null; on failure it is set, which the callers' err! relies on. The
    /// index moves only when the value comes from the next argument.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            value = inline;
            return true;
        }
        // "--data-dir --autoplay" is reported as a missing value instead of naming a folder
        // "--autoplay". A single dash passes, so "--seed -5" works; a value that begins with two
        // dashes has to be written after "=".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Stepping the caller's index here keeps Parse from reading the value as an option on its
        // next turn.
        value = args[++i];
        return true;
    }

    private static bool TakeInt(IReadOnlyList<string> args, ref int i, string name, string? inline, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, inline, out var text, out error)) return false;
        // Takes "5", "-5" and "+5" whatever the machine's language; "1,000", "5.0", a space around
        // the digits or a number beyond the int range, such as 3000000000, ends in the error.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{name} needs a whole number, not '{text}'";
            return false;
        }
        return true;
    }
}
