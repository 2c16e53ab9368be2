namespace Duskflit.Game.Space;

/// <summary>The eight formation shapes a formation wave can fill.</summary>
public enum FormationsStyles
{
    Square20 = 0,
    Square16 = 1,
    Square10 = 2,
    righthalf = 3,
    lefthalf = 4,
    triangleup = 5,
    triangledown = 6,
    circle = 7,
}
