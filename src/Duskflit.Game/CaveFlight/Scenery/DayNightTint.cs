using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// Eases a sprite between a tint of its own for the day and one for the night, a tenth of the way each frame,
/// as the sky does: hills darken with the sky, the sun fades out as the moon and the stars fade in.
/// </summary>
public sealed class DayNightTint : Behaviour
{
    private const float Easing = 0.1f;

    public Color dayTint = Color.White;
    public Color nightTint = Color.White;
    private SpriteRenderer? sprite;

    public override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = dayTint;
    }

    public override void Update()
    {
        var round = GameControl.instance;
        if (round == null || sprite == null) return;
        var target = round.nightMode ? nightTint : dayTint;
        sprite.Color = Color.Lerp(sprite.Color, target, Easing);
    }
}
