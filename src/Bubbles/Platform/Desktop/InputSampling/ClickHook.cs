using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.InputSampling;

/// <summary>
/// Puts a <see cref="ClickLog"/> between the window system and raylib. raylib's own mouse-button
/// callback overwrites the button's state with each event, and the frame only compares that state
/// with the last frame's: a press and its release between two frames (a touchpad tap, a quick click
/// on a slow frame) are lost. So the GLFW mouse-button callback that raylib installed is wrapped by
/// one that logs the left button, then hands every event on unchanged. raylib's shared library keeps GLFW inside without exporting it, so the
/// setter is found in the library's own symbol table. Linux only; anywhere it cannot be found the
/// host samples the button once a frame as before.
/// </summary>
internal static unsafe class ClickHook
{
    public static readonly ClickLog Clicks = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;

    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> setter;
    private static bool looked;

    /// <summary>
    /// Looks for the setter in raylib's library, once. It needs no window (a start looks while the
    /// window opens, on a worker); <see cref="Install"/> looks itself if this was not called.
    /// </summary>
    public static void Find()
    {
        if (looked) return;
        looked = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            setter = FindGlfwSetter();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            setter = null;
        }
    }

    /// <summary>Installs the hook on the open window; true when clicks are logged from now on.</summary>
    public static bool Install()
    {
        if (raylibCallback != null) return true;
        Find();
        if (setter == null) return false;
        try
        {
            var window = Raylib_cs.Raylib.GetWindowHandle();
            if (window == null) return false;
            var previous = setter((IntPtr)window, &OnButton);
            if (previous == null)
            {
                setter((IntPtr)window, null);   // not raylib's window after all: leave it as it was
                return false;
            }
            raylibCallback = previous;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW_PRESS is 1, GLFW_RELEASE 0; the position is raylib's, kept up by the cursor callback.
        if (button == 0 && (action == 0 || action == 1)) Clicks.Add(action == 1, Raylib_cs.Raylib.GetMousePosition());
        raylibCallback(window, button, action, mods);
    }

    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> FindGlfwSetter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) ||
            !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
            return null;
        IntPtr dladdr = IntPtr.Zero;
        if (!(NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out dladdr)) &&
            !(NativeLibrary.TryLoad("libdl.so.2", out var libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdr)))
            return null;
        DlInfo info;
        if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(initWindow, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path)) return null;

        ulong init = 0, setter = 0;
        ElfSymbols(path, (name, value) =>
        {
            if (name.SequenceEqual("InitWindow"u8)) init = value;
            else if (name.SequenceEqual("glfwSetMouseButtonCallback"u8)) setter = value;
        });
        // The file must be the image that is loaded: its InitWindow lies where the loader put it.
        if (init == 0 || setter == 0 || (ulong)info.FileBase + init != (ulong)initWindow) return null;
        return (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
            ((ulong)info.FileBase + setter);
    }

    private delegate void SymbolVisitor(ReadOnlySpan<byte> name, ulong value);

    /// <summary>Every function in a 64-bit little-endian ELF file's full symbol table, with its address.</summary>
    private static void ElfSymbols(string path, SymbolVisitor visit)
    {
        using var f = File.OpenHandle(path);
        Span<byte> h = stackalloc byte[64];
        if (RandomAccess.Read(f, h, 0) < 64 || h[0] != 0x7F || h[1] != (byte)'E' || h[2] != (byte)'L' || h[3] != (byte)'F' || h[4] != 2 || h[5] != 1)
            return;
        long shoff = (long)BitConverter.ToUInt64(h[0x28..]);
        int shentsize = BitConverter.ToUInt16(h[0x3A..]), shnum = BitConverter.ToUInt16(h[0x3C..]);
        if (shentsize < 64 || shnum == 0) return;
        var sections = new byte[shentsize * shnum];
        if (RandomAccess.Read(f, sections, shoff) < sections.Length) return;
        for (int s = 0; s < shnum; s++)
        {
            var sh = sections.AsSpan(s * shentsize, 64);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue;   // SHT_SYMTAB
            int link = (int)BitConverter.ToUInt32(sh[40..]);
            if (link >= shnum) return;
            var strSh = sections.AsSpan(link * shentsize, 64);
            var symbols = Read(f, (long)BitConverter.ToUInt64(sh[24..]), (long)BitConverter.ToUInt64(sh[32..]));
            var names = Read(f, (long)BitConverter.ToUInt64(strSh[24..]), (long)BitConverter.ToUInt64(strSh[32..]));
            if (symbols == null || names == null) return;
            for (int o = 0; o + 24 <= symbols.Length; o += 24)
            {
                if ((symbols[o + 4] & 0xF) != 2) continue;        // STT_FUNC
                int name = (int)BitConverter.ToUInt32(symbols, o);
                if (name <= 0 || name >= names.Length) continue;
                int end = Array.IndexOf(names, (byte)0, name);
                if (end < 0) continue;
                visit(names.AsSpan(name, end - name), BitConverter.ToUInt64(symbols, o + 8));
            }
            return;
        }
    }

    private static byte[]? Read(Microsoft.Win32.SafeHandles.SafeFileHandle f, long offset, long length)
    {
        if (length <= 0 || length > 64 << 20) return null;
        var b = new byte[length];
        return RandomAccess.Read(f, b, offset) == length ? b : null;
    }
}
