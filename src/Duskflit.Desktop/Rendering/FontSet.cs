using System;
using System.Collections.Generic;
using System.IO;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Rendering;

/// <summary>The game's TTF at a large size (so that scaling down stays sharp), or raylib's own font when none loads.</summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 96;
    private const string Extra = "×÷±°éèêëàâäçîïôöûüùñÉÈÀÇ–—‘’“”…•·©®™€£";

    private bool owned;

    public Font Font { get; private set; }
    /// <summary>Space between glyphs as a fraction of the font size (raylib's own font needs some).</summary>
    public float SpacingFactor { get; private set; }

    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (var ch in Extra) list.Add(ch);
        return list.ToArray();
    }

    public void Load()
    {
        foreach (var path in Candidates())
        {
            if (!File.Exists(path)) continue;
            var cps = CodePoints();
            var font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                Log.Error($"Font {path} could not be loaded.");
                continue;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            owned = true;
            SpacingFactor = 0f;
            Log.Info($"Font: {Path.GetFileName(path)}");
            return;
        }
        Log.Info("No TTF font found; using raylib's built-in font.");
        Font = Raylib.GetFontDefault();
        SpacingFactor = 0.1f;
    }

    /// <summary>The bundled font next to the executable first, then the system's copy of the same family.</summary>
    internal static IEnumerable<string> Candidates()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        yield return Path.Combine(fonts, "Comfortaa-Bold.ttf");
        if (Directory.Exists(fonts))
        {
            var found = Directory.GetFiles(fonts, "*.ttf");
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var f in found) yield return f;
        }
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return Path.Combine(d, "fonts", "truetype", "comfortaa", "Comfortaa-Bold.ttf");
    }

    /// <summary>Horizontal advance of one code point at a font size.</summary>
    public unsafe float Advance(int codepoint, float fontSize)
    {
        var font = Font;
        int g = Raylib.GetGlyphIndex(font, codepoint);
        float adv = font.Glyphs[g].AdvanceX;
        if (adv == 0) adv = font.Recs[g].Width;
        return adv * fontSize / font.BaseSize + fontSize * SpacingFactor;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
        owned = false;
    }
}
