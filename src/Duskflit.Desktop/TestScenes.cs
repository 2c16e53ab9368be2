/*
 * Builds small scenes, with pictures, meshes and sounds generated in code, for checking drawing,
 * interface, audio, sharing and logging by running them. Create picks a scene definition by name,
 * makes it the only scene of a new engine and loads it; the definition's Build method creates the
 * objects. Nested behaviours then drive what changes over time: ShareOnce and Chirp act on frame
 * numbers, Scroll follows game time, and Flood writes its lines on every update. Behaviours that
 * look up a neighbour in Awake are added after the component they need.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Camera = Duskflit.Engine.Camera;
using Color = Duskflit.Engine.Color;
using Image = Duskflit.Engine.Image;
using Mesh = Duskflit.Engine.Mesh;
using Text = Duskflit.Engine.Text;
using Texture2D = Duskflit.Engine.Texture2D;

namespace Duskflit.Desktop;

/// <summary>
/// Renderer check scenes behind <c>--test-scene</c>: "3d" (lit cubes in front of a camera at the origin looking
/// down +z; red ahead, green to the right, blue above, a glowing yellow one to the left) and "2d" (sprites,
/// a scrolling tiled backdrop, fills and text).
/// </summary>
public static class TestScenes
{
    /// <summary>
    /// Must be kept in step with the switch in Create: the list feeds the error message but does
    /// not itself make a name valid.
    /// </summary>
    public static readonly string[] Names = { "3d", "2d", "log-flood" };

    /// <summary>
    /// An unknown name throws before an engine is made, and the message lists the valid names.
    /// </summary>
    public static GameEngine Create(string name, IPlatform platform, int? seed)
    {
        SceneDefinition scene = name switch
        {
            "3d" => new Lit3DScene(),
            "2d" => new Sprites2DScene(),
            "log-flood" => new LogFloodScene(),
            _ => throw new ArgumentException($"no test scene '{name}' (have: {string.Join(", ", Names)})"),
        };
        // The list holds just the chosen scene, so index 0 loads it whichever name was given; the
        // scenes all report BuildIndex 0 to match.
        var engine = new GameEngine(platform, new List<SceneDefinition> { scene }, seed);
        engine.LoadScene(0);
        return engine;
    }

    /// <summary>An orange arrow pointing right (+x), its top edge marked with a white bar.</summary>
    private static Texture2D Arrow()
    {
        // The limit on the distance from row 16 shrinks with x. At x = 0 it is 18, so the whole
        // column is filled; at x = 63 it is 2.25, so only rows 14 to 18 are.
        var arrow = new Texture2D("arrow", 64, 32);
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 64; x++)
            if (MathF.Abs(y - 16) < (64 - x) / 4f + 2) arrow.SetPixel(x, y, new Color(1f, 0.6f, 0.2f).ToColor32());
        // Drawn after the body so that it overwrites the orange. Row 0 is the top of the image, so
        // a vertical flip would show the bar at the bottom.
        for (int x = 0; x < 16; x++) arrow.SetPixel(x, 0, Color.White.ToColor32());
        arrow.Apply();
        return arrow;
    }

    /// <summary>A unit cube with one colour per face and outward normals.</summary>
    public static Mesh Cube(string name, Color color, Color? front = null)
    {
        // In each entry U cross V equals N, which gives all six faces the same winding seen from
        // outside. Swapping U and V in one entry would reverse that face.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var idx = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            // Faces do not share vertices, because a cube corner needs a different normal, and
            // perhaps colour, for each face it touches. That makes 24 vertices and 36 indices.
            int b = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Stepping out along N and sideways along U and V, then halving, gives a cube of
                // side 1 centred on the origin. For the +x face the first corner is (0.5, -0.5,
                // -0.5).
                verts.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
                // Only the face whose normal is -z takes the front colour, which is the side seen
                // by a camera looking along +z. With no front colour given, the whole cube has one
                // colour.
                colors.Add(n.Z < -0.5f && front is Color f ? f : color);
            }
            // Two triangles share the diagonal from b to b + 2; the second face, with b = 4, gets
            // 4, 5, 6 and 4, 6, 7.
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh(name, verts.ToArray(), normals.ToArray(), idx.ToArray(), colors.ToArray());
    }

    private sealed class Lit3DScene : SceneDefinition
    {
        public override int BuildIndex => 0;
        public override string Name => "Test 3D";

        public override void Build()
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            // The camera's transform is left untouched, and the cube positions below count on it
            // being at the origin and looking along +z.
            cam.AddComponent<Camera>(c => { c.Orthographic = false; c.FieldOfView = 60f; c.BackgroundColor = new Color(0.08f, 0.06f, 0.16f); });
            var light = new GameObject("Light");
            light.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
            light.AddComponent<Light>(l => { l.Intensity = 1f; l.Ambient = new Color(0.25f, 0.25f, 0.32f); });
            AddCube("Ahead", new Vector3(0, 0, 5), new Color(0.9f, 0.2f, 0.2f), 0f, false);
            AddCube("Right", new Vector3(2.2f, 0, 6), new Color(0.2f, 0.85f, 0.3f), 0f, false);
            AddCube("Above", new Vector3(0, 1.6f, 5), new Color(0.25f, 0.4f, 1f), 0f, false);
            AddCube("Left", new Vector3(-2.2f, 0, 6), new Color(1f, 0.85f, 0.2f), 0.6f, false);
            // Lies behind the camera, so it should not be seen; if the view direction were
            // reversed it would appear as a plain white cube.
            AddCube("Behind", new Vector3(0, 0, -5), Color.White, 0f, true);
            var marker = new GameObject("Sprite below");
            marker.Transform.Position = new Vector3(0f, -1.6f, 5f);
            // At 32 pixels per unit the 64 by 32 arrow measures 2 by 1 world units. In this
            // perspective scene it goes through the 3D sprite path.
            marker.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(Arrow(), 32f));
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>().Stretch();
            canvas.AddComponent<Canvas>();
            var label = UIRect.Create("Label", canvas.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1000, 60));
            label.GameObject.AddComponent<Text>(t => { t.Value = "red ahead · green right · blue above · yellow glows left"; t.FontSize = 30; });
        }

        /// <summary>
        /// The colour goes into the material, not the mesh: the mesh is white apart from its marked
        /// front, and the renderer takes the material colour as albedo.
        /// </summary>
        private static void AddCube(string name, Vector3 at, Color color, float emission, bool unlit)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
            go.AddComponent<MeshRenderer>(r =>
            {
                // The face toward the camera is marked, so the direction of the turn shows.
                r.Mesh = Cube(name, Color.White, new Color(1f, 1f, 0.5f));
                r.Material = new Material(color) { Emission = emission, Unlit = unlit };
            });
        }
    }

    private sealed class Sprites2DScene : SceneDefinition
    {
        public override int BuildIndex => 0;
        public override string Name => "Test 2D";

        public override void Build()
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            // Size 5 shows 10 world units from top to bottom, which the backdrop's height of 10
            // just covers. On a 16:9 screen the view is about 17.8 wide, within its 18.
            cam.AddComponent<Camera>(c => { c.OrthographicSize = 5f; c.BackgroundColor = new Color(0.1f, 0.08f, 0.2f); });

            var stripes = new Texture2D("stripes", 64, 64) { Repeat = true };
            // The bands are 16 pixels wide and repeat every 32, which divides 64, so the pattern
            // meets itself without a seam when tiled.
            for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                stripes.SetPixel(x, y, ((x + y) / 16 % 2 == 0 ? new Color(0.3f, 0.2f, 0.5f) : new Color(0.2f, 0.15f, 0.35f)).ToColor32());
            stripes.Apply();
            var back = new GameObject("Backdrop");
            // Size together with a repeating texture selects tiling: 18 by 10 units at 32 pixels
            // per unit is 576 by 320 pixels, or 9 by 5 copies. The negative order sorts it behind
            // sprites of order 0.
            back.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(stripes, 32f); r.Size = new Vector2(18f, 10f); r.SortingOrder = -10; });
            back.AddComponent<Scroll>();

            // The three arrows share one texture, so differences between them come from their
            // transform and renderer settings alone.
            var arrow = Arrow();
            var right = new GameObject("Arrow");
            right.Transform.Position = new Vector3(-4, 2, 0);
            right.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(arrow, 32f));
            var turned = new GameObject("Arrow turned 90");
            turned.Transform.Position = new Vector3(0, 2, 0);
            // A positive turn about z is counter-clockwise, so this arrow points up.
            turned.Transform.EulerAngles = new Vector3(0, 0, 90);
            turned.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(arrow, 32f); r.Color = new Color(0.4f, 1f, 0.5f); });
            var flipped = new GameObject("Arrow flipped");
            flipped.Transform.Position = new Vector3(4, 2, 0);
            // FlipX makes the arrow point left, and Additive has it drawn a second time on top,
            // which brightens it.
            flipped.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(arrow, 32f); r.FlipX = true; r.Additive = true; });

            var sound = new GameObject("Sound");
            // Added before Chirp, which looks for the AudioSource in Awake and stays silent if it
            // finds none.
            sound.AddComponent<AudioSource>();
            sound.AddComponent<Chirp>();
            sound.AddComponent<ShareOnce>();

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>().Stretch();
            canvas.AddComponent<Canvas>();
            var title = UIRect.Create("Title", canvas.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1000, 80));
            // The é and × lie outside ASCII, so the title also shows whether the font covers such
            // characters.
            title.GameObject.AddComponent<Text>(t => { t.Value = "Arrows: right, up, left (glow). Café × 3"; t.FontSize = 40; });
            var wrap = UIRect.Create("Wrap", canvas.Transform).Place(new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(360, 200));
            wrap.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.4f); i.CornerRadius = 16; i.OutlineWidth = 2; });
            // A child of the box, so stretching ties the text's width to the box and the long
            // sentence has to wrap.
            var wrapText = UIRect.Create("WrapText", wrap.Transform).Stretch();
            wrapText.GameObject.AddComponent<Text>(t => { t.Value = "This text wraps inside its box and sits at the top left."; t.FontSize = 28; t.Alignment = TextAlign.TopLeft; });
            // A fill of 0.7 covers 252 of the 360 degrees, leaving a gap that shows where the
            // sweep starts and which way it runs.
            var radial = UIRect.Create("Radial", canvas.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(160, 160));
            radial.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.4f, 0.9f, 0.5f); i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.7f; });
            var slider = UIRect.Create("Slider", canvas.Transform).Place(new Vector2(1f, 0f), new Vector2(-40, 60), new Vector2(360, 28));
            slider.GameObject.AddComponent<Slider>(s => s.Value = 0.6f);
            var button = UIRect.Create("Button", canvas.Transform).Place(new Vector2(1f, 0f), new Vector2(-40, 120), new Vector2(240, 70));
            button.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.9f, 0.45f, 0.2f); i.CornerRadius = 20; });
            // The notice is the visible sign that a click reached the listener.
            button.GameObject.AddComponent<Button>(b => b.AddListener(() => Notice.Show("Clicked")));
            var label = UIRect.Create("Label", button.Transform).Stretch();
            label.GameObject.AddComponent<Text>(t => { t.Value = "Click"; t.FontSize = 32; });
        }
    }

    /// <summary>Writes far more error and information lines a frame than any console or disk keeps up with.</summary>
    private sealed class LogFloodScene : SceneDefinition
    {
        public override int BuildIndex => 0;
        public override string Name => "Test log flood";

        public override void Build()
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => { c.OrthographicSize = 5f; c.BackgroundColor = new Color(0.1f, 0.08f, 0.2f); });
            new GameObject("Flood").AddComponent<Flood>();
        }

        private sealed class Flood : Behaviour
        {
            private const string ErrorLine = "flood: an error line of about a hundred characters, written many times a frame to fill every pipe";
            private const string InfoLine = "flood: an information line, for the file only";

            public override void Update()
            {
                // Each update writes 400 lines, errors and information alternating; at 60 frames a
                // second that is 24,000 lines a second.
                for (int i = 0; i < 200; i++)
                {
                    Log.Error(ErrorLine);
                    Log.Info(InfoLine);
                }
            }
        }
    }

    /// <summary>Shares once after a few frames: the clipboard and the notice toast.</summary>
    private sealed class ShareOnce : Behaviour
    {
        public override void Update()
        {
            // The equality test stands in for a flag: the share happens once because the frame
            // count passes 3 once. If there is no current engine at that frame, nothing is shared
            // and it is not tried again.
            if (Time.FrameCount == 3) GameEngine.Current?.Platform.Services.Share("Duskflit", "Duskflit", "Check out. https://duskflit.example/store");
        }
    }

    /// <summary>Overlapping one-shots (more than one voice per clip) and a loop that starts, changes pitch and stops.</summary>
    private sealed class Chirp : Behaviour
    {
        private AudioSource? source;
        private AudioClip? blip, hum;

        public override void Awake()
        {
            // The clips are built once here, so Update only starts and stops playback and does no
            // synthesis.
            source = GetComponent<AudioSource>();
            blip = Tone("blip", 880f, 0.3f);
            hum = Tone("hum", 220f, 0.5f);
        }

        public override void Update()
        {
            if (source == null) return;
            int f = Time.FrameCount;
            // At 60 frames a second a blip starts every 67 ms and lasts 300 ms, so four or five
            // sound at once.
            if (f % 4 == 0) source.PlayOneShot(blip, 0.3f);
            // The clip and loop flag are set before Play. The hum lasts half a second, so without
            // looping it would end well before the stop at frame 70 at 60 frames a second.
            if (f == 10)
            {
                source.Clip = hum;
                source.Loop = true;
                source.Play();
            }
            // Raises the hum from 220 to 330 Hz while it plays. The pitch is not set back after
            // the stop.
            if (f == 40) source.Pitch = 1.5f;
            if (f == 70) source.Stop();
        }

        /// <summary>
        /// Makes a mono-style run of sine samples peaking at 0.2, which leaves headroom when voices
        /// overlap. The 220 Hz hum fits exactly 110 cycles into its 11025 samples, so its loop
        /// joins without a click.
        /// </summary>
        private static AudioClip Tone(string name, float hz, float seconds)
        {
            const int rate = 22050;
            var s = new float[(int)(rate * seconds)];
            for (int i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(MathF.Tau * hz * i / rate);
            return new AudioClip(name, s, rate);
        }
    }

    /// <summary>Scrolls a repeating backdrop through its material's texture offset.</summary>
    private sealed class Scroll : Behaviour
    {
        private SpriteRenderer? r;
        public override void Awake() => r = GetComponent<SpriteRenderer>();
        public override void Update()
        {
            if (r == null) return;
            // The offset is in texture widths, so 0.1 a second moves one full width in ten
            // seconds. Wrapping from 1 to 0 does not show because the texture repeats, and it
            // keeps the offset small however long the scene runs.
            r.Material.MainTextureOffset = new Vector2(Time.GameTime * 0.1f % 1f, 0f);
        }
    }
}
