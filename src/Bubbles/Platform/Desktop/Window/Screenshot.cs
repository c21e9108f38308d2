using Bubbles.Platform.Logging;
using Bubbles.Platform.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// The window's pixels as a PNG, read before the buffers swap (after a swap the back buffer's
/// content is undefined). Encoded here and written with .NET so the file lands at exactly the
/// given path whatever its extension, whole or not at all.
/// </summary>
internal static class Screenshot
{
    /// <summary>Draws the frame with <paramref name="draw"/>, reads it back and writes it; 0 when written.</summary>
    public static unsafe int Write(Action draw, string path)
    {
        BeginDrawing();
        draw();
        // The framebuffer's own pixels: on a scaled desktop LoadImageFromScreen would read a
        // rectangle scaled again, larger than the window.
        int fw = GetRenderWidth(), fh = GetRenderHeight();
        var image = new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(fw, fh), Width = fw, Height = fh, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        EndDrawing();
        int size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = (byte*)ExportImageToMemory(image, (sbyte*)ext, &size);
        UnloadImage(image);
        if (png == null || size <= 0)
        {
            Log.Stderr("bubbles: could not encode the screenshot");
            return 1;
        }
        try
        {
            return OutputFile.Write(path, "the screenshot", new ReadOnlySpan<byte>(png, size)) ? 0 : 1;
        }
        finally
        {
            MemFree(png);
        }
    }
}
