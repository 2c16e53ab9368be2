using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Frame;

namespace Duskflit.Game.Space;

/// <summary>
/// Scene 3's wave data: the formations' slots, the paths of the passing waves, the wave lists, the escape point,
/// the boss's spawn point and patrol ring and the order of the bosses. The enemy art comes from the scene builder.
/// The playfield is the ship's range (x -3 to 4.5, y -9.5 to 9) with a little room around it: centre x 0.75,
/// about 11 units wide and 20 high. Formations hold in the upper third, passing waves sweep across the middle and
/// now and then into the ship's half, and every path starts and ends off screen.
/// </summary>
public static class SpaceWavesSetup
{
    /// <summary>
    /// Makes the template of an enemy kind by its name (as the death table knows it, leading spaces included);
    /// <paramref name="flags"/> must be applied to the <see cref="EnemyPathing"/> of every copy the template builds.
    /// The same name may be asked for twice with different flags (a kind that both passes and flies in formation).
    /// </summary>
    public delegate Template EnemyTemplateMaker(string name, Action<EnemyPathing> flags);

    public const float CentreX = 0.75f;
    /// <summary>Seconds of each formation-stream tick: a new formation is due about every two ticks.</summary>
    public const float FormationStartDelay = 4f;
    /// <summary>Path points this far apart make curves the enemies fly smoothly (they fly straight between points).</summary>
    private const float PathPointSpacing = 0.45f;
    private const float FormationSwayX = 0.7f;
    private const float FormationSwayPeriod = 8f;
    private const float CircleTurnDegreesPerSecond = 18f;

    public static readonly Vector3 EscapePoint = new(CentreX, 13f, 0f);
    public static readonly Vector3 BossSpawnPoint = new(CentreX, 13f, 0f);

    /// <summary>The boss's patrol: an oval over the formations' area, below its health bar and well above the ship.</summary>
    public static readonly Vector2[] BossRing =
    {
        new(-1.8f, 5.4f), new(CentreX, 6.1f), new(3.3f, 5.4f), new(3.6f, 3.8f), new(CentreX, 3.0f), new(-2.1f, 3.8f),
    };

    /// <summary>One boss per fight in this order; the ninth fight is followed by the first boss again.</summary>
    public static readonly string[] BossOrder =
    {
        " Bernard BOSS", "Big Boy BOSS", "  KillerShip BOSS", "MonsterShip BOSS", "Roger BOSS", "PurpleBat BOSS",
        "BrownBat BOSS", "BlueBat BOSS", "RedVirus BOSS",
    };

    private readonly record struct PassingWave(string Kind, string Path, int Count, float Spacing, float Speed);
    private readonly record struct FormationWave(string Kind, FormationsStyles Style, Vector2 Entry);

    /// <summary>The passing waves in play order: light kinds in long strings, the tough ones few and slow.</summary>
    private static readonly PassingWave[] Passing =
    {
        new("Bernard", "Swoop left", 6, 0.55f, 4f),
        new("KillerShipSmall", "Zigzag", 8, 0.35f, 5.5f),
        new("PurpleBat", "Loop", 6, 0.5f, 4.5f),
        new("Roger", "Sweep", 5, 0.6f, 3.5f),
        new("BlueBat", "Swoop right", 6, 0.55f, 4f),
        new("KillerShip", "Cross", 5, 0.6f, 4.5f),
        new("BrownBat", "Low pass", 6, 0.5f, 4f),
        new("RedVirus", "Loop right", 5, 0.6f, 3.5f),
        new("MonsterShip", "Sweep high", 4, 0.9f, 3f),
        new("Big Boy", "Slow S", 3, 1.2f, 2.5f),
    };

    /// <summary>The formation waves in order, one per shape, each flying in from its own side.</summary>
    private static readonly FormationWave[] FormationWaves =
    {
        new("Roger", FormationsStyles.Square10, new(CentreX, 11.5f)),
        new("Bernard", FormationsStyles.triangleup, new(-6f, 10f)),
        new("PurpleBat", FormationsStyles.lefthalf, new(-6.5f, 5f)),
        new("BlueBat", FormationsStyles.righthalf, new(8f, 5f)),
        new("RedVirus", FormationsStyles.circle, new(CentreX, 11.5f)),
        new("KillerShip", FormationsStyles.triangledown, new(7.5f, 10f)),
        new("KillerShipSmall", FormationsStyles.Square16, new(-5f, 11.5f)),
        new("BrownBat", FormationsStyles.Square20, new(6.5f, 11.5f)),
    };

    /// <summary>Control points of each passing path; the path runs through them on a smooth curve, off screen at both ends.</summary>
    private static readonly Dictionary<string, Vector2[]> Paths = new()
    {
        ["Swoop left"] = new Vector2[] { new(-6.5f, 9f), new(-2.5f, 7f), new(2.5f, 5.5f), new(4f, 3f), new(1f, 1f), new(-2.5f, 2f), new(-7f, 4f) },
        ["Swoop right"] = new Vector2[] { new(8f, 9f), new(4f, 7f), new(-1f, 5.5f), new(-2.5f, 3f), new(0.5f, 1f), new(4f, 2f), new(8.5f, 4f) },
        ["Zigzag"] = new Vector2[] { new(-1.5f, 11.5f), new(-3f, 7.5f), new(4.2f, 5f), new(-3f, 2.5f), new(4.2f, 0f), new(-1f, -2.5f), new(-7f, -3.5f) },
        ["Loop"] = new Vector2[] { new(-6.5f, 6f), new(-1f, 6f), new(2.5f, 4.5f), new(2.8f, 2f), new(CentreX, 0.8f), new(-1.2f, 2.2f), new(-0.6f, 4.6f), new(2f, 7.5f), new(4.5f, 11.5f) },
        ["Loop right"] = new Vector2[] { new(8f, 6f), new(2.5f, 6f), new(-1f, 4.5f), new(-1.3f, 2f), new(CentreX, 0.8f), new(2.7f, 2.2f), new(2.1f, 4.6f), new(-0.5f, 7.5f), new(-3f, 11.5f) },
        ["Sweep"] = new Vector2[] { new(-6.5f, 3.5f), new(-2f, 5f), new(CentreX, 3.5f), new(3.5f, 5f), new(8f, 3.5f) },
        ["Sweep high"] = new Vector2[] { new(8f, 7.5f), new(3.5f, 8.2f), new(CentreX, 6.8f), new(-2f, 8.2f), new(-6.5f, 7.5f) },
        ["Cross"] = new Vector2[] { new(-5.5f, 11.5f), new(-1f, 6f), new(3f, 2f), new(4.5f, -1f), new(2f, -3f), new(-2.5f, -1.5f), new(-7f, 1f) },
        ["Low pass"] = new Vector2[] { new(8f, 1.5f), new(3.5f, -1f), new(-0.5f, -2.5f), new(-3f, -1f), new(-2f, 2f), new(1.5f, 4f), new(8f, 5.5f) },
        ["Slow S"] = new Vector2[] { new(CentreX, 11.5f), new(3.5f, 7.5f), new(-1.5f, 5f), new(3.5f, 2.5f), new(-1.5f, 0f), new(CentreX, -3f), new(-7f, -5f) },
    };

    /// <summary>Builds the spawner, the formations, the boss ring and the paths; returns the spawner.</summary>
    public static EnemySpawner Build(EnemyTemplateMaker makeEnemy)
    {
        var templates = new Dictionary<(string, bool), Template>();
        Template EnemyOf(string kind, bool passing)
        {
            if (!templates.TryGetValue((kind, passing), out var t))
            {
                // passing enemies fly their path only when their template has them escaping
                t = passing ? makeEnemy(kind, p => p.escaping = true) : makeEnemy(kind, _ => { });
                templates[(kind, passing)] = t;
            }
            return t;
        }

        BuildFormations();
        BuildBossRing();

        var paths = new GameObject("Paths");
        var holders = new Dictionary<string, GameObject>();
        foreach (var (name, controls) in Paths) holders[name] = PathHolder(paths, name, controls);

        var passing = new List<WaveConfig>();
        foreach (var w in Passing)
        {
            passing.Add(new WaveConfig
            {
                enemyPrefab = EnemyOf(w.Kind, true),
                pathPrefab = holders[w.Path],
                numberOfEnemies = w.Count,
                timeBetweenSpawns = w.Spacing,
                moveSpeed = w.Speed,
            });
        }

        var formation = new List<WaveConfig>();
        foreach (var w in FormationWaves)
        {
            // a formation wave needs only where its enemies come in: the first point of its path
            var entry = new GameObject($"Entry {w.Style}", paths.Transform);
            Point(entry, "0", w.Entry);
            formation.Add(new WaveConfig { enemyPrefab = EnemyOf(w.Kind, false), pathPrefab = entry, UseFormation = true, FormationStyle = w.Style });
        }

        var bosses = new Template[BossOrder.Length];
        for (int i = 0; i < bosses.Length; i++) bosses[i] = makeEnemy(BossOrder[i], p => p.IsBoss = true);

        var spawnerObject = new GameObject("EnemySpawner");
        var escape = Point(spawnerObject, "EnemyEscapePoint", new Vector2(EscapePoint.X, EscapePoint.Y));
        var bossSpawn = Point(spawnerObject, "BossSpawnPossition", new Vector2(BossSpawnPoint.X, BossSpawnPoint.Y));
        return spawnerObject.AddComponent<EnemySpawner>(s =>
        {
            s.EnemyEscapePoint = escape;
            s.BossSpawnPossition = bossSpawn;
            s.waveConfigsPassingTrough = passing;
            s.waveConfigsFormation = formation;
            s.startingWave = 0;
            s.looping = true;
            s.FormationStartDelay = FormationStartDelay;
            s.Bosses = bosses;
        });
    }

    // ---------------- formations ----------------

    private static void BuildFormations()
    {
        var root = new GameObject("Formations");
        // the whole set sways gently from side to side; enemies on their slots go with it
        var sway = new AnimatorController();
        sway.AddState(new AnimationClip("Sway", FormationSwayPeriod, true)
            .Track("", AnimProperty.PositionX,
                new Keyframe(0f, 0f), new Keyframe(FormationSwayPeriod * 0.25f, FormationSwayX), new Keyframe(FormationSwayPeriod * 0.5f, 0f),
                new Keyframe(FormationSwayPeriod * 0.75f, -FormationSwayX), new Keyframe(FormationSwayPeriod, 0f)));
        root.AddComponent<Animator>(a => a.Controller = sway);

        var circleHolder = new GameObject("Circle", root.Transform);
        circleHolder.Transform.LocalPosition = new Vector3(CentreX, 4.8f, 0f);
        circleHolder.AddComponent<Rotate>(r => r.Rotation = new Vector3(0f, 0f, -CircleTurnDegreesPerSecond));

        root.AddComponent<Formations>(f =>
        {
            f.Square20 = Slots(root, "Square20", Grid(5, 4, 1.25f, 1.15f, 6.3f));
            f.Square16 = Slots(root, "Square16", Grid(4, 4, 1.35f, 1.2f, 6.4f));
            f.Square10 = Slots(root, "Square10", Grid(5, 2, 1.4f, 1.3f, 5.8f));
            f.LeftHalf = Slots(root, "LeftHalf", Block(-2.8f, 3, 4, 1.2f, 1.15f, 6.4f));
            f.RightHalf = Slots(root, "RightHalf", Block(1.9f, 3, 4, 1.2f, 1.15f, 6.4f));
            f.TriangleUp = Slots(root, "TriangleUp", Triangle(4, 1.3f, 1.15f, 6.8f, pointUp: true));
            f.TrianglDown = Slots(root, "TrianglDown", Triangle(4, 1.3f, 1.15f, 6.8f, pointUp: false));
            f.Circle = Slots(circleHolder, "Circle", Ring(12, 2.5f));
            f.formation = FormationsStyles.Square20;
        });
    }

    /// <summary>A grid centred on the playfield, row by row from the top left; <paramref name="top"/> is the first row's y.</summary>
    internal static Vector2[] Grid(int columns, int rows, float dx, float dy, float top)
    {
        var slots = new Vector2[columns * rows];
        float left = CentreX - dx * (columns - 1) / 2f;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++) slots[r * columns + c] = new Vector2(left + c * dx, top - r * dy);
        return slots;
    }

    /// <summary>A block whose first column stands at <paramref name="left"/>, row by row from the top.</summary>
    private static Vector2[] Block(float left, int columns, int rows, float dx, float dy, float top)
    {
        var slots = new Vector2[columns * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++) slots[r * columns + c] = new Vector2(left + c * dx, top - r * dy);
        return slots;
    }

    /// <summary>Rows of 1, 2, … slots (or the reverse), centred, from the top row down.</summary>
    private static Vector2[] Triangle(int rows, float dx, float dy, float top, bool pointUp)
    {
        var slots = new List<Vector2>();
        for (int r = 0; r < rows; r++)
        {
            int inRow = pointUp ? r + 1 : rows - r;
            float left = CentreX - dx * (inRow - 1) / 2f;
            for (int c = 0; c < inRow; c++) slots.Add(new Vector2(left + c * dx, top - r * dy));
        }
        return slots.ToArray();
    }

    /// <summary>Points round a circle about its holder, clockwise from the top.</summary>
    private static Vector2[] Ring(int count, float radius)
    {
        var slots = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI / 2f - i * 2f * MathF.PI / count;
            slots[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return slots;
    }

    private static Transform[] Slots(GameObject parent, string name, Vector2[] local)
    {
        var holder = parent.Transform.Find(name)?.GameObject ?? new GameObject(name, parent.Transform);
        var slots = new Transform[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            var slot = new GameObject($"{name} {i}", holder.Transform);
            slot.Transform.LocalPosition = new Vector3(local[i], 0f);
            slots[i] = slot.Transform;
        }
        return slots;
    }

    // ---------------- boss ring, paths ----------------

    private static void BuildBossRing()
    {
        var ringObject = new GameObject("BossWayPoints");
        var points = new Transform[BossRing.Length];
        for (int i = 0; i < points.Length; i++) points[i] = Point(ringObject, $"Waypoint {i}", BossRing[i]);
        ringObject.AddComponent<BossWayPoints>(b => b.waypoints = points);
    }

    private static GameObject PathHolder(GameObject parent, string name, Vector2[] controls)
    {
        var holder = new GameObject($"Path {name}", parent.Transform);
        var points = Smooth(controls, PathPointSpacing);
        for (int i = 0; i < points.Count; i++) Point(holder, i.ToString(System.Globalization.CultureInfo.InvariantCulture), points[i]);
        return holder;
    }

    /// <summary>A Catmull-Rom curve through the control points, sampled about <paramref name="spacing"/> apart.</summary>
    internal static List<Vector2> Smooth(Vector2[] controls, float spacing)
    {
        var points = new List<Vector2> { controls[0] };
        for (int i = 0; i + 1 < controls.Length; i++)
        {
            var p0 = controls[Math.Max(0, i - 1)];
            var p1 = controls[i];
            var p2 = controls[i + 1];
            var p3 = controls[Math.Min(controls.Length - 1, i + 2)];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / spacing));
            for (int s = 1; s <= steps; s++)
            {
                float t = s / (float)steps, t2 = t * t, t3 = t2 * t;
                points.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        return points;
    }

    private static Transform Point(GameObject parent, string name, Vector2 at)
    {
        var o = new GameObject(name, parent.Transform);
        o.Transform.Position = new Vector3(at, 0f);
        return o.Transform;
    }
}
