using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bubbles.Platform.Desktop.Drawing;

/// <summary>
/// A colour buffer of the game's own, the size of the window's, for windows whose back buffer
/// is not known to keep the last frame. The canvas always keeps it, so only what changed is
/// drawn into it, and the whole of it is copied to the back buffer before the swap. It has no
/// depth buffer. It is drawn upside down (top row first, as a window's buffer is stored) and
/// copied with its rows reversed, so a driver that can copy it as memory sees no flip.
/// </summary>
internal sealed unsafe class FrameCanvas : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    private uint fbo, texture;
    private Matrix4x4 projection;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether it is stored in the window's byte order (see <see cref="StoreBlueFirst"/>).</summary>
    public bool BlueFirst { get; private set; }

    /// <summary>Whether it holds the last frame drawn (not when just made, or made anew at another size).</summary>
    public bool Kept { get; private set; }

    /// <summary>Made, or made anew at this size; false where the driver cannot make it.</summary>
    public unsafe bool Fit(int width, int height)
    {
        if (fbo != 0 && width == Width && height == Height) return true;
        Free();
        if (width < 1 || height < 1) return false;
        texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) return false;
        bool blueFirst = !blueFirstRefused && StoreBlueFirst(texture, width, height);
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { Free(); return false; }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Free();
            if (!blueFirst) return false;
            blueFirstRefused = true;
            return Fit(width, height);
        }
        Width = width;
        Height = height;
        BlueFirst = blueFirst;
        return true;
    }

    /// <summary>What is drawn from here on goes into the canvas, in raylib's coordinates.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        projection = Rlgl.GetMatrixProjection();
        // Y turned over: the top row lands first. That turns every triangle's winding round,
        // so nothing is culled meanwhile.
        var flipped = projection;
        flipped.M21 = -flipped.M21;
        flipped.M22 = -flipped.M22;
        flipped.M23 = -flipped.M23;
        flipped.M24 = -flipped.M24;
        Rlgl.SetMatrixProjection(flipped);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Only this part of the canvas is drawn, in raylib's (top-left) pixels.</summary>
    public static void Clip(in PixelRect part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts rows from the bottom, and the canvas is upside down: its rows are raylib's.
        Rlgl.Scissor(part.X, part.Y, part.Width, part.Height);
    }

    public static void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Back to the window, and the canvas copied into its back buffer whole.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.DisableFramebuffer();
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The source's rows reversed: the window's are stored the other way up too, so both
        // turn over and the copy is straight.
        BlitFramebuffer(0, Height, Width, 0, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
        Kept = true;
    }

    /// <summary>The window's back buffer copied into the canvas whole (as <see cref="End"/>, the other way).</summary>
    public void TakeWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
        BlitFramebuffer(0, Height, Width, 0, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
        Kept = true;
    }

    /// <summary>
    /// A part of this canvas (in raylib's top-left pixels) copied to the same place in the
    /// window's back buffer, or in <paramref name="into"/> while that is being drawn (outside
    /// its <see cref="Clip"/>: a copy under a scissor is drawn, not copied).
    /// </summary>
    public void CopyPart(in PixelRect part, FrameCanvas? into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        int x0 = part.X, x1 = part.X + part.Width, y0 = part.Y, y1 = part.Y + part.Height;
        if (into != null)
        {
            // Both canvases are stored the same way up.
            Rlgl.BindFramebuffer(DrawFramebuffer, into.fbo);
            BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColorBufferBit);
            Rlgl.EnableFramebuffer(into.fbo);
            return;
        }
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The window's rows count from the bottom: as End, with the rows reversed.
        BlitFramebuffer(x0, y1, x1, y0, x0, Height - y1, x1, Height - y0, ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private static bool blueFirstRefused, texImageSought;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage;

    /// <summary>
    /// The texture's storage made again in the window's byte order (blue first), where the
    /// system's glTexImage2D is found. raylib gives every RGBA texture the sized RGBA8 format,
    /// which Mesa stores red first: its software renderer then copies the canvas to the window
    /// with a full-screen draw, about 5 ms of CPU a frame at 540x960, where from a blue-first
    /// canvas it copies rows, under 1 ms. The unsized RGBA format lets the driver take the
    /// order the data comes in.
    /// </summary>
    private static bool StoreBlueFirst(uint id, int width, int height)
    {
        if (!texImageSought)
        {
            texImageSought = true;
            texImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)FindTexImage();
        }
        if (texImage == null) return false;
        Rlgl.EnableTexture(id);
        texImage(Texture2D, 0, (int)Rgba, width, height, 0, Bgra, UnsignedByte, null);
        Rlgl.DisableTexture();
        return true;
    }

    private static IntPtr FindTexImage()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Export("opengl32.dll");
            if (OperatingSystem.IsMacOS()) return Export("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            Glx.Load();
            return Glx.Gl("glTexImage2D\0"u8);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    private static IntPtr Export(string library) =>
        NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, "glTexImage2D", out var f) ? f : IntPtr.Zero;

    // Raylib-cs declares it without its arguments; raylib hands them to glBlitFramebuffer as
    // corners (x0, y0, x1, y1), not as sizes.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private void Free()
    {
        // raylib unloads a framebuffer's depth attachment with it, not its colour texture.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        fbo = texture = 0;
        Width = Height = 0;
        Kept = false;
    }

    public void Dispose() => Free();
}
