using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>A boss's health as the fill of an image, easing half the way to the true fraction each frame.</summary>
public sealed class BossHealthBar : Behaviour
{
    public Enemy? Boss;
    public float StartingHealth;
    public Image? FillImage;
}
