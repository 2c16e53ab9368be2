using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using Duskflit.Engine;

namespace Duskflit.Desktop;

/// <summary>
/// The data folder's <c>runs/</c>: every recorded run, named by its date, level and score. The last
/// <see cref="KeepLatest"/> stay, and the best of each level; older ones go, so the folder never grows without bound.
/// </summary>
public static partial class RunArchive
{
    public const int KeepLatest = 20;
    public const string Extension = ".dfrun";

    [GeneratedRegex(@"^(\d{8}-\d{6}-\d{3})-level(\d)-score(-?\d{1,10})\.dfrun$")]
    private static partial Regex Name();

    public static string FileName(DateTime utc, int level, int score) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc:yyyyMMdd-HHmmss-fff}-level{level}-score{score}{Extension}");

    /// <summary>Writes the run (whole or not at all) and trims the folder; returns the file, or null when it could not be written.</summary>
    public static string? Save(string runsDir, FinishedRun run, DateTime utc)
    {
        try
        {
            Directory.CreateDirectory(runsDir);
            var path = Path.Combine(runsDir, FileName(utc, run.FinalScene, run.Score));
            var part = path + ".part";
            File.WriteAllBytes(part, run.File);
            File.Move(part, path, overwrite: true);
            Trim(runsDir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The run could not be saved: {e.Message}");
            return null;
        }
    }

    /// <summary>Drops every run that is neither among the latest nor the best of its level.</summary>
    public static void Trim(string runsDir)
    {
        var runs = new List<(string Path, string Stamp, int Level, long Score)>();
        foreach (var path in Directory.EnumerateFiles(runsDir, "*" + Extension))
        {
            var m = Name().Match(Path.GetFileName(path));
            if (!m.Success) continue; // not one of ours: left alone
            runs.Add((path, m.Groups[1].Value, m.Groups[2].Value[0] - '0', long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        runs.Sort((a, b) => string.CompareOrdinal(b.Stamp, a.Stamp)); // newest first
        var keep = new HashSet<string>();
        for (int i = 0; i < runs.Count && i < KeepLatest; i++) keep.Add(runs[i].Path);
        var best = new Dictionary<int, (string Path, long Score)>();
        foreach (var r in runs)
            if (!best.TryGetValue(r.Level, out var b) || r.Score > b.Score) best[r.Level] = (r.Path, r.Score);
        foreach (var b in best.Values) keep.Add(b.Path);
        foreach (var r in runs)
        {
            if (keep.Contains(r.Path)) continue;
            try { File.Delete(r.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"An old run could not be removed: {e.Message}"); }
        }
    }
}
