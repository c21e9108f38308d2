namespace Bubbles.Platform.Core;

/// <summary>The moments inside a frame that a frame log breaks the frame's time into.</summary>
public enum FramePart
{
    Sampled,
    Started,
    Updated,
    LoadBegun,
    Loaded,
    Stepped,
    Drawn,
}
