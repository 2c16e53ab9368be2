/*
 * Checks the real wave layout made by SpaceWavesSetup.Build: where formations and paths lie, which
 * enemies use them and which bosses exist. Scene runs the build inside a WavesFixture and passes
 * it Maker, which turns each requested enemy into a minimal template and notes its flags in Made.
 * The tests then compare the spawner's configuration with the camera's view and with those notes.
 * Made is static, so Scene clears it before each build.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Xunit;

namespace Duskflit.Game.Tests.Space.Waves;

public sealed class SpaceWavesSetupTests
{
    // the view of scene 3: 20 units high, 720:1280, centred on x 0.75
    private const float ViewLeft = 0.75f - 5.625f, ViewRight = 0.75f + 5.625f, ViewBottom = -10f, ViewTop = 10f;

    /// <summary>
    /// Holds one entry per call of Maker, with the flags in the state the callback left them. It
    /// describes only the latest Scene call.
    /// </summary>
    private static readonly List<(string Name, EnemyPathing Flags)> Made = new();

    private static Template Maker(string name, Action<EnemyPathing> flags)
    {
        // The callback is run on a loose component, so the flags can be read without making an
        // enemy. The template runs it again on each instance, so it must be repeatable.
        var probe = new EnemyPathing();
        flags(probe);
        Made.Add((name, probe));
        return new Template(name, () =>
        {
            var o = new GameObject(name);
            o.AddComponent<Enemy>();
            var p = o.AddComponent<EnemyPathing>();
            flags(p);
            o.AddComponent<DamageDealer>();
            return o;
        });
    }

    private static WavesFixture Scene()
    {
        Made.Clear();
        // Passing a scene action makes the fixture skip its own formations, ring, path and
        // spawner, so only what the build made is tested.
        return new WavesFixture(scene: () => SpaceWavesSetup.Build(Maker));
    }

    [Theory]
    [InlineData(FormationsStyles.Square20, 20)]
    [InlineData(FormationsStyles.Square16, 16)]
    [InlineData(FormationsStyles.Square10, 10)]
    [InlineData(FormationsStyles.lefthalf, 12)]
    [InlineData(FormationsStyles.righthalf, 12)]
    [InlineData(FormationsStyles.triangleup, 10)]
    [InlineData(FormationsStyles.triangledown, 10)]
    [InlineData(FormationsStyles.circle, 12)]
    public void Every_formation_fits_the_upper_playfield_with_room_between_its_enemies(FormationsStyles style, int slots)
    {
        using var f = Scene();
        var formation = f.Formations.GetFormation(style);
        Assert.Equal(slots, formation.Length);
        // Samples every half second for eight seconds, 16 times in all, because the slots move and
        // a layout that fits at rest could still drift out or collide.
        for (int frame = 0; frame < 8 * 60; frame += 30)
        {
            var at = formation.Select(t => t.Position).ToList();
            Assert.All(at, p =>
            {
                Assert.InRange(p.X, -3.5f, 5f); // within reach of the ship's guns
                Assert.InRange(p.Y, 1.5f, ViewTop - 1.2f);
                Assert.Equal(0f, p.Z, 4);
            });
            // Starting j at i + 1 compares each pair once; 20 slots give 190 distances.
            for (int i = 0; i < at.Count; i++)
                for (int j = i + 1; j < at.Count; j++)
                    Assert.True(Vector3.Distance(at[i], at[j]) >= 1.1f, $"{style} slots {i} and {j} overlap");
            f.Step(30); // the formations sway and the circle turns: still inside
        }
    }

    [Fact]
    public void Passing_paths_start_and_end_off_screen_and_cross_the_playfield()
    {
        using var f = Scene();
        var spawner = f.Spawner!;
        Assert.True(spawner.waveConfigsPassingTrough.Count >= 6);
        foreach (var wave in spawner.waveConfigsPassingTrough)
        {
            var path = wave.GetWaypoints().Select(t => t.Position).ToList();
            Assert.True(path.Count >= 10);
            Assert.False(OnScreen(path[0]), $"{wave.enemyPrefab!.Name} enters in view");
            Assert.False(OnScreen(path[^1]), $"{wave.enemyPrefab!.Name} leaves in view");
            // Counts the waypoints inside the view; more than half must be there, so a path that
            // only clips a corner fails.
            Assert.True(path.Count(OnScreen) > path.Count / 2);
            // The lower limit rules out doubled points and the upper one gaps that would turn a
            // curve into visible corners.
            for (int i = 1; i < path.Count; i++) Assert.InRange(Vector3.Distance(path[i - 1], path[i]), 0.05f, 0.8f);
        }
        // Formation enemies leave their path for a slot, so only the entry point has to be out of
        // view.
        foreach (var wave in spawner.waveConfigsFormation) Assert.False(OnScreen(wave.GetWaypoints()[0].Position));
        Assert.False(OnScreen(spawner.EnemyEscapePoint!.Position));
        Assert.False(OnScreen(spawner.BossSpawnPossition!.Position));
    }

    /// <summary>
    /// The comparisons are strict, so a point exactly on the border counts as off screen. Only the
    /// centre is tested, not the size of an enemy.
    /// </summary>
    private static bool OnScreen(Vector3 p) => p.X > ViewLeft && p.X < ViewRight && p.Y > ViewBottom && p.Y < ViewTop;

    [Fact]
    public void Passing_kinds_fly_their_paths_formation_kinds_wait_for_their_slots_and_every_fight_has_its_boss()
    {
        using var f = Scene();
        var spawner = f.Spawner!;
        var passingNames = spawner.waveConfigsPassingTrough.Select(w => w.enemyPrefab!).Distinct().ToList();
        var formationNames = spawner.waveConfigsFormation.Select(w => w.enemyPrefab!).Distinct().ToList();
        Assert.All(Made.Where(m => passingNames.Any(t => t.Name == m.Name) && m.Flags.escaping), m => Assert.False(m.Flags.IsBoss));
        // Names are the link between a template and its notes, and each passing kind needs at
        // least one noted entry that escapes.
        foreach (var t in passingNames) Assert.Contains(Made, m => m.Name == t.Name && m.Flags.escaping);
        Assert.All(spawner.waveConfigsFormation, w => Assert.True(w.UseFormation));
        // Eight distinct styles means that each style in the list of the formation test above is
        // used by at least one wave.
        Assert.Equal(8, spawner.waveConfigsFormation.Select(w => w.FormationStyle).Distinct().Count());
        foreach (var w in spawner.waveConfigsFormation)
        {
            // Makes a real instance, because the flag is set by the template's factory and cannot
            // be read from the template.
            var copy = GameObject.Instantiate(w.enemyPrefab!, Vector3.Zero, Quaternion.Identity).GetComponent<EnemyPathing>()!;
            Assert.False(copy.escaping, "a formation enemy that escapes would never dive");
            GameObject.Destroy(copy.GameObject);
        }

        Assert.True(spawner.Bosses.Length >= 5);
        // Equal counts with and without Distinct mean that no boss name occurs twice.
        Assert.Equal(spawner.Bosses.Length, spawner.Bosses.Select(b => b.Name).Distinct().Count());
        Assert.All(spawner.Bosses, b => Assert.Contains(Made, m => m.Name == b.Name && m.Flags.IsBoss));
        Assert.Equal(4f, spawner.FormationStartDelay);
        Assert.True(spawner.looping);
        Assert.True(BossWayPoints.instance!.waypoints.Length >= 4);
        f.Step();
    }
}
