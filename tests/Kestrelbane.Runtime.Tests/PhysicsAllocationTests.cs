/*
 * Steps a crowded scene 600 times to warm up, then requires 2000 further steps to allocate nothing
 * on this thread and cause no generation 0 collection.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

[Collection("host")]
public sealed class PhysicsAllocationTests
{
    [Fact]
    public void A_busy_field_steps_without_allocating()
    {
        using var w = new TestWorld(BusyField.Scene(), BusyField.Settings);
        w.Host.Step(600); // warm-up: every pool recycled at least once, the engine's arrays at their working size
        ContactCounter.Contacts = 0;
        ContactCounter.Entries = 0;

        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.Step(2000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;

        // Guards against an empty result: without real traffic in the field, zero allocation would
        // prove little.
        Assert.True(ContactCounter.Contacts > 100, $"contacts {ContactCounter.Contacts}");
        Assert.True(ContactCounter.Entries > 10, $"entries {ContactCounter.Entries}");
        Assert.Equal(0, allocated);
        Assert.Equal(0, collections);
    }
}
