using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>Trails the target at the offset it had when the camera started; the view direction never changes.</summary>
public sealed class CameraFollowScript : Behaviour
{
    public Transform? target;
    public Vector3 target_Offset;
    public float smoothTime = 0.3f;
    public Vector3 velocity;

    public override void Start()
    {
        if (target != null) target_Offset = Transform.Position - target.Position;
    }

    public override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        Transform.Position = GameMath.SmoothDamp(Transform.Position, target.Position + target_Offset, ref velocity, smoothTime,
            Time.DeltaTime);
    }
}
