namespace Moatrun.Platform;

/// <summary>Keyboard keys the game and the hosts look at. Escape doubles as the device back key.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    Escape, Enter, Space, Tab, Backspace,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
    Count,
}
