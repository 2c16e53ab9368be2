using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Duskflit.Engine;

/// <summary>
/// Writes that arrive while the record's thread folds the log into the file. SQLite's log can only start over when
/// no writer is in it, and a fold takes a couple of disk syncs, so for that moment the game's writes go here
/// instead of waiting: each one is appended to a small file beside the record (in the operating system's hands
/// once the call returns, so a killed game keeps it, as the log would) and kept in memory, and the record's
/// thread moves them into the database before the game writes there again. A record that finds this file at
/// open replays it over what the database holds: everything in it is newer.
/// </summary>
internal sealed class PendingWrites : IDisposable
{
    // Each entry carries the salt in the file's first eight bytes: a fresh salt there drops every entry at once
    // with one small write in place (no truncation, which can wait on the file system's journal).
    private const int HeaderBytes = 8;
    private const byte SetOp = 1, ClearOp = 2;
    private const int MaxKeyBytes = 1 << 16;

    private readonly FileStream file;
    private readonly byte[] buffer = new byte[256];
    private Dictionary<string, int> values = new(32, StringComparer.Ordinal);
    private Dictionary<string, int> spare = new(32, StringComparer.Ordinal);
    private ulong salt;

    public PendingWrites(string path)
    {
        // Unbuffered: each write is one system call, in the file before the caller goes on.
        file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        Restart();
    }

    /// <summary>True when a clear comes before <see cref="Values"/>.</summary>
    public bool Cleared { get; private set; }

    /// <summary>The latest value of each key written since the file started over.</summary>
    public Dictionary<string, int> Values => values;

    public bool IsEmpty => !Cleared && values.Count == 0;

    public void Set(string key, byte[] utf8, int value)
    {
        int length = 8 + 1 + 4 + utf8.Length + 4 + 4;
        var span = length <= buffer.Length ? buffer.AsSpan(0, length) : new byte[length];
        BinaryPrimitives.WriteUInt64LittleEndian(span, salt);
        span[8] = SetOp;
        BinaryPrimitives.WriteInt32LittleEndian(span[9..], utf8.Length);
        utf8.CopyTo(span[13..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(13 + utf8.Length)..], value);
        Seal(span);
        file.Write(span);
        values[key] = value;
    }

    public void Clear()
    {
        var span = buffer.AsSpan(0, 8 + 1 + 4);
        BinaryPrimitives.WriteUInt64LittleEndian(span, salt);
        span[8] = ClearOp;
        Seal(span);
        file.Write(span);
        values.Clear();
        Cleared = true;
    }

    /// <summary>Hands over what is held (a clear first when <paramref name="cleared"/>) and starts an empty set.</summary>
    public Dictionary<string, int> Take(out bool cleared)
    {
        cleared = Cleared;
        Cleared = false;
        var taken = values;
        values = spare;
        spare = taken;
        return taken;
    }

    /// <summary>Puts back a batch that could not be saved, under anything written since.</summary>
    public void PutBack(Dictionary<string, int> batch, bool cleared)
    {
        foreach (var (key, value) in batch) values.TryAdd(key, value);
        Cleared |= cleared;
        batch.Clear();
    }

    /// <summary>Once all it held is in the database: a fresh salt drops the file's entries and it starts over.</summary>
    public void Restart()
    {
        values.Clear();
        Cleared = false;
        salt = (ulong)Random.Shared.NextInt64() | 1;
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(header, salt);
        file.Position = 0;
        file.Write(header);
    }

    public void Dispose() => file.Dispose();

    /// <summary>After <see cref="Dispose"/>, when nothing is held.</summary>
    public void Delete()
    {
        try
        {
            File.Delete(file.Name);
        }
        catch (IOException)
        {
            // an empty file left behind replays nothing
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The writes a file holds, in order (null key: a clear). A damaged entry ends the list; <paramref name="intact"/> says so.
    /// </summary>
    public static List<(string? Key, int Value)> Read(string path, out bool intact)
    {
        var ops = new List<(string?, int)>();
        intact = true;
        if (!File.Exists(path)) return ops;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderBytes) return ops;
        ulong salt = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
        int at = HeaderBytes;
        // Entries of an earlier salt are left over from before the last restart: they end the list.
        while (at + 8 + 1 + 4 <= bytes.Length && BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(at)) == salt)
        {
            int length = 8 + 1 + 4;
            if (bytes[at + 8] == SetOp)
            {
                int keyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 9));
                if (keyLength < 0 || keyLength > MaxKeyBytes) return Damaged(ops, out intact);
                length = 8 + 1 + 4 + keyLength + 4 + 4;
            }
            else if (bytes[at + 8] != ClearOp) return Damaged(ops, out intact);
            if (at + length > bytes.Length) return Damaged(ops, out intact);
            var entry = bytes.AsSpan(at, length);
            if (Check(entry[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(entry[^4..])) return Damaged(ops, out intact);
            if (entry[8] == ClearOp) ops.Add((null, 0));
            else
            {
                int keyLength = length - 21;
                string key;
                try
                {
                    key = new UTF8Encoding(false, true).GetString(entry.Slice(13, keyLength));
                }
                catch (ArgumentException)
                {
                    return Damaged(ops, out intact);
                }
                ops.Add((key, BinaryPrimitives.ReadInt32LittleEndian(entry.Slice(13 + keyLength))));
            }
            at += length;
        }
        return ops;
    }

    private static List<(string?, int)> Damaged(List<(string?, int)> ops, out bool intact)
    {
        intact = false;
        return ops;
    }

    /// <summary>Writes the entry's check into its last four bytes.</summary>
    private static void Seal(Span<byte> entry) => BinaryPrimitives.WriteUInt32LittleEndian(entry[^4..], Check(entry[..^4]));

    // FNV-1a: enough to tell a torn entry from a whole one.
    private static uint Check(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
