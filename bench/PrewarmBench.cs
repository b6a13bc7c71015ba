using System.Diagnostics;
using Kestrelbane.Runtime;

namespace Kestrelbane.Bench;

/// <summary>
/// What sizing the physics engine's buffers costs: making the world with its broad phase sized (on the path to
/// the first picture) and the contact warm-up (in the first step after the first frame), the first time in this
/// process (cold: the engine's code is compiled on the way) and again (warm), with the bytes allocated.
/// Runs first so that "cold" is cold; alone: <c>--only prewarm</c>.
/// </summary>
public static class PrewarmBench
{
    public static void Run(bool quick)
    {
        Measure("cold");
        Measure("warm");
    }

    private static void Measure(string what)
    {
        double tick = 1000.0 / Stopwatch.Frequency;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        var world = EngineTuning.NewWorld(new Vec2(0, -9.81f), out var report);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        var warmers = EngineTuning.ContactWarmers(world);
        world.Step(1f / 60f);
        EngineTuning.RemoveWarmers(world, warmers);
        long t2 = Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"  {what}: world with its broad phase sized {(t1 - t0) * tick:0.0} ms, {(a1 - a0) / 1e6:0.0} MB (pair buffer sized: {(report.PairBufferSized ? "yes" : "NO")}); "
            + $"contact warm-up step {(t2 - t1) * tick:0.0} ms, {(a2 - a1) / 1e6:0.0} MB");
    }
}
