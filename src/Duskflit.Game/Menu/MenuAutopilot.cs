using Duskflit.Engine;

namespace Duskflit.Game.Menu;

/// <summary>
/// Plays the menu by itself (--autoplay): taps the start button about a second after the hub shows, as a player
/// would. The scene adds it only when autoplay is on.
/// </summary>
public sealed class MenuAutopilot : InputPilot
{
    public Button? startButton;
    /// <summary>Real seconds from the first frame to the press.</summary>
    public float delay = 1f;

    private float pressAt = -1f;

    public override void Play(ref FrameInput input)
    {
        if (startButton == null) return;
        // A player logging in first: wait for the dialog to close, then the usual second.
        if (Online.LoginPrompt.Current is Online.LoginDialog { IsOpen: true })
        {
            pressAt = Time.RealTime + delay;
            return;
        }
        if (pressAt < 0f) pressAt = Time.RealTime + delay;
        else if (Time.RealTime >= pressAt && startButton.IsActiveAndEnabled && startButton.Interactable)
        {
            // a tap the scene change does not follow (a pop-up over the button took it) is tried again a moment later
            pressAt = Time.RealTime + delay;
            Tap(ref input, startButton);
        }
    }
}
