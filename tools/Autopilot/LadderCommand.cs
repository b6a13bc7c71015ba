/*
 * Runs the ladder by starting this program again as worker processes and joining their answers.
 * Measure queues the work and reads from each worker's output one "LADDER " line holding a partial
 * LadderLevel as JSON, then groups the partial levels by mode and index. Part computes such a
 * partial level inside the calling process. Keep merges a measurement into a results file that
 * Load reads, while Line and Summary only turn levels into text. The files and the workers'
 * answers are both read with Program.Json, so changing those options affects both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

/// <summary>
/// Measures the ladder of chosen levels in worker processes side by side (one worker a level, a mode and a
/// preset), keeps the result in a file (merged with what the file held, level by level) and prints each level
/// and the figures of what was measured.
/// </summary>
public static class LadderCommand
{
    public static string TuningFile => Path.Combine(Path.GetTempPath(), "kb-autopilot-ladder.json");
    public static string ValidationFile => Path.Combine(Path.GetTempPath(), "kb-autopilot-validation.json");
    public static string FreshFile => Path.Combine(Path.GetTempPath(), "kb-autopilot-fresh.json");

    /// <summary>
    /// A missing file or a JSON null gives an empty list; malformed JSON throws, and since Keep
    /// loads before it writes, the file then stays as it was.
    /// </summary>
    public static List<LadderLevel> Load(string file) =>
        File.Exists(file) ? JsonSerializer.Deserialize<List<LadderLevel>>(File.ReadAllText(file), Program.Json) ?? [] : [];

    /// <summary>The part a worker does for a level: "watch" (the never-moving check) or a preset's name.</summary>
    public const string WatchPart = "watch";

    /// <summary>The worker's part: one preset on every seed of one level, or the never-moving check on every seed.</summary>
    public static LadderLevel Part(Mode mode, int index, PilotOptions o, string part, IReadOnlyList<ulong> seeds)
    {
        var runs = new List<LadderRun>();
        var watches = new List<WatchRun>();
        foreach (ulong seed in seeds)
        {
            // Each part fills just one of the two lists and leaves the other empty, so Measure can
            // concatenate the parts of a level without duplicates.
            if (part == WatchPart)
            {
                var w = Pilot.Play(index, mode, o with { Human = null, Seed = seed, StandStill = true, WatchOnly = true, Lanes = false });
                // The columns and hit times go along because SlowToShow puts a level with a
                // zero-column watch among the unknown ones.
                watches.Add(new WatchRun(seed, w.StandStillSurvivors, w.StandStillPoints, w.StartHitAt) { Columns = w.StandStillColumns, HitTimes = w.StandStillHitTimes });
                continue;
            }
            var r = Pilot.Play(index, mode, o with { Human = Skill.Named(part), Seed = seed, Lanes = false });
            runs.Add(new LadderRun(part, seed, r.Cleared, r.Outcome, r.Hit, r.MinClearance));
        }
        // Seeds keep the order given, which matters later: Keep compares seed lists element by
        // element.
        return new LadderLevel { Mode = mode, Index = index, Data = Constants.m_LevelJyunban[index], Seeds = [.. seeds], Runs = runs, Watches = watches };
    }

    /// <summary>Measures the ladder; returns the levels measured (errors printed and counted in <paramref name="errors"/>).</summary>
    public static List<LadderLevel> Measure(List<Mode> modes, List<int> levels, string resources, IReadOnlyList<ulong> seeds, int jobs, out int errors)
    {
        var parts = Skill.Presets.Select(p => p.Name).Append(WatchPart).ToList();
        // A preset's place in the list is its strength; the watch part, appended last, would rank
        // above them, so it gets -1. With four presets the order is 3, 2, 1, 0, then watch.
        var work = modes.SelectMany(m => levels.SelectMany(i => parts.Select(p => (Mode: m, Index: i, Part: p))))
            // the strong presets live longest: start them first so the workers end together
            .OrderByDescending(w => w.Part == WatchPart ? -1 : parts.IndexOf(w.Part)).ThenByDescending(w => w.Mode).ToList();
        var done = new List<LadderLevel>();
        var failures = new List<string>();
        // Caps the workers alive at once; with 0 jobs no task would get past the gate and WaitAll
        // would wait forever.
        var gate = new SemaphoreSlim(jobs);
        var clock = Stopwatch.StartNew();
        string seedList = string.Join(',', seeds);
        var tasks = work.Select(async w =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                var args = new List<string> { "--worker", "--resources", resources, "--mode", w.Mode.ToString(), "--level", w.Index.ToString(CultureInfo.InvariantCulture),
                    "--ladder-part", w.Part, "--ladder-seeds", seedList };
                var (code, output) = await Program.RunSelf(args).ConfigureAwait(false);
                string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("LADDER ", StringComparison.Ordinal));
                // The one lock on "done" guards the failures list and the progress output too, as
                // tasks finish on different threads.
                lock (done)
                {
                    // Success hangs on the LADDER line being there, not on the exit code. The
                    // early return still passes through the finally block, so the slot is freed.
                    if (line == null) { failures.Add($"{w.Mode} {w.Index} {w.Part}: worker ended with {code}: {output.Trim()}"); return; }
                    // Skips the 7 characters of "LADDER ". An exception here or in RunSelf is not
                    // counted as a failure but surfaces from WaitAll.
                    done.Add(JsonSerializer.Deserialize<LadderLevel>(line[7..], Program.Json)!);
                    if (done.Count % 20 == 0 || done.Count == work.Count)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[ladder {done.Count}/{work.Count} {clock.Elapsed.TotalSeconds:0}s]"));
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        Task.WaitAll(tasks);
        foreach (string e in failures) Console.WriteLine("error: " + e);
        errors = failures.Count;
        // Parts arrive in finishing order, hence the sorting; mode, index, data and seeds are
        // equal in a level's parts, so any one can supply them. If a part failed, the level is
        // still returned without its runs, and that preset then counts 0 clears.
        return done.GroupBy(p => (p.Mode, p.Index)).Select(g => g.First() with
        {
            Runs = [.. g.SelectMany(p => p.Runs).OrderBy(r => Array.FindIndex(Skill.Presets, s => s.Name == r.Preset)).ThenBy(r => r.Seed)],
            Watches = [.. g.SelectMany(p => p.Watches).OrderBy(w => w.Seed)],
        }).OrderBy(l => l.Mode).ThenBy(l => l.Index).ToList();
    }

    /// <summary>Puts the measured levels into the file, replacing what it held for them.</summary>
    public static List<LadderLevel> Keep(string file, List<LadderLevel> measured)
    {
        // Stored levels on other seeds are dropped too, so one file holds one seed set: measuring
        // on 1, 2, 3 removes a level kept from 11, 12, 13. With nothing measured, each level is
        // compared with its own seeds and stays.
        var kept = Load(file).Where(k => !measured.Any(m => m.Mode == k.Mode && m.Index == k.Index) && k.Seeds.SequenceEqual(measured.FirstOrDefault()?.Seeds ?? k.Seeds)).ToList();
        kept.AddRange(measured);
        kept = [.. kept.OrderBy(l => l.Mode).ThenBy(l => l.Index)];
        File.WriteAllText(file, JsonSerializer.Serialize(kept, Program.Json));
        return kept;
    }

    public static string Line(LadderLevel l)
    {
        string clears = string.Join(' ', Skill.Presets.Select(p => $"{p.Name[0]}{l.Clears(p.Name)}"));
        // Only missiles of kind "shooter" get the prefix; a patrol's or baton's missile is counted
        // under the piece's own name, together with direct hits.
        var deaths = l.Runs.Where(r => r.Death != null).GroupBy(r => r.Death!.Kind == "shooter" ? "missile of " + r.Death.Piece : r.Death!.Piece)
            .Select(g => $"{g.Key} {g.Count()}").ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{Pilot.ModeName(l.Mode),-6} {l.Index,2} data {l.Data,2}: skill {l.SkillNeeded ?? "none",-7} clears {clears} of {l.Seeds.Count}, failed {l.FailShare:0.00}{(deaths.Count > 0 ? "; hit by " + string.Join(", ", deaths) : "")}");
    }

    /// <summary>The figures of the levels given, per mode, as lines of text.</summary>
    public static IEnumerable<string> Summary(IReadOnlyList<LadderLevel> all, string resources)
    {
        foreach (var m in all.Select(l => l.Mode).Distinct().Order())
        {
            // The constructor picks out this mode's levels; as the modes come from the same list,
            // Levels[0] below exists.
            var f = new LadderFigures(m, all, Death.RecurringNames(resources, m));
            var open = f.NoviceOpening;
            var expert = f.ExpertClears;
            var still = f.Still;
            yield return string.Create(CultureInfo.InvariantCulture, $"{m} ({f.Levels.Count} levels, seeds {Ladder.SeedText(f.Levels[0].Seeds)}):");
            if (open.Of > 0) yield return string.Create(CultureInfo.InvariantCulture, $"  novice clears of the opening levels on every seed: {open.Cleared} of {open.Of}{(open.Missed.Count > 0 ? " (not " + string.Join(", ", open.Missed) + ")" : "")}");
            // Rho is NaN below two levels. Blocks are index / 8, so 0 to 7 form block 0, and a
            // single block counts as rising.
            yield return string.Create(CultureInfo.InvariantCulture, $"  rho(index, failed share) {f.Rho:0.000}; blocks of eight {string.Join(" ", f.Blocks.Select(b => $"{b.Block}:{b.Share:0.00}"))} {(f.BlocksRise ? "rising" : "NOT rising")}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  expert clears on every seed: {expert.Cleared} of {expert.Of}{(expert.Missed.Count > 0 ? " (not " + string.Join(", ", expert.Missed) + ")" : "")}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  deaths {f.Deaths.Count} of {f.Levels.Sum(l => l.Runs.Count)} runs, by recurring pieces{(f.RecurringNames.Count > 0 ? " (with " + string.Join(", ", f.RecurringNames.Order()) + ")" : "")} {f.RecurringShare:P0}: {string.Join(", ", f.ByKind.Select(k => $"{k.Kind} {k.Count}"))}");
            // Held in a local because the property repeats its pairwise search at each read.
            var rep = f.Repeats;
            yield return rep.Count == 0 ? "  no place and time of death repeats in three levels"
                : string.Create(CultureInfo.InvariantCulture, $"  places and times of death in three levels or more: {string.Join("; ", rep.Select(r => $"({r.At.X:0.0}, {r.At.Y:0.0}) at {r.At.Time:0.0} s ({r.At.Piece}) in {string.Join(",", r.Levels)}"))}");
            var slow = f.SlowToShow;
            // A level is slow or unknown, not both, so the subtraction holds: 32 levels with 3
            // slow and 2 unknown give 27.
            yield return string.Create(CultureInfo.InvariantCulture, $"  fire in the lower field within {LadderFigures.ShowsWithin:0} s on every seed: {f.Levels.Count - slow.Slow.Count - slow.Unknown.Count} of {f.Levels.Count}{(slow.Slow.Count > 0 ? " (not " + string.Join(", ", slow.Slow) + ")" : "")}{(slow.Unknown.Count > 0 ? $", {slow.Unknown.Count} without a grid" : "")}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  still plane: survives at its start in {still.StartSurvives.Count} ({string.Join(",", still.StartSurvives)}); a safe grid spot from LEVEL 017 on in {still.SafeSpots.Count} ({string.Join(",", still.SafeSpots)}); not watched {still.Unknown.Count}");
        }
        // Needs the levels of all modes together; the line is left out unless some index was
        // measured in all three. Ties pass: 5, 5 and 2 failed runs for HARD, NORMAL and EASY are
        // in order.
        var order = LadderFigures.ModeOrder(all);
        if (order.Of > 0) yield return string.Create(CultureInfo.InvariantCulture, $"HARD fails at least as often as NORMAL, NORMAL as EASY: {order.Ordered} of {order.Of} indexes{(order.Not.Count > 0 ? " (not " + string.Join(", ", order.Not) + ")" : "")}");
    }
}
