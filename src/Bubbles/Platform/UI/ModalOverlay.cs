namespace Bubbles.Platform.UI;

/// <summary>
/// Marks a layer that takes every press while it is up: only buttons inside it can be pressed,
/// and the game's own per-frame input sees no pointer at all (see Input.Mask).
/// </summary>
public sealed class ModalOverlay : Layer<ModalOverlay>
{
}
