using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Duskflit.Engine;

namespace Duskflit.Game.Art;

/// <summary>
/// The cave flight's sprites, painted once on first use from a fixed seed: the bat and its glowing eyes, cave columns
/// and open-sky pylons, cave, exit and ground strips, the sky pictures, decorations and the four virus skins.
/// </summary>
public sealed partial class CaveArt
{
    private const int Seed = 1701;
    // thread-safe: the warm-up paints it on a worker while a scene runs, and a scene build may ask meanwhile
    private static readonly System.Lazy<CaveArt> cached = new(PaintAll);

    public Sprite[] BatFrames { get; private set; } = [];
    public Sprite RedEyes { get; private set; } = null!;
    public Sprite CaveColumn { get; private set; } = null!;
    public Sprite SkyPylon { get; private set; } = null!;
    public Sprite CaveBackWall { get; private set; } = null!;
    public Sprite CaveCeiling { get; private set; } = null!;
    public Sprite CaveFloor { get; private set; } = null!;
    public Sprite CaveMouth { get; private set; } = null!;
    public Sprite Ground { get; private set; } = null!;
    public Sprite GroundFill { get; private set; } = null!;
    public Sprite Sky { get; private set; } = null!;
    public Sprite FarClouds { get; private set; } = null!;
    public Sprite FarHills { get; private set; } = null!;
    public Sprite NearHills { get; private set; } = null!;
    public Sprite Moon { get; private set; } = null!;
    /// <summary>The daytime sun: a plain bright disc (no craters) that wears <see cref="MoonRays"/>.</summary>
    public Sprite Sun { get; private set; } = null!;
    public Sprite MoonRays { get; private set; } = null!;
    /// <summary>Round twinkles of the night sky, a layer of their own that shows only at night.</summary>
    public Sprite Stars { get; private set; } = null!;
    public Sprite Crystal { get; private set; } = null!;
    public Sprite Coin { get; private set; } = null!;

    /// <summary>Skins in pool order: day (plain), blue, green, grey. Each: idle frames, then death frames.</summary>
    public Sprite[][] VirusIdle { get; private set; } = [];
    public Sprite[][] VirusDeath { get; private set; } = [];

    /// <summary>The painted set (painted on the first call, shared afterwards).</summary>
    public static CaveArt Get() => cached.Value;

    /// <summary>Every picture is independent and has its own seed, so they are painted side by side.</summary>
    private static CaveArt PaintAll()
    {
        var art = new CaveArt();
        art.BatFrames = new Sprite[4];
        art.VirusIdle = new Sprite[4][];
        art.VirusDeath = new Sprite[4][];
        // The grey kind is a pale silver with a neon violet rim: a flat grey vanished against the night sky.
        Color[] bodies = [Palette.NeonRed, Palette.NeonBlue, Palette.NeonGreen, Color.FromHex(0xD6D9EA)];
        Color[] rims = [Palette.Amber, Color.FromHex(0xC8F1FF), Color.FromHex(0xE6FFB0), Color.FromHex(0xC77DFF)];
        Random R(int k) => new(Seed + k);
        var jobs = new List<Action>
        {
            () => art.RedEyes = Eyes(),
            () => art.CaveColumn = RockColumn(R(1)),
            () => art.SkyPylon = Pylon(),
            () => art.CaveBackWall = BackWall(R(2)),
            () =>
            {
                art.CaveCeiling = Ceiling(R(3));
                art.CaveFloor = Floor(R(4));
                art.Ground = GroundStrip(R(6));
                art.GroundFill = Solid("ground-fill", Color.FromHex(0x1A1230));
                art.Sky = SkyGradient();
            },
            () => art.CaveMouth = Mouth(R(5)),
            () =>
            {
                art.FarClouds = Clouds(R(7));
                art.Stars = StarField(R(10));
            },
            () =>
            {
                art.FarHills = Hills("far-hills", R(8), 0.55f, 0.9f, 1f);
                art.NearHills = Hills("near-hills", R(9), 0.35f, 0.75f, 0f);
            },
            () =>
            {
                art.Moon = MoonDisc();
                art.Sun = SunDisc();
                art.MoonRays = Rays();
                art.Crystal = CrystalStar();
                art.Coin = CoinIcon();
            },
        };
        for (int i = 0; i < 4; i++)
        {
            int pose = i;
            jobs.Add(() => art.BatFrames[pose] = BatFrame(pose));
        }
        for (int k = 0; k < 4; k++)
        {
            int kind = k;
            jobs.Add(() =>
            {
                art.VirusIdle[kind] = [VirusFrame(kind, bodies[kind], rims[kind], 0f), VirusFrame(kind, bodies[kind], rims[kind], 1f)];
                art.VirusDeath[kind] = [Burst(kind, bodies[kind], rims[kind], 0), Burst(kind, bodies[kind], rims[kind], 1), Burst(kind, bodies[kind], rims[kind], 2)];
            });
        }
        Parallel.Invoke(jobs.ToArray());
        return art;
    }
}
