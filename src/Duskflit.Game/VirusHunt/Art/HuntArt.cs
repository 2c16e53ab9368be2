/*
 * Builds the game's characters, props and effect shapes in code from boxes, ellipsoids, frustums,
 * tori and loose triangles. Each build method starts its own MeshBuilder, chains shape calls that
 * all end in Tri, and calls Build to turn the gathered lists into a Mesh. Fixed shapes sit behind
 * Lazy fields, while walls, crates and pillars are kept in dictionaries keyed by their dimensions,
 * so callers asking for the same shape share one Mesh instance. Static fields are set up in the
 * order they are written, which matters for Signs and SpikeDirections.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// The low-poly meshes of the virus hunt, built once on first use: flat-shaded facets with vertex colours.
/// Triangles wind so that cross(b - a, c - a) points out of the surface (the left-handed world's front side).
/// </summary>
public static class HuntArt
{
    public static readonly Color HunterFur = Palette.Orange;
    public static readonly Color HunterBelly = Palette.Cream;
    public static readonly Color HunterHorn = Palette.NeonBlue;
    public static readonly Color BurstColor = Palette.NeonBlue;
    public static readonly Color CoatWhite = Color.FromHex(0xF4F6FF);
    public static readonly Color CrossRed = Color.FromHex(0xE8283C);
    private static readonly Color Skin = Color.FromHex(0xF2C29B);
    private static readonly Color Dark = Color.FromHex(0x1A1430);

    /// <summary>
    /// Lazy with only a factory lets one thread run it while others wait for the same result, so
    /// these fields need no lock of their own. The factory runs at the first Value, by which time
    /// Signs, declared further down, has been set.
    /// </summary>
    private static readonly Lazy<Mesh> hunter = new(BuildHunter);
    private static readonly Lazy<Mesh> greenCore = new(() => BuildVirusCore("virus-core-green", Palette.NeonGreen));
    private static readonly Lazy<Mesh> redCore = new(() => BuildVirusCore("virus-core-red", Palette.NeonRed));
    private static readonly Lazy<Mesh> greenSpikes =
        new(() => BuildVirusSpikes("virus-spikes-green", Color.FromHex(0x2FD46A), Color.FromHex(0xC8FFD6)));
    private static readonly Lazy<Mesh> redSpikes =
        new(() => BuildVirusSpikes("virus-spikes-red", Color.FromHex(0xE0244A), Color.FromHex(0xFFC2CD)));
    private static readonly Lazy<Mesh> doctor = new(BuildDoctor);
    private static readonly Lazy<Mesh> doctorSign = new(BuildDoctorSign);
    private static readonly Lazy<Mesh> floor = new(BuildFloor);
    private static readonly Lazy<Mesh> ring = new(() => new MeshBuilder().Torus(Vector3.Zero, 0.5f, 0.1f, 20, 6, Color.White).Build("burst-ring"));
    private static readonly Lazy<Mesh> orb = new(() => new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.5f), 10, 7, Color.White).Build("orb"));
    private static readonly Lazy<Mesh> shard = new(BuildShard);
    private static readonly Lazy<Mesh> star = new(BuildStar);
    private static readonly Lazy<Mesh> shadow = new(BuildShadow);
    // asked for by the arena's builder, which may run ahead on a worker while a load builds the arena itself: locked
    private static readonly Dictionary<(float, float, float, int), Mesh> walls = new();
    private static readonly Dictionary<(float, float, float), Mesh> crates = new();
    private static readonly Dictionary<(float, float), Mesh> pillars = new();

    /// <summary>The hunter, facing -Z, its origin at the middle of a 2-unit-tall capsule.</summary>
    public static Mesh Hunter => hunter.Value;
    public static Mesh VirusCore(bool red) => red ? redCore.Value : greenCore.Value;
    public static Mesh VirusSpikes(bool red) => red ? redSpikes.Value : greenSpikes.Value;
    /// <summary>The doctor, facing +Z (toward the camera), its origin at the middle of its 2-unit height.</summary>
    public static Mesh Doctor => doctor.Value;
    /// <summary>A round white plate with a red cross, facing +Z.</summary>
    public static Mesh DoctorSign => doctorSign.Value;
    public static Mesh Floor => floor.Value;
    /// <summary>A ring of radius 0.5 in the XY plane.</summary>
    public static Mesh BurstRing => ring.Value;
    /// <summary>A sphere of radius 0.5.</summary>
    public static Mesh Orb => orb.Value;
    public static Mesh Shard => shard.Value;
    public static Mesh Star => star.Value;
    /// <summary>A flat disc on the ground (y = 0), radius 0.8, white: tint it with the material.</summary>
    public static Mesh Shadow => shadow.Value;

    /// <summary>
    /// The size covers the purple body only. The trim rests on top and overhangs by 0.05 on each
    /// side: a wall of (4, 2, 1) has its body top at y = 1, and a slab of 4.1 by 1.1 from y = 1 to
    /// 1.1. Count that extra 0.1 when something must fit above a trimmed wall.
    /// </summary>
    public static Mesh Wall(Vector3 size, bool trim = true)
    {
        // Trim is part of the key because the same size gives two different meshes. The floats
        // must match exactly, so sizes that differ only by rounding get separate entries.
        var key = (size.X, size.Y, size.Z, trim ? 1 : 0);
        // The lock is held through the build, not just the lookup, so two threads asking for one
        // new size cannot both build it and end up with different instances.
        lock (walls)
        {
            if (walls.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder().Box(Vector3.Zero, size, Palette.Purple);
            if (trim) b.Box(new Vector3(0, size.Y / 2f + 0.05f, 0), new Vector3(size.X + 0.1f, 0.1f, size.Z + 0.1f), Palette.Orange);
            return walls[key] = b.Build("wall");
        }
    }

    public static Mesh Crate(Vector3 size)
    {
        var key = (size.X, size.Y, size.Z);
        lock (crates) return crates.TryGetValue(key, out var m) ? m : crates[key] = BuildCrate(size);
    }

    private static Mesh BuildCrate(Vector3 size)
    {
        // The core is 94% of the size so that the frame stands out from it: on a 1-unit crate its
        // faces lie at 0.47 and the frame's at 0.5. The inset grows with the size while the beams
        // stay 0.12 thick, so at 4 units it equals the full beam thickness.
        var b = new MeshBuilder().Box(Vector3.Zero, size * 0.94f, Palette.Mauve);
        // a frame along the edges so the crate reads as a crate
        float t = 0.12f;
        // Half the size gives the outer faces. Beam centres are pulled in by t / 2 so that the
        // frame ends flush with the requested size: for 1 unit the centre is at 0.44 and the beam
        // spans 0.38 to 0.5.
        var h = size / 2f;
        var frame = Palette.Amber;
        foreach (var sx in Signs)
        foreach (var sz in Signs)
            b.Box(new Vector3(sx * (h.X - t / 2), 0, sz * (h.Z - t / 2)), new Vector3(t, size.Y, t), frame);
        // With the four uprights done, each pass adds four beams round the bottom or the top,
        // which makes twelve in all. They run the full length and overlap at the corners, where
        // the shared colour hides the join.
        foreach (var sy in Signs)
        {
            foreach (var sz in Signs) b.Box(new Vector3(0, sy * (h.Y - t / 2), sz * (h.Z - t / 2)), new Vector3(size.X, t, t), frame);
            foreach (var sx in Signs) b.Box(new Vector3(sx * (h.X - t / 2), sy * (h.Y - t / 2), 0), new Vector3(t, t, size.Z), frame);
        }
        return b.Build("crate");
    }

    public static Mesh Pillar(float radius, float height)
    {
        var key = (radius, height);
        lock (pillars) return pillars.TryGetValue(key, out var m) ? m : pillars[key] = BuildPillar(radius, height);
    }

    private static Mesh BuildPillar(float radius, float height)
    {
        // Three six-sided parts: a tapering shaft, a 0.3 cap and a 0.25 base that encloses the
        // shaft's foot. For radius 1 and height 3 the shaft runs from y = -1.5 to 1.2, the cap on
        // to 1.5, and the base reaches out to 1.15, so the pillar is wider than its radius. The
        // height should exceed 0.3, or no room is left for the shaft below the cap.
        var b = new MeshBuilder()
            .Frustum(new Vector3(0, -height / 2, 0), new Vector3(0, height / 2 - 0.3f, 0), radius, radius * 0.85f, 6, Palette.Mauve)
            .Frustum(new Vector3(0, height / 2 - 0.3f, 0), new Vector3(0, height / 2, 0), radius * 1.1f, radius * 1.1f, 6, Palette.Orange)
            .Frustum(new Vector3(0, -height / 2, 0), new Vector3(0, -height / 2 + 0.25f, 0), radius * 1.15f, radius * 1.15f, 6, Palette.Indigo);
        return b.Build("pillar");
    }

    /// <summary>
    /// Used for mirrored pairs and for the two ends of an axis. It has to stay above
    /// SpikeDirections, whose initializer loops over it while the class is being set up; the other
    /// way round it would still be null there.
    /// </summary>
    private static readonly float[] Signs = { -1f, 1f };

    /// <summary>
    /// The soles sit at y = -1, the bottom of the capsule, but the ears rise to about 1.35, above
    /// its top at 1.
    /// </summary>
    private static Mesh BuildHunter()
    {
        var b = new MeshBuilder();
        var eyeWhite = Color.White;
        // feet and legs
        foreach (var s in Signs)
            b.Box(new Vector3(s * 0.28f, -0.9f, -0.12f), new Vector3(0.3f, 0.2f, 0.5f), Palette.Purple);
        // round body with a light belly
        b.Ellipsoid(new Vector3(0, -0.25f, 0), new Vector3(0.6f, 0.62f, 0.55f), 10, 7, HunterFur);
        // Pushed toward -Z so that its front reaches -0.58, just past the body's -0.55. Only this
        // thin bulge shows; moved further back, the belly would vanish inside the fur.
        b.Ellipsoid(new Vector3(0, -0.3f, -0.26f), new Vector3(0.42f, 0.46f, 0.32f), 8, 6, HunterBelly);
        // little bat wings folded at the sides
        foreach (var s in Signs)
            b.Frustum(new Vector3(s * 0.5f, 0.05f, 0.05f), new Vector3(s * 0.95f, -0.45f, 0.25f), 0.22f, 0.04f, 4, Color.FromHex(0xC7683A));
        // head, ears, eyes
        b.Ellipsoid(new Vector3(0, 0.55f, -0.05f), new Vector3(0.45f, 0.42f, 0.44f), 10, 7, HunterFur);
        foreach (var s in Signs)
        {
            b.Frustum(new Vector3(s * 0.24f, 0.82f, 0f), new Vector3(s * 0.46f, 1.35f, 0.05f), 0.17f, 0.01f, 5, HunterFur);
            b.Frustum(new Vector3(s * 0.25f, 0.86f, -0.06f), new Vector3(s * 0.43f, 1.24f, -0.03f), 0.1f, 0.01f, 4, Palette.DuskPink);
            b.Ellipsoid(new Vector3(s * 0.17f, 0.66f, -0.4f), new Vector3(0.13f), 6, 5, eyeWhite);
            // The pupil reaches z = -0.565 and the white only -0.53, so it shows as a dark cap on
            // the front of the eye. Change both depths together.
            b.Ellipsoid(new Vector3(s * 0.17f, 0.66f, -0.5f), new Vector3(0.065f), 5, 4, Dark);
        }
        // the sonic horn: a flared mouth pointing forward
        b.Frustum(new Vector3(0, 0.42f, -0.35f), new Vector3(0, 0.42f, -0.9f), 0.09f, 0.22f, 8, HunterHorn);
        // An unrotated torus already lies across the Z axis, square to the horn. Its outer edge of
        // 0.24 covers the horn's 0.22 mouth.
        b.Torus(new Vector3(0, 0.42f, -0.9f), 0.2f, 0.04f, 10, 4, Palette.Purple, Quaternion.Identity);
        return b.Build("hunter");
    }

    /// <summary>
    /// Worked out once, when the class is set up, and shared by the green and red spikes, so the
    /// two have the same shape.
    /// </summary>
    private static readonly Vector3[] SpikeDirections = BuildSpikeDirections();

    private static Vector3[] BuildSpikeDirections()
    {
        // the twelve icosahedron corners plus two tilted rings, evenly enough for a spiky ball
        float p = (1f + MathF.Sqrt(5f)) / 2f;
        var list = new List<Vector3>();
        // With p the golden ratio, the corners are (0, ±1, ±p) and its two cyclic shifts. For a =
        // c = 1 the first is (0, 1, 1.618), which normalizes to about (0, 0.526, 0.851).
        foreach (var a in Signs)
        foreach (var c in Signs)
        {
            list.Add(Vector3.Normalize(new Vector3(0, a, c * p)));
            list.Add(Vector3.Normalize(new Vector3(a, c * p, 0)));
            list.Add(Vector3.Normalize(new Vector3(c * p, 0, a)));
        }
        // Eight cube corners bring the total to twenty directions. Each one points through the
        // middle of an icosahedron face, filling the gap between three of the corner spikes.
        foreach (var a in Signs)
        foreach (var c in Signs)
        foreach (var d in Signs)
            list.Add(Vector3.Normalize(new Vector3(a, c, d)));
        return list.ToArray();
    }

    /// <summary>
    /// The eyes sit at z = 0.4, so a virus looks toward +Z, the opposite way to the hunter. Their
    /// centres are about 0.45 from the origin, just inside the 0.48 body, and the outer part bulges
    /// out.
    /// </summary>
    private static Mesh BuildVirusCore(string name, Color color) =>
        new MeshBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(0.48f), 10, 8, color)
            .Ellipsoid(new Vector3(0.16f, 0.12f, 0.4f), new Vector3(0.1f), 5, 4, Dark)
            .Ellipsoid(new Vector3(-0.16f, 0.12f, 0.4f), new Vector3(0.1f), 5, 4, Dark)
            .Build(name);

    private static Mesh BuildVirusSpikes(string name, Color shaft, Color tip)
    {
        var b = new MeshBuilder();
        foreach (var d in SpikeDirections)
        {
            // The shaft starts at 0.38, inside the core's 0.48 radius, so its root stays hidden
            // when both meshes share an origin. The tip ball ends at 1.01 from the centre, which
            // is the reach of the whole virus.
            b.Frustum(d * 0.38f, d * 0.86f, 0.14f, 0.05f, 5, shaft);
            b.Ellipsoid(d * 0.9f, new Vector3(0.11f), 5, 4, tip);
        }
        return b.Build(name);
    }

    private static Mesh BuildDoctor()
    {
        var b = new MeshBuilder();
        var trousers = Color.FromHex(0x2B3A67);
        var hair = Color.FromHex(0x6B4226);
        foreach (var s in Signs)
        {
            b.Frustum(new Vector3(s * 0.18f, -1f, 0), new Vector3(s * 0.18f, -0.45f, 0), 0.12f, 0.13f, 6, trousers);
            b.Box(new Vector3(s * 0.18f, -0.96f, 0.06f), new Vector3(0.22f, 0.1f, 0.34f), Dark);
        }
        // the white coat, wider at the hem, with a collar
        b.Frustum(new Vector3(0, -0.6f, 0), new Vector3(0, 0.35f, 0), 0.5f, 0.38f, 8, CoatWhite);
        b.Frustum(new Vector3(0, 0.35f, 0), new Vector3(0, 0.45f, 0), 0.38f, 0.2f, 8, CoatWhite);
        b.Box(new Vector3(0, 0.1f, 0.4f), new Vector3(0.06f, 0.6f, 0.04f), Color.FromHex(0xC9CCE0));
        // red cross on the chest
        b.Box(new Vector3(0.18f, 0.12f, 0.4f), new Vector3(0.2f, 0.06f, 0.05f), CrossRed);
        // The upright and the crossbar share a centre, depth and colour, so the overlap in the
        // middle does not show.
        b.Box(new Vector3(0.18f, 0.12f, 0.4f), new Vector3(0.06f, 0.2f, 0.05f), CrossRed);
        // arms and hands
        foreach (var s in Signs)
        {
            b.Frustum(new Vector3(s * 0.4f, 0.35f, 0), new Vector3(s * 0.5f, -0.25f, 0.08f), 0.11f, 0.1f, 6, CoatWhite);
            b.Ellipsoid(new Vector3(s * 0.52f, -0.33f, 0.1f), new Vector3(0.09f), 5, 4, Skin);
        }
        // stethoscope round the neck
        b.Torus(new Vector3(0, 0.4f, 0.05f), 0.2f, 0.025f, 10, 4, Dark, GameMath.Euler(80, 0, 0));
        b.Ellipsoid(new Vector3(-0.12f, 0.05f, 0.42f), new Vector3(0.05f), 5, 4, Palette.Grey);
        // head, hair, the head mirror
        b.Ellipsoid(new Vector3(0, 0.72f, 0), new Vector3(0.27f, 0.3f, 0.27f), 9, 7, Skin);
        b.Ellipsoid(new Vector3(0, 0.86f, -0.04f), new Vector3(0.29f, 0.2f, 0.28f), 9, 5, hair);
        // A torus lies in the XY plane until it is turned; without the rotation this head band
        // would stand upright through the skull.
        b.Torus(new Vector3(0, 0.9f, 0), 0.27f, 0.025f, 12, 4, Dark, GameMath.Euler(90, 0, 0));
        // A frustum with equal radii is a cylinder, here a thin disc facing +Z. Its front at 0.3
        // clears the band's outer edge at 0.295.
        b.Frustum(new Vector3(0, 0.92f, 0.26f), new Vector3(0, 0.92f, 0.3f), 0.1f, 0.1f, 10, Palette.Grey);
        foreach (var s in Signs) b.Ellipsoid(new Vector3(s * 0.09f, 0.74f, 0.25f), new Vector3(0.035f), 4, 3, Dark);
        return b.Build("doctor");
    }

    /// <summary>
    /// The bars span z = 0.04 to 0.08 while the plate ends at 0.05: they sink in by 0.01 and stand
    /// out by 0.03, so no red face shares a plane with the white one.
    /// </summary>
    private static Mesh BuildDoctorSign() =>
        new MeshBuilder()
            .Frustum(new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.05f), 0.5f, 0.5f, 16, Color.White)
            .Box(new Vector3(0, 0, 0.06f), new Vector3(0.6f, 0.18f, 0.04f), CrossRed)
            .Box(new Vector3(0, 0, 0.06f), new Vector3(0.18f, 0.6f, 0.04f), CrossRed)
            .Build("doctor-sign");

    private static Mesh BuildFloor()
    {
        var b = new MeshBuilder();
        const int tiles = 14;
        const float size = 3f;
        // Centres the floor on the origin: 14 tiles of 3 units span 42, from -21 to 21 on both
        // axes.
        float start = -tiles * size / 2f;
        var a = Color.FromHex(0x232861);
        var c = Color.FromHex(0x2C2F72);
        for (int i = 0; i < tiles; i++)
        for (int j = 0; j < tiles; j++)
        {
            // Each tile loses 0.04 on every side. The first runs from -20.96 to -18.04 and the
            // next starts at -17.96, leaving a gap of 0.08 for the grout to show through.
            float x0 = start + i * size + 0.04f, z0 = start + j * size + 0.04f;
            float x1 = x0 + size - 0.08f, z1 = z0 + size - 0.08f;
            // An even or odd i + j gives the checkerboard. Tiles lie at y = 0 and the top of the
            // grout box at -0.01, so the two surfaces never compete for the same depth.
            b.QuadUp(x0, z0, x1, z1, 0f, (i + j) % 2 == 0 ? a : c);
        }
        // the grout under the tiles
        b.Box(new Vector3(0, -0.06f, 0), new Vector3(tiles * size, 0.1f, tiles * size), Color.FromHex(0x151236));
        return b.Build("floor");
    }

    private static Mesh BuildShard() =>
        new MeshBuilder().Octahedron(Vector3.Zero, 0.5f, Color.White).Build("shard");

    private static Mesh BuildStar()
    {
        var b = new MeshBuilder();
        // a flat five-pointed star with some thickness, facing +Z
        var rim = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps by 36 degrees. Even points are tips and odd ones
            // notches: i = 0 gives (0, 0.5), i = 1 about (-0.13, 0.18).
            float ang = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.5f : 0.22f;
            rim[i] = new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, 0);
        }
        // The thickness is only in the middle: both faces slope from these peaks down to the
        // shared rim at z = 0, so the star needs no side walls.
        var front = new Vector3(0, 0, 0.08f);
        var back = new Vector3(0, 0, -0.08f);
        for (int i = 0; i < 10; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % 10];
            // Front and back pass the rim points in the same order. Tri turns each triangle away
            // from the origin, which lies between the two peaks.
            b.Tri(front, p, q, Palette.Amber, Vector3.Zero);
            b.Tri(back, p, q, Palette.Amber, Vector3.Zero);
        }
        return b.Build("star");
    }

    private static Mesh BuildShadow()
    {
        var b = new MeshBuilder();
        const int n = 16;
        // Raised 0.02 so that the disc does not fight for depth with a floor at the same height as
        // its origin.
        var centre = new Vector3(0, 0.02f, 0);
        // A flat disc has no inside, so a point beneath it tells Tri that the upper side is the
        // front.
        var below = new Vector3(0, -1f, 0);
        var col = Color.White;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            b.Tri(centre, new Vector3(MathF.Cos(a0) * 0.8f, 0.02f, MathF.Sin(a0) * 0.8f),
                new Vector3(MathF.Cos(a1) * 0.8f, 0.02f, MathF.Sin(a1) * 0.8f), col, below);
        }
        return b.Build("virus-shadow");
    }

    /// <summary>Appends flat-shaded triangles; each one is turned to face away from a point inside its part.</summary>
    internal sealed class MeshBuilder
    {
        /// <summary>
        /// The three lists grow in step, three entries per triangle. Corners are never shared
        /// between triangles, which lets every facet keep its own normal and look flat.
        /// </summary>
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Color> colors = new();

        public int TriangleCount => vertices.Count / 3;

        /// <summary>
        /// The corners may come in either order, but the inside point must lie behind the
        /// triangle's plane. One point serves a whole convex part; a part with a hole, such as the
        /// torus, needs several.
        /// </summary>
        public MeshBuilder Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area, so slivers and collapsed triangles
            // stop here. Normalizing a zero vector would otherwise put NaN into the normals.
            if (n.LengthSquared() < 1e-14f) return this;
            // Compares the normal with the direction from the inside point to the triangle's
            // middle. For (0,0,0), (1,0,0), (0,1,0) the normal is +Z; with inside at (0,0,1) the
            // product is -1, so the triangle is flipped to face -Z. A product of zero keeps the
            // given order.
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f)
            {
                (b, c) = (c, b);
                // Swapping b and c reverses the cross product, so the normal must be negated with
                // it or lighting and winding would disagree.
                n = -n;
            }
            n = Vector3.Normalize(n);
            vertices.Add(a); vertices.Add(b); vertices.Add(c);
            normals.Add(n); normals.Add(n); normals.Add(n);
            colors.Add(color); colors.Add(color); colors.Add(color);
            return this;
        }

        /// <summary>
        /// Corners must follow the outline, since the split runs along a to c. If two neighbours
        /// coincide, Tri drops the empty half and keeps the other.
        /// </summary>
        public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside) =>
            Tri(a, b, c, color, inside).Tri(a, c, d, color, inside);

        /// <summary>A flat upward-facing rectangle at height y.</summary>
        public MeshBuilder QuadUp(float x0, float z0, float x1, float z1, float y, Color color) =>
            Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), color,
                new Vector3((x0 + x1) / 2, y - 1f, (z0 + z1) / 2));

        public MeshBuilder Box(Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null)
        {
            var h = size / 2f;
            var q = rotation ?? Quaternion.Identity;
            // Takes corners as -1 or 1 per axis, scales them by the half size, and rotates before
            // adding the centre, so the box turns about its own middle.
            Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
            for (int axis = 0; axis < 3; axis++)
            foreach (var s in Signs)
            {
                // Holds one axis at s and lets u and v run over the face. With axis 1 and s = 1 in
                // a box of size (2, 4, 6), Corner(-1, -1) is (-1, 2, -3) from the centre, on the
                // top face.
                Vector3 Corner(float u, float v) => axis switch
                {
                    0 => P(s, u, v),
                    1 => P(u, s, v),
                    _ => P(u, v, s),
                };
                Quad(Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), color, centre);
            }
            return this;
        }

        public MeshBuilder Ellipsoid(Vector3 centre, Vector3 radii, int segments, int rings, Color color)
        {
            Vector3 P(int ring, int seg)
            {
                // Ring 0 is the pole at +Y and the last ring the pole at -Y, so rings counts
                // bands, not circles. At least two are needed: with one, both tests below fail and
                // nothing is added.
                float theta = MathF.PI * ring / rings;
                float phi = MathF.Tau * seg / segments;
                return centre + new Vector3(MathF.Sin(theta) * MathF.Cos(phi) * radii.X, MathF.Cos(theta) * radii.Y,
                    MathF.Sin(theta) * MathF.Sin(phi) * radii.Z);
            }
            for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                // At the top pole a and b are the same point, and at the bottom pole c and d are,
                // so each end band has one triangle per segment. Ten segments and seven rings give
                // 10 * 12 = 120 triangles.
                if (r > 0) Tri(a, b, c, color, centre);
                if (r < rings - 1) Tri(a, c, d, color, centre);
            }
            return this;
        }

        /// <summary>A capped truncated cone from <paramref name="from"/> (radius r0) to <paramref name="to"/> (radius r1).</summary>
        public MeshBuilder Frustum(Vector3 from, Vector3 to, float r0, float r1, int segments, Color color)
        {
            var axis = to - from;
            // A part with no length has no direction to build around, so it is left out without an
            // error.
            if (axis.LengthSquared() < 1e-12f) return this;
            var dir = Vector3.Normalize(axis);
            // Any vector not parallel to the axis will do to find a sideways direction. Y fails
            // for upright parts, where the cross product would be zero, so those use X: for dir =
            // +Y the side becomes -Z.
            var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side);
            var up = Vector3.Cross(side, dir);
            var mid = (from + to) / 2f;
            Vector3 Rim(Vector3 c, float r, int i)
            {
                // Corner 0 lies along side, which fixes how coarse shapes are turned. An upright
                // six-sided part has corners on Z and flats toward X, so radius 1 reaches 1 in Z
                // but only 0.87 in X.
                float a = MathF.Tau * i / segments;
                return c + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
            }
            for (int i = 0; i < segments; i++)
            {
                var a0 = Rim(from, r0, i);
                var a1 = Rim(from, r0, i + 1);
                var b0 = Rim(to, r1, i);
                var b1 = Rim(to, r1, i + 1);
                // Two triangles for the wall, then one slice of each end cap. With a radius of 0
                // that cap and one wall triangle collapse, and Tri skips them, leaving a cone.
                Tri(a0, a1, b1, color, mid);
                Tri(a0, b1, b0, color, mid);
                Tri(from, a0, a1, color, mid);
                Tri(to, b0, b1, color, mid);
            }
            return this;
        }

        /// <summary>A ring in the rotated XY plane, centred on <paramref name="centre"/>.</summary>
        public MeshBuilder Torus(Vector3 centre, float radius, float tube, int segments, int sides, Color color,
            Quaternion? rotation = null)
        {
            var q = rotation ?? Quaternion.Identity;
            Vector3 Ring(int i) => new(MathF.Cos(MathF.Tau * i / segments), MathF.Sin(MathF.Tau * i / segments), 0);
            Vector3 P(int i, int j)
            {
                var r = Ring(i);
                float a = MathF.Tau * j / sides;
                var local = r * (radius + MathF.Cos(a) * tube) + new Vector3(0, 0, MathF.Sin(a) * tube);
                return centre + Vector3.Transform(local, q);
            }
            for (int i = 0; i < segments; i++)
            {
                // Each segment gets its own inside point, in the middle of its piece of tube. With
                // the ring's centre instead, the faces around the hole would be turned into the
                // tube.
                var inside = centre + Vector3.Transform((Ring(i) + Ring(i + 1)) * 0.5f * radius, q);
                for (int j = 0; j < sides; j++)
                    Quad(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), color, inside);
            }
            return this;
        }

        public MeshBuilder Octahedron(Vector3 centre, float radius, Color color)
        {
            // Opposite tips sit in pairs, X at 0 and 1, Y at 2 and 3, Z at 4 and 5. Taking one
            // from each pair gives the eight faces.
            var tips = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            for (int x = 0; x < 2; x++)
            for (int y = 2; y < 4; y++)
            for (int z = 4; z < 6; z++)
                Tri(centre + tips[x] * radius, centre + tips[y] * radius, centre + tips[z] * radius, color, centre);
            return this;
        }

        public Mesh Build(string name)
        {
            var idx = new int[vertices.Count];
            // Since no corner is shared, the indices simply count up. The lists are copied to
            // arrays and not cleared, so adding to the builder later leaves this mesh's data
            // alone.
            for (int i = 0; i < idx.Length; i++) idx[i] = i;
            return new Mesh(name, vertices.ToArray(), normals.ToArray(), idx, colors.ToArray());
        }
    }
}
