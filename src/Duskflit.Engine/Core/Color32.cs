using System.Runtime.InteropServices;

namespace Duskflit.Engine;

/// <summary>A byte colour as stored in texture pixels (RGBA order, tightly packed).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
