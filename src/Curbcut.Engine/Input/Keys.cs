namespace Curbcut.Engine.Input;

/// <summary>
/// The keyboard's keys, as the devices report them and as input scripts and bindings name them: every key a
/// binding may name, plus the window's own. <see cref="InputState"/> reports the keypad's digits and Enter as
/// the main ones, and the back action as <see cref="Escape"/>.
/// </summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Tab,
    Up,
    Down,
    Left,
    Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave, CapsLock,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9,
    KpAdd, KpSubtract, KpMultiply, KpDivide, KpDecimal, KpEnter,
}

/// <summary>
/// A gamepad input a binding can name, in the common layout (A at the bottom of the face buttons): the buttons
/// first, up to <see cref="DpadRight"/>, then the sticks' directions, which give a graded value.
/// </summary>
public enum PadInput
{
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStickUp,
    LeftStickDown,
    LeftStickLeft,
    LeftStickRight,
    RightStickUp,
    RightStickDown,
    RightStickLeft,
    RightStickRight,
}
