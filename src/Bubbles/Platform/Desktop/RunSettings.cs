namespace Bubbles.Platform.Desktop;

/// <summary>What a windowed run was asked to do.</summary>
public sealed class RunSettings
{
    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames;
    /// <summary>PNG of the last frame, written to exactly this path.</summary>
    public string? ScreenshotPath;
    /// <summary>Every label drawn, with its box and the measured size of its text, written here at the end.</summary>
    public string? TextReportPath;
    /// <summary>No frame cap: each frame starts as soon as the last is swapped (for benchmarks).</summary>
    public bool NoFrameCap;
    /// <summary>With <see cref="NoFrameCap"/>: what a frame cost is said on stdout at the end.</summary>
    public bool SayFrameCost;
}
