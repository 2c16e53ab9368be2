using System;

namespace Duskflit.Engine;

/// <summary>An RGBA texture held in memory; the host uploads it (again when <see cref="Version"/> changes).</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, row 0 at the top.</summary>
    public Color32[] Pixels { get; }

    public bool Repeat { get; set; }
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }
    public object? HostData { get; set; }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => Version++;
}
