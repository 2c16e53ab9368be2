using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO.Compression;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>The clock as a run found it: a run that starts after the menu goes on from the menu's time.</summary>
public readonly record struct ClockState(double Time, double RealTime, double FixedTime, float Accumulator, int FrameCount,
    long FixedSteps, float TimeScale);

/// <summary>One player-record value as the run first read it (absent, a number or a text).</summary>
public readonly record struct RecordValue(string Key, RecordValueKind Kind, int Number, string Text);

public enum RecordValueKind : byte { Absent, Number, Text }

/// <summary>An answer from outside the game (a store, an ad network) and the frame of the run it reached the game in.</summary>
public readonly record struct OutsideAnswer(int Frame, int Channel, int Value);

/// <summary>What a run is played from: everything before its first frame.</summary>
public sealed record RunHeader
{
    /// <summary>The assemblies the run was played with (see <see cref="BuildId"/>).</summary>
    public string Build { get; init; } = "";
    public int Seed { get; init; }
    public int StartScene { get; init; }
    /// <summary>The scene the session's long-lived services came from (the menu, say), or -1 when the run's own start made them.</summary>
    public int EntryScene { get; init; } = -1;
    public ClockState Clock { get; init; }
    public IReadOnlyList<RecordValue> Record { get; init; } = Array.Empty<RecordValue>();
    /// <summary>The settings that change play, as the game wrote them.</summary>
    public string Settings { get; init; } = "";
}

/// <summary>
/// A recorded run, read back: the header, then per frame the frame time, the input, the window, the outside answers
/// and every 60 frames the state hash. <see cref="Read"/> refuses anything it cannot vouch for with a one-line reason.
/// </summary>
public sealed class RunFile
{
    public const int FormatVersion = 1;
    public const int HashEvery = 60;
    /// <summary>Bounds on what a file may make the reader do: four hours of frames, a few megabytes.</summary>
    public const int MaxFileBytes = 8 << 20;
    public const int MaxRawBytes = 48 << 20;
    public const int MaxFrames = 60 * 60 * 60 * 4;
    internal const int MaxAnswersPerFrame = 16;
    private const int MaxRecordValues = 256;
    private const int MaxKeyBytes = 128;
    private const int MaxTextBytes = 4096;
    private const int MaxSettingsBytes = 64 << 10;
    private const int MaxBuildBytes = 64;
    private static ReadOnlySpan<byte> Magic => "DFRUN\r\n\x1a"u8;
    private const int ContainerHeader = 8 + 2 + 4 + 4 + 8;

    public RunHeader Header { get; private init; } = new();
    public int Frames { get; private init; }
    public int FinalScene { get; private init; }
    public int Score { get; private init; }

    public float[] FrameTimes { get; private init; } = Array.Empty<float>();
    public FrameInput[] Inputs { get; private init; } = Array.Empty<FrameInput>();
    /// <summary>The host's window in the scene's space per frame (null: the window is the scene).</summary>
    public Vector4?[] Windows { get; private init; } = Array.Empty<Vector4?>();
    public IReadOnlyList<OutsideAnswer> Answers { get; private init; } = Array.Empty<OutsideAnswer>();
    /// <summary>The state hash after each frame that has one (frame index, hash).</summary>
    public IReadOnlyList<(int Frame, ulong Hash)> Hashes { get; private init; } = Array.Empty<(int, ulong)>();

    /// <summary>Puts a finished run in its file form: compressed, versioned, checksummed.</summary>
    internal static byte[] Write(RunHeader h, int frames, ReadOnlySpan<byte> frameBytes, int finalScene, int score)
    {
        var w = new ByteWriter(frameBytes.Length + 1024);
        w.Text(h.Build);
        w.VarInt(h.Seed);
        w.VarInt(h.StartScene);
        w.VarInt(h.EntryScene);
        var c = h.Clock;
        w.F64(c.Time); w.F64(c.RealTime); w.F64(c.FixedTime); w.F32(c.Accumulator);
        w.VarInt(c.FrameCount); w.VarInt(c.FixedSteps); w.F32(c.TimeScale);
        w.VarUInt((uint)h.Record.Count);
        foreach (var v in h.Record)
        {
            w.Text(v.Key);
            w.Byte((byte)v.Kind);
            if (v.Kind == RecordValueKind.Number) w.VarInt(v.Number);
            else if (v.Kind == RecordValueKind.Text) w.Text(v.Text);
        }
        w.Text(h.Settings);
        w.VarUInt((uint)frames);
        w.VarUInt((uint)frameBytes.Length);
        w.Bytes(frameBytes);
        w.VarInt(finalScene);
        w.VarInt(score);

        return Pack(w.Written);
    }

    private static byte[] Pack(ReadOnlySpan<byte> raw)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length) + ContainerHeader];
        if (!BrotliEncoder.TryCompress(raw, packed.AsSpan(ContainerHeader), out int n, quality: 11, window: 24))
            throw new InvalidOperationException("The run could not be compressed.");
        Magic.CopyTo(packed);
        BinaryPrimitives.WriteUInt16LittleEndian(packed.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(10), (uint)raw.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(14), (uint)n);
        BinaryPrimitives.WriteUInt64LittleEndian(packed.AsSpan(18), Checksum(raw));
        return packed.AsSpan(0, ContainerHeader + n).ToArray();
    }

    /// <summary>The same run said to come from another build (for tools and tests), or null when it does not read.</summary>
    public static byte[]? WithBuild(ReadOnlySpan<byte> data, string build)
    {
        try
        {
            ReadOrThrow(data, out var raw);
            var r = new ByteReader(raw);
            r.Text(MaxBuildBytes);
            var w = new ByteWriter(raw.Length + 64);
            w.Text(build);
            w.Bytes(raw.AsSpan(r.Position));
            return Pack(w.Written);
        }
        catch (RunFormatException) { return null; }
    }

    /// <summary>The run in <paramref name="data"/>, or null with why it was refused (one short line).</summary>
    public static RunFile? Read(ReadOnlySpan<byte> data, out string? refusal)
    {
        refusal = null;
        try { return Parse(ReadOrThrow(data, out _)); }
        catch (RunFormatException e) { refusal = e.Message; }
        return null;
    }

    private static byte[] ReadOrThrow(ReadOnlySpan<byte> data, out byte[] raw)
    {
        if (data.Length > MaxFileBytes) throw new RunFormatException($"too large ({data.Length} bytes; a run file is at most {MaxFileBytes})");
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic)) throw new RunFormatException("not a run file");
        if (data.Length < ContainerHeader) throw new RunFormatException("truncated");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        if (version < FormatVersion) throw new RunFormatException($"older format (version {version}; this game reads version {FormatVersion})");
        if (version > FormatVersion) throw new RunFormatException($"newer format (version {version}; this game reads version {FormatVersion})");
        uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(data[10..]);
        uint packedLength = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(data[18..]);
        if (rawLength > MaxRawBytes) throw new RunFormatException("too large (its contents unpack past the limit)");
        if (packedLength > (uint)(data.Length - ContainerHeader)) throw new RunFormatException("truncated");
        if (packedLength < (uint)(data.Length - ContainerHeader)) throw new RunFormatException("damaged (bytes after the end)");
        // the output is exactly as large as declared (and bounded above): a file cannot unpack into more
        raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(data.Slice(ContainerHeader, (int)packedLength), raw, out int got) || got != rawLength)
            throw new RunFormatException("damaged (does not unpack)");
        if (Checksum(raw) != sum) throw new RunFormatException("damaged (checksum)");
        return raw;
    }

    private static RunFile Parse(ReadOnlySpan<byte> raw)
    {
        var r = new ByteReader(raw);
        string build = r.Text(MaxBuildBytes);
        int seed = (int)Math.Clamp(r.VarInt(), int.MinValue, int.MaxValue);
        int start = r.Int(0, 255);
        int entry = r.Int(-1, 255);
        var clock = new ClockState(Finite(r.F64()), Finite(r.F64()), Finite(r.F64()), Finite(r.F32()), r.Int(0, int.MaxValue),
            Math.Max(0, r.VarInt()), Finite(r.F32()));
        int values = r.Count(MaxRecordValues);
        var record = new List<RecordValue>(values);
        for (int i = 0; i < values; i++)
        {
            string key = r.Text(MaxKeyBytes);
            var kind = (RecordValueKind)r.Byte();
            record.Add(kind switch
            {
                RecordValueKind.Absent => new RecordValue(key, kind, 0, ""),
                RecordValueKind.Number => new RecordValue(key, kind, r.Int(int.MinValue, int.MaxValue), ""),
                RecordValueKind.Text => new RecordValue(key, kind, 0, r.Text(MaxTextBytes)),
                _ => throw new RunFormatException("damaged"),
            });
        }
        string settings = r.Text(MaxSettingsBytes);
        int frames = r.Count(MaxFrames);
        int frameBytes = r.Count(MaxRawBytes);
        var times = new float[frames];
        var inputs = new FrameInput[frames];
        var windows = new Vector4?[frames];
        var answers = new List<OutsideAnswer>();
        var hashes = new List<(int, ulong)>(frames / HashEvery + 1);
        var d = new FrameCodec();
        var fr = new ByteReader(r.Bytes(frameBytes));
        var got = new (int Channel, int Value)[MaxAnswersPerFrame];
        for (int f = 0; f < frames; f++)
        {
            d.Decode(ref fr, out times[f], out inputs[f], out windows[f], got, out int n, out ulong? hash);
            for (int i = 0; i < n; i++) answers.Add(new OutsideAnswer(f, got[i].Channel, got[i].Value));
            if (hash is ulong hv) hashes.Add((f, hv));
        }
        if (!fr.AtEnd) throw new RunFormatException("damaged");
        int final = r.Int(0, 255);
        int score = r.Int(int.MinValue, int.MaxValue);
        if (!r.AtEnd) throw new RunFormatException("damaged");
        return new RunFile
        {
            Header = new RunHeader { Build = build, Seed = seed, StartScene = start, EntryScene = entry, Clock = clock, Record = record, Settings = settings },
            Frames = frames, FinalScene = final, Score = score,
            FrameTimes = times, Inputs = inputs, Windows = windows, Answers = answers, Hashes = hashes,
        };
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : throw new RunFormatException("damaged");
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new RunFormatException("damaged");

    // FNV-1a: catches damage in transit; a forged file still has to play back to its score
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
