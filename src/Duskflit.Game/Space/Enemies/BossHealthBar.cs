using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>A boss's health as the fill of an image, easing half the way to the true fraction each frame.</summary>
public sealed class BossHealthBar : Behaviour
{
    public Enemy? Boss;
    public float StartingHealth;
    public Image? FillImage;

    public override void Start()
    {
        if (Boss != null) StartingHealth = Boss.health;
    }

    public override void Update()
    {
        if (Boss == null || FillImage == null || StartingHealth == 0f) return;
        FillImage.FillAmount = GameMath.Clamp01(GameMath.Lerp(FillImage.FillAmount, Boss.health / StartingHealth, 0.5f));
        // a beaten boss's emptied bar goes at once rather than hang over the field while the body lingers
        if (Boss.health <= 0f && FillImage.FillAmount < 0.01f)
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }
}
