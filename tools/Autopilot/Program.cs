using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrelbane.Tools;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

/// <summary>
/// The autopilot's command line.
///   (no action)        play the chosen levels once and print what happened
///   --record-replays   play every chosen level at its fairness speed and store the replay under tests/Replays/
///   --signatures       print the pattern signatures of the chosen levels and how alike they are
///   --report-from FILE write docs/levels.md again from the measurements an earlier --report kept in FILE (and the ladders
///                      it kept, or --validation-from FILE --fresh-from FILE)
///   --report           measure every chosen level (fairness run, slowest clearing speed, signatures; tuning seeds), then
///                      the ladder on the validation seeds and on the fresh seeds and, when all 144 were measured, write docs/levels.md and docs/levels.png
///   --ladder           play the chosen levels with the four skill presets (tuning seeds 1–3; --validation: 11–13;
///                      --fresh: 21–23; --ladder-seeds 4,5,6), print skill needed, clears and what hit the plane, keep the runs (--out FILE)
///   --ladder-from FILE print the levels and figures of a kept ladder again (the chosen modes and levels)
///   --preset NAME      (playing) play as a model of a person: novice, casual, skilled or expert
/// Options: --mode easy|normal|hard (repeatable; default all three for --report/--record-replays, else normal),
///   --still-map (the never-moving-plane check, with a map of the grid points that survived),
///   --watch (that check alone: the plane is taken off the field and the level runs its 30 s),
///   --level 0,5,7 (play-order indexes), --style far|near (how far the autopilot looks ahead, default far), --speed U (units/s, default 4), --margin U (default 0.3), --seed N (default 1),
///   --resources DIR (the game's resource folder, default src/Kestrelbane/Resources), --jobs N (worker processes, default a quarter of the cores up to 4), --seeds N (--report: the fairness run with seeds 1..N, default 3), --still (also the never-moving-plane check), --trace.
/// </summary>
public static class Program
{
    internal static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    public static int Main(string[] args)
    {
        string root = RepoRoot.Find();
        string resources = Path.Combine(root, "src", "Kestrelbane", "Resources");
        var o = new PilotOptions { ResourceRoot = resources };
        var modes = new List<Mode>();
        var levels = new List<int>();
        bool report = false, replays = false, search = false;
        int seeds = 3;
        bool signatures = false, stillMap = false;
        string? reportFrom = null, validationFrom = null, freshFrom = null, ladderFrom = null, outFile = null, ladderPart = null;
        bool ladder = false, validation = false, fresh = false;
        ulong[]? ladderSeeds = null;
        int jobs = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        string? workerReplay = null;
        bool worker = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + ": needs a value");
            float F() => float.Parse(Next(), CultureInfo.InvariantCulture);
            switch (a)
            {
                case "--speed": o = o with { TopSpeed = F() }; break;
                case "--preset": o = o with { Human = Skill.Named(Next()) }; break;
                case "--margin": o = o with { Margin = F() }; break;
                case "--seed": o = o with { Seed = ulong.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--mode": modes.Add(Enum.Parse<Mode>(Next(), true)); break;
                case "--level": levels.AddRange(Levels(Next())); break;
                case "--still": o = o with { StandStill = true }; break;
                case "--still-map": o = o with { StandStill = true }; stillMap = true; break;
                case "--watch": o = o with { StandStill = true, WatchOnly = true }; break;
                case "--style": o = o with { Style = Next() == "near" ? PilotStyle.NearSighted : PilotStyle.FarSighted }; break;
                case "--trace": Pilot.Trace = new Queue<string>(); break;
                case "--trace-until": Pilot.Trace = new Queue<string>(); Pilot.TraceUntil = F(); break;
                case "--report": report = true; break;
                case "--record-replays": replays = true; break;
                case "--jobs": jobs = Math.Max(1, (int)F()); break;
                case "--worker": worker = true; break;
                case "--resources": resources = Path.GetFullPath(Next()); o = o with { ResourceRoot = resources }; break;
                case "--search": search = true; break;
                case "--seeds": seeds = Math.Max(1, (int)F()); break;
                case "--replay-file": workerReplay = Next(); break;
                case "--signatures": signatures = true; break;
                case "--report-from": reportFrom = Next(); break;
                case "--validation-from": validationFrom = Next(); break;
                case "--fresh-from": freshFrom = Next(); break;
                case "--ladder-from": ladderFrom = Next(); break;
                case "--ladder": ladder = true; break;
                case "--validation": validation = true; break;
                case "--fresh": fresh = true; break;
                case "--ladder-seeds": ladderSeeds = [.. Next().Split(',').Select(v => ulong.Parse(v, CultureInfo.InvariantCulture))]; break;
                case "--ladder-part": ladderPart = Next(); break;
                case "--out": outFile = Path.GetFullPath(Next()); break;
                default: Console.Error.WriteLine("autopilot: unknown argument " + a + " (see the comment at the top of tools/Autopilot/Program.cs)"); return 2;
            }
        }
        if (levels.Any(l => l < 0 || l >= Constants.m_LEVEL_NUM_MAX)) { Console.Error.WriteLine("autopilot: a level index is 0 to 47"); return 2; }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(0, Constants.m_LEVEL_NUM_MAX));

        if (reportFrom != null)
        {
            // the page again from measurements kept by an earlier --report
            var kept = JsonSerializer.Deserialize<List<Measurement>>(File.ReadAllText(reportFrom), Json)!;
            Report.Write(root, resources, kept, LadderCommand.Load(validationFrom ?? LadderCommand.ValidationFile), LadderCommand.Load(freshFrom ?? LadderCommand.FreshFile));
            Console.WriteLine("wrote docs/levels.md and docs/levels.png");
            return 0;
        }
        if (signatures)
        {
            foreach (var m in modes.Count == 0 ? [.. Report.Modes] : modes)
            {
                var sigs = levels.Select(i => Signature.Read(Report.TemplateFile(resources, m, Constants.m_LevelJyunban[i]))).ToList();
                var furniture = Signature.Furniture(Enumerable.Range(0, Constants.m_LEVEL_NUM_MAX).Select(i => Signature.Read(Report.TemplateFile(resources, m, Constants.m_LevelJyunban[i]))).ToList());
                for (int a = 0; a < levels.Count; a++)
                {
                    Console.WriteLine($"{m} {levels[a]} (data {Constants.m_LevelJyunban[levels[a]]}): {sigs[a]}");
                    for (int b = 0; b < a; b++)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    alike {levels[b]}: {Signature.Similarity(sigs[a], sigs[b], furniture):0.00}"));
                }
            }
            return 0;
        }
        if (ladderFrom != null)
        {
            // the lines and figures again from a kept ladder, for the chosen modes and levels
            var kept = LadderCommand.Load(ladderFrom).Where(l => (modes.Count == 0 || modes.Contains(l.Mode)) && levels.Contains(l.Index)).ToList();
            foreach (var l in kept) Console.WriteLine(LadderCommand.Line(l));
            foreach (string l in LadderCommand.Summary(kept, resources)) Console.WriteLine(l);
            return 0;
        }
        if (worker && ladderPart != null)
        {
            var part = LadderCommand.Part(modes[0], levels[0], o, ladderPart, ladderSeeds ?? Ladder.TuningSeeds);
            Console.WriteLine("LADDER " + JsonSerializer.Serialize(part, Json));
            return 0;
        }
        if (worker)
        {
            var m = Measurer.Measure(modes[0], levels[0], o, workerReplay, search, search ? seeds : 1);
            Console.WriteLine("RESULT " + JsonSerializer.Serialize(m, Json));
            return 0;
        }
        if (ladder)
        {
            if (modes.Count == 0) modes.AddRange(Report.Modes);
            var seedSet = ladderSeeds ?? (validation ? Ladder.ValidationSeeds : fresh ? Ladder.FreshSeeds : Ladder.TuningSeeds);
            var measured = LadderCommand.Measure(modes, levels, resources, seedSet, jobs, out int errors);
            string file = outFile ?? (validation ? LadderCommand.ValidationFile : fresh ? LadderCommand.FreshFile : LadderCommand.TuningFile);
            LadderCommand.Keep(file, measured);
            foreach (var l in measured) Console.WriteLine(LadderCommand.Line(l));
            foreach (string l in LadderCommand.Summary(measured, resources)) Console.WriteLine(l);
            Console.WriteLine("ladder kept in " + file);
            return errors == 0 ? 0 : 1;
        }
        if (report || replays)
        {
            if (modes.Count == 0) modes.AddRange(Report.Modes);
            if (report && Ladder.ValidationSeeds.Any(v => v >= o.Seed && v < o.Seed + (ulong)seeds))
            {
                Console.Error.WriteLine($"autopilot: the score is measured on tuning seeds only; seeds {o.Seed}..{o.Seed + (ulong)seeds - 1} meet the validation seeds {Ladder.SeedText(Ladder.ValidationSeeds)}");
                return 2;
            }
            return Batch(modes, levels, o, jobs, report, replays, resources, seeds);
        }

        if (modes.Count == 0) modes.Add(Mode.NORMAL);
        int failed = 0;
        foreach (var m in modes)
            foreach (int idx in levels)
            {
                var sw = Stopwatch.StartNew();
                var r = Pilot.Play(idx, m, o);
                if (!r.Cleared) failed++;
                if (Pilot.Trace != null && (!r.Cleared || Pilot.TraceUntil > 0)) { foreach (string l in Pilot.Trace) Console.WriteLine("    " + l); }
                Pilot.Trace?.Clear();
                Console.WriteLine(Line(r) + string.Create(CultureInfo.InvariantCulture, $" [{sw.Elapsed.TotalSeconds:0.0} s]"));
                if (stillMap && r.StandStillSurvivors > 0) Console.Write(r.StandStillMap);
            }
        Console.WriteLine($"{modes.Count * levels.Count - failed} cleared, {failed} not");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>"0,5,7" or "0-7" or both: play-order indexes.</summary>
    private static IEnumerable<int> Levels(string list) => list.Split(',').SelectMany(part =>
    {
        int dash = part.IndexOf('-', 1);
        if (dash < 0) return [int.Parse(part, CultureInfo.InvariantCulture)];
        int a = int.Parse(part[..dash], CultureInfo.InvariantCulture), b = int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
        return Enumerable.Range(Math.Min(a, b), Math.Abs(b - a) + 1);
    });

    private static string Line(LevelRun r) => FormattableString.Invariant(
        $"{(r.Cleared ? "ok  " : "FAIL")} {Pilot.ModeName(r.Mode),-6} {r.Index,2} data {r.Data,2}: {r.Outcome}, closest {r.MinClearance:0.000} ({r.ClosestAt}), lane {r.NarrowestGap:0.00}, tight {r.TightLane:0.00}, fired {r.MissilesFired}, peak {r.PeakInFlight}, frames {r.Frames}") +
        (r.StandStillSurvivors >= 0 ? FormattableString.Invariant($", never-moving survivors {r.StandStillSurvivors}/{r.StandStillPoints} {r.StandStillExample}, start {(r.StartSurvives ? "SURVIVES" : $"hit at {r.StartHitAt:0.0} s")}") : "") +
        (r.Hit != null ? ", hit by " + r.Hit : "");

    /// <summary>Measures the levels in worker processes side by side (each process runs one host at a time).</summary>
    private static int Batch(List<Mode> modes, List<int> levels, PilotOptions o, int jobs, bool report, bool replays, string resources, int seeds)
    {
        string root = RepoRoot.Find();
        var work = modes.SelectMany(m => levels.Select(i => (Mode: m, Index: i))).OrderByDescending(w => w.Mode == Mode.HARD).ToList();
        var results = new List<Measurement>();
        var errors = new List<string>();
        var gate = new SemaphoreSlim(jobs);
        var clock = Stopwatch.StartNew();
        var tasks = work.Select(async w =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                var args = new List<string> { "--worker", "--resources", resources, "--mode", w.Mode.ToString(), "--level", w.Index.ToString(CultureInfo.InvariantCulture),
                    "--seed", o.Seed.ToString(CultureInfo.InvariantCulture) };
                if (report) args.AddRange(["--search", "--seeds", seeds.ToString(CultureInfo.InvariantCulture)]);
                if (replays) { args.Add("--replay-file"); args.Add(Path.Combine(root, Measurer.ReplayPath(w.Mode, w.Index))); }
                var (code, output) = await RunSelf(args).ConfigureAwait(false);
                string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
                lock (results)
                {
                    if (line == null) { errors.Add($"{w.Mode} {w.Index}: worker ended with {code}: {output.Trim()}"); return; }
                    var m = JsonSerializer.Deserialize<Measurement>(line[7..], Json)!;
                    results.Add(m);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"[{results.Count}/{work.Count} {clock.Elapsed.TotalSeconds:0}s] score {m.Score,5:0.0} slowest {m.SlowestSpeed:0.00} floor {(m.MeetsFloor ? "yes" : "NO ")} weakest {m.WeakestClearance:0.000} replay {(m.ReplayClears ? "clears" : "NONE")} | {Line(m.Fair)}"));
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        Task.WaitAll(tasks);
        foreach (string e in errors) Console.WriteLine("error: " + e);
        if (report)
        {
            string kept = Path.Combine(Path.GetTempPath(), "kb-autopilot-measurements.json");
            File.WriteAllText(kept, JsonSerializer.Serialize(results, Json));
            Console.WriteLine("measurements (tuning seeds) kept in " + kept);
            // the claims: the ladder on seeds the tuning never reads, kept apart from what it reads
            var validation = LadderCommand.Measure(modes, levels, resources, Ladder.ValidationSeeds, jobs, out int ladderErrors);
            for (int k = 0; k < ladderErrors; k++) errors.Add("ladder");
            LadderCommand.Keep(LadderCommand.ValidationFile, validation);
            Console.WriteLine("ladder (validation seeds) kept in " + LadderCommand.ValidationFile);
            foreach (string l in LadderCommand.Summary(validation, resources)) Console.WriteLine(l);
            // and again on a second set of seeds the tuning never reads
            var freshRuns = LadderCommand.Measure(modes, levels, resources, Ladder.FreshSeeds, jobs, out int freshErrors);
            for (int k = 0; k < freshErrors; k++) errors.Add("ladder");
            LadderCommand.Keep(LadderCommand.FreshFile, freshRuns);
            Console.WriteLine("ladder (fresh seeds) kept in " + LadderCommand.FreshFile);
            foreach (string l in LadderCommand.Summary(freshRuns, resources)) Console.WriteLine(l);
            if (results.Count == Report.Modes.Length * Constants.m_LEVEL_NUM_MAX && validation.Count == results.Count && freshRuns.Count == results.Count)
            {
                Report.Write(root, resources, results, validation, freshRuns);
                Console.WriteLine("wrote docs/levels.md and docs/levels.png");
            }
            else Console.WriteLine("not every level was measured: docs/levels.md is left as it was");
        }
        int bad = results.Count(r => !r.ReplayClears) + errors.Count;
        Console.WriteLine($"{results.Count - results.Count(r => !r.ReplayClears)} levels with a clearing replay, {bad} without; {results.Count(r => r.MeetsFloor)} meet the fairness floor");
        return bad == 0 ? 0 : 1;
    }

    internal static async Task<(int Code, string Output)> RunSelf(List<string> args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
        await p.WaitForExitAsync().ConfigureAwait(false);
        return (p.ExitCode, output + await err.ConfigureAwait(false));
    }
}
