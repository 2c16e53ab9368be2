using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop.Rendering;

/// <summary>The game's TTF at a large size (so that scaling down stays sharp), or raylib's own font when none loads.</summary>
public sealed unsafe class FontSet : IDisposable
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

    /// <summary>Raylib's padding around each glyph in the atlas, as its own TTF loader uses.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The half of loading that needs no window: reading the file, rasterising the glyphs, packing the atlas.</summary>
    public sealed unsafe class Prepared(string path, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int count)
    {
        public string Path { get; } = path;
        internal GlyphInfo* Glyphs { get; } = glyphs;
        internal Rectangle* Recs { get; } = recs;
        internal Raylib_cs.Image Atlas { get; } = atlas;
        internal int Count { get; } = count;
    }

    /// <summary>Starts the window-free half of loading on a worker (at launch, beside the window's creation).</summary>
    public static Task<Prepared?> PrepareAsync() => Task.Run(Prepare);

    private static Prepared? Prepare()
    {
        foreach (var path in Candidates())
        {
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (IOException) { continue; }
            var cps = CodePoints();
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
            {
                var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
                // the mipmaps too: made by a GPU driver that draws in software they cost the window's thread a third of a second
                Raylib.ImageMipmaps(&atlas);
                return new Prepared(path, glyphs, recs, atlas, cps.Length);
            }
        }
        return null;
    }

    /// <summary>Finishes a prepared font on the window's thread (the atlas to the GPU); false when it cannot be used.</summary>
    private bool Finish(Prepared p)
    {
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
            Recs = p.Recs,
            Glyphs = p.Glyphs,
        };
        Raylib.UnloadImage(p.Atlas);
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return false;
        }
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        owned = true;
        SpacingFactor = 0f;
        Log.Info($"Font: {Path.GetFileName(p.Path)}");
        return true;
    }

    public void Load(Task<Prepared?>? prepared = null)
    {
        if (prepared?.Result is { } p && Finish(p)) return;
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
