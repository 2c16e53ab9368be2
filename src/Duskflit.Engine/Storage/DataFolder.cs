using System;
using System.IO;

namespace Duskflit.Engine;

/// <summary>
/// One copy of the game owns a data folder: it holds an operating-system lock on <see cref="LockFileName"/> there
/// for as long as it runs, and the system lets go when the process ends, however it ends (a kill, a crash). A second
/// copy finds the lock taken and plays on a record in memory, read from the folder's record as it stands: it never
/// writes the record, so two copies cannot undo each other's purchases or scores.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "duskflit.lock";
    public const string RecordFileName = "record.db";
    /// <summary>The reason as the player reads it after "Progress can't be saved: ".</summary>
    public const string TakenReason = "another copy of the game is using this data folder";

    private readonly FileStream? lockFile;

    private DataFolder(string path, FileStream? lockFile, SqliteStore record, bool owned)
    {
        Path = path;
        this.lockFile = lockFile;
        Record = record;
        Owned = owned;
    }

    public string Path { get; }

    public SqliteStore Record { get; }

    /// <summary>False when another copy of the game owns the folder (the record then lives in memory).</summary>
    public bool Owned { get; }

    /// <summary>Takes the folder's lock and opens its record: the file itself when the lock is ours, else a copy in memory.</summary>
    public static DataFolder Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var recordPath = System.IO.Path.Combine(full, RecordFileName);
        var (lockFile, taken) = TakeLock(full);
        if (!taken) return new DataFolder(full, lockFile, new SqliteStore(recordPath), owned: true);
        Log.Error($"Another copy of the game is using the data folder {full}: this one plays on a record in memory and keeps nothing after it closes.");
        return new DataFolder(full, null, SqliteStore.InMemoryCopyOf(recordPath, TakenReason), owned: false);
    }

    /// <summary>The lock, or null with taken = true when another process holds it. A folder that cannot hold a lock
    /// file at all (cannot be created, read-only) is left to the record, which finds and reports its own problem.</summary>
    private static (FileStream? Lock, bool Taken) TakeLock(string folder)
    {
        var file = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock the system holds for this handle: on Linux an flock, on Windows a share lock
            return (new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return (null, true);
        }
        catch (Exception e)
        {
            Log.Info($"The data folder {folder} cannot hold its lock file ({e.Message}).");
            return (null, false);
        }
    }

    // the lock refused: EWOULDBLOCK from flock on Unix, a sharing violation on Windows
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == (OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : OperatingSystem.IsMacOS() ? 35 : 11);

    /// <summary>Closes the record, then lets the folder go.</summary>
    public void Dispose()
    {
        Record.Dispose();
        lockFile?.Dispose();
    }
}
