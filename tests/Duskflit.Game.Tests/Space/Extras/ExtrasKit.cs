using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Duskflit.TestKit;

namespace Duskflit.Game.Tests.Space.Extras;

/// <summary>
/// A bare playfield for the droppers, pickups, auto-guns and pilot screens: a round controller that is never
/// started (its flags are set by the test), and helpers to make a ship, droppers and pickups at given places.
/// </summary>
internal sealed class ExtrasKit : TestRun
{
    public ExtrasKit(Action? build = null, IKeyValueStore? store = null)
        : base(Scenes(() =>
        {
            // the controller's own set-up never runs: its object stays inactive, only its flags are read
            var holder = new GameObject("Round");
            holder.SetActive(false);
            GameManagerSpace._instance = holder.AddComponent<GameManagerSpace>();
            build?.Invoke();
        }), seed: 7, store: store)
    {
        Step();
        Round = GameManagerSpace._instance!;
    }

    public GameManagerSpace Round { get; }

    public int Count(string name)
    {
        int n = 0;
        foreach (var o in Engine.Objects)
            if (o.Name == name && !o.IsDestroyed) n++;
        return n;
    }

    public List<GameObject> All(string name)
    {
        var list = new List<GameObject>();
        foreach (var o in Engine.Objects)
            if (o.Name == name && !o.IsDestroyed) list.Add(o);
        return list;
    }

    /// <summary>A kinematic ship body with a trigger box, a <see cref="Player"/> and the effect pack's marker.</summary>
    public static Player MakeShip(Vector3 at)
    {
        var ship = new GameObject("Ship");
        ship.Transform.Position = at;
        ship.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
        ship.AddComponent<BoxCollider2D>(c => { c.IsTrigger = true; c.Size = new Vector2(1f, 1f); });
        ship.AddComponent<projectileActor>();
        return ship.AddComponent<Player>();
    }

    /// <summary>A template of a falling thing with a kinematic trigger body and the behaviour the test gives it.</summary>
    public static Template Falling<T>(string name, Action<T>? init = null) where T : Behaviour, new() => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Rigidbody2D>(b => { b.BodyType = RigidbodyType2D.Kinematic; b.GravityScale = 0f; });
        go.AddComponent<CircleCollider2D>(c => { c.IsTrigger = true; c.Radius = 0.4f; });
        go.AddComponent<T>(b => init?.Invoke(b));
        return go;
    });

    public override void Dispose()
    {
        // the controller never woke, so it never cleared its own singleton
        try { base.Dispose(); }
        finally
        {
            if (GameManagerSpace._instance == Round) GameManagerSpace._instance = null;
        }
    }
}
