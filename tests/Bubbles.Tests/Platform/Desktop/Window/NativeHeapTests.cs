using System.Runtime.InteropServices;
using Bubbles.Platform.Desktop.Window;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop.Window;

public sealed class GlibcFactAttribute : FactAttribute
{
    public GlibcFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _))
            Skip = "glibc's heap: this system's C library is another";
    }
}

public class NativeHeapTests
{
    // glibc's chunk header, the word before the block: its size, with bit 1 set for a block mapped on its own.
    private static unsafe bool Mapped(void* block) => (((nuint*)block)[-1] & 2) != 0;

    [GlibcFact]
    public unsafe void A_large_block_freed_pulls_no_later_large_blocks_into_the_heap()
    {
        Assert.True(NativeHeap.MapLargeBlocks());
        // Left to itself, glibc would now serve blocks of up to 30 MB from the heap, and keep the
        // room. (One the heap already has room for may come from there either way: 20 MB it has not.)
        NativeMemory.Free(NativeMemory.Alloc(30 << 20));
        var block = NativeMemory.Alloc(20 << 20);
        bool mapped = Mapped(block);
        NativeMemory.Free(block);
        Assert.True(mapped, "a block of 20 MB came from the heap");
        var small = NativeMemory.Alloc(64 << 10);
        bool smallMapped = Mapped(small);
        NativeMemory.Free(small);
        Assert.False(smallMapped, "a block of 64 KB was mapped on its own");
    }
}
