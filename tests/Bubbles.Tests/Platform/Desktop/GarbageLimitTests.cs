using System.Runtime.CompilerServices;
using Bubbles.Platform.Desktop;
using Xunit;

namespace Bubbles.Tests.Platform.Desktop;

public class GarbageLimitTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldObject()
    {
        var o = new object();
        // Old enough to wait for a collection of the whole heap, as a scene left behind does.
        GC.Collect();
        GC.Collect();
        return new WeakReference(o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Garbage(long bytes)
    {
        for (long made = 0; made < bytes; made += 64 << 10) _ = new byte[64 << 10];
    }

    [Fact]
    public void Garbage_past_the_limit_is_collected_after_the_frame_old_objects_too()
    {
        var old = OldObject();
        var limit = new GarbageLimit();
        // A collection the runtime makes on its own starts the count again: a few rounds.
        for (int round = 0; round < 3 && old.IsAlive; round++)
        {
            Garbage(GarbageLimit.Bytes + (1 << 20));
            limit.AfterFrame();
        }
        Assert.False(old.IsAlive, "the heap was not collected after " + GarbageLimit.Bytes + " bytes of garbage");
    }
}
