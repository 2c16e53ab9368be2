using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Duskflit.DrawBare;

/// <summary>
/// The yardstick for the game's drawing: a plain Raylib-cs program that opens a window as the game does and each
/// frame draws a given number of textured quads from one smooth texture (covering a given number of pixels between them)
/// and of text lines in a TTF at a given size, then prints its frame times as the game's <c>--frame-stats</c> does.
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        var a = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) a[args[i]] = args[i + 1];
        double Get(string k, double d) => a.TryGetValue(k, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : d;
        int width = (int)Get("--width", 1280), height = (int)Get("--height", 720), frames = (int)Get("--frames", 900);
        int quads = (int)Math.Round(Get("--quads", 0)), lines = (int)Math.Round(Get("--text-lines", 0));
        double quadPx = Get("--quad-px", 0), glyphs = Get("--glyphs", 0), fontPx = Get("--font-px", 24);
        string? font = a.GetValueOrDefault("--font");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        // smooth, as the game's painted art is
        var image = Raylib.GenImageGradientRadial(256, 256, 0.3f, Color.White, Color.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var f = Raylib.GetFontDefault();
        if (font != null)
        {
            f = Raylib.LoadFontEx(font, 96, null, 0);
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        // as many characters a line as the game's lines have on average
        int perLine = lines > 0 ? Math.Max(1, (int)Math.Round(glyphs / lines)) : 1;
        var text = Encoding.ASCII.GetBytes("Duskflit score 0123456789 ".PadRight(perLine, 'a')[..perLine] + "\0");
        float side = quads > 0 ? (float)Math.Sqrt(quadPx / quads) : 0f;

        var times = new List<double>(frames);
        long last = Stopwatch.GetTimestamp();
        var rng = new Random(7);
        var spots = new Vector2[Math.Max(quads, lines)];
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector2(rng.NextSingle(), rng.NextSingle());
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            for (int i = 0; i < quads; i++)
            {
                var p = spots[i] * new Vector2(MathF.Max(1f, width - side), MathF.Max(1f, height - side));
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(p.X, p.Y, side, side), Vector2.Zero, 0f, Color.White);
            }
            fixed (byte* t = text)
                for (int i = 0; i < lines; i++)
                    Raylib.DrawTextEx(f, (sbyte*)t, spots[i] * new Vector2(width * 0.6f, height * 0.9f), (float)fontPx, 0f, Color.White);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // the first second is start-up, as the game's first frames are its load
            if (frame >= 60) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        Raylib.UnloadTexture(texture);
        if (font != null) Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        times.Sort();
        double At(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(times.Count * q))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={times.Count} p50_ms={At(0.5):F2} p99_ms={At(0.99):F2}"));
        return 0;
    }
}
