using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace Duskflit.Engine;

/// <summary>
/// Every log line in a file of the data folder, written by a thread of its own. At <see cref="RotateBytes"/> the
/// file becomes <c>NAME.1</c> (replacing the older one) and a new file starts. A file that cannot be written is
/// given up without a word: the log must never be what stops the game.
/// </summary>
public sealed class FileLog : QueuedLog
{
    public const long DefaultRotateBytes = 5L * 1024 * 1024;

    private readonly char[] stamp = new char[32];
    private StreamWriter? writer;
    private long length;

    public FileLog(string path, long rotateBytes = DefaultRotateBytes, int capacity = DefaultCapacity) : base("log file", capacity)
    {
        Path = System.IO.Path.GetFullPath(path);
        RotateBytes = rotateBytes;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            Open();
            if (length >= RotateBytes) Rotate();
        }
        catch (Exception) { writer = null; }
        StartWriter();
    }

    public string Path { get; }
    public long RotateBytes { get; }

    /// <summary>The older file kept at rotation.</summary>
    public string OlderPath => Path + ".1";

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, new UTF8Encoding(false), 16 * 1024);
    }

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        File.Move(Path, OlderPath, overwrite: true);
        Open();
    }

    protected override void WriteLine(DateTime utc, LogLevel level, string message)
    {
        if (writer == null) return;
        try
        {
            if (length >= RotateBytes) Rotate();
            if (writer == null) return;
            utc.TryFormat(stamp, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            writer.Write(stamp, 0, n);
            writer.Write(level == LogLevel.Error ? " ERROR " : " INFO  ");
            writer.Write(message);
            writer.Write('\n');
            length += n + 8 + Encoding.UTF8.GetByteCount(message);
        }
        catch (Exception)
        {
            try { writer?.Dispose(); } catch (Exception) { }
            writer = null;
        }
    }

    protected override void WriteDropped(DateTime utc, int count) =>
        WriteLine(utc, LogLevel.Error, $"({count} log lines were dropped: the log file did not keep up)");

    protected override void FlushOutput()
    {
        try { writer?.Flush(); }
        catch (Exception) { writer = null; }
    }

    protected override void CloseOutput()
    {
        try { writer?.Dispose(); }
        catch (Exception) { }
        writer = null;
    }
}
