namespace Bubbles.Platform.Inputs;

/// <summary>A gamepad's buttons that the game answers to (raylib reads them after SDL's game-controller mapping).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    Up = 8,
    Down = 16,
    Left = 32,
    Right = 64,
}
