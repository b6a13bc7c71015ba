using System.Diagnostics;
using Kestrelbane.Runtime;

namespace Kestrelbane.Bench;

/// <summary>
/// A level load (the retry: the field torn down and built again) with the collection of the old levels'
/// garbage that the game makes on every load, against the same load without it, in interleaved blocks in one
/// process: the load itself and the frame after it (where the old level's destroys take effect and the new
/// level's bodies join the physics). Medians, the 90th percentile and the worst; the first load of the
/// process, which collects everything once, is printed apart.
/// </summary>
public static class LoadBench
{
    private const int Level = 41, PerBlock = 10;

    public static void Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "kb-loadbench-" + Guid.NewGuid().ToString("N"));
        bool collectWas = LevelMemory.CollectOnLoad;
        try
        {
            var options = LevelBench.GameOptions(data, () => { GameLaunch.PlayIndex = Level; GameLaunch.Mode = Global.DifficultyMode.HARD; });
            using var host = new HeadlessHost(options);
            host.Step(60);
            double tick = 1000.0 / Stopwatch.Frequency;
            var samples = new[] { new List<double>(), new List<double>() };
            int gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);

            double Load()
            {
                long t0 = Stopwatch.GetTimestamp();
                GameControllerScript.loadLevel(Level, 0);
                GameControllerScript.setCurrentGameState(Constants.GameState.PLAYING);
                host.Step(1);
                double ms = (Stopwatch.GetTimestamp() - t0) * tick;
                host.Step(30);
                return ms;
            }

            // warm-up without the collection, so the first collection of the process comes at the first timed load
            LevelMemory.CollectOnLoad = false;
            for (int i = 0; i < 40; i++) Load();
            double first = 0;
            if (GC.CollectionCount(GC.MaxGeneration) == 0)
            {
                LevelMemory.CollectOnLoad = true;
                first = Load();
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Load();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            int blocks = quick ? 6 : 30;
            for (int b = 0; b < blocks * 2; b++)
            {
                int on = b % 2 == 0 ? 1 : 0;
                LevelMemory.CollectOnLoad = on == 1;
                for (int i = 0; i < PerBlock; i++) samples[on].Add(Load());
            }
            string Line(List<double> s)
            {
                s.Sort();
                return $"median {DrawBench.Median([.. s]):0.000} ms, 90th percentile {s[s.Count * 9 / 10]:0.000} ms, worst {s[^1]:0.000} ms";
            }
            Console.WriteLine($"  HARD level index {Level} loaded again and its first frame, {blocks} blocks of {PerBlock} loads each way, interleaved:");
            Console.WriteLine($"    with the collection:    {Line(samples[1])}");
            Console.WriteLine($"    without it:             {Line(samples[0])}");
            Console.WriteLine($"    difference of the medians {DrawBench.Median([.. samples[1]]) - DrawBench.Median([.. samples[0]]):+0.000;-0.000} ms a load (a frame is 16.7 ms)");
            Console.WriteLine(first > 0
                ? $"    the process's first load with the collection (everything collected once): {first:0.000} ms"
                : "    (the collector had already made a full collection in this process by itself: the first load's full one is not measured here)");
            Console.WriteLine($"    a load and its 30 frames allocate {bytes / 1024.0:0.0} kB");
            Console.WriteLine($"    collections meanwhile: {GC.CollectionCount(1) - gen1} of the young generations, {GC.CollectionCount(2) - gen2} full");
        }
        finally
        {
            LevelMemory.CollectOnLoad = collectWas;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
