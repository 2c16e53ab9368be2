/*
 * Packs values into a growing byte array and reads them back from a span. Writes go through the
 * writer's Take, which reserves room and advances Length; reads go through the reader's Take,
 * which checks bounds and advances Position. The stream carries no type tags, so values must be
 * read in the order and with the encodings they were written. Bad data surfaces as
 * RunFormatException, which RunFile turns into a refusal.
 */
using System;
using System.Buffers.Binary;
using System.Text;

namespace Duskflit.Engine;

/// <summary>A growing byte buffer with the run file's few encodings (little-endian, varints, zigzag).</summary>
internal sealed class ByteWriter(int capacity)
{
    private byte[] buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    /// <summary>
    /// A view of the live buffer: use it before the next write or Clear, since later bytes may
    /// overwrite it or go to a new array.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        // Doubling keeps regrowth rare; the second term covers one large write: 10 bytes used of
        // 16 plus 40 more gives 50, not 32.
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var s = buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            // Low seven bits go first, with the high bit meaning more follow: 300 becomes 0xAC,
            // 0x02.
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Zigzag folds the sign into the lowest bit, so 0, -1, 1, -2 become 0, 1, 2, 3 and small
    /// negatives stay short.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>A run file that does not read as one.</summary>
internal sealed class RunFormatException(string reason) : Exception(reason);

/// <summary>Reads what <see cref="ByteWriter"/> wrote; every overrun or out-of-range value is a damaged file, never a crash.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    public int Position { get; private set; }
    public readonly bool AtEnd => Position == data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || Position + n > data.Length) throw new RunFormatException("damaged");
        var s = data.Slice(Position, n);
        Position += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public ulong VarUInt()
    {
        ulong v = 0;
        // Ten bytes are enough for 64 bits; a tenth that still asks for more falls through to the
        // throw.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw new RunFormatException("damaged");
    }

    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count or size that must lie in 0..<paramref name="max"/>.</summary>
    public int Count(int max)
    {
        ulong v = VarUInt();
        // Compared before the cast, so a huge value cannot wrap into a small int.
        if (v > (ulong)max) throw new RunFormatException("damaged");
        return (int)v;
    }

    public int Int(int min, int max)
    {
        long v = VarInt();
        if (v < min || v > max) throw new RunFormatException("damaged");
        return (int)v;
    }

    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public string Text(int maxBytes)
    {
        int n = Count(maxBytes);
        // This decoder throws on invalid UTF-8 instead of substituting characters.
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (ArgumentException) { throw new RunFormatException("damaged"); }
    }
}
