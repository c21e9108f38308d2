namespace Bubbles.Platform.Desktop;

/// <summary>
/// The runtime sizes its first collection from the processor's cache (some 16 MB of garbage on a
/// 32 MB cache), and the game makes little garbage once a scene is up: a scene left, a replay's
/// input, a label painted anew. So without help the first collection came after many minutes,
/// and the heap grew all that while. Once a frame is on screen and this much has been allocated
/// since the last collection, the whole heap is collected, in the frame's wait for the next:
/// with the few MB a scene keeps alive, about a millisecond.
/// </summary>
internal sealed class GarbageLimit
{
    /// <summary>Garbage allowed before the heap is collected.</summary>
    internal const long Bytes = 2 << 20;

    private long allocatedAtLast = GC.GetTotalAllocatedBytes();
    private int collectionsAtLast = GC.CollectionCount(2);

    /// <summary>After the frame was presented: collects when the garbage made since the last full collection passed the limit.</summary>
    public void AfterFrame()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        int full = GC.CollectionCount(2);
        if (full != collectionsAtLast)
        {
            // The runtime has collected the whole heap on its own meanwhile.
            allocatedAtLast = allocated;
            collectionsAtLast = full;
            return;
        }
        if (allocated - allocatedAtLast < Bytes) return;
        GC.Collect();
        allocatedAtLast = GC.GetTotalAllocatedBytes();
        collectionsAtLast = GC.CollectionCount(2);
    }
}
