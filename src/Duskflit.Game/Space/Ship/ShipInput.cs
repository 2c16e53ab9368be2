using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>Where the ship reads its pointer and its fire button (a pilot plays through the same input).</summary>
internal static class ShipInput
{
    public static bool PointerHeld => Input.GetMouseButton(0);

    /// <summary>The pointer in the scene's screen space (pixels, origin bottom left).</summary>
    public static Vector3 PointerScreen => Input.MousePosition;

    public static bool FirePressed => Input.GetButtonDown("Fire1");

    public static bool FireReleased => Input.GetButtonUp("Fire1");
}
