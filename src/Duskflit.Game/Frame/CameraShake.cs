using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Shakes the camera through its animator; the shake itself is a camera animation.</summary>
public sealed class CameraShake : Behaviour
{
    public Animator? CamerShakeAnimator;

    public void ShakeCamera() => CamerShakeAnimator?.SetTrigger("CameraShakeTrigger");
}
