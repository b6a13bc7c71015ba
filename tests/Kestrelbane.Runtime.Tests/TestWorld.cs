/*
 * Runs a HeadlessHost over its own temporary folder, with fixed seed, screen size and start time.
 * The constructor writes the scene and settings, lets the caller add files and only then creates
 * the host, so a callback can use Root and Write but not Host or Scene.
 */
using System.Reflection;
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>A headless host over a temporary resource folder that a test fills with files.</summary>
public sealed class TestWorld : IDisposable
{
    public string Root { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public List<string> LogLines { get; } = new();

    public TestWorld(string sceneJson = """{ "name": "T", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] } ] }""",
        string? physicsJson = null, Action<TestWorld>? files = null, int width = 540, int height = 960)
    {
        // A fresh name for each world keeps leftovers of an earlier run out.
        Root = Path.Combine(Path.GetTempPath(), "kb-rt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        File.WriteAllText(Path.Combine(Root, "Scenes", "T.json"), sceneJson);
        if (physicsJson != null) File.WriteAllText(Path.Combine(Root, "PhysicsSettings.json"), physicsJson);
        files?.Invoke(this);
        Log.ToStdout = false;
        // The lock guards the list in case lines arrive from several threads.
        Log.Listener = l => { lock (LogLines) LogLines.Add(l); };
        var o = new HostOptions
        {
            ResourceRoot = Root,
            SceneName = "T",
            Seed = 1,
            LogToFile = false,
            ScreenWidth = width,
            ScreenHeight = height,
            DataDirectory = Path.Combine(Root, "data"),
            StartUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        };
        // Lets scene data name components declared in the tests, such as ContactLog.
        o.ComponentAssemblies.Add(Assembly.GetExecutingAssembly());
        Host = new HeadlessHost(o);
    }

    public void Write(string relative, string text)
    {
        string p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public Scene Scene => Host.Scene;

    public void Dispose()
    {
        // The host goes first, while its folder still exists. A folder that cannot be deleted is
        // left behind rather than failing the test.
        Host.Dispose();
        Log.Listener = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Game hosts share static state: their tests run one at a time.</summary>
[CollectionDefinition("host", DisableParallelization = true)]
public sealed class HostCollection { }
