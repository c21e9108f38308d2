namespace Bubbles.Platform.Core;

/// <summary>What the system clipboard offers the game: text put on it.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the system would not take it.</summary>
    bool SetText(string text);
}

/// <summary>
/// The clipboard the game copies to: the window host sets the system's; without a window the
/// text is kept here, where a test reads it.
/// </summary>
public static class Clipboard
{
    public static IClipboard? Service { get; set; }

    /// <summary>The last text copied in this run.</summary>
    public static string? LastText { get; private set; }

    public static bool Copy(string text)
    {
        LastText = text;
        return Service?.SetText(text) ?? true;
    }
}
