using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// What the autopilot sees of an enemy or an enemy shot: where it is, how fast it moves and how big it is. Copies
/// sign up with the pilot while enabled; without a pilot they do nothing.
/// </summary>
public sealed class PilotBlip : Behaviour
{
    public bool isShot;
    public float radius = 0.5f;

    internal Vector2 velocity;
    internal int slot = -1;
    internal Enemy? enemy;
    internal EnemyPathing? pathing;
    private Vector2 last;

    public override void Awake()
    {
        enemy = GetComponent<Enemy>();
        pathing = GetComponent<EnemyPathing>();
    }

    public override void OnEnable()
    {
        last = Position;
        velocity = Vector2.Zero;
        SpaceAutopilot.Current?.Track(this);
    }

    public override void OnDisable() => SpaceAutopilot.Current?.Untrack(this);

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var p = Position;
        if (dt > 0f) velocity = (p - last) / dt;
        last = p;
    }

    internal Vector2 Position => new(Transform.Position.X, Transform.Position.Y);
}
