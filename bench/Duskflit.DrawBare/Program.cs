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
/// frame draws a given number of meshes (of a given number of triangles between them), panels, textured quads from one smooth texture (covering a given number of pixels between them)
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
        int meshes = (int)Math.Round(Get("--meshes", 0)), shapes = (int)Math.Round(Get("--shapes", 0));
        double triangles = Get("--triangles", 0);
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
        // as many triangles a mesh as the game's have on average, in a sphere (about 2 a ring and slice)
        int side3 = Math.Max(3, (int)Math.Round(Math.Sqrt(meshes > 0 ? triangles / meshes / 2 : 0)));
        var sphere = meshes > 0 ? Raylib.GenMeshSphere(0.4f, side3, side3) : default;
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D { Position = new Vector3(0, 6, 12), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        int grid = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(meshes)));
        // as many characters a line as the game's lines have on average
        int perLine = lines > 0 ? Math.Max(1, (int)Math.Round(glyphs / lines)) : 1;
        var text = Encoding.ASCII.GetBytes("Duskflit score 0123456789 ".PadRight(perLine, 'a')[..perLine] + "\0");
        float side = quads > 0 ? (float)Math.Sqrt(quadPx / quads) : 0f;

        var times = new List<double>(frames);
        long last = Stopwatch.GetTimestamp();
        var rng = new Random(7);
        var spots = new Vector2[Math.Max(1, Math.Max(quads, lines))];
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector2(rng.NextSingle(), rng.NextSingle());
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            if (meshes > 0)
            {
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < meshes; i++)
                {
                    float x = (i % grid - grid / 2f) * 1.1f, z = (i / grid - grid / 2f) * 1.1f;
                    Raylib.DrawMesh(sphere, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0, z)));
                }
                Raylib.EndMode3D();
            }
            for (int i = 0; i < quads; i++)
            {
                var p = spots[i] * new Vector2(MathF.Max(1f, width - side), MathF.Max(1f, height - side));
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(p.X, p.Y, side, side), Vector2.Zero, 0f, Color.White);
            }
            for (int i = 0; i < shapes; i++)
                Raylib.DrawRectangleRounded(new Rectangle(spots[i % spots.Length] * new Vector2(width - 160, height - 60), new Vector2(160, 60)), 0.4f, 8, new Color(40, 30, 80, 200));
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
        if (meshes > 0) Raylib.UnloadMesh(sphere);
        if (font != null) Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        times.Sort();
        double At(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(times.Count * q))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={times.Count} p50_ms={At(0.5):F2} p99_ms={At(0.99):F2}"));
        return 0;
    }
}
