/*
 * Paints the space shooter's pictures in code and keeps them for the life of the program. Get goes
 * through a Lazy, whose first reader runs PaintAll; that fills one SpaceArt from a list of jobs
 * run in parallel, and later readers get the same finished object. A painter makes a texture,
 * draws on it from back to front, passes it through Done and wraps it in a Sprite with its scale.
 * Rows count downwards from the top. Creatures are described on a grid of 128 and multiplied by s,
 * so one drawing routine serves both the ordinary enemy and its boss.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Duskflit.Engine;
using Duskflit.Game.Art;

namespace Duskflit.Game.Space;

/// <summary>
/// The space shooter's sprites, painted once on first use: the ship, its shield, bullets, flashes and shells, the
/// bosses' shots, every enemy kind and its boss, the bursts and the starfield. Each kind has its own outline, not only
/// its own colour; bosses are the same creatures grown bigger, armoured, horned and red-eyed. The ship's bullets are
/// thin warm streaks going up, the bosses' shots fat magenta orbs with a dark core going down.
/// </summary>
public sealed class SpaceArt
{
    // thread-safe: the warm-up paints it on a worker while a scene runs, and a scene build may ask meanwhile
    private static readonly System.Lazy<SpaceArt> cached = new(PaintAll);

    /// <summary>The ten kinds, in the order the scene names them.</summary>
    public static readonly string[] Kinds =
        { "Bernard", "Big Boy", "KillerShip", "KillerShipSmall", "MonsterShip", "Roger", "PurpleBat", "BrownBat", "BlueBat", "RedVirus" };

    /// <summary>
    /// Pixels per world unit. An ordinary enemy is 128 / 110, about 1.16 units wide, and a boss 256
    /// / 90, about 2.84, so a boss appears roughly 2.4 times as large although its texture is only
    /// twice the size.
    /// </summary>
    public const float EnemyPpu = 110f;
    public const float BossPpu = 90f;

    /// <summary>The first ship of the hangar (the one every pilot owns).</summary>
    public Sprite Ship => Ships[0];
    /// <summary>The hangar's ships, by their number in the store.</summary>
    public Sprite[] Ships { get; private set; } = [];
    /// <summary>
    /// Two frames of the engine flame, a long and a short one.
    /// </summary>
    public Sprite[] Flame { get; private set; } = [];
    public Sprite Shield { get; private set; } = null!;
    public Sprite Bullet { get; private set; } = null!;
    public Sprite EnemyShot { get; private set; } = null!;
    public Sprite MuzzleFlash { get; private set; } = null!;
    public Sprite Shell { get; private set; } = null!;
    public Sprite Burst { get; private set; } = null!;
    public Sprite Ring { get; private set; } = null!;
    public Sprite StarsFar { get; private set; } = null!;
    public Sprite StarsNear { get; private set; } = null!;
    public Sprite Nebula { get; private set; } = null!;
    public Sprite Hand { get; private set; } = null!;

    /// <summary>Body sprites by kind index; for bats the body only (their wings are <see cref="Wings"/>).</summary>
    public Sprite[] Enemy { get; private set; } = [];
    /// <summary>
    /// Indexed by kind like Enemy, so the same number finds a creature and its boss.
    /// </summary>
    public Sprite[] Boss { get; private set; } = [];
    /// <summary>Bat wings by bat index (0 purple, 1 brown, 2 blue), ordinary and boss.</summary>
    public Sprite[] Wings { get; private set; } = [];
    public Sprite[] BossWings { get; private set; } = [];

    /// <summary>
    /// The first call may block while everything is painted, and a caller arriving meanwhile waits
    /// for the same result. If painting throws, the Lazy keeps the exception and throws it again on
    /// later calls.
    /// </summary>
    public static SpaceArt Get() => cached.Value;

    /// <summary>
    /// These are the bats' positions in Kinds. PaintEnemy and PaintWings also rely on bats starting
    /// at 6, so reordering the kinds means changing all three.
    /// </summary>
    public static bool IsBat(int kind) => kind is 6 or 7 or 8;

    /// <summary>
    /// Runs only when the Lazy is first read, after the static fields are initialised. That matters
    /// because it reads ShipLooks and Bodies, which are declared further down than the Lazy itself.
    /// </summary>
    private static SpaceArt PaintAll()
    {
        var art = new SpaceArt();
        int n = Kinds.Length;
        // The arrays get their full size before any job starts. Each job then writes only its own
        // slots or properties, so the jobs need no lock; keep it so, and let no job read what
        // another one paints.
        art.Enemy = new Sprite[n];
        art.Boss = new Sprite[n];
        art.Wings = new Sprite[3];
        art.BossWings = new Sprite[3];
        art.Flame = new Sprite[2];
        art.Ships = new Sprite[ShipLooks.Length];
        // Small related pictures share a job. The two star layers differ only in their numbers:
        // the far one has 150 small dim stars, the near one 60 larger bright ones, and each has
        // its own seed.
        var jobs = new List<Action>
        {
            () => { art.Flame[0] = PaintFlame(0); art.Flame[1] = PaintFlame(1); },
            () => art.Shield = PaintShield(),
            () => { art.Bullet = PaintBullet(); art.Shell = PaintShell(); art.MuzzleFlash = PaintFlash(); },
            () => art.EnemyShot = PaintEnemyShot(),
            () => { art.Burst = PaintBurst(); art.Ring = PaintRing(); },
            () => art.StarsFar = PaintStars("stars-far", 11, 150, 0.5f, 1.4f, 0.55f),
            () => art.StarsNear = PaintStars("stars-near", 23, 60, 1f, 2.6f, 1f),
            () => art.Nebula = PaintNebula(),
            () => art.Hand = PaintHand(),
        };
        for (int k = 0; k < n; k++)
        {
            // A for loop has one variable shared by all the lambdas made in it. Without this copy
            // the jobs, which run after the loop, would all see its final value, 10, and index
            // past the arrays.
            int kind = k;
            jobs.Add(() => art.Enemy[kind] = PaintEnemy(kind, false));
            jobs.Add(() => art.Boss[kind] = PaintEnemy(kind, true));
        }
        for (int s = 0; s < ShipLooks.Length; s++)
        {
            // Copied for the same reason as the kind above.
            int ship = s;
            jobs.Add(() => art.Ships[ship] = PaintShip(ship));
        }
        for (int b = 0; b < 3; b++)
        {
            // Counts bats from 0, not kinds; PaintWings adds 6 to find the body colour.
            int bat = b;
            jobs.Add(() => art.Wings[bat] = PaintWings(bat, false));
            jobs.Add(() => art.BossWings[bat] = PaintWings(bat, true));
        }
        // Returns only when all jobs have finished, so the object is complete before the Lazy
        // publishes it. Their order is not fixed, and a failing job surfaces here as an
        // AggregateException.
        Parallel.Invoke(jobs.ToArray());
        return art;
    }

    // ---------------- painting helpers ----------------

    private static Texture2D Tex(string name, int w, int h) => Paint.NewTexture(name, w, h);

    /// <summary>A filled polygon (any shape, even-odd), 4 samples a pixel for soft edges.</summary>
    private static void Poly(Texture2D t, ReadOnlySpan<Vector2> pts, Color c)
    {
        // Fewer than three points enclose nothing, so nothing is drawn.
        if (pts.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // Only the polygon's bounding box is visited, widened by a pixel for the cut to whole
        // numbers and clamped to the texture, so shapes may reach over the border and are simply
        // cut off there.
        for (int y = Math.Max(0, (int)minY - 1); y <= Math.Min(t.Height - 1, (int)maxY + 1); y++)
        for (int x = Math.Max(0, (int)minX - 1); x <= Math.Min(t.Width - 1, (int)maxX + 1); x++)
        {
            int inside = 0;
            for (int s = 0; s < 4; s++)
            {
                // The low bit of s picks the column and the high bit the row, which puts the
                // samples at 0.25 and 0.75 in each direction. For s = 3 the sample is (x + 0.75, y
                // + 0.75).
                float px = x + 0.25f + 0.5f * (s & 1), py = y + 0.25f + 0.5f * (s >> 1);
                if (Inside(pts, px, py)) inside++;
            }
            // The share of samples inside scales the colour's own alpha: two of four give half of
            // it.
            if (inside > 0) Paint.Blend(t, x, y, c.WithAlpha(c.A * inside / 4f));
        }
    }

    /// <summary>
    /// Counts the edges that a ray to the right of the point crosses; an odd number means inside.
    /// In the square from (0, 0) to (4, 4) the point (1, 1) crosses only the edge at x = 4, so the
    /// result flips once to true.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> pts, float x, float y)
    {
        bool inside = false;
        // j trails i by one and starts at the last point, which closes the outline without
        // repeating the first point.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // The first test accepts only edges whose ends lie on different sides of y. Level
            // edges therefore drop out, and the division that follows never has a zero divisor.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A polygon mirrored about x = cx from its right half (points top to bottom), drawn with a rim.</summary>
    private static void Mirrored(Texture2D t, float cx, Vector2[] right, Color fill, Color rim, float rimWidth)
    {
        // The grown shape is painted first and the fill over it, so only a border of the rim
        // colour remains visible. A rimWidth of 0 skips it, and the rim colour is then ignored.
        var pts = MirrorPoints(cx, right);
        if (rimWidth > 0f) Poly(t, Grow(pts, cx, Centroid(pts), rimWidth), rim);
        Poly(t, pts, fill);
    }

    /// <summary>
    /// Each point's X is a distance from cx, while its Y is a plain row. The right side is stored
    /// forwards and its mirror image from the end backwards, giving one closed loop: with 4 points,
    /// point 0 lands at 0 and 7, point 3 at 3 and 4.
    /// </summary>
    private static Vector2[] MirrorPoints(float cx, Vector2[] right)
    {
        var pts = new Vector2[right.Length * 2];
        for (int i = 0; i < right.Length; i++)
        {
            pts[i] = new Vector2(cx + right[i].X, right[i].Y);
            pts[pts.Length - 1 - i] = new Vector2(cx - right[i].X, right[i].Y);
        }
        return pts;
    }

    /// <summary>
    /// The average of the corners, not of the area, so closely set corners pull it towards them.
    /// For a mirrored outline its x is cx. It needs at least one point.
    /// </summary>
    private static Vector2 Centroid(Vector2[] pts)
    {
        var c = Vector2.Zero;
        foreach (var p in pts) c += p;
        return c / pts.Length;
    }

    /// <summary>The polygon pushed outward from its centre by about <paramref name="by"/> pixels (for rims).</summary>
    private static Vector2[] Grow(Vector2[] pts, float cx, Vector2 centre, float by)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // Each corner moves along the line from the centre through it. With the centre at (64,
            // 60), a corner at (64, 10) and by = 3 it goes to (64, 7). Edges that run nearly
            // towards the centre gain less width than those facing it.
            var d = pts[i] - centre;
            float len = d.Length();
            // A corner lying on the centre has no direction to move in, so it stays put instead of
            // being divided by almost zero.
            o[i] = len < 1e-3f ? pts[i] : pts[i] + d / len * by;
        }
        return o;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Here k is the share of brightness kept, so a smaller k is darker; alpha is untouched.
    /// </summary>
    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Here k is the share of white mixed in, so a larger k is lighter, the reverse of how Darker
    /// reads.
    /// </summary>
    private static Color Lighter(Color c, float k) => Color.Lerp(c, Color.White, k);

    // ---------------- the ship and its shots ----------------

    /// <summary>How each hangar ship differs: wing colour, rim and glow, hull, cockpit, pods and how far the wings sweep.</summary>
    private readonly record struct ShipLook(uint Wing, Color Rim, uint Hull, uint Cockpit, uint Pod, float Span, float Sweep);

    /// <summary>
    /// The position in this table is the ship's number in Ships, and its length sets how many ships
    /// are painted. A new row at the end adds a ship; reordering rows changes which picture a
    /// number means, including the first one returned by Ship.
    /// </summary>
    private static readonly ShipLook[] ShipLooks =
    {
        new(0x2E6FB8, Palette.NeonBlue, 0xDCE8F5, 0x1B2A55, 0x9FB4CC, 60, 0),    // Dusk Dart: the blue dart
        new(0xC8562A, Palette.Amber, 0xFFE9C7, 0x5A1E12, 0xE0A070, 61, -10),     // Ember Wing: broad, warm
        new(0x6B3FA8, Palette.DuskPink, 0xE9D8F5, 0x2A1450, 0xB89ACC, 56, 14),   // Violet Ray: narrow, swept back
    };

    private static Sprite PaintShip(int index)
    {
        var look = ShipLooks[index];
        var t = Tex("ship-" + index, 128, 140);
        // Span is the wing's half width and Sweep moves the outer wing points down, or up when
        // negative. The widest span of 61 plus the 3 pixel rim just reaches the edge at 64, so a
        // wider wing would be cut off.
        float cx = 64, span = look.Span, sw = look.Sweep;
        Paint.Glow(t, cx, 122, 22, look.Rim.WithAlpha(0.5f));
        // swept wings, then the hull, the cockpit and the two engine pods
        Mirrored(t, cx, [V(0, 40), V(18, 62 + sw * 0.4f), V(span - 2, 100 + sw), V(span, 116 + sw * 0.5f), V(34, 112), V(12, 118), V(0, 116)],
            Color.FromHex(look.Wing), look.Rim, 3f);
        Mirrored(t, cx, [V(0, 4), V(8, 24), V(15, 62), V(16, 118), V(8, 126), V(0, 126)], Color.FromHex(look.Hull), look.Rim, 2.5f);
        Mirrored(t, cx, [V(0, 30), V(6, 42), V(7, 62), V(0, 68)], Color.FromHex(look.Cockpit), Color.Clear, 0f);
        Paint.Ellipse(t, cx - 2, 44, 2.5f, 7, look.Rim.WithAlpha(0.8f));
        // Runs for -1 and 1 to paint each pod and wing light on both sides. The lights use span
        // and sweep, so they follow the wing tips, while the pods stay 34 from the middle.
        for (int side = -1; side <= 1; side += 2)
        {
            Paint.RoundedRect(t, cx + side * 34 - 6, 88, 12, 30, 5, Color.FromHex(look.Pod));
            Paint.Circle(t, cx + side * 34, 120, 5, Palette.Orange);
            Paint.Line(t, cx + side * (span - 8), 100 + sw, cx + side * (span - 2), 112 + sw * 0.6f, 3, Palette.Amber);
        }
        Paint.Line(t, cx, 70, cx, 112, 3, Palette.Orange.WithAlpha(0.8f));
        return new Sprite(Done(t), 108f);
    }

    /// <summary>
    /// The frames differ in length only, 50 and 40 pixels, so swapping them makes the flame
    /// flicker.
    /// </summary>
    private static Sprite PaintFlame(int frame)
    {
        var t = Tex("ship-flame-" + frame, 48, 64);
        float len = frame == 0 ? 50 : 40;
        Mirrored(t, 24, [V(0, 2), V(10, 6), V(6, len * 0.6f), V(0, len)], Palette.Orange.WithAlpha(0.85f), Color.Clear, 0f);
        Mirrored(t, 24, [V(0, 2), V(5, 6), V(3, len * 0.45f), V(0, len * 0.7f)], Palette.Cream, Color.Clear, 0f);
        // The pivot is the top centre, where the flame is rooted, so the root stays in place while
        // the tail changes length.
        return new Sprite(Done(t), 0, 0, t.Width, t.Height, 100f, new Vector2(0.5f, 1f));
    }

    private static Sprite PaintShield()
    {
        var t = Tex("shield", 192, 192);
        for (int y = 0; y < 192; y++)
        for (int x = 0; x < 192; x++)
        {
            // Distance from the middle as a fraction of the radius of 92, so 1 is the rim.
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(96, 96)) / 92f;
            if (d > 1f) continue;
            // The sixth power keeps the middle clear and gathers the opacity at the rim: alpha is
            // 0.08 at the centre, about 0.09 halfway out and 0.63 at d = 1.
            float a = 0.08f + 0.55f * MathF.Pow(d, 6f);
            // Fades the last fortieth of the radius, about 2.3 pixels, to nothing so the rim is
            // not jagged.
            float edge = GameMath.Clamp01((1f - d) * 40f);
            Paint.Blend(t, x, y, Color.Lerp(Palette.NeonBlue, Palette.Cream, d * d).WithAlpha(a * edge));
        }
        Paint.Ellipse(t, 66, 58, 24, 12, Palette.Cream.WithAlpha(0.25f));
        return new Sprite(Done(t), 100f);
    }

    /// <summary>The ship's bullet: a thin hot streak, white core, amber edge; it points up.</summary>
    private static Sprite PaintBullet()
    {
        var t = Tex("bullet", 20, 56);
        Paint.Glow(t, 10, 22, 12, Palette.Amber.WithAlpha(0.6f));
        // The pale core painted next is 2.5 pixels narrower on each side, which leaves that much
        // amber showing as the edge.
        Paint.RoundedRect(t, 5, 2, 10, 46, 5, Palette.Amber);
        Paint.RoundedRect(t, 7.5f, 4, 5, 38, 2.5f, Color.FromHex(0xFFFBEA));
        return new Sprite(Done(t), 64f);
    }

    private static Sprite PaintShell()
    {
        var t = Tex("shell", 12, 22);
        Paint.RoundedRect(t, 2, 2, 8, 18, 3, Color.FromHex(0xC99A3A));
        Paint.RoundedRect(t, 3, 3, 3, 15, 1.5f, Color.FromHex(0xF7DA8A));
        return new Sprite(Done(t), 100f);
    }

    private static Sprite PaintFlash()
    {
        var t = Tex("muzzle-flash", 64, 64);
        Paint.Glow(t, 32, 32, 30, Palette.Amber.WithAlpha(0.9f));
        for (int i = 0; i < 6; i++)
        {
            // Six rays 60 degrees apart, turned by about 15 degrees so that none lies level or
            // upright. The white disc painted afterwards covers the point where they meet.
            float a = i * MathF.Tau / 6f + 0.26f;
            Paint.Line(t, 32, 32, 32 + MathF.Cos(a) * 28, 32 + MathF.Sin(a) * 28, 4, Palette.Cream.WithAlpha(0.9f));
        }
        Paint.Circle(t, 32, 32, 8, Color.White);
        return new Sprite(Done(t), 100f);
    }

    /// <summary>A boss's shot: a fat round magenta orb with a dark core and a ring, never a streak.</summary>
    private static Sprite PaintEnemyShot()
    {
        var t = Tex("enemy-shot", 56, 56);
        Paint.Glow(t, 28, 28, 27, Color.FromHex(0xFF2BD6, 0.75f));
        // The three discs shrink from 15 to 11 to 5, leaving a bright ring 4 pixels wide, a dark
        // band of 6 and a light centre.
        Paint.Circle(t, 28, 28, 15, Color.FromHex(0xFF4FE0));
        Paint.Circle(t, 28, 28, 11, Color.FromHex(0x5A0A4A));
        Paint.Circle(t, 28, 28, 5, Color.FromHex(0xFFB8F2));
        return new Sprite(Done(t), 62f);
    }

    private static Sprite PaintBurst()
    {
        var t = Tex("burst", 128, 128);
        // A fixed seed repeats the same burst each time. Every ray takes two numbers, angle then
        // length, so an extra draw in the loop would change all the rays after it.
        var rng = new Random(77);
        Paint.Glow(t, 64, 64, 62, Palette.Orange.WithAlpha(0.85f));
        for (int i = 0; i < 14; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            // Lengths run from 30 to just under 58, which keeps the rays within the half width of
            // 64.
            float r = 30 + (float)rng.NextDouble() * 28;
            Paint.Line(t, 64, 64, 64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r, 5, Palette.Amber.WithAlpha(0.9f));
        }
        Paint.Circle(t, 64, 64, 22, Palette.Cream);
        return new Sprite(Done(t), 100f);
    }

    private static Sprite PaintRing()
    {
        var t = Tex("ring", 128, 128);
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64, 64));
            // Alpha is 1 at a distance of 54 and falls to 0 seven pixels to either side, at 47 and
            // 61. At 57.5 it is 0.5.
            float a = GameMath.Clamp01(1f - MathF.Abs(d - 54f) / 7f);
            if (a > 0f) Paint.Blend(t, x, y, Palette.Cream.WithAlpha(a));
        }
        return new Sprite(Done(t), 100f);
    }

    // ---------------- the backdrop ----------------

    private static Sprite PaintStars(string name, int seed, int count, float rMin, float rMax, float bright)
    {
        var t = Tex(name, 360, 640);
        // The texture is tiled, so what is painted at the top has to continue what leaves at the
        // bottom.
        t.Repeat = true;
        var rng = new Random(seed);
        Color[] tints = [Palette.Cream, Palette.NeonBlue, Color.FromHex(0xFFD6E8), Color.White];
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * 360, y = (float)rng.NextDouble() * 640;
            float r = rMin + (float)rng.NextDouble() * (rMax - rMin);
            var c = tints[rng.Next(tints.Length)].WithAlpha(bright * (0.5f + 0.5f * (float)rng.NextDouble()));
            // Each star is painted three times, a full height apart. A star at y = 638 has its
            // copy at -2, whose lower part fills in at the top what the bottom edge cuts off.
            for (int dy = -640; dy <= 640; dy += 640)
            {
                Paint.Glow(t, x, y + dy, r * 3f, c.WithAlpha(c.A * 0.35f));
                Paint.Circle(t, x, y + dy, r * 0.6f, c);
            }
        }
        // 360 x 640 pixels at 32 per unit give a tile of 11.25 x 20 units. The nebula's 180 x 320
        // at 16 comes to the same size.
        return new Sprite(Done(t), 32f);
    }

    private static Sprite PaintNebula()
    {
        var t = Tex("nebula", 180, 320);
        t.Repeat = true;
        var deep = Color.FromHex(0x100B2A).ToColor32();
        // Fills the pixels directly with the deep base colour, so the faint clouds have something
        // to blend over and no part is left unpainted.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = deep;
        var rng = new Random(5);
        Color[] clouds = [Palette.Purple.WithAlpha(0.22f), Palette.Indigo.WithAlpha(0.35f), Palette.DuskPink.WithAlpha(0.1f)];
        // Clouds take the three colours in turn. Their radius stays below 80, less than either
        // side of the tile, so copies one tile away in each direction are enough to cover the
        // seams.
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rng.NextDouble() * 180, y = (float)rng.NextDouble() * 320;
            float r = 30 + (float)rng.NextDouble() * 50;
            // painted again a tile away, so the clouds run on across the seams of the scrolling tiles
            for (int dy = -320; dy <= 320; dy += 320)
            for (int dx = -180; dx <= 180; dx += 180)
                Paint.Glow(t, x + dx, y + dy, r, clouds[i % clouds.Length]);
        }
        return new Sprite(Done(t), 16f);
    }

    private static Sprite PaintHand()
    {
        var t = Tex("hand", 96, 120);
        var skin = Palette.Cream;
        var rim = Palette.Orange;
        // Each part is painted in the rim colour and again 2 pixels smaller in the skin colour.
        // The palm comes after the finger and covers its lower end.
        Paint.RoundedRect(t, 34, 6, 20, 66, 10, rim);
        Paint.RoundedRect(t, 36, 8, 16, 62, 8, skin);
        Paint.RoundedRect(t, 18, 52, 62, 60, 20, rim);
        Paint.RoundedRect(t, 20, 54, 58, 56, 18, skin);
        for (int i = 0; i < 3; i++) Paint.Line(t, 54 + i * 9, 58, 54 + i * 9, 72, 2, rim.WithAlpha(0.6f));
        // The pivot is the fingertip, so placing the sprite puts the tip on the target. The tip is
        // at about pixel (44, 6): 44 / 96 is close to 0.45, and 1 - 6 / 120 = 0.95 counted from
        // the bottom.
        return new Sprite(Done(t), 0, 0, t.Width, t.Height, 100f, new Vector2(0.45f, 0.95f));
    }

    // ---------------- enemies ----------------

    private static readonly Color[] Bodies =
    {
        Color.FromHex(0x6BE36B), Color.FromHex(0xF28C28), Color.FromHex(0xE8344E), Color.FromHex(0xFF6FB5),
        Color.FromHex(0x8E4FD6), Color.FromHex(0x45D6E0), Color.FromHex(0xA05CE8), Color.FromHex(0x9A6A3C),
        Color.FromHex(0x3C8CFF), Color.FromHex(0xFF3B3B),
    };

    private static Sprite PaintEnemy(int kind, bool boss)
    {
        // Bosses get twice the pixels and s = 2, so the drawing routines work unchanged on the 128
        // grid.
        int size = boss ? 256 : 128;
        var t = Tex((boss ? "boss-" : "enemy-") + kind, size, size);
        float s = size / 128f;
        // Bodies has one colour per kind, in the order of Kinds. A kind outside 0 to 9 fails here,
        // so the default case of the switch is reached only by 9.
        var body = Bodies[kind];
        var rim = boss ? Color.FromHex(0x2A0610) : Darker(body, 0.45f);
        // Painted before the creature, which then covers the inner ends of the spikes; the armour
        // has to come after it for the opposite reason.
        if (boss) BossAura(t, s);
        switch (kind)
        {
            case 0: Bernard(t, s, body, rim); break;
            case 1: BigBoy(t, s, body, rim); break;
            case 2: Killer(t, s, body, rim, 1f); break;
            // Shares the routine with kind 2; only the wings and hull are narrowed.
            case 3: Killer(t, s, body, rim, 0.7f); break;
            case 4: Monster(t, s, body, rim); break;
            case 5: Roger(t, s, body, rim); break;
            case 6: case 7: case 8: BatBody(t, s, kind - 6, body, rim); break;
            default: Virus(t, s, body, rim, boss); break;
        }
        if (boss) BossArmour(t, s, kind);
        return new Sprite(Done(t), boss ? BossPpu : EnemyPpu);
    }

    /// <summary>A dark red halo and a crown of spikes behind every boss.</summary>
    private static void BossAura(Texture2D t, float s)
    {
        // The centre (64, 64) and all radii are in grid units, multiplied by s at the end.
        Paint.Glow(t, 64 * s, 64 * s, 62 * s, Color.FromHex(0xFF1E3C, 0.35f));
        for (int i = 0; i < 9; i++)
        {
            // Rows grow downwards, so angles between pi and 2 pi point up. The nine spikes run
            // from 1.1 pi to 1.9 pi; the middle one, i = 4, is at 1.5 pi, with its tip straight up
            // at (64, 2).
            float a = MathF.PI * (1.1f + 0.8f * i / 8f); // across the top
            var tip = new Vector2(64 + MathF.Cos(a) * 62, 64 + MathF.Sin(a) * 62) * s;
            var l = new Vector2(64 + MathF.Cos(a - 0.12f) * 36, 64 + MathF.Sin(a - 0.12f) * 36) * s;
            var r = new Vector2(64 + MathF.Cos(a + 0.12f) * 36, 64 + MathF.Sin(a + 0.12f) * 36) * s;
            Poly(t, [l, tip, r], Color.FromHex(0x3A0A1A));
            // A smaller, lighter triangle: its base corners move 15% towards the tip and the tip
            // 12% back, which leaves a dark border round it.
            Poly(t, [Vector2.Lerp(l, tip, 0.15f), Vector2.Lerp(tip, (l + r) / 2, 0.12f), Vector2.Lerp(r, tip, 0.15f)], Color.FromHex(0x8C1A2E));
        }
    }

    /// <summary>Horns, glowing red eyes and armour plates on top of the creature.</summary>
    private static void BossArmour(Texture2D t, float s, int kind)
    {
        var horn = Color.FromHex(0xEDE0C8);
        // The same places serve for every kind, so a creature's head should lie near the middle of
        // the grid with its top around row 40 for the horns to sit on it.
        for (int side = -1; side <= 1; side += 2)
        {
            Poly(t, [V(64 + side * 18, 40) * s, V(64 + side * 40, 8) * s, V(64 + side * 30, 44) * s], horn);
            Paint.Line(t, (64 + side * 20) * s, 42 * s, (64 + side * 36) * s, 14 * s, 1.5f * s, Color.FromHex(0x9A8A70));
        }
        // Kind 5 is the saucer, whose glass dome lies higher than the other creatures' faces, so
        // its eyes go up by 6.
        float eyeY = kind == 5 ? 50 : 56;
        for (int side = -1; side <= 1; side += 2)
        {
            // Painted over whatever eyes the creature already has, the light core after its glow.
            Paint.Glow(t, (64 + side * 12) * s, eyeY * s, 10 * s, Color.FromHex(0xFF2020, 0.9f));
            Paint.Circle(t, (64 + side * 12) * s, eyeY * s, 3.5f * s, Color.FromHex(0xFFE0E0));
            // angry brows
            Paint.Line(t, (64 + side * 4) * s, (eyeY - 4) * s, (64 + side * 20) * s, (eyeY - 10) * s, 3 * s, Color.FromHex(0x1A0308));
        }
        Paint.Line(t, 40 * s, 96 * s, 88 * s, 96 * s, 3 * s, Color.FromHex(0x1A0308, 0.7f));
    }

    /// <summary>
    /// Takes pixels already multiplied by s, and all parts scale with r. The iris and pupil sit
    /// below the middle, so the eye looks down the screen, and the small highlight goes on last so
    /// nothing covers it.
    /// </summary>
    private static void Eye(Texture2D t, float x, float y, float r, Color iris)
    {
        Paint.Circle(t, x, y, r, Color.White);
        Paint.Circle(t, x, y + r * 0.25f, r * 0.55f, iris);
        Paint.Circle(t, x, y + r * 0.3f, r * 0.25f, Color.FromHex(0x101018));
        Paint.Circle(t, x - r * 0.3f, y - r * 0.3f, r * 0.18f, Color.White);
    }

    /// <summary>A round green blob with one big eye and two antennae.</summary>
    private static void Bernard(Texture2D t, float s, Color body, Color rim)
    {
        // Antennae come first so that the body hides their lower ends.
        for (int side = -1; side <= 1; side += 2)
        {
            Paint.Line(t, (64 + side * 14) * s, 40 * s, (64 + side * 26) * s, 14 * s, 3 * s, rim);
            Paint.Circle(t, (64 + side * 26) * s, 14 * s, 6 * s, Palette.Amber);
        }
        // The rim is the same ellipse 4 units larger on each axis, painted underneath; Mirrored
        // does this for outlines, but ellipses need it by hand.
        Paint.Ellipse(t, 64 * s, 70 * s, 44 * s, 40 * s, rim);
        Paint.Ellipse(t, 64 * s, 70 * s, 40 * s, 36 * s, body);
        Paint.Ellipse(t, 58 * s, 58 * s, 20 * s, 10 * s, Lighter(body, 0.35f));
        Eye(t, 64 * s, 68 * s, 17 * s, Color.FromHex(0x3A7A2A));
        Paint.Line(t, 52 * s, 96 * s, 76 * s, 96 * s, 3 * s, rim);
    }

    /// <summary>A wide, heavy hull with two side pods and a blunt armoured nose pointing down.</summary>
    private static void BigBoy(Texture2D t, float s, Color body, Color rim)
    {
        // Corners are written in grid units and scaled by the Select at the end of this file. The
        // hull comes before the pods, which overlap its sides slightly.
        Mirrored(t, 64 * s, new[] { V(0, 14), V(26, 14), V(40, 40), V(38, 90), V(18, 112), V(0, 118) }.Select(p => p * s), body, rim, 3 * s);
        for (int side = -1; side <= 1; side += 2)
        {
            Paint.RoundedRect(t, (64 + side * 50 - 10) * s, 34 * s, 20 * s, 58 * s, 8 * s, rim);
            Paint.RoundedRect(t, (64 + side * 50 - 8) * s, 36 * s, 16 * s, 54 * s, 7 * s, Lighter(body, 0.2f));
            Paint.Circle(t, (64 + side * 50) * s, 94 * s, 5 * s, Palette.Amber);
        }
        Paint.RoundedRect(t, 44 * s, 46 * s, 40 * s, 22 * s, 6 * s, Color.FromHex(0x2A1606));
        Paint.RoundedRect(t, 48 * s, 50 * s, 32 * s, 12 * s, 4 * s, Palette.Amber.WithAlpha(0.85f));
        for (int i = 0; i < 3; i++) Paint.Line(t, 46 * s, (78 + i * 9) * s, 82 * s, (78 + i * 9) * s, 2.5f * s, rim);
    }

    /// <summary>A red dart with swept wings, its point toward the ship (down).</summary>
    private static void Killer(Texture2D t, float s, Color body, Color rim, float width)
    {
        // Scales only the distances from the middle line, so the narrow version keeps its full
        // length: the wing corner at 56 goes to 39.2 for 0.7, while the nose stays at row 124.
        float w = width;
        Mirrored(t, 64 * s, new[] { V(0, 8), V(10 * w, 30), V(56 * w, 18), V(30 * w, 62), V(14 * w, 92), V(0, 124) }.Select(p => p * s), body, rim, 3 * s);
        Mirrored(t, 64 * s, new[] { V(0, 30), V(6, 50), V(5, 84), V(0, 100) }.Select(p => p * s), Darker(body, 0.6f), Color.Clear, 0f);
        Paint.Ellipse(t, 64 * s, 70 * s, 5 * s, 12 * s, Palette.Amber);
        for (int side = -1; side <= 1; side += 2)
            Paint.Line(t, (64 + side * 14 * w) * s, 36 * s, (64 + side * 48 * w) * s, 22 * s, 2.5f * s, Lighter(body, 0.4f));
    }

    /// <summary>A purple brute with a toothy mouth and tentacles trailing upward.</summary>
    private static void Monster(Texture2D t, float s, Color body, Color rim)
    {
        // Tentacles go first so the body, whose top edge is around row 36, covers their roots at
        // row 50.
        for (int i = 0; i < 5; i++)
        {
            float x = 34 + i * 15;
            // Neighbours bend in opposite directions and each curls back at the tip. For i = 0, x
            // goes from 34 to 28 and then to 37.6.
            float sway = (i % 2 == 0 ? -1 : 1) * 6;
            Paint.Line(t, x * s, 50 * s, (x + sway) * s, 30 * s, 7 * s, rim);
            Paint.Line(t, (x + sway) * s, 30 * s, (x - sway * 0.6f) * s, 8 * s, 5 * s, rim);
            // The same two strokes again, thinner and lighter, leave the first pair showing as a
            // rim.
            Paint.Line(t, x * s, 50 * s, (x + sway) * s, 30 * s, 4 * s, Lighter(body, 0.2f));
            Paint.Line(t, (x + sway) * s, 30 * s, (x - sway * 0.6f) * s, 8 * s, 2.5f * s, Lighter(body, 0.2f));
        }
        Mirrored(t, 64 * s, new[] { V(0, 36), V(30, 38), V(46, 60), V(40, 96), V(20, 116), V(0, 120) }.Select(p => p * s), body, rim, 3 * s);
        // mouth and teeth
        Paint.Ellipse(t, 64 * s, 96 * s, 22 * s, 10 * s, Color.FromHex(0x1A0624));
        // Five teeth, 6 wide and 8 apart, hang from row 88 to 97 inside the mouth painted just
        // before.
        for (int i = 0; i < 5; i++)
        {
            float x = 48 + i * 8;
            Poly(t, [V(x - 3, 88) * s, V(x + 3, 88) * s, V(x, 97) * s], Palette.Cream);
        }
        Eye(t, 50 * s, 64 * s, 9 * s, Palette.Amber);
        Eye(t, 78 * s, 64 * s, 9 * s, Palette.Amber);
    }

    /// <summary>A cyan saucer: a wide disc, a glass dome, a row of lights and a tractor glow underneath.</summary>
    private static void Roger(Texture2D t, float s, Color body, Color rim)
    {
        // Painted from back to front: the disc comes after the dome and hides its lower part, so
        // the dome seems to rise out of it.
        Paint.Glow(t, 64 * s, 96 * s, 30 * s, body.WithAlpha(0.4f));
        Paint.Ellipse(t, 64 * s, 46 * s, 26 * s, 24 * s, Color.FromHex(0xBFF6FF, 0.85f));
        Paint.Ellipse(t, 58 * s, 38 * s, 8 * s, 6 * s, Color.White.WithAlpha(0.8f));
        Paint.Ellipse(t, 64 * s, 68 * s, 60 * s, 18 * s, rim);
        Paint.Ellipse(t, 64 * s, 67 * s, 57 * s, 15 * s, body);
        Paint.Ellipse(t, 64 * s, 62 * s, 50 * s, 6 * s, Lighter(body, 0.45f));
        for (int i = 0; i < 7; i++)
            Paint.Circle(t, (22 + i * 14) * s, 72 * s, 3.5f * s, i % 2 == 0 ? Palette.Amber : Palette.DuskPink);
    }

    /// <summary>A bat's body (the wings are a child that flaps); each bat has its own ears and eyes.</summary>
    private static void BatBody(Texture2D t, float s, int bat, Color body, Color rim)
    {
        // Only the brown bat, index 1, has long ears: their tips are at row 48 - 28 = 20 instead
        // of 32.
        float earH = bat == 1 ? 28 : 16;
        for (int side = -1; side <= 1; side += 2)
            Poly(t, [V(64 + side * 6, 50) * s, V(64 + side * 16, (48 - earH)) * s, V(64 + side * 20, 54) * s], rim);
        // The body stays within 20 of the middle, which leaves the sides free for the separate
        // wings.
        Paint.Ellipse(t, 64 * s, 66 * s, 20 * s, 26 * s, rim);
        Paint.Ellipse(t, 64 * s, 66 * s, 17 * s, 23 * s, body);
        Paint.Ellipse(t, 64 * s, 74 * s, 9 * s, 13 * s, Lighter(body, 0.3f));
        var eye = bat switch { 0 => Palette.Amber, 1 => Palette.NeonGreen, _ => Color.FromHex(0xFF5050) };
        for (int side = -1; side <= 1; side += 2)
        {
            Paint.Glow(t, (64 + side * 7) * s, 58 * s, 7 * s, eye.WithAlpha(0.7f));
            Paint.Circle(t, (64 + side * 7) * s, 58 * s, 3 * s, eye);
        }
        // Two fangs, painted last because they lie on the body and its lighter belly.
        Poly(t, [V(60, 80) * s, V(62, 86) * s, V(64, 80) * s], Palette.Cream);
        Poly(t, [V(64, 80) * s, V(66, 86) * s, V(68, 80) * s], Palette.Cream);
    }

    /// <summary>Bat wings, drawn on their own: purple long and pointed, brown broad and round, blue jagged and thin.</summary>
    private static Sprite PaintWings(int bat, bool boss)
    {
        // Size, s and pixels per unit match PaintEnemy, so the wings fit the body when both
        // sprites are placed at the same point. Change them in both places.
        int size = boss ? 256 : 128;
        float s = size / 128f;
        var t = Tex((boss ? "boss-wings-" : "wings-") + bat, size, size);
        var body = Bodies[6 + bat];
        var membrane = Darker(body, 0.75f);
        var rim = boss ? Color.FromHex(0x2A0610) : Darker(body, 0.4f);
        Vector2[] half = bat switch
        {
            0 => [V(4, 56), V(34, 36), V(62, 20), V(58, 46), V(48, 60), V(36, 62), V(22, 74), V(4, 72)],
            1 => [V(4, 54), V(24, 40), V(48, 38), V(60, 52), V(58, 70), V(46, 80), V(30, 78), V(4, 74)],
            _ => [V(4, 56), V(30, 44), V(60, 34), V(52, 48), V(58, 56), V(44, 60), V(50, 70), V(30, 66), V(4, 72)],
        };
        // The wings start only 4 from the middle, inside the body's width, so no gap opens between
        // the two sprites when they are drawn together.
        Mirrored(t, 64 * s, half.Select(p => p * s), membrane, rim, 2.5f * s);
        for (int side = -1; side <= 1; side += 2)
        {
            // The two wing bones end at corners 2 and 4 of the outline, so adding or moving
            // corners before those in a wing shape also moves its bones.
            Paint.Line(t, (64 + side * 6) * s, 58 * s, (64 + side * half[2].X) * s, half[2].Y * s, 2.5f * s, rim);
            Paint.Line(t, (64 + side * 6) * s, 60 * s, (64 + side * half[4].X) * s, half[4].Y * s, 2f * s, rim);
        }
        return new Sprite(Done(t), boss ? BossPpu : EnemyPpu);
    }

    /// <summary>A red virus: a spiky ball with knobbed spikes all round.</summary>
    private static void Virus(Texture2D t, float s, Color body, Color rim, bool boss)
    {
        int spikes = boss ? 14 : 10;
        // Spikes are drawn from the centre and the ball goes over them. With a reach of 52 and a
        // knob of 7 they end at 59, inside the half width of 64.
        for (int i = 0; i < spikes; i++)
        {
            float a = i * MathF.Tau / spikes;
            float x1 = 64 + MathF.Cos(a) * 52, y1 = 64 + MathF.Sin(a) * 52;
            Paint.Line(t, 64 * s, 64 * s, x1 * s, y1 * s, 6 * s, rim);
            Paint.Circle(t, x1 * s, y1 * s, 7 * s, rim);
            Paint.Circle(t, x1 * s, y1 * s, 5 * s, Palette.Amber);
        }
        Paint.Circle(t, 64 * s, 64 * s, 36 * s, rim);
        Paint.Circle(t, 64 * s, 64 * s, 33 * s, body);
        Paint.Circle(t, 54 * s, 54 * s, 10 * s, Lighter(body, 0.4f));
        for (int i = 0; i < 5; i++)
        {
            // Steps of 1.3 radians spread five spots from 0 to 5.2, just short of a full turn of
            // 6.28, so none falls on another.
            float a = i * 1.3f;
            Paint.Circle(t, (64 + MathF.Cos(a) * 18) * s, (66 + MathF.Sin(a) * 16) * s, 4 * s, Darker(body, 0.6f));
        }
    }

    /// <summary>
    /// The last step for every texture here: Apply comes after all the painting, and the texture is
    /// returned so the call can stand inside the Sprite's constructor. It runs on whichever thread
    /// has the job.
    /// </summary>
    private static Texture2D Done(Texture2D t)
    {
        t.Apply();
        return t;
    }
}

/// <summary>
/// Scales outline points for the creature painters. Unlike LINQ's lazy Select, this one gives back
/// a finished array, which is what Mirrored takes.
/// </summary>
internal static class SpaceArtPoints
{
    public static Vector2[] Select(this Vector2[] pts, Func<Vector2, Vector2> f)
    {
        // The result is a new array, so the source points are left as they were; an empty input
        // gives an empty array.
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = f(pts[i]);
        return o;
    }
}
