using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Platform;

/// <summary>
/// Counts left-button presses as the window system delivers them. Raylib keeps only the button's state at the
/// end of each poll, so a press and its release inside one frame (a touchpad tap, a scripted click) would be
/// gone; its key presses have a queue, its mouse buttons do not. The window library inside raylib is not
/// exported, so its callback setter is found in the library's own symbol table, checked against an exported
/// function, and our callback is chained in front of raylib's. When anything does not add up the hook stays
/// off and the input falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static int presses;

    public static bool Installed { get; private set; }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        int n = presses;
        presses = 0;
        return n;
    }

    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var setter = FindSetter();
            if (setter == IntPtr.Zero)
            {
                Log.Info("Mouse presses are read once a frame (no press hook in this raylib build).");
                return;
            }
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)setter;
            previous = set(window, &OnButton);
            Installed = true;
        }
        catch (Exception e)
        {
            Log.Info($"Mouse presses are read once a frame: {e.Message}");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // action 1 is a press, 0 a release
        if (button == 0 && action == 1) presses++;
        if (previous != null) previous(window, button, action, mods);
    }

    private static IntPtr FindSetter()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
        var (path, start, fileOffset) = MappingOf(anchor);
        if (path == null) return IntPtr.Zero;
        var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols[0] == 0 || symbols[1] == 0) return IntPtr.Zero;
        long loadBase = (long)anchor - (long)symbols[0];
        // the anchor's mapping must agree with that base, else the file is not the one loaded
        if (loadBase <= 0 || (long)start - (long)fileOffset < loadBase - 0x200000 || (long)start - (long)fileOffset > loadBase + 0x200000)
            return IntPtr.Zero;
        return (IntPtr)(loadBase + (long)symbols[1]);
    }

    /// <summary>The file mapped at an address, with its mapping's start and file offset (from /proc/self/maps).</summary>
    private static (string? Path, ulong Start, ulong Offset) MappingOf(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            ulong lo = Convert.ToUInt64(range[0], 16), hi = Convert.ToUInt64(range[1], 16);
            if (a < lo || a >= hi) continue;
            var path = parts[5].Trim();
            return path.StartsWith('/') ? (path, lo, Convert.ToUInt64(parts[2], 16)) : (null, 0, 0);
        }
        return (null, 0, 0);
    }
}

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named symbols (0 for a name not found).</summary>
    public static ulong[] Read(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F'
            || data[4] != 2 || data[5] != 1)
            return found;
        var span = data.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)data.Length) return found;
        for (int s = 0; s < shnum; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (U32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = U64(span, sh + 0x18), size = U64(span, sh + 0x20), entsize = U64(span, sh + 0x38);
            int link = (int)U32(span, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)data.Length) continue;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = U64(span, strSh + 0x18), strSize = U64(span, strSh + 0x20);
            if (strOff + strSize > (ulong)data.Length) continue;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (ulong e = off; e + entsize <= off + size; e += entsize)
            {
                uint nameAt = U32(span, (int)e);
                if (nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = U64(span, (int)e + 8);
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => Unsafe.ReadUnaligned<ushort>(ref MemoryMarshal.GetReference(d[at..]));
    private static uint U32(ReadOnlySpan<byte> d, int at) => Unsafe.ReadUnaligned<uint>(ref MemoryMarshal.GetReference(d[at..]));
    private static ulong U64(ReadOnlySpan<byte> d, int at) => Unsafe.ReadUnaligned<ulong>(ref MemoryMarshal.GetReference(d[at..]));
}
