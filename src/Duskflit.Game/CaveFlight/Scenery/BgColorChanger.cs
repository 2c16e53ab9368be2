using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>Eases a backdrop's tint towards the round's day or night colour, a tenth of the way each frame.</summary>
public sealed class BgColorChanger : Behaviour
{
    private const float Easing = 0.1f;

    public SpriteRenderer? spriteRenderer;
    public static Color newColor;
    public bool dayImage;

    public override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    public override void Update()
    {
        var round = GameControl.instance;
        if (round == null || spriteRenderer == null) return;
        // A marked picture takes the other colour than its neighbours.
        bool night = round.nightMode != dayImage;
        newColor = night ? round.nightColor : round.dayColor;
        spriteRenderer.Color = Color.Lerp(spriteRenderer.Color, newColor, Easing);
    }
}
