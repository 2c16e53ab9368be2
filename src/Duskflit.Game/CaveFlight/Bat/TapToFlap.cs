using Duskflit.Engine;

namespace Duskflit.Game.CaveFlight;

/// <summary>
/// The scene's flap binding: a click or tap anywhere, Space or left Ctrl. Presses on UI buttons never get here
/// (the engine consumes them), and nothing flaps while the clock is frozen behind a panel.
/// </summary>
public sealed class TapToFlap : Behaviour
{
    public Bird? bird;

    public override void Update()
    {
        if (bird != null && Time.TimeScale > 0f && Input.GetButtonDown("Fire1")) bird.jumpNow();
    }
}
