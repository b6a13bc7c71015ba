using System.Globalization;
using Kestrelbane.Runtime;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

/// <summary>What hit the plane: the level's piece (a missile counts as its shooter's), what kind of piece it is, where and when.</summary>
public sealed record Death(string Piece, string Kind, bool Missile, float X, float Y, float Time)
{
    /// <summary>The pieces most levels carry around the rim and across the field; the rest are the level's own.</summary>
    public static readonly string[] RecurringKinds = ["floor patrol", "ceiling patrol", "side patrol", "baton"];

    public bool Recurring => RecurringKinds.Contains(Kind);

    /// <summary>A piece's name without the number that tells copies apart ("Crate17_" is a "Crate").</summary>
    public static string BaseName(string piece) => piece.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '_');

    /// <summary>
    /// The pieces (by base name) that stand in more than half of a mode's levels, whatever they are called: they
    /// recur as much as patrols and batons do. The plane itself is left out.
    /// </summary>
    public static HashSet<string> RecurringNames(string resources, Mode mode)
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < Constants.m_LEVEL_NUM_MAX; i++)
        {
            string file = Report.TemplateFile(resources, mode, Constants.m_LevelJyunban[i]);
            if (!File.Exists(file)) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("children", out var children)) continue;
            foreach (string n in children.EnumerateArray().Select(c => c.TryGetProperty("name", out var v) ? BaseName(v.GetString() ?? "") : "").Distinct())
                counts[n] = counts.GetValueOrDefault(n) + 1;
        }
        // (patrols and batons count already by their kind)
        return [.. counts.Where(kv => kv.Value * 2 > Constants.m_LEVEL_NUM_MAX && kv.Key is not ("" or "Plane") && !RecurringKinds.Contains(KindOf(kv.Key, false))).Select(kv => kv.Key)];
    }

    /// <summary>
    /// The kind of a level's piece by its name: patrols (…Sweeper or …Patrol: floor, ceiling, left, right or side)
    /// and batons (…Baton) are the recurring pieces; a missile is its shooter's; anything else is one of the
    /// level's own blocks.
    /// </summary>
    public static string KindOf(string piece, bool missile)
    {
        string n = piece.ToLowerInvariant();
        if (n.Contains("sweeper", StringComparison.Ordinal) || n.Contains("patrol", StringComparison.Ordinal))
        {
            if (n.Contains("floor", StringComparison.Ordinal)) return "floor patrol";
            if (n.Contains("ceiling", StringComparison.Ordinal)) return "ceiling patrol";
            return "side patrol";
        }
        if (n.Contains("baton", StringComparison.Ordinal)) return "baton";
        return missile ? "shooter" : "block";
    }

    /// <summary>
    /// The threat nearest the plane where it was hit: among the field a frame before (moved on by that frame)
    /// and the field as it stands after the hit.
    /// </summary>
    public static Death? Find(Vec2 at, float time, List<Threat> before, ThreatReader after)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var th in before)
        {
            float d = th.Distance(at.X, at.Y, 1f / 60f);
            if (d < bestD && th.Source != null) { bestD = d; best = th.Source; }
        }
        foreach (var th in after.Threats)
        {
            float d = th.DistanceAt(at.X, at.Y, th.Centre.X, th.Centre.Y, th.Angle);
            if (d < bestD && th.Source != null) { bestD = d; best = th.Source; }
        }
        if (best == null) return null;
        var (piece, missile) = after.PieceOf(best);
        return new Death(piece, KindOf(piece, missile), missile, at.X, at.Y, time);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(Missile ? "missile of " + Piece : Piece)} ({Kind}) at ({X:0.0}, {Y:0.0}), {Time:0.0} s");
}

/// <summary>One play of a level by one skill preset with one seed.</summary>
public sealed record LadderRun(string Preset, ulong Seed, bool Cleared, string Outcome, Death? Death, float MinClearance);

/// <summary>
/// A level run with the plane off the field, for the never-moving check: how many points of the 0.25-unit grid over
/// the plane's reach nothing touched in the 30 s, of how many, and when a plane left at its start would have been hit (0: never).
/// </summary>
public sealed record WatchRun(ulong Seed, int Survivors, int Points, float StartHitAt)
{
    public bool StartSurvives => StartHitAt <= 0;

    /// <summary>The grid's columns (0.25 apart, centred on x = 0; rows likewise on y = 0), and when each point was first touched (0: never), row by row from the bottom.</summary>
    public int Columns { get; init; }
    public float[] HitTimes { get; init; } = [];
}

/// <summary>The four presets on a set of seeds, for one level of one mode.</summary>
public sealed record LadderLevel
{
    public Mode Mode { get; init; }
    public int Index { get; init; }
    public int Data { get; init; }
    public List<ulong> Seeds { get; init; } = new();
    public List<LadderRun> Runs { get; init; } = new();
    public List<WatchRun> Watches { get; init; } = new();

    public int Clears(string preset) => Runs.Count(r => r.Preset == preset && r.Cleared);

    /// <summary>The weakest preset that clears at least two of three seeds (two thirds of them); null when none does.</summary>
    public string? SkillNeeded => Skill.Presets.Select(p => p.Name).FirstOrDefault(p => 3 * Clears(p) >= 2 * Seeds.Count);

    /// <summary>0 (novice) to 3 (expert), 4 when no preset clears it.</summary>
    public int SkillRank => SkillNeeded == null ? Skill.Presets.Length : Array.FindIndex(Skill.Presets, p => p.Name == SkillNeeded);

    /// <summary>The share of the runs that were hit.</summary>
    public float FailShare => Runs.Count == 0 ? 0 : Runs.Count(r => !r.Cleared) / (float)Runs.Count;

    /// <summary>A never-moving plane over the seeds: the most grid points that survive at one seed, and whether its start survives at any; null when not watched.</summary>
    public (int Survivors, bool StartSurvives)? Still =>
        Watches.Count == 0 ? null : (Watches.Max(w => w.Survivors), Watches.Any(w => w.StartSurvives));
}

/// <summary>The skill ladder: every preset plays a level on every seed of a set.</summary>
public static class Ladder
{
    /// <summary>The seeds the tuning may read.</summary>
    public static readonly ulong[] TuningSeeds = [1, 2, 3];

    /// <summary>The seeds the report's claims stand on; the tuning never reads them.</summary>
    public static readonly ulong[] ValidationSeeds = [11, 12, 13];

    /// <summary>A second set the tuning never reads, that the report gives every claim on again: seeds nobody looked at while tuning.</summary>
    public static readonly ulong[] FreshSeeds = [21, 22, 23];

    public static string SeedText(IEnumerable<ulong> seeds) => string.Join(", ", seeds);
}

/// <summary>The ladder's figures for one mode: what the report claims, from the runs of one seed set.</summary>
public sealed class LadderFigures
{
    /// <summary>The opening levels the novice must clear on every seed, by mode (play-order indexes).</summary>
    public static int[] Opening(Mode m) => m switch
    {
        Mode.EASY => [0, 1, 2, 3, 4, 5, 6, 7],
        Mode.NORMAL => [0, 1, 2],
        _ => [],
    };

    /// <summary>From this index on, no spot of the grid may let a never-moving plane survive (LEVEL 017).</summary>
    public const int NoSafeSpotFrom = 16;

    /// <summary>Two deaths are at the same place and time when this close (units, seconds).</summary>
    public const float SamePlace = 0.25f, SameTime = 0.25f;

    public Mode Mode { get; }
    public List<LadderLevel> Levels { get; }

    /// <summary>Pieces that count as recurring by their base name besides the patrols and batons (see <see cref="Death.RecurringNames"/>).</summary>
    public IReadOnlySet<string> RecurringNames { get; }

    public LadderFigures(Mode mode, IEnumerable<LadderLevel> levels, IReadOnlySet<string>? recurringNames = null)
    {
        Mode = mode;
        Levels = levels.Where(l => l.Mode == mode).OrderBy(l => l.Index).ToList();
        RecurringNames = recurringNames ?? new HashSet<string>();
    }

    public bool IsRecurring(Death d) => d.Recurring || RecurringNames.Contains(Death.BaseName(d.Piece));

    /// <summary>The opening levels measured, and those the novice cleared on every seed.</summary>
    public (int Cleared, int Of, List<int> Missed) NoviceOpening
    {
        get
        {
            var open = Levels.Where(l => Opening(Mode).Contains(l.Index)).ToList();
            var missed = open.Where(l => l.Clears(Skill.Novice.Name) < l.Seeds.Count).Select(l => l.Index).ToList();
            return (open.Count - missed.Count, open.Count, missed);
        }
    }

    public float Rho => Levels.Count < 2 ? float.NaN : Report.Spearman(Levels.Select(l => (float)l.Index).ToList(), Levels.Select(l => l.FailShare).ToList());

    /// <summary>The mean share of failed runs of each block of eight measured.</summary>
    public List<(int Block, float Share)> Blocks => Levels.GroupBy(l => l.Index / 8).OrderBy(g => g.Key).Select(g => (g.Key, g.Average(l => l.FailShare))).ToList();

    public bool BlocksRise
    {
        get
        {
            var b = Blocks;
            return b.Zip(b.Skip(1)).All(p => p.Second.Share > p.First.Share);
        }
    }

    public (int Cleared, int Of, List<int> Missed) ExpertClears
    {
        get
        {
            var missed = Levels.Where(l => l.Clears(Skill.Expert.Name) < l.Seeds.Count).Select(l => l.Index).ToList();
            return (Levels.Count - missed.Count, Levels.Count, missed);
        }
    }

    public List<Death> Deaths => Levels.SelectMany(l => l.Runs).Where(r => r.Death != null).Select(r => r.Death!).ToList();

    public int FailedRuns => Levels.Sum(l => l.Runs.Count(r => !r.Cleared));

    /// <summary>The share of deaths caused by the recurring pieces (patrols and batons).</summary>
    public float RecurringShare
    {
        get
        {
            var d = Deaths;
            return d.Count == 0 ? 0 : d.Count(IsRecurring) / (float)d.Count;
        }
    }

    /// <summary>Deaths by kind of piece, most first.</summary>
    public List<(string Kind, int Count)> ByKind => Deaths.GroupBy(d => d.Kind).Select(g => (g.Key, g.Count())).OrderByDescending(x => x.Item2).ToList();

    /// <summary>
    /// Places and times of death shared by three levels or more: around each death, the levels with a death
    /// within <see cref="SamePlace"/> units and <see cref="SameTime"/> s of it; the largest such group first,
    /// its deaths then set aside.
    /// </summary>
    public List<(Death At, List<int> Levels)> Repeats
    {
        get
        {
            var all = Levels.SelectMany(l => l.Runs.Where(r => r.Death != null).Select(r => (l.Index, D: r.Death!))).ToList();
            var found = new List<(Death, List<int>)>();
            while (true)
            {
                (Death At, List<int> Levels) best = (null!, []);
                foreach (var (_, d) in all)
                {
                    var near = all.Where(o => MathF.Abs(o.D.Time - d.Time) <= SameTime && MathF.Abs(o.D.X - d.X) <= SamePlace && MathF.Abs(o.D.Y - d.Y) <= SamePlace)
                        .Select(o => o.Index).Distinct().Order().ToList();
                    if (near.Count > best.Levels.Count) best = (d, near);
                }
                if (best.Levels.Count < 3) break;
                found.Add(best);
                var at = best.At;
                all.RemoveAll(o => MathF.Abs(o.D.Time - at.Time) <= SameTime && MathF.Abs(o.D.X - at.X) <= SamePlace && MathF.Abs(o.D.Y - at.Y) <= SamePlace);
            }
            return found;
        }
    }

    /// <summary>Levels where a plane left at its start survives (at some seed), levels from LEVEL 017 on with a grid spot that survives (at some seed), and levels not watched.</summary>
    public (List<int> StartSurvives, List<int> SafeSpots, List<int> Unknown) Still
    {
        get
        {
            var start = new List<int>();
            var spots = new List<int>();
            var unknown = new List<int>();
            foreach (var l in Levels)
            {
                if (l.Still is not { } s) { unknown.Add(l.Index); continue; }
                if (s.StartSurvives) start.Add(l.Index);
                if (l.Index >= NoSafeSpotFrom && s.Survivors > 0) spots.Add(l.Index);
            }
            return (start, spots, unknown);
        }
    }

    /// <summary>The level's fire must reach the lower field, where the plane starts, within this many seconds.</summary>
    public const float ShowsWithin = 3;

    /// <summary>The lower field: the grid's rows at or below this height.</summary>
    public const float LowerField = -2.5f;

    /// <summary>
    /// The levels whose fire reached no point of the lower field (where planes start) within <see cref="ShowsWithin"/>
    /// seconds at some seed: their idea is not shown to the player in the first moments; and the levels not watched with a grid.
    /// </summary>
    public (List<int> Slow, List<int> Unknown) SlowToShow
    {
        get
        {
            var slow = new List<int>();
            var unknown = new List<int>();
            foreach (var l in Levels)
            {
                if (l.Watches.Count == 0 || l.Watches.Any(w => w.Columns == 0)) { unknown.Add(l.Index); continue; }
                if (l.Watches.Any(w => FirstLow(w) is not (> 0 and <= ShowsWithin))) slow.Add(l.Index);
            }
            return (slow, unknown);
        }
    }

    /// <summary>When the level's fire first touched a point of the lower field (0: never).</summary>
    public static float FirstLow(WatchRun w)
    {
        int rows = w.HitTimes.Length / w.Columns;
        float first = 0;
        for (int j = 0; j < rows; j++)
        {
            if ((j - (rows - 1) / 2f) * 0.25f > LowerField) break;
            for (int i = 0; i < w.Columns; i++)
                if (w.HitTimes[j * w.Columns + i] is float t && t > 0 && (first == 0 || t < first)) first = t;
        }
        return first;
    }

    /// <summary>At how many indexes HARD fails at least as often as NORMAL and NORMAL at least as often as EASY (all three measured), and of how many.</summary>
    public static (int Ordered, int Of, List<int> Not) ModeOrder(IEnumerable<LadderLevel> all)
    {
        var by = all.GroupBy(l => l.Index).Where(g => g.Select(l => l.Mode).Distinct().Count() == 3).OrderBy(g => g.Key).ToList();
        var not = new List<int>();
        foreach (var g in by)
        {
            int F(Mode m) => g.First(l => l.Mode == m).Runs.Count(r => !r.Cleared);
            if (!(F(Mode.HARD) >= F(Mode.NORMAL) && F(Mode.NORMAL) >= F(Mode.EASY))) not.Add(g.Key);
        }
        return (by.Count - not.Count, by.Count, not);
    }
}
