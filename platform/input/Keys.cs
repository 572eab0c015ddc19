namespace Platform;

/// <summary>Keys of a full keyboard. Names follow the key caps; the window host maps each to the backend's key.</summary>
public enum Key
{
    None,
    // Existing members first so their numbers stay as they were.
    Escape, Space, Enter, Left, Right, Up, Down, A, D, W, S, Backspace, F1, F2, F12,
    B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F3, F4, F5, F6, F7, F8, F9, F10, F11,
    Tab, Insert, Delete, Home, End, PageUp, PageDown,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Apostrophe, Comma, Minus, Period, Slash, Semicolon, Equal, LeftBracket, Backslash, RightBracket, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
}

/// <summary>Buttons of a gamepad, by position: the four face buttons are named by compass point.</summary>
public enum GamepadButton
{
    None,
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Home, Start, LeftStick, RightStick,
}
