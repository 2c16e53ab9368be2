namespace Duskflit.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, LeftControl, RightControl, LeftShift, Up, Down, Left, Right, F11, Backspace, Tab,
    /// <summary>Gamepad buttons, read as keys: A (fire and the default button), B (back), X (attack), Start (pause).</summary>
    PadA, PadB, PadX, PadStart,
}
