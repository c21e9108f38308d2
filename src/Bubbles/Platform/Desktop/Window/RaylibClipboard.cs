using Bubbles.Platform.Core;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>The system clipboard, through the window system raylib opened (called on the window's thread, in a frame).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!IsWindowReady()) return false;
        SetClipboardText(text);
        return true;
    }
}
