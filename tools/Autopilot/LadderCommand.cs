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

    public static List<LadderLevel> Load(string file) =>
        File.Exists(file) ? JsonSerializer.Deserialize<List<LadderLevel>>(File.ReadAllText(file), Program.Json) ?? [] : [];

    /// <summary>The worker's part: one preset on every seed of one level.</summary>
    public static LadderLevel Part(Mode mode, int index, PilotOptions o, Skill skill, IReadOnlyList<ulong> seeds)
    {
        var runs = new List<LadderRun>();
        foreach (ulong seed in seeds)
        {
            var r = Pilot.Play(index, mode, o with { Human = skill, Seed = seed, StandStill = true });
            runs.Add(new LadderRun(skill.Name, seed, r.Cleared, r.Outcome, r.Hit, r.MinClearance, r.Cleared ? r.StandStillSurvivors : -1, r.Cleared && r.StartSurvives));
        }
        return new LadderLevel { Mode = mode, Index = index, Data = Constants.m_LevelJyunban[index], Seeds = [.. seeds], Runs = runs };
    }

    /// <summary>Measures the ladder; returns the levels measured (errors printed and counted in <paramref name="errors"/>).</summary>
    public static List<LadderLevel> Measure(List<Mode> modes, List<int> levels, string resources, IReadOnlyList<ulong> seeds, int jobs, out int errors)
    {
        var work = modes.SelectMany(m => levels.SelectMany(i => Skill.Presets.Select(p => (Mode: m, Index: i, Skill: p))))
            // the strong presets live longest: start them first so the workers end together
            .OrderByDescending(w => Array.IndexOf(Skill.Presets, w.Skill)).ThenByDescending(w => w.Mode).ToList();
        var parts = new List<LadderLevel>();
        var failures = new List<string>();
        var gate = new SemaphoreSlim(jobs);
        var clock = Stopwatch.StartNew();
        string seedList = string.Join(',', seeds);
        var tasks = work.Select(async w =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                var args = new List<string> { "--worker", "--resources", resources, "--mode", w.Mode.ToString(), "--level", w.Index.ToString(CultureInfo.InvariantCulture),
                    "--ladder-part", w.Skill.Name, "--ladder-seeds", seedList };
                var (code, output) = await Program.RunSelf(args).ConfigureAwait(false);
                string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("LADDER ", StringComparison.Ordinal));
                lock (parts)
                {
                    if (line == null) { failures.Add($"{w.Mode} {w.Index} {w.Skill.Name}: worker ended with {code}: {output.Trim()}"); return; }
                    var part = JsonSerializer.Deserialize<LadderLevel>(line[7..], Program.Json)!;
                    parts.Add(part);
                    if (parts.Count % 20 == 0 || parts.Count == work.Count)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[ladder {parts.Count}/{work.Count} {clock.Elapsed.TotalSeconds:0}s]"));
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
        return parts.GroupBy(p => (p.Mode, p.Index)).Select(g => g.First() with
        {
            Runs = [.. Skill.Presets.SelectMany(s => g.Where(p => p.Runs.All(r => r.Preset == s.Name)).SelectMany(p => p.Runs))],
        }).OrderBy(l => l.Mode).ThenBy(l => l.Index).ToList();
    }

    /// <summary>Puts the measured levels into the file, replacing what it held for them.</summary>
    public static List<LadderLevel> Keep(string file, List<LadderLevel> measured)
    {
        var kept = Load(file).Where(k => !measured.Any(m => m.Mode == k.Mode && m.Index == k.Index) && k.Seeds.SequenceEqual(measured.FirstOrDefault()?.Seeds ?? k.Seeds)).ToList();
        kept.AddRange(measured);
        kept = [.. kept.OrderBy(l => l.Mode).ThenBy(l => l.Index)];
        File.WriteAllText(file, JsonSerializer.Serialize(kept, Program.Json));
        return kept;
    }

    public static string Line(LadderLevel l)
    {
        string clears = string.Join(' ', Skill.Presets.Select(p => $"{p.Name[0]}{l.Clears(p.Name)}"));
        var deaths = l.Runs.Where(r => r.Death != null).GroupBy(r => r.Death!.Kind == "shooter" ? "missile of " + r.Death.Piece : r.Death!.Piece)
            .Select(g => $"{g.Key} {g.Count()}").ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{Pilot.ModeName(l.Mode),-6} {l.Index,2} data {l.Data,2}: skill {l.SkillNeeded ?? "none",-7} clears {clears} of {l.Seeds.Count}, failed {l.FailShare:0.00}{(deaths.Count > 0 ? "; hit by " + string.Join(", ", deaths) : "")}");
    }

    /// <summary>The figures of the levels given, per mode, as lines of text.</summary>
    public static IEnumerable<string> Summary(IReadOnlyList<LadderLevel> all)
    {
        foreach (var m in all.Select(l => l.Mode).Distinct().Order())
        {
            var f = new LadderFigures(m, all);
            var open = f.NoviceOpening;
            var expert = f.ExpertClears;
            var still = f.Still;
            yield return string.Create(CultureInfo.InvariantCulture, $"{m} ({f.Levels.Count} levels, seeds {Ladder.SeedText(f.Levels[0].Seeds)}):");
            if (open.Of > 0) yield return string.Create(CultureInfo.InvariantCulture, $"  novice clears of the opening levels on every seed: {open.Cleared} of {open.Of}{(open.Missed.Count > 0 ? " (not " + string.Join(", ", open.Missed) + ")" : "")}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  rho(index, failed share) {f.Rho:0.000}; blocks of eight {string.Join(" ", f.Blocks.Select(b => $"{b.Block}:{b.Share:0.00}"))} {(f.BlocksRise ? "rising" : "NOT rising")}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  expert clears on every seed: {expert.Cleared} of {expert.Of}{(expert.Missed.Count > 0 ? " (not " + string.Join(", ", expert.Missed) + ")" : "")}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  deaths {f.Deaths.Count} of {f.Levels.Sum(l => l.Runs.Count)} runs, by recurring pieces {f.RecurringShare:P0}: {string.Join(", ", f.ByKind.Select(k => $"{k.Kind} {k.Count}"))}");
            var rep = f.Repeats;
            yield return rep.Count == 0 ? "  no place and time of death repeats in three levels"
                : string.Create(CultureInfo.InvariantCulture, $"  places and times of death in three levels or more: {string.Join("; ", rep.Select(r => $"({r.At.X:0.0}, {r.At.Y:0.0}) at {r.At.Time:0.0} s in {string.Join(",", r.Levels)}"))}");
            yield return string.Create(CultureInfo.InvariantCulture, $"  still plane: survives at its start in {still.StartSurvives.Count} ({string.Join(",", still.StartSurvives)}); a safe grid spot from LEVEL 017 on in {still.SafeSpots.Count} ({string.Join(",", still.SafeSpots)}); not known (no run lasted) {still.Unknown.Count}");
        }
        var order = LadderFigures.ModeOrder(all);
        if (order.Of > 0) yield return string.Create(CultureInfo.InvariantCulture, $"HARD fails at least as often as NORMAL, NORMAL as EASY: {order.Ordered} of {order.Of} indexes{(order.Not.Count > 0 ? " (not " + string.Join(", ", order.Not) + ")" : "")}");
    }
}
