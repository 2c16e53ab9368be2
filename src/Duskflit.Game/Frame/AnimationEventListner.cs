using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Target of an animation event that switches its own object off when the animation is done.</summary>
public sealed class AnimationEventListner : Behaviour
{
    public void SetActiveToFalse() => GameObject.SetActive(false);
}
