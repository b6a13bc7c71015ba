using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrelbane.LevelGen.Campaign;
using Kestrelbane.Runtime;
using Kestrelbane.Tools;

namespace Kestrelbane.LevelGen;

/// <summary>
/// Writes the 144 level templates of the campaign (48 levels in each of EASY, NORMAL and HARD) from the
/// designs in Campaign/ and the tuning in Tuning/tuning.json, and measures them.
/// Usage (from inside the repository):
///   dotnet run --project tools/LevelGen                       write every template
///   dotnet run --project tools/LevelGen -- --ideas            the pairwise check of the pattern signatures
///   dotnet run --project tools/LevelGen -- --retune FILE      one round of tuning from the measurements the autopilot's
///                                                             --report kept in FILE (then write and measure again)
///   dotnet run --project tools/LevelGen -- --retune-ladder FILE one round of tuning from the skill ladder the autopilot's
///                                                             --ladder kept in FILE, played on the tuning seeds only
/// The levels are measured by the autopilot (tools/Autopilot), which plays them through the pointer.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string repo = RepoRoot.Find();
        string resources = Path.Combine(repo, "src", "Kestrelbane", "Resources");
        var tuning = Tuning.Load(Path.Combine(repo, "tools", "LevelGen", "Tuning", "tuning.json"));
        if (args.Contains("--ideas")) return Ideas();
        if (Arg(args, "--retune") is string kept) return Retune.Run(kept, Path.Combine(repo, "tools", "LevelGen", "Tuning", "tuning.json"));
        if (Arg(args, "--retune-ladder") is string ladder) return LadderRetune.Run(ladder, Path.Combine(repo, "tools", "LevelGen", "Tuning", "tuning.json"), resources);
        int n = Write(resources, tuning);
        Console.WriteLine($"{n} level templates written");
        return 0;
    }

    public static string Folder(Mode m) => m switch { Mode.HARD => "LevelDataHard", Mode.EASY => "LevelDataEasy", _ => "LevelData" };
    public static string PathFor(Mode m, int data) => $"Prefabs/{Folder(m)}/{Folder(m)}{data.ToString("D3", CultureInfo.InvariantCulture)}";

    private static int Write(string resources, Tuning tuning)
    {
        if (Plan.Levels.Length != Constants.m_LEVEL_NUM_MAX) throw new InvalidOperationException($"the plan has {Plan.Levels.Length} levels, the game {Constants.m_LEVEL_NUM_MAX}");
        int n = 0;
        var json = new JsonSerializerOptions { WriteIndented = true };
        for (int idx = 0; idx < Plan.Levels.Length; idx++)
            foreach (Mode mode in Enum.GetValues<Mode>())
            {
                int data = Constants.m_LevelJyunban[idx];
                var level = new Level(idx, mode, tuning);
                string description = Plan.Levels[idx].Build(level);
                string path = PathFor(mode, data);
                var template = level.Build(Path.GetFileName(path));
                string file = Path.Combine(resources, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
                File.WriteAllText(file, $"// Level {idx + 1:D3} ({mode}). {description}\n" + template.ToJsonString(json) + "\n");
                n++;
            }
        return n;
    }

    private static int Ideas()
    {
        int clashes = 0;
        for (int a = 0; a < Plan.Levels.Length; a++)
            for (int b = a + 1; b < Plan.Levels.Length; b++)
                if (Plan.Levels[a].Signature == Plan.Levels[b].Signature || Plan.Levels[a].Build == Plan.Levels[b].Build)
                {
                    Console.WriteLine($"same pattern: index {a} and {b} ({Plan.Levels[a].Signature})");
                    clashes++;
                }
        for (int i = 0; i < Plan.Levels.Length; i++) Console.WriteLine($"{i,2} {Plan.Levels[i].Name,-26} {Plan.Levels[i].Signature}");
        Console.WriteLine($"{Plan.Levels.Length * (Plan.Levels.Length - 1) / 2} pairs, {clashes} with the same pattern");
        return clashes == 0 ? 0 : 1;
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
