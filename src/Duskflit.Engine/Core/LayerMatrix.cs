using System;

namespace Duskflit.Engine;

/// <summary>
/// Which collision layers meet: a symmetric table of the 32 layers, one bit mask a row. A new scene's worlds start
/// with every layer meeting every other; its builder says what it needs instead.
/// </summary>
public sealed class LayerMatrix
{
    public const int Count = 32;
    public const uint AllLayers = uint.MaxValue;

    private readonly uint[] rows = new uint[Count];

    /// <summary>Bumped on every change, so a world knows to read the table again.</summary>
    internal int Version { get; private set; }

    public LayerMatrix() => Array.Fill(rows, AllLayers);

    /// <summary>Whether colliders of these two layers can touch.</summary>
    public bool Meets(int a, int b) => (rows[Check(a)] & (1u << Check(b))) != 0;

    /// <summary>Makes two layers meet or not (both ways).</summary>
    public void Set(int a, int b, bool meet)
    {
        Check(a);
        Check(b);
        if (Meets(a, b) == meet) return;
        if (meet)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
        Version++;
    }

    /// <summary>Only the pairs given meet: every other pair of layers, a layer with itself included, does not.</summary>
    public void MeetOnly(params ReadOnlySpan<(int A, int B)> pairs)
    {
        Array.Clear(rows);
        foreach (var (a, b) in pairs)
        {
            rows[Check(a)] |= 1u << Check(b);
            rows[b] |= 1u << a;
        }
        Version++;
    }

    /// <summary>Every layer meets every other again.</summary>
    public void MeetAll()
    {
        Array.Fill(rows, AllLayers);
        Version++;
    }

    /// <summary>The layers that meet this one, a bit each.</summary>
    public uint Row(int layer) => rows[Check(layer)];

    internal void CopyFrom(LayerMatrix other)
    {
        other.rows.CopyTo(rows, 0);
        Version++;
    }

    private static int Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        return layer;
    }
}
