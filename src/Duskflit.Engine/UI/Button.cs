using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>A button: presses call the bound handlers. The press does not reach the world behind it.</summary>
public sealed class Button : Component
{
    private readonly List<Action> handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Fire on the press instead of on release over the button (for tap-anywhere controls).</summary>
    public bool FireOnPress { get; set; }

    /// <summary>Esc (and the gamepad's B and Start) presses this button (the scene's back or pause button).</summary>
    public bool RespondsToEscape { get; set; }

    /// <summary>
    /// Enter, Space and the gamepad's A press this button while its panel is the one in front; of several
    /// default buttons on that panel the first live one is pressed.
    /// </summary>
    public bool IsDefault { get; set; }

    /// <summary>True while the pointer rests on it; the host draws the hover tint from it.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    /// <summary>Runs the handlers as a click would (each one guarded, so one failure does not stop the rest).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e)
            {
                Log.Error($"Button '{Name}' handler threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
