using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Emits a short-lived, rescaled copy of a decoration now and then once every second of game time.</summary>
public sealed class TestSpawner : Behaviour
{
    private const float CopyLifetime = 3f;

    public float ObjSize = 1f;
    public Template? prefab;

    public override void Start() => InvokeRepeating(nameof(Spawn), 0f, 1f);

    public void Spawn()
    {
        if (prefab == null) return;
        var copy = Instantiate(prefab, Transform.Position, Transform.Rotation);
        copy.Transform.LocalScale = new Vector3(ObjSize, ObjSize, ObjSize);
        Destroy(copy, CopyLifetime);
    }
}
