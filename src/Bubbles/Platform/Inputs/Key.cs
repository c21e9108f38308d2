namespace Bubbles.Platform.Inputs;

/// <summary>
/// The keys the game answers to. The numbers are raylib's key codes (GLFW's), so the window host
/// hands its key queue over as it is.
/// </summary>
public enum Key
{
    None = 0,
    Space = 32,
    One = 49,
    Two = 50,
    Four = 52,
    A = 65,
    C = 67,
    D = 68,
    L = 76,
    S = 83,
    W = 87,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F11 = 300,
    KeypadEnter = 335,

    // Not raylib's: the host's names for what has no key code of its own.
    /// <summary>Tab with Shift held.</summary>
    BackTab = 900,
    /// <summary>A gamepad's A (bottom face) button, in a menu or panel: presses the focused button.</summary>
    PadA = 901,
    /// <summary>A gamepad's Start button: pauses and resumes.</summary>
    PadStart = 903,
}
