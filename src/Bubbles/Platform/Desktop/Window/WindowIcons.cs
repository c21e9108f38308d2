/*
 * Gives the window its icon in several sizes by pinning each picture's pixels, pointing raylib
 * images at them and unpinning after the call.
 */
using Bubbles.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>The window icon at a few sizes; the desktop picks the one it needs.</summary>
internal static class WindowIcons
{
    /// <summary>
    /// An empty list pins nothing and passes a null pointer with a count of 0.
    /// </summary>
    public static unsafe void Set(IReadOnlyList<Picture> icons)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Raylib_cs.Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                // raylib gets no buffer length, so rgba must hold width × height × 4 bytes: 1024
                // for 16 × 16.
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].width, Height = icons[i].height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // Copied by the window system during the call.
            fixed (Raylib_cs.Image* p = images) SetWindowIcons(p, images.Length);
        }
        finally
        {
            // If pinning the third of four throws, the last two handles are still unallocated, and
            // freeing those would throw too.
            for (int i = 0; i < handles.Length; i++) if (handles[i].IsAllocated) handles[i].Free();
        }
    }
}
