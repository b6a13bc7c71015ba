using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Kestrelbane.LevelGen.Parts;

namespace Kestrelbane.LevelGen;

/// <summary>
/// Writes the level templates of level indexes 8 to 47 in all three modes (NORMAL as designed, HARD denser or
/// faster, EASY gentler). Run from inside the repository: "dotnet run --project tools/LevelGen".
/// The field is 5.625 × 10 world units (x ±2.81, y ±5); the plane starts low, at the "Plane" marker.
/// Check the result with tools/LevelCheck.
/// </summary>
public static class Program
{
    public enum Mode { EASY, NORMAL, HARD }

    /// <summary>Level data numbers of level indexes 8 to 47, in the order the player meets them.</summary>
    public static readonly int[] DataNumbers =
    [
        11, 9, 10, 12, 13, 14, 45, 17, 15, 16, 18, 23, 19, 24, 28, 20, 21, 22, 32, 25,
        26, 34, 27, 29, 47, 36, 30, 49, 31, 42, 48, 33, 35, 46, 37, 38, 39, 40, 41, 43,
    ];

    public const int FirstIndex = 8;

    public static int Main(string[] args)
    {
        string repo = FindRepo();
        string resources = Path.Combine(repo, "src", "Kestrelbane", "Resources");
        int n = 0;
        for (int k = 0; k < DataNumbers.Length; k++)
            foreach (Mode mode in Enum.GetValues<Mode>())
            {
                int data = DataNumbers[k];
                var b = new LevelBuilder(FirstIndex + k, mode);
                string name = mode switch { Mode.HARD => "LevelDataHard", Mode.EASY => "LevelDataEasy", _ => "LevelData" } + data.ToString("D3", CultureInfo.InvariantCulture);
                string folder = mode switch { Mode.HARD => "LevelDataHard", Mode.EASY => "LevelDataEasy", _ => "LevelData" };
                var (description, level) = b.Build(name);
                string file = Path.Combine(resources, "Prefabs", folder, name + ".json");
                string text = "// " + description + "\n" + level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
                File.WriteAllText(file, text);
                n++;
            }
        Console.WriteLine($"{n} level templates written");
        return 0;
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrelbane.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrelbane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run inside the repository");
    }
}
