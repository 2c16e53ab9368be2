namespace Duskflit.Engine;

/// <summary>
/// Plays by itself through the input, as a player's pointer, keys and stick would (a level's autopilot). Just before
/// the engine samples a frame's input it hands each live pilot that frame's input, as the device gave it, to change
/// what the pilot drives; behaviours then read it like any other, and a run's journal keeps it. So a recorded run
/// that a pilot played is a player's run to its replay, which needs no pilot.
/// </summary>
public abstract class InputPilot : Behaviour
{
    /// <summary>Writes this frame's input: the fields the pilot drives, leaving the device's others as they are.</summary>
    public abstract void Play(ref FrameInput input);

    internal override void CoreEnable() => GameObject.Engine.Pilots.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Pilots.Remove(this);

    /// <summary>A press and its release at <paramref name="point"/> (scene screen pixels) within this frame: a tap.</summary>
    public static void Tap(ref FrameInput input, System.Numerics.Vector2 point)
    {
        input.Pointer = point;
        input.PointerPressed = true;
        input.PointerHeld = false;
    }

    /// <summary>A tap in the middle of a button (a button without a rect is left alone).</summary>
    public static void Tap(ref FrameInput input, Button button)
    {
        if (button.GameObject.GetComponent<UIRect>() is not { } rect) return;
        var r = rect.ScreenRect;
        Tap(ref input, new System.Numerics.Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f));
    }

    /// <summary>A key's bit in <see cref="FrameInput.Held"/> and <see cref="FrameInput.Tapped"/>.</summary>
    public static ulong Bit(Key key) => 1UL << (int)key;
}
