using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>
/// The real game in a headless host, with a fresh temporary data directory. Log lines are captured.
/// Every world is a host of its own with its own context and session, so test classes run in parallel.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<string> LogLines { get; } = new();

    public GameWorld(int width = 1080, int height = 1920, string? dataDir = null, ulong seed = 1, Action<HostOptions>? configure = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kb-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.ToStdout = false;
        Log.Listener = l => { lock (LogLines) LogLines.Add(l); };
        var o = new HostOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Seed = seed,
            DataDirectory = DataDir,
            LogToFile = false,
            StartUtc = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc),
        };
        configure?.Invoke(o);
        Host = new HeadlessHost(GameSetup.Configure(o));
    }

    public Scene Scene => Host.Scene;

    /// <summary>Runs frames until the condition holds (at most <paramref name="maxFrames"/>); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Listener = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Tests that change what every host of the process reads (environment variables) run alone, after the
/// parallel ones.
/// </summary>
[CollectionDefinition("environment", DisableParallelization = true)]
public sealed class EnvironmentCollection { }

/// <summary>
/// Tests that count the bytes a frame allocates run alone, after the parallel ones, so that nothing else
/// in the process (another host's first use of a shared cache, a collection it sets off) lands in their count.
/// </summary>
[CollectionDefinition("measurements", DisableParallelization = true)]
public sealed class MeasurementCollection { }
