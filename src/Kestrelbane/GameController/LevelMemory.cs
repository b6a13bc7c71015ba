using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// What a level load does with the memory of the levels before it. In play the game allocates next to
/// nothing (a frame none, a level build some tens to hundreds of kB), so little that the collector, left
/// alone, goes many loads (in the lighter levels, hours) without a young collection: every level is built
/// in fresh pages and the old levels' objects stay where they died. A load collects instead, while the field is being rebuilt: the
/// young generations, compacted, so the next level goes into the memory the old ones held; the first
/// load of the process collects everything once, so the start-up's garbage goes too and its pages are
/// handed back rather than kept for a young generation that never fills them. Then the C heap hands its free
/// pages back to the system (glibc only): the JIT optimising the code of a load once it is hot (in the first
/// hundred loads or so) works in malloc'd memory, freed afterwards but otherwise kept by the heap.
/// </summary>
internal static class LevelMemory
{
    /// <summary>
    /// Set once for the process by the launcher: the game has the process to itself. Test runs, with many
    /// hosts in one process, leave it off: each collection would stop all of them.
    /// </summary>
    public static bool CollectOnLoad { get; set; }

    /// <summary>Collects the garbage of the levels before, on a level load (see the class summary).</summary>
    public static void collectOldLevels()
    {
        if (!CollectOnLoad) return;
        // The level being torn down is destroyed at the end of this frame, so its objects are still held
        // here: they reach the next load's collection as the older young generation, and die there.
        int generation = GC.CollectionCount(GC.MaxGeneration) == 0 ? GC.MaxGeneration : 1;
        GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
