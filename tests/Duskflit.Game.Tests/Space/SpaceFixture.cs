using System;
using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;

namespace Duskflit.Game.Tests.Space;

/// <summary>
/// The real scene 3 on the headless harness, with helpers to hold the pointer at a world point, reach the round, the
/// ship and the spawner, and put an enemy or boss of any kind into play. With <c>quiet</c> the wave spawner is
/// switched off so a test decides alone what flies.
/// </summary>
internal sealed class SpaceFixture : IDisposable
{
    public SpaceFixture(bool quiet = true, bool autoplay = false, IKeyValueStore? store = null, int seed = 1234)
    {
        Game = new GameHarness(startScene: 3, seed: seed, autoplay: autoplay, store: store);
        Game.Step();
        if (quiet) Spawner.GameObject.SetActive(false);
        Game.Seconds(1.05f); // the opening cover takes the presses of the first second

    }

    public GameHarness Game { get; }
    public GameManagerSpace Round => GameManagerSpace._instance ?? throw new InvalidOperationException("no round");
    public EnemySpawner Spawner => EnemySpawner.Instance ?? throw new InvalidOperationException("no spawner");
    public GameObject ShipObject => Round.player ?? throw new InvalidOperationException("no ship");
    public Player Ship => ShipObject.GetComponent<Player>()!;
    public Vector3 ShipPosition => ShipObject.Transform.Position;
    public float Now => Game.Engine.Clock.Time;

    public void Step(int frames = 1) => Game.Step(frames);
    public void Seconds(float s) => Game.Seconds(s);

    public Vector2 ScreenOf(Vector2 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Holds the pointer at a world point for a frame (it stays held until <see cref="Release"/>).</summary>
    public void HoldAt(Vector2 world)
    {
        Game.Input.PointerPosition = ScreenOf(world);
        Game.Input.PointerHeld = true;
        Step();
    }

    public void Release()
    {
        Game.Input.PointerHeld = false;
        Step();
    }

    /// <summary>The first touch of the round, low in the playfield and released again.</summary>
    public void Touch()
    {
        HoldAt(new Vector2(0.75f, -7f));
        Release();
    }

    /// <summary>An enemy (or boss) of the named kind, made from the scene's own template, standing still at a point.</summary>
    public GameObject Enemy(string name, Vector2 at, Action<EnemyPathing>? flags = null)
    {
        var shot = SpaceTemplates.EnemyShot();
        var t = SpaceTemplates.Enemy(name, flags ?? (_ => { }), shot);
        var e = GameObject.Instantiate(t, new Vector3(at, 0f), Quaternion.Identity);
        return e;
    }

    /// <summary>A ship's bullet (or an ownerless shot) at a point, standing still.</summary>
    public DamageDealer Dealer(Vector2 at, bool owned, int damage = 100)
    {
        var go = new GameObject(owned ? "TestBullet" : "TestShot");
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
        go.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.1f; });
        var d = go.AddComponent<DamageDealer>(x => x.damage = damage);
        if (owned) d.BulletOwner = Ship;
        return d;
    }

    public int Count(string name) => Game.Engine.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    public void Dispose() => Game.Dispose();
}
