namespace Novira.Engine;

/// <summary>Keyboard keys the game reacts to. Escape doubles as the phone's back key.</summary>
public enum Key
{
    None,
    Escape, Enter, KeypadEnter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What happened to the pointer (mouse or first touch) at one moment of a frame.</summary>
public enum PointerPhase : byte { Down, Move, Up }

/// <summary>One pointer event in canvas coordinates.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, System.Numerics.Vector2 Position);
