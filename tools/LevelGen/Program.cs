using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrelbane.LevelGen.Campaign;
using Kestrelbane.LevelGen.Measure;
using Kestrelbane.Runtime;
using Kestrelbane.Tools;

namespace Kestrelbane.LevelGen;

/// <summary>
/// Writes the 144 level templates of the campaign (48 levels in each of EASY, NORMAL and HARD) from the
/// designs in Campaign/ and the tuning in Tuning/tuning.json, and measures them.
/// Usage (from inside the repository):
///   dotnet run --project tools/LevelGen                       write every template
///   dotnet run --project tools/LevelGen -- --check [options]  play them headless with a careful stand-in dodger
///       --mode easy|normal|hard   only this mode            --index A[-B]  only these level indexes
///       --seed N                  random seed (default 7)   --jobs N       parallel processes (default 6)
///   dotnet run --project tools/LevelGen -- --ideas            the pairwise check of the pattern signatures
/// The dodger keeps 0.3 units inside the edges and moves at most 4 units a second (2.5 in EASY).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string repo = RepoRoot.Find();
        string resources = Path.Combine(repo, "src", "Kestrelbane", "Resources");
        var tuning = Tuning.Load(Path.Combine(repo, "tools", "LevelGen", "Tuning", "tuning.json"));
        if (args.Contains("--ideas")) return Ideas();
        if (args.Contains("--check")) return Check(args, resources);
        if (args.Contains("--one")) return One(args, resources);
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

    /// <summary>Spreads the levels over child processes (the game's state is static: one host a process).</summary>
    private static int Check(string[] args, string resources)
    {
        var modes = Arg(args, "--mode") is string m ? [Enum.Parse<Mode>(m, ignoreCase: true)] : new[] { Mode.NORMAL, Mode.HARD, Mode.EASY };
        var (from, to) = (0, 47);
        if (Arg(args, "--index") is string r)
        {
            var parts = r.Split('-');
            from = int.Parse(parts[0], CultureInfo.InvariantCulture);
            to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
        }
        string seed = Arg(args, "--seed") ?? "7";
        int jobs = int.Parse(Arg(args, "--jobs") ?? "6", CultureInfo.InvariantCulture);
        var work = new List<(Mode mode, int idx)>();
        foreach (var mode in modes) for (int i = from; i <= to; i++) work.Add((mode, i));
        var results = new string[work.Count];
        string self = Environment.ProcessPath!;
        string dll = typeof(Program).Assembly.Location;
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            foreach (string a in new[] { "--one", work[k].mode.ToString(), work[k].idx.ToString(CultureInfo.InvariantCulture), seed }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            results[k] = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
        });
        int failed = 0;
        foreach (string line in results)
        {
            Console.WriteLine(line);
            if (!line.StartsWith("ok", StringComparison.Ordinal)) failed++;
        }
        Console.WriteLine($"{results.Length - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    private static int One(string[] args, string resources)
    {
        int i = Array.IndexOf(args, "--one");
        var mode = Enum.Parse<Mode>(args[i + 1], ignoreCase: true);
        int idx = int.Parse(args[i + 2], CultureInfo.InvariantCulture);
        ulong seed = ulong.Parse(args[i + 3], CultureInfo.InvariantCulture);
        Log.ToStdout = false;
        float speed = mode == Mode.EASY ? 2.5f : 4f;
        var r = FieldCheck.Run(resources, PathFor(mode, Constants.m_LevelJyunban[idx]), speed, 0.3f, seed);
        float floor = mode == Mode.HARD ? 0.05f : 0.08f;
        bool ok = r.Cleared && r.MinClearance >= floor && r.StillSurvivors == 0;
        string why = !r.Cleared ? r.Failure : r.MinClearance < floor ? "too close" : r.StillSurvivors > 0 ? "still spots" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(ok ? "ok  " : "FAIL")} {mode,-6} {idx,2} score {r.Score,6:0.0} clear {r.MinClearance,5:0.00} mps {r.MissilesPerSecond,5:0.0} peak {r.PeakInFlight,3} crowd {r.Crowding,5:0.000} still {r.StillSurvivors,3} drain {r.DrainSeconds,4:0.0} {why} {r.Failure}"));
        return 0;
    }
}
