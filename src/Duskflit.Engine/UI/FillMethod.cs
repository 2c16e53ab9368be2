/*
 * None comes first, so an Image left unset uses it.
 */
namespace Duskflit.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }
