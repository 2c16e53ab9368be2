using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// Feeds the stick's axes from the keys (W A S D, arrows, a gamepad's left stick), and fires on Space, J or the
/// gamepad's X. Runs before the hunter each frame so the hunter reads this frame's axes.
/// </summary>
public sealed class HuntControls : Behaviour
{
    public VirtualJoystick? joystick;
    public ThirdPersonCharacterController? hunter;

    public override void Update()
    {
        if (joystick == null) return;
        float h = Input.GetAxisRaw("Horizontal");
        float v = Input.GetAxisRaw("Vertical");
        bool attack = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.J) || Input.GetKeyDown(Key.PadX);
        joystick.Feed(h, v);
        // a frozen round (pause, game over) takes no attack from the keys
        if (attack && hunter != null && Time.TimeScale > 0f) hunter.attachButtonPress();
    }
}
