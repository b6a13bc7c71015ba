using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>
/// The real game over a copy of its resources with small test level templates in place of every level,
/// so level loading can be driven with known layouts. Puts the resource root back on dispose.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    private static readonly Lazy<string> SharedRoot = new(BuildRoot);
    private static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "Resources");

    public GameWorld World { get; }
    public HeadlessHost Host => World.Host;
    public List<string> LogLines => World.LogLines;

    public FlowWorld(int width = 1080, int height = 1920, Action<HostOptions>? configure = null)
    {
        World = new GameWorld(width, height, configure: o =>
        {
            o.ResourceRoot = SharedRoot.Value;
            configure?.Invoke(o);
        });
        Host.Step(1); // start-up runs in the first frame
    }

    /// <summary>Where the pointer must be (pixels) to sit on a world position, with the play scene's camera.</summary>
    public static Vec2 ToPixels(float worldX, float worldY)
    {
        var s = OrthoCamera.Main!.WorldToScreen(new Vec3(worldX, worldY, 0));
        return new Vec2(s.X, s.Y);
    }

    public void Dispose()
    {
        World.Dispose();
        ResourceStore.Root = DefaultRoot;
    }

    // Test levels: a marker "Plane" and a goal; data numbers as the level order table maps them.
    internal const string NormalLevel0 = "Prefabs/LevelData/LevelData000";
    internal const string NoMarkerLevel = "Prefabs/LevelData/LevelData001"; // level index 1
    internal const string MissingLevel = "Prefabs/LevelDataEasy/LevelDataEasy007"; // level index 5 in EASY

    private static string Level(string name, string markerPosition, bool marker = true) =>
        "{ \"name\": \"" + name + "\", \"children\": [" +
        (marker ? "{ \"name\": \"Plane\", \"position\": " + markerPosition + " }," : "") +
        "{ \"name\": \"Goal\", \"tag\": \"Goal\", \"layer\": \"Goal\", \"position\": [0, 4], " +
        "\"components\": [ { \"type\": \"BoxCollider\", \"size\": [0.3, 0.3] } ] } ] }";

    private static string BuildRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "kb-flow-res-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        CopyTree(DefaultRoot, root);
        // only the test levels below exist here, whatever levels the game ships
        foreach (var folder in new[] { "LevelData", "LevelDataHard", "LevelDataEasy" })
        {
            string d = Path.Combine(root, "Prefabs", folder);
            if (Directory.Exists(d)) Directory.Delete(d, true);
        }
        void Write(string path, string json)
        {
            string file = Path.Combine(root, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }
        // every level of every mode becomes a test level (the game's own levels are not used here) ...
        string[] folders = ["LevelData", "LevelDataHard", "LevelDataEasy"];
        foreach (var folder in folders)
            for (int n = 0; n < 50; n++)
            {
                string name = "TestLevel" + folder["LevelData".Length..] + n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
                Write($"Prefabs/{folder}/{folder}{n:D3}", Level(name, "[0, -3]"));
            }
        // ... with a few marked out
        Write(NoMarkerLevel, Level("TestLevel001", "", marker: false));
        Write("Prefabs/LevelData/LevelData008", Level("TestLevel008", "[1, -2]"));
        Write("Prefabs/LevelDataHard/LevelDataHard000", Level("TestLevelHard000", "[-1, -3]"));
        Write("Prefabs/LevelDataHard/LevelDataHard045", Level("TestLevelHard045", "[0, -1]"));
        Write("Prefabs/LevelDataEasy/LevelDataEasy000", Level("TestLevelEasy000", "[0.5, -3.5]"));
        File.Delete(Path.Combine(root, MissingLevel + ".json"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        return root;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
