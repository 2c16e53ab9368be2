using System;
using System.IO;
using Duskflit.Engine;
using Duskflit.Game.Runs;

namespace Duskflit.Desktop;

/// <summary><c>--verify FILE</c>: the run played headless, one line out, exit code 0 only when it reproduces.</summary>
public static class Verification
{
    public static int Run(string file)
    {
        var verdict = Check(file);
        Console.WriteLine(verdict.Line(Path.GetFileName(file)));
        return verdict.Ok ? 0 : 1;
    }

    public static RunVerdict Check(string file)
    {
        byte[] bytes;
        try
        {
            using var stream = File.OpenRead(file);
            // the size is checked before anything is read: a huge file costs nothing
            if (stream.Length > RunFile.MaxFileBytes) return Refused($"too large ({stream.Length} bytes)");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused("cannot be read: " + e.Message.ReplaceLineEndings(" "));
        }
        // the game's own lines would bury the verdict
        using var quiet = Log.Mute();
        return RunVerifier.Verify(bytes);
    }

    private static RunVerdict Refused(string reason) => new("refused", 0, 0, 0, null, reason);
}
