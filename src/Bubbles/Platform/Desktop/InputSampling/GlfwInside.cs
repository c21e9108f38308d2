using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.InputSampling;

/// <summary>
/// The few GLFW functions the host calls past raylib: raylib's shared library keeps GLFW inside
/// without exporting it, so they are found in the library's own symbol table, once. Linux only;
/// anywhere they cannot be found each stays null and the host does without it.
/// </summary>
internal static unsafe class GlfwInside
{
    /// <summary>glfwSetMouseButtonCallback: (window, callback) gives the callback it replaced.</summary>
    public static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> SetMouseButtonCallback;

    /// <summary>glfwSetKeyCallback: (window, callback) gives the callback it replaced.</summary>
    public static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>> SetKeyCallback;

    /// <summary>glfwSetWindowRefreshCallback: (window, callback) gives the callback it replaced; called when the window's picture was lost.</summary>
    public static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, void>, delegate* unmanaged<IntPtr, void>> SetWindowRefreshCallback;

    /// <summary>glfwGetX11Window: the X window of a GLFW window.</summary>
    public static delegate* unmanaged<IntPtr, nuint> GetX11Window;

    /// <summary>glfwWaitEventsTimeout: handles events as they come, for at most the given seconds.</summary>
    public static delegate* unmanaged<double, void> WaitEventsTimeout;

    /// <summary>glfwGetWindowAttrib: (window, attribute) gives its value; GLFW_VISIBLE asks the X server.</summary>
    public static delegate* unmanaged<IntPtr, int, int> GetWindowAttrib;

    private static readonly object gate = new();
    private static bool looked;

    /// <summary>Looks them up, once; it needs no window, so a start looks on a worker while the window opens.</summary>
    public static void Find()
    {
        lock (gate)
        {
            if (looked) return;
            looked = true;
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                Look();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                SetMouseButtonCallback = null;
                SetKeyCallback = null;
                SetWindowRefreshCallback = null;
                GetX11Window = null;
                WaitEventsTimeout = null;
                GetWindowAttrib = null;
            }
        }
    }

    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    private static void Look()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) ||
            !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
            return;
        IntPtr dladdr = IntPtr.Zero;
        if (!(NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out dladdr)) &&
            !(NativeLibrary.TryLoad("libdl.so.2", out var libdl) && NativeLibrary.TryGetExport(libdl, "dladdr", out dladdr)))
            return;
        DlInfo info;
        if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(initWindow, &info) == 0 || info.FileName == IntPtr.Zero) return;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path)) return;

        ulong init = 0, mouse = 0, key = 0, wait = 0, refresh = 0, x11Window = 0, attrib = 0;
        ElfSymbols(path, (name, value) =>
        {
            if (name.SequenceEqual("InitWindow"u8)) init = value;
            else if (name.SequenceEqual("glfwSetMouseButtonCallback"u8)) mouse = value;
            else if (name.SequenceEqual("glfwSetKeyCallback"u8)) key = value;
            else if (name.SequenceEqual("glfwWaitEventsTimeout"u8)) wait = value;
            else if (name.SequenceEqual("glfwSetWindowRefreshCallback"u8)) refresh = value;
            else if (name.SequenceEqual("glfwGetX11Window"u8)) x11Window = value;
            else if (name.SequenceEqual("glfwGetWindowAttrib"u8)) attrib = value;
        });
        // The file must be the image that is loaded: its InitWindow lies where the loader put it.
        if (init == 0 || (ulong)info.FileBase + init != (ulong)initWindow) return;
        ulong at = (ulong)info.FileBase;
        if (mouse != 0)
            SetMouseButtonCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(at + mouse);
        if (key != 0)
            SetKeyCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)(at + key);
        if (wait != 0) WaitEventsTimeout = (delegate* unmanaged<double, void>)(at + wait);
        if (x11Window != 0) GetX11Window = (delegate* unmanaged<IntPtr, nuint>)(at + x11Window);
        if (attrib != 0) GetWindowAttrib = (delegate* unmanaged<IntPtr, int, int>)(at + attrib);
        if (refresh != 0)
            SetWindowRefreshCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, void>, delegate* unmanaged<IntPtr, void>>)(at + refresh);
    }

    private delegate void SymbolVisitor(ReadOnlySpan<byte> name, ulong value);

    /// <summary>
    /// Every function in a 64-bit little-endian ELF file's full symbol table, with its address.
    /// The file is mapped, not read: its tables (a quarter of a megabyte for raylib) take no
    /// memory once the lookup is done.
    /// </summary>
    private static void ElfSymbols(string path, SymbolVisitor visit)
    {
        long size = new FileInfo(path).Length;
        if (size < 64 || size > int.MaxValue) return;
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = map.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read);
        var handle = view.SafeMemoryMappedViewHandle;
        byte* p = null;
        handle.AcquirePointer(ref p);
        try
        {
            Symbols(new ReadOnlySpan<byte>(p + view.PointerOffset, (int)size), visit);
        }
        finally { handle.ReleasePointer(); }
    }

    private static void Symbols(ReadOnlySpan<byte> file, SymbolVisitor visit)
    {
        var h = file[..64];
        if (h[0] != 0x7F || h[1] != (byte)'E' || h[2] != (byte)'L' || h[3] != (byte)'F' || h[4] != 2 || h[5] != 1) return;
        ulong shoff = BitConverter.ToUInt64(h[0x28..]);
        int shentsize = BitConverter.ToUInt16(h[0x3A..]), shnum = BitConverter.ToUInt16(h[0x3C..]);
        if (shentsize < 64 || shnum == 0 || !Within(file, shoff, (ulong)(shentsize * shnum))) return;
        var sections = file.Slice((int)shoff, shentsize * shnum);
        for (int s = 0; s < shnum; s++)
        {
            var sh = sections.Slice(s * shentsize, 64);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue;   // SHT_SYMTAB
            int link = (int)BitConverter.ToUInt32(sh[40..]);
            if (link >= shnum) return;
            var strSh = sections.Slice(link * shentsize, 64);
            ulong symOff = BitConverter.ToUInt64(sh[24..]), symLen = BitConverter.ToUInt64(sh[32..]);
            ulong strOff = BitConverter.ToUInt64(strSh[24..]), strLen = BitConverter.ToUInt64(strSh[32..]);
            if (!Within(file, symOff, symLen) || !Within(file, strOff, strLen)) return;
            var symbols = file.Slice((int)symOff, (int)symLen);
            var names = file.Slice((int)strOff, (int)strLen);
            for (int o = 0; o + 24 <= symbols.Length; o += 24)
            {
                if ((symbols[o + 4] & 0xF) != 2) continue;        // STT_FUNC
                int name = (int)BitConverter.ToUInt32(symbols[o..]);
                if (name <= 0 || name >= names.Length) continue;
                int end = names[name..].IndexOf((byte)0);
                if (end < 0) continue;
                visit(names.Slice(name, end), BitConverter.ToUInt64(symbols[(o + 8)..]));
            }
            return;
        }
    }

    private static bool Within(ReadOnlySpan<byte> file, ulong offset, ulong length) =>
        length > 0 && offset <= (ulong)file.Length && length <= (ulong)file.Length - offset;
}
