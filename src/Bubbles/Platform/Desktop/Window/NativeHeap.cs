using System.Runtime.InteropServices;

namespace Bubbles.Platform.Desktop.Window;

/// <summary>
/// The C library's heap, where a software renderer keeps its textures. glibc raises its
/// threshold for blocks it maps on their own to the largest such block freed, so once the
/// window's canvas has been made anew at another size (a resize, F11), textures of a few hundred
/// KB grow the heap between smaller blocks, and the heap keeps that room for good: some 15 MB
/// over a few hundred resizes. With a fixed threshold a large block takes room the heap already
/// has, or is mapped on its own and given back whole when freed: a map and an unmap for each
/// large texture made, none for a frame that makes none. A player's own MALLOC_MMAP_THRESHOLD_ is kept.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;   // glibc's M_MMAP_THRESHOLD

    /// <summary>Blocks of this size or more are mapped on their own (glibc's first threshold).</summary>
    internal const int MappedFrom = 128 * 1024;

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    /// <summary>Blocks of <see cref="MappedFrom"/> or more mapped on their own from now on, where the C library is glibc; whether it took.</summary>
    public static bool MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null) return false;
        try { return mallopt(MmapThreshold, MappedFrom) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
