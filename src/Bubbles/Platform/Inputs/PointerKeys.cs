namespace Bubbles.Platform.Inputs;

/// <summary>The keys that drive the play pointer, held down as the host sampled them (arrows and WASD as one).</summary>
[Flags]
public enum PointerKeys
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    /// <summary>Space or Enter: the pointer's button.</summary>
    Button = 16,
}
