using System;
using System.IO;

namespace Duskflit.Engine;

/// <summary>Appends log lines to a file in the data folder; a file that cannot be written is given up silently.</summary>
public sealed class FileLog : ILogSink, IDisposable
{
    private StreamWriter? writer;

    public FileLog(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception) { writer = null; }
    }

    public void Write(LogLevel level, string message)
    {
        try { writer?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {message}"); }
        catch (Exception) { writer = null; }
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
