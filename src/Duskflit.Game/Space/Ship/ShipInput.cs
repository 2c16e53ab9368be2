using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Where the ship reads its pointer and its fire button: the real input, or the autopilot while one flies the ship
/// (it holds the pointer and the fire button as a player would).
/// </summary>
internal static class ShipInput
{
    internal static SpaceAutopilot? Pilot;

    public static bool PointerHeld => Pilot != null ? Pilot.Holding : Input.GetMouseButton(0);

    /// <summary>The pointer in the scene's screen space (pixels, origin bottom left).</summary>
    public static Vector3 PointerScreen => Pilot != null ? Pilot.ScreenPoint : Input.MousePosition;

    public static bool FirePressed => Pilot != null ? Pilot.FirePressed : Input.GetButtonDown("Fire1");

    public static bool FireReleased => Pilot != null ? Pilot.FireReleased : Input.GetButtonUp("Fire1");
}
