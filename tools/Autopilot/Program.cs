/*
 * Parses the command line into options and picks one job, the first that applies of rebuilding the
 * report, comparing signatures, acting as a worker, running a batch, or playing levels in this
 * process. A batch starts this same program once per mode and level with --worker; the worker
 * measures that one level and prints a line starting with RESULT, which the parent finds in the
 * output and reads back as JSON. Batch then gathers the measurements, keeps them in a temporary
 * file and writes the report if the set is complete. The exit code tells callers whether
 * everything cleared.
 */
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
///   --report-from FILE write docs/levels.md again from the measurements an earlier --report kept in FILE
///   --report           measure every chosen level (fairness run, slowest clearing speed, signatures) and, when all
///                      144 were measured, write docs/levels.md and docs/levels.png
/// Options: --mode easy|normal|hard (repeatable; default all three for --report/--record-replays, else normal),
///   --still-map (the never-moving-plane check, with a map of the grid points that survived),
///   --level 0,5,7 (play-order indexes), --style far|near (how far the autopilot looks ahead, default far), --speed U (units/s, default 4), --margin U (default 0.3), --seed N (default 1),
///   --resources DIR (the game's resource folder, default src/Kestrelbane/Resources), --jobs N (worker processes, default half the cores up to 6), --seeds N (--report: the fairness run with seeds 1..N, default 3), --still (also the never-moving-plane check), --trace.
/// </summary>
public static class Program
{
    /// <summary>
    /// Used on both sides of the worker's RESULT line and for the kept measurements file, so a
    /// change here affects writing and reading together. Enums travel as names.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>
    /// Returns 0 when the job succeeded, 1 when a level was not cleared or a worker failed, and 2
    /// for an unknown argument or a level out of range. A missing or unparsable value throws
    /// instead.
    /// </summary>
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
        string? reportFrom = null;
        // Half the cores, held between 1 and 6: one core gives 0 and is raised to 1, sixteen give
        // 8 and are cut to 6.
        int jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        string? workerReplay = null;
        bool worker = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own i forward, so the value is consumed here and not taken for an
            // option on the next turn.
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
                case "--still-map": o = o with { StandStill = true }; stillMap = true; break;
                case "--style": o = o with { Style = Next() == "near" ? PilotStyle.NearSighted : PilotStyle.FarSighted }; break;
                // A non-null queue is what turns tracing on; the playing loop below prints and
                // empties it.
                case "--trace": Pilot.Trace = new Queue<string>(); break;
                case "--trace-until": Pilot.Trace = new Queue<string>(); Pilot.TraceUntil = F(); break;
                case "--report": report = true; break;
                case "--record-replays": replays = true; break;
                case "--jobs": jobs = Math.Max(1, (int)F()); break;
                case "--worker": worker = true; break;
                // Sets both the local path, which the signatures and the report read, and the copy
                // in the options, which goes with the pilot. Keep the two equal.
                case "--resources": resources = Path.GetFullPath(Next()); o = o with { ResourceRoot = resources }; break;
                case "--search": search = true; break;
                case "--seeds": seeds = Math.Max(1, (int)F()); break;
                case "--replay-file": workerReplay = Next(); break;
                case "--signatures": signatures = true; break;
                case "--report-from": reportFrom = Next(); break;
                default: Console.Error.WriteLine("autopilot: unknown argument " + a + " (see the comment at the top of tools/Autopilot/Program.cs)"); return 2;
            }
        }
        // Checked once after parsing, so the jobs below can index the play-order table without
        // testing again.
        if (levels.Any(l => l < 0 || l >= Constants.m_LEVEL_NUM_MAX)) { Console.Error.WriteLine("autopilot: a level index is 0 to 47"); return 2; }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(0, Constants.m_LEVEL_NUM_MAX));

        if (reportFrom != null)
        {
            // the page again from measurements kept by an earlier --report
            var kept = JsonSerializer.Deserialize<List<Measurement>>(File.ReadAllText(reportFrom), Json)!;
            Report.Write(root, resources, kept);
            Console.WriteLine("wrote docs/levels.md and docs/levels.png");
            return 0;
        }
        if (signatures)
        {
            foreach (var m in modes.Count == 0 ? [.. Report.Modes] : modes)
            {
                // Levels are chosen by play order, while the template files go by data number;
                // m_LevelJyunban translates the one into the other.
                var sigs = levels.Select(i => Signature.Read(Report.TemplateFile(resources, m, Constants.m_LevelJyunban[i]))).ToList();
                // Built from every level of the mode, not just the chosen ones, so the likeness of
                // two levels does not depend on which others were asked for.
                var furniture = Signature.Furniture(Enumerable.Range(0, Constants.m_LEVEL_NUM_MAX).Select(i => Signature.Read(Report.TemplateFile(resources, m, Constants.m_LevelJyunban[i]))).ToList());
                for (int a = 0; a < levels.Count; a++)
                {
                    Console.WriteLine($"{m} {levels[a]} (data {Constants.m_LevelJyunban[levels[a]]}): {sigs[a]}");
                    // Stopping before a prints each pair once and never compares a level with
                    // itself: three levels give 1-0, 2-0 and 2-1.
                    for (int b = 0; b < a; b++)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    alike {levels[b]}: {Signature.Similarity(sigs[a], sigs[b], furniture):0.00}"));
                }
            }
            return 0;
        }
        if (worker)
        {
            // A worker handles only the first mode and level, and both lists must hold something;
            // Batch passes exactly one of each. Without the search a single seed is used.
            var m = Measurer.Measure(modes[0], levels[0], o, workerReplay, search, search ? seeds : 1);
            // The prefix lets the parent pick this line out of whatever else was printed. The JSON
            // must stay on one line, because the parent splits the output at line breaks.
            Console.WriteLine("RESULT " + JsonSerializer.Serialize(m, Json));
            return 0;
        }
        if (report || replays)
        {
            if (modes.Count == 0) modes.AddRange(Report.Modes);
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
                // The trace is shown for a failed run, or for any run when --trace-until gave a
                // time above zero.
                if (Pilot.Trace != null && (!r.Cleared || Pilot.TraceUntil > 0)) { foreach (string l in Pilot.Trace) Console.WriteLine("    " + l); }
                // Emptied after each run, so the next level's trace does not begin with this one's
                // lines.
                Pilot.Trace?.Clear();
                Console.WriteLine(Line(r) + string.Create(CultureInfo.InvariantCulture, $" [{sw.Elapsed.TotalSeconds:0.0} s]"));
                if (stillMap && r.StandStillSurvivors > 0) Console.Write(r.StandStillMap);
            }
        Console.WriteLine($"{modes.Count * levels.Count - failed} cleared, {failed} not");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// One line per run, shared by direct play and the batch progress. A negative survivor count
    /// leaves out the never-moving part.
    /// </summary>
    private static string Line(LevelRun r) => FormattableString.Invariant(
        $"{(r.Cleared ? "ok  " : "FAIL")} {Pilot.ModeName(r.Mode),-6} {r.Index,2} data {r.Data,2}: {r.Outcome}, closest {r.MinClearance:0.000} ({r.ClosestAt}), lane {r.NarrowestGap:0.00}, tight {r.TightLane:0.00}, fired {r.MissilesFired}, peak {r.PeakInFlight}, frames {r.Frames}") +
        (r.StandStillSurvivors >= 0 ? FormattableString.Invariant($", never-moving survivors {r.StandStillSurvivors}/{r.StandStillPoints} {r.StandStillExample}") : "");

    /// <summary>Measures the levels in worker processes side by side (each process runs one host at a time).</summary>
    private static int Batch(List<Mode> modes, List<int> levels, PilotOptions o, int jobs, bool report, bool replays, string resources, int seeds)
    {
        string root = RepoRoot.Find();
        // True sorts above false, so HARD levels come first; the sort is stable and the rest keep
        // their order.
        var work = modes.SelectMany(m => levels.Select(i => (Mode: m, Index: i))).OrderByDescending(w => w.Mode == Mode.HARD).ToList();
        var results = new List<Measurement>();
        var errors = new List<string>();
        // All tasks are created at once, but only as many as there are jobs get past this gate and
        // start a process.
        var gate = new SemaphoreSlim(jobs);
        var clock = Stopwatch.StartNew();
        var tasks = work.Select(async w =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                // The worker parses this list afresh, so an option reaches it only by being put
                // here.
                var args = new List<string> { "--worker", "--resources", resources, "--mode", w.Mode.ToString(), "--level", w.Index.ToString(CultureInfo.InvariantCulture),
                    "--seed", o.Seed.ToString(CultureInfo.InvariantCulture) };
                if (report) args.AddRange(["--search", "--seeds", seeds.ToString(CultureInfo.InvariantCulture)]);
                if (replays) { args.Add("--replay-file"); args.Add(Path.Combine(root, Measurer.ReplayPath(w.Mode, w.Index))); }
                var (code, output) = await RunSelf(args).ConfigureAwait(false);
                string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
                // Tasks finish on different threads. This one lock guards both lists and keeps the
                // printed count in step with the result just added.
                lock (results)
                {
                    // A worker counts as failed when its RESULT line is missing, whatever its exit
                    // code. The return still passes through the finally below.
                    if (line == null) { errors.Add($"{w.Mode} {w.Index}: worker ended with {code}: {output.Trim()}"); return; }
                    // Seven is the length of the prefix "RESULT " with its space.
                    var m = JsonSerializer.Deserialize<Measurement>(line[7..], Json)!;
                    results.Add(m);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"[{results.Count}/{work.Count} {clock.Elapsed.TotalSeconds:0}s] score {m.Score,5:0.0} slowest {m.SlowestSpeed:0.00} floor {(m.MeetsFloor ? "yes" : "NO ")} weakest {m.WeakestClearance:0.000} replay {(m.ReplayClears ? "clears" : "NONE")} | {Line(m.Fair)}"));
                }
            }
            finally
            {
                // Released even after an exception, or the tasks still waiting at the gate would
                // never start and WaitAll would hang.
                gate.Release();
            }
        }).ToArray();
        // From here on no task is running, so the lists are read without the lock. An exception
        // inside a task surfaces here, after the others have ended.
        Task.WaitAll(tasks);
        foreach (string e in errors) Console.WriteLine("error: " + e);
        if (report)
        {
            // Written before the completeness check, so a partial run keeps its measurements too.
            // The name is fixed, so each report run replaces the last one's file, which
            // --report-from can read.
            string kept = Path.Combine(Path.GetTempPath(), "kb-autopilot-measurements.json");
            File.WriteAllText(kept, JsonSerializer.Serialize(results, Json));
            Console.WriteLine("measurements kept in " + kept);
            if (results.Count == Report.Modes.Length * Constants.m_LEVEL_NUM_MAX)
            {
                Report.Write(root, resources, results);
                Console.WriteLine("wrote docs/levels.md and docs/levels.png");
            }
            else Console.WriteLine("not every level was measured: docs/levels.md is left as it was");
        }
        // Counts workers without a result as well as levels without a clearing replay. With 144
        // jobs, 2 errors and 3 such levels, 142 results give 139 clearing and 5 bad.
        int bad = results.Count(r => !r.ReplayClears) + errors.Count;
        Console.WriteLine($"{results.Count - results.Count(r => !r.ReplayClears)} levels with a clearing replay, {bad} without; {results.Count(r => r.MeetsFloor)} meet the fairness floor");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs this program again with the given arguments and returns its exit code and its output,
    /// with the error stream appended so that a failure message can show it.
    /// </summary>
    private static async Task<(int Code, string Output)> RunSelf(List<string> args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path names the host, not this program, so the assembly
        // has to come first in the arguments.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // ArgumentList does the quoting, so paths with spaces arrive whole.
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading of the error stream starts before the output is awaited; otherwise a worker that
        // filled the error pipe would block while the parent waited for its output to end.
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
        await p.WaitForExitAsync().ConfigureAwait(false);
        return (p.ExitCode, output + await err.ConfigureAwait(false));
    }
}
