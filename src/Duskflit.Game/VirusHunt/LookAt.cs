using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>Keeps its object's forward axis on the scene camera named "_Main Camera2".</summary>
public sealed class LookAt : Behaviour
{
    public Transform? target;

    public override void Start() => target = GameObject.Find("_Main Camera2")?.Transform;

    public override void Update()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        Transform.LookAt(target.Position, System.Numerics.Vector3.UnitY);
    }
}
