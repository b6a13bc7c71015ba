using System.Diagnostics;
using System.Globalization;
using Kestrelbane.Runtime;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = new PilotOptions { ResourceRoot = Path.Combine(Repo.Root, "src", "Kestrelbane", "Resources") };
        var modes = new List<Mode>();
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + ": needs a value");
            float F() => float.Parse(Next(), CultureInfo.InvariantCulture);
            switch (a)
            {
                case "--speed": o = o with { TopSpeed = F() }; break;
                case "--margin": o = o with { Margin = F() }; break;
                case "--seed": o = o with { Seed = ulong.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--mode": modes.Add(Enum.Parse<Mode>(Next(), true)); break;
                case "--level": levels.AddRange(Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))); break;
                case "--still": o = o with { StandStill = true }; break;
                case "--trace": Pilot.Trace = new Queue<string>(); break;
                default: Console.Error.WriteLine("autopilot: unknown argument " + a); return 2;
            }
        }
        if (modes.Count == 0) modes.Add(Mode.NORMAL);
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(0, Constants.m_LEVEL_NUM_MAX));
        int failed = 0;
        foreach (var m in modes)
            foreach (int idx in levels)
            {
                var sw = Stopwatch.StartNew();
                var r = Pilot.Play(idx, m, o);
                if (!r.Cleared) failed++;
                if (Pilot.Trace != null && !r.Cleared) { foreach (string l in Pilot.Trace) Console.WriteLine("    " + l); }
                Pilot.Trace?.Clear();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(r.Cleared ? "ok  " : "FAIL")} {Pilot.ModeName(m),-6} {idx,2} data {r.Data,2}: {r.Outcome}, clearance {r.MinClearance:0.000} ({r.ClosestAt}), gap {r.NarrowestGap:0.00}, fired {r.MissilesFired}, peak {r.PeakInFlight}, frames {r.Frames}, still {r.StandStillSurvivors}/{r.StandStillPoints} {r.StandStillExample} [{sw.Elapsed.TotalSeconds:0.0} s]"));
            }
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>The repository the tool runs in.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Kestrelbane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run the autopilot inside the repository");
    }
}
