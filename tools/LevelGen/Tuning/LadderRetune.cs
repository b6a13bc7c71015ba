using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelbane.LevelGen.Campaign;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One round of tuning from the skill ladder (the file the autopilot's --ladder keeps, played on tuning seeds only).
/// The round's runs join every earlier round's in <c>Tuning/ladder-history.json</c>, each with the knobs the level had
/// when it was played; <see cref="LadderFit"/> fits over all of them how likely each preset is to clear each level
/// as the knobs move, and each level's knobs then go where its plan is most likely met:
///   - a staircase of failing presets, the weakest first, rising along the play order (<see cref="Steps"/>, moved by a
///     few levels where that lets more levels meet their plan), HARD's steps never after NORMAL's nor NORMAL's after
///     EASY's, so at every index HARD plans at least as many failing presets as NORMAL and NORMAL as EASY;
///   - at a level's planned count k, the presets from the k-th up should clear with high probability (the expert and
///     the novice in the way in higher still) and the (k−1)-th should fail with high probability: the knobs aim at
///     the middle of the window between the two, where both are met with the most to spare, not at an edge that a
///     new seed tips either way;
///   - a level whose window is too narrow for its count (or out of the knobs' reach) plans fewer failing presets;
///   - where HARD plans as many as NORMAL it aims a margin harder within the window, EASY a margin easier;
///   - a level moves at most <see cref="MaxMove"/> of ease a round, so a fit from few runs cannot throw it far.
/// A start where a still plane survives, or where a player meant to clear the level is cornered by the first volleys,
/// moves to a point the level's own fire reaches within a few seconds on every seed (the fit's runs of that level,
/// played from the old start, then count less, as a level designed otherwise).
/// Seeds the report's claims stand on are refused: the tuning never reads them.
/// </summary>
internal static class LadderRetune
{
    /// <summary>
    /// Per mode, the first index at which one, two and three presets fail (novice, then casual, then skilled), before the
    /// fit moves them. The third is past the last level: the skilled player and the expert fail the same levels (of the
    /// ladder's runs, not one level failed the skilled player on every seed and let the expert clear on every seed), so
    /// with the expert clearing everything no level has room for a third; the search takes one where the fit finds it.
    /// </summary>
    private static readonly Dictionary<Mode, int[]> Steps = new()
    {
        [Mode.EASY] = [14, 34, 48],
        [Mode.NORMAL] = [10, 30, 48],
        [Mode.HARD] = [6, 26, 48],
    };

    /// <summary>How far (levels) the fit may move a step from where <see cref="Steps"/> puts it.</summary>
    private const int StepReach = 6;

    /// <summary>The opening levels, which the novice must clear on every seed: no step may start inside them.</summary>
    private static int Opening(Mode m) => m switch { Mode.EASY => 8, Mode.NORMAL => 3, _ => 0 };

    /// <summary>Seeds the tuning must never read (the report's validation and fresh seeds).</summary>
    public static readonly ulong[] Forbidden = [11, 12, 13, 21, 22, 23];

    // logits a plan aims at: a preset meant to clear clears with 0.9 (the expert 0.99 and the novice in the way in 0.98,
    // both musts), one meant to fail clears with at most 0.1
    private const double ClearLogit = 2.2, ExpertLogit = 4.6, OpeningLogit = 3.9, FailLogit = 2.2;

    /// <summary>
    /// A level has a window for its count when its least slack (logits beyond the aims above) is at least this: the
    /// aims are more than most windows give, and a window is too narrow only when it is much narrower than most.
    /// </summary>
    private const double MinSlack = -2.6;

    /// <summary>How far HARD aims harder, and EASY easier, than the middle of a window NORMAL shares (logits).</summary>
    private const double ModeMargin = 0.7;

    /// <summary>The most a level's ease moves in one round.</summary>
    private const float MaxMove = 0.4f;

    /// <summary>The bounds of the knobs the fit moves (the missiles' size has its bounds in <see cref="Tuning"/>).</summary>
    public const float MinInterval = 0.15f, MaxInterval = 5f, MinSpeed = 0.6f, MaxSpeed = 2f;

    /// <summary>How missile speed follows the interval: faster as they come more often (the reaction time tells the players apart more than the rate).</summary>
    private const float SpeedWithInterval = -0.3f;

    /// <summary>A start that a still plane leaves: reached by the level's fire on every seed, not before the first of these seconds nor after the second.</summary>
    private static readonly (float From, float To) StartHit = (4, 22);

    /// <summary>A player meant to clear the level who is hit before this time (seconds) was cornered by the first volleys where the plane starts.</summary>
    private const float Trapped = 5;

    /// <summary>Where no point is reached that soon (a sparse opening level), a start reached before this time on every seed will do.</summary>
    private const float LastResort = 28;

    private static readonly string[] PresetNames = ["novice", "casual", "skilled", "expert"];

    public static string HistoryPath(string tuningPath) => Path.Combine(Path.GetDirectoryName(tuningPath)!, "ladder-history.json");

    public static int Run(string ladderFile, string tuningPath, string resources)
    {
        var root = JsonNode.Parse(File.ReadAllText(tuningPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var levels = root["levels"]?.AsObject() ?? (JsonObject)(root["levels"] = new JsonObject());
        var all = JsonNode.Parse(File.ReadAllText(ladderFile))!.AsArray();
        var seeds = all.SelectMany(x => x!["Seeds"]!.AsArray().Select(s => s!.GetValue<ulong>())).Distinct().Order().ToList();
        if (seeds.Intersect(Forbidden).Any())
        {
            Console.Error.WriteLine($"{ladderFile}: played on seeds {string.Join(",", seeds)}; the tuning never reads seeds {string.Join(",", Forbidden)}");
            return 2;
        }
        var tuning = Tuning.Load(tuningPath);
        var designs = Designs(tuning);

        // this round's runs, at the knobs the level was played with, join the history
        string historyPath = HistoryPath(tuningPath);
        var history = File.Exists(historyPath) ? JsonSerializer.Deserialize<List<LadderRecord>>(File.ReadAllText(historyPath), HistoryJson) ?? [] : [];
        int round = history.Count == 0 ? 0 : history.Max(r => r.Round) + 1;
        string seedText = string.Join(",", seeds);
        foreach (var x in all)
        {
            var mode = Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>());
            int index = x["Index"]!.GetValue<int>();
            var t = tuning.For(mode, index);
            float ease = LadderFit.EaseOf(t.Interval, t.Speed, t.Size);
            var runs = x["Runs"]!.AsArray();
            for (int p = 0; p < PresetNames.Length; p++)
            {
                // a run that ends with missiles still in the field after the goal time says nothing of the player: left out
                var mine = runs.Where(r => r!["Preset"]!.GetValue<string>() == PresetNames[p] && (r["Cleared"]!.GetValue<bool>() || r["Death"] is not null)).ToList();
                if (mine.Count > 0)
                    history.Add(new LadderRecord(round, mode, index, p, MathF.Round(ease, 4), mine.Count(r => r!["Cleared"]!.GetValue<bool>()), mine.Count, designs[(mode, index)], seedText));
            }
        }
        // a record a line: a round adds its lines at the end
        File.WriteAllText(historyPath, "[\n" + string.Join(",\n", history.Select(r => JsonSerializer.Serialize(r, HistoryJson))) + "\n]\n");

        var fit = LadderFit.Fit(history, round, designs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round}: {history.Count} records; slope {fit.Slope:0.00} per unit of ease, presets {string.Join(" / ", fit.Skill.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}"));

        var plans = Plan(fit, tuning);
        int changed = 0;
        var byLevel = all.ToDictionary(x => (Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>()), x["Index"]!.GetValue<int>()), x => x!);
        foreach (var ((mode, index), plan) in plans.OrderBy(p => p.Key.Item1).ThenBy(p => p.Key.Item2))
        {
            string key = index.ToString(CultureInfo.InvariantCulture);
            var byMode = levels[key]?.AsObject() ?? (JsonObject)(levels[key] = new JsonObject());
            var t = byMode[mode.ToString()]?.AsObject() ?? (JsonObject)(byMode[mode.ToString()] = new JsonObject());
            var was = tuning.For(mode, index);
            var (interval, speed, size) = Knobs(was, plan.Aim);

            string start = "";
            if (byLevel.TryGetValue((mode, index), out var x) && Start(x, resources, mode, index, plan.Planned) is { } s)
            {
                t["startX"] = s.X;
                t["startY"] = s.Y;
                start = string.Create(CultureInfo.InvariantCulture, $", start to ({s.X:0.00}, {s.Y:0.00})");
            }
            // the bounds hold for what earlier rounds left too
            if (t["jitter"] is not null) t["jitter"] = Math.Min(t["jitter"]!.GetValue<float>(), Tuning.MaxJitter);
            t.Remove("step");
            t["interval"] = MathF.Round(interval, 3);
            if (Math.Abs(speed - 1) > 1e-4f) t["speed"] = MathF.Round(speed, 3);
            else t.Remove("speed");
            if (Math.Abs(size - 1) > 1e-4f) t["size"] = MathF.Round(size, 3);
            else t.Remove("size");
            if (Math.Abs(interval - was.Interval) > 1e-3f || Math.Abs(speed - was.Speed) > 1e-3f || Math.Abs(size - was.Size) > 1e-3f || start != "") changed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-6} {index,2}: plan {plan.Planned} failing (staircase {plan.Staircase}), slack {plan.Slack:0.0}, clear chances {string.Join(" ", plan.Chances.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))} -> interval {was.Interval:0.000} to {interval:0.000}, speed {was.Speed:0.000} to {speed:0.000}, size {was.Size:0.000} to {size:0.000}{start}"));
        }
        File.WriteAllText(tuningPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        foreach (var m in Enum.GetValues<Mode>())
        {
            var mine = plans.Where(p => p.Key.Item1 == m).OrderBy(p => p.Key.Item2).Select(p => p.Value).ToList();
            Console.WriteLine($"{m}: steps at {string.Join(", ", mine.Count == 0 ? [] : StepsOf(mine.Select(p => p.Staircase).ToList()))}; planned failing presets {string.Join("", mine.Select(p => p.Planned))}; " +
                $"{mine.Count(p => p.Planned < p.Staircase)} levels plan fewer than the staircase, {mine.Count(p => p.Slack < MinSlack)} miss the aims; fitted share of failed runs by block of eight " +
                string.Join(" ", mine.Chunk(8).Select(b => b.Average(p => 1 - p.Chances.Average()).ToString("0.00", CultureInfo.InvariantCulture))) +
                string.Create(CultureInfo.InvariantCulture, $", rho {Spearman([.. mine.Select((p, i) => ((double)i, 1 - p.Chances.Average()))]):0.00}"));
        }
        Console.WriteLine($"{changed} levels retuned");
        return 0;
    }

    private static readonly JsonSerializerOptions HistoryJson = new() { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };

    /// <summary>What a level is planned to do: how many presets fail it, where its ease aims, and the fitted chance of a clear for each preset there.</summary>
    internal sealed record LevelPlan(int Staircase, int Planned, float Aim, double Slack, double[] Chances);

    private static IEnumerable<int> StepsOf(List<int> staircase) => Enumerable.Range(1, 3).Select(c => staircase.FindIndex(k => k >= c)).Select(i => i < 0 ? 48 : i);

    /// <summary>The ease a level can reach within the knobs' bounds.</summary>
    private static (float Lo, float Hi) Reach(Tuning.LevelTune t) =>
        (LadderFit.EaseOf(MinInterval, MaxSpeed, Tuning.MaxSize), LadderFit.EaseOf(MaxInterval, MinSpeed, Tuning.MinSize));

    /// <summary>
    /// The interval, speed and size factors that give the level the ease <paramref name="aim"/>: interval and speed
    /// move on a log scale, the speed less and the other way; the missiles' size moves only where the interval has
    /// reached its bound.
    /// </summary>
    private static (float Interval, float Speed, float Size) Knobs(Tuning.LevelTune t, float aim)
    {
        float now = LadderFit.EaseOf(t.Interval, t.Speed, t.Size), d = aim - now;
        // ease = log interval - log speed - log size; interval by d / (1 - w), speed by w d / (1 - w), w the speed's share
        float speed = Math.Clamp(t.Speed * MathF.Exp(SpeedWithInterval * d / (1 - SpeedWithInterval)), MinSpeed, MaxSpeed);
        // the size goes back toward 1 first where the interval has room
        float size = Math.Clamp(t.Size, Tuning.MinSize, Tuning.MaxSize);
        float interval = MathF.Exp(aim + MathF.Log(speed) + MathF.Log(size));
        if (size != 1 && interval is > MinInterval and < MaxInterval)
        {
            float plain = MathF.Exp(aim + MathF.Log(speed));
            if (plain is >= MinInterval and <= MaxInterval) (interval, size) = (plain, 1);
        }
        if (interval > MaxInterval || interval < MinInterval)
        {
            interval = Math.Clamp(interval, MinInterval, MaxInterval);
            size = Math.Clamp(MathF.Exp(MathF.Log(interval) - MathF.Log(speed) - aim), Tuning.MinSize, Tuning.MaxSize);
        }
        return (interval, speed, size);
    }

    /// <summary>The logit a preset is aimed at when meant to clear a level.</summary>
    private static double ClearAim(Mode m, int index, int preset) =>
        preset == LadderFit.Presets - 1 ? ExpertLogit : preset == 0 && index < Opening(m) ? OpeningLogit : ClearLogit;

    /// <summary>Presets whose aim is a must: the expert everywhere, the novice in the way in.</summary>
    private static bool Must(Mode m, int index, int preset) => preset == LadderFit.Presets - 1 || preset == 0 && index < Opening(m);

    /// <summary>
    /// The ease that meets a plan of <paramref name="k"/> failing presets with the most to spare (the least slack over
    /// the aims, logits), moved <paramref name="harder"/> logits harder, never harder than the musts allow; and that
    /// spare, and the least slack of the musts.
    /// </summary>
    private static (float Aim, double Slack, double MustSlack) Best(double[] a, double slope, Mode m, int index, int k, (float Lo, float Hi) reach, double harder = 0)
    {
        var clear = Enumerable.Range(k, LadderFit.Presets - k).ToList();
        // each preset meant to clear asks for ease at least (aim + s - a) / slope; the one meant to fail for at most (-fail - s - a) / slope
        double Needs(double s, IEnumerable<int> ps) => ps.Max(p => (ClearAim(m, index, p) + s - a[p]) / slope);
        double e = k == 0 ? Needs(0.5, clear)
            : Needs(clear.Min(p => (-FailLogit - a[k - 1] - ClearAim(m, index, p) + a[p]) / 2), clear);
        e -= harder / slope;
        // the musts come first
        var musts = clear.Where(p => Must(m, index, p)).ToList();
        if (musts.Count > 0) e = Math.Max(e, Needs(0, musts));
        float aim = Math.Clamp((float)e, reach.Lo, reach.Hi);
        return (aim, SlackAt(a, slope, m, index, k, aim), musts.Count == 0 ? double.MaxValue : musts.Min(p => a[p] + slope * aim - ClearAim(m, index, p)));
    }

    private static double SlackAt(double[] a, double slope, Mode m, int index, int k, float e)
    {
        double s = Enumerable.Range(k, LadderFit.Presets - k).Min(p => a[p] + slope * e - ClearAim(m, index, p));
        return k == 0 ? s : Math.Min(s, -(a[k - 1] + slope * e) - FailLogit);
    }

    /// <summary>
    /// How much harder than the middle of its window a level aims (logits), by where it stands on its stair: from
    /// <see cref="Grade"/>/2 easier at the stair's first level to as much harder at its last, so the share of failed
    /// runs rises along a stair too and not only from one stair to the next; always well inside the window.
    /// </summary>
    private static double Harder(int[] steps, int i, int k)
    {
        // a level that plans fewer than its stair stands past the end of the stair it plans
        if (k < steps.Count(s => i >= s)) return Grade / 2;
        int from = steps.Where(s => s <= i).DefaultIfEmpty(0).Max(), to = steps.Where(s => s > i).DefaultIfEmpty(48).Min();
        return to - from <= 1 ? 0 : Grade * ((i - from) / (double)(to - from - 1) - 0.5);
    }

    /// <summary>The span of <see cref="Harder"/> over a stair, logits.</summary>
    private const double Grade = 2.0;

    /// <summary>The fitted share of a level's runs that fail at ease <paramref name="e"/> (each preset alike).</summary>
    private static double Share(double[] a, double slope, float e) => a.Average(x => 1 - LadderFit.Sigmoid(x + slope * e));

    /// <summary>
    /// A level's count under a staircase: its step's, or fewer where the fit finds no window for it (the slack under
    /// <see cref="MinSlack"/> and better with one fewer).
    /// </summary>
    private static int Count(LadderFit fit, Tuning tuning, Mode m, int i, int stair)
    {
        var a = fit.Offsets(m, i);
        var reach = Reach(tuning.For(m, i));
        int k = stair;
        while (k > 0 && Best(a, fit.Slope, m, i, k, reach) is var now && now.Slack < MinSlack && Best(a, fit.Slope, m, i, k - 1, reach).Slack > now.Slack) k--;
        return k;
    }

    /// <summary>A level's fitted share of failed runs with <paramref name="k"/> failing presets planned, on a staircase with these steps.</summary>
    private static double PlannedShare(LadderFit fit, Tuning tuning, Mode m, int i, int k, int[] steps)
    {
        var a = fit.Offsets(m, i);
        return Share(a, fit.Slope, Best(a, fit.Slope, m, i, k, Reach(tuning.For(m, i)), Harder(steps, i, k)).Aim);
    }

    /// <summary>The plan of every level the fit knows.</summary>
    private static Dictionary<(Mode, int), LevelPlan> Plan(LadderFit fit, Tuning tuning)
    {
        const int n = 48;
        // the staircase steps of each mode, NORMAL first; HARD's no later and EASY's no earlier than NORMAL's. The steps chosen
        // are those that leave the fewest levels short of their count, with the fitted share of failed runs rising from each
        // block of eight to the next, as close to the staircase's own steps as that allows
        var steps = new Dictionary<Mode, int[]>();
        foreach (var m in new[] { Mode.NORMAL, Mode.HARD, Mode.EASY })
        {
            int[] d = Steps[m];
            int[]? best = null;
            double bestCost = double.MaxValue;
            // each level's count for each count its stair may ask, worked out once
            var counts = new int[n, 4];
            for (int i = 0; i < n; i++)
                for (int c = 0; c < 4; c++)
                    if (fit.Knows(m, i)) counts[i, c] = Count(fit, tuning, m, i, c);
            int[] Range(int c) => [.. Enumerable.Range(d[c] - StepReach, 2 * StepReach + 1).Where(s => s >= Opening(m) && s <= n &&
                (m == Mode.HARD ? s <= steps[Mode.NORMAL][c] : m != Mode.EASY || s >= steps[Mode.NORMAL][c]))];
            foreach (int s1 in Range(0))
                foreach (int s2 in Range(1).Where(s => s > s1))
                    foreach (int s3 in Range(2).Where(s => s > s2))
                    {
                        int[] st = [s1, s2, s3];
                        double cost = st.Zip(d).Sum(p => Math.Abs(p.First - p.Second)) * 0.05;
                        var blocks = new double[n / 8];
                        var share = new List<(double Index, double Share)>();
                        for (int i = 0; i < n; i++)
                        {
                            int stair = st.Count(s => i >= s);
                            if (!fit.Knows(m, i)) continue;
                            if (counts[i, stair] < stair) cost += 0.3;
                            double f = PlannedShare(fit, tuning, m, i, counts[i, stair], st);
                            blocks[i / 8] += f / 8;
                            share.Add((i, f));
                        }
                        // each block of eight above the one before by a margin the seeds' noise does not wipe out, and the
                        // fitted shares in the order of the levels (a level the knobs cannot make easy enough, early on, is
                        // better on a stair that plans its failures)
                        cost += 20 * blocks.Zip(blocks.Skip(1)).Sum(p => Math.Max(0, p.First + 0.05 - p.Second));
                        cost -= 10 * Spearman(share);
                        if (cost < bestCost) { bestCost = cost; best = st; }
                    }
            steps[m] = best ?? d;
        }

        // each level's count, then the order of the modes
        var planned = new Dictionary<(Mode, int), (int Stair, int K)>();
        foreach (var m in Enum.GetValues<Mode>())
            for (int i = 0; i < n; i++)
                if (fit.Knows(m, i))
                {
                    int stair = steps[m].Count(s => i >= s);
                    planned[(m, i)] = (stair, Count(fit, tuning, m, i, stair));
                }
        for (int i = 0; i < n; i++)
        {
            if (planned.TryGetValue((Mode.NORMAL, i), out var no) && planned.TryGetValue((Mode.HARD, i), out var h) && no.K > h.K) planned[(Mode.NORMAL, i)] = no with { K = h.K };
            if (planned.TryGetValue((Mode.EASY, i), out var e) && planned.TryGetValue((Mode.NORMAL, i), out var n2) && e.K > n2.K) planned[(Mode.EASY, i)] = e with { K = n2.K };
        }

        var plans = new Dictionary<(Mode, int), LevelPlan>();
        foreach (var ((m, i), (stair, k)) in planned)
        {
            var a = fit.Offsets(m, i);
            var t = tuning.For(m, i);
            var reach = Reach(t);
            var (aim, slack, must) = Best(a, fit.Slope, m, i, k, reach, Harder(steps[m], i, k));
            // sharing NORMAL's count, HARD aims a margin harder and EASY a margin easier, as far as the slack (and the musts) allow
            bool shares = k > 0 && planned.TryGetValue((Mode.NORMAL, i), out var no) && no.K == k;
            if (shares && m == Mode.HARD && slack > 0) aim = Math.Max(reach.Lo, aim - (float)(Math.Min(ModeMargin, Math.Min(slack, must)) / fit.Slope));
            if (shares && m == Mode.EASY && slack > 0) aim = Math.Min(reach.Hi, aim + (float)(Math.Min(ModeMargin, slack) / fit.Slope));
            float now = LadderFit.EaseOf(t.Interval, t.Speed, t.Size);
            float moved = Math.Clamp(aim, now - MaxMove, now + MaxMove);
            var chances = Enumerable.Range(0, LadderFit.Presets).Select(p => LadderFit.Sigmoid(a[p] + fit.Slope * aim)).ToArray();
            plans[(m, i)] = new LevelPlan(stair, k, moved, SlackAt(a, fit.Slope, m, i, k, aim), chances);
        }
        return plans;
    }

    /// <summary>Spearman's rank correlation of the pairs (ties share their mean rank).</summary>
    private static double Spearman(List<(double X, double Y)> v)
    {
        static double[] Ranks(double[] x)
        {
            var order = Enumerable.Range(0, x.Length).OrderBy(i => x[i]).ToArray();
            var r = new double[x.Length];
            for (int i = 0; i < order.Length;)
            {
                int j = i;
                while (j + 1 < order.Length && x[order[j + 1]] == x[order[i]]) j++;
                for (int k = i; k <= j; k++) r[order[k]] = (i + j) / 2.0;
                i = j + 1;
            }
            return r;
        }
        if (v.Count < 3) return 0;
        var rx = Ranks([.. v.Select(p => p.X)]);
        var ry = Ranks([.. v.Select(p => Math.Round(p.Y, 4))]);
        double mx = rx.Average(), my = ry.Average();
        double sxy = rx.Zip(ry).Sum(p => (p.First - mx) * (p.Second - my)), sxx = rx.Sum(a => (a - mx) * (a - mx)), syy = ry.Sum(b => (b - my) * (b - my));
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// Each level's fingerprint as designed: its template built with the knobs the fit moves left at 1 (the start
    /// and the jitter kept), hashed. A redesign, or a start moved, changes it.
    /// </summary>
    private static Dictionary<(Mode, int), string> Designs(Tuning tuning)
    {
        var d = new Dictionary<(Mode, int), string>();
        for (int i = 0; i < Campaign.Plan.Levels.Length; i++)
            foreach (var m in Enum.GetValues<Mode>())
            {
                var t = tuning.For(m, i);
                var plain = new Tuning
                {
                    Modes = tuning.Modes,
                    RampAlong = tuning.RampAlong,
                    Levels = new() { [i.ToString(CultureInfo.InvariantCulture)] = new() { [m.ToString()] = new Tuning.LevelTune(Jitter: t.Jitter, StartX: t.StartX, StartY: t.StartY) } },
                };
                var level = new Level(i, m, plain);
                string description = Campaign.Plan.Levels[i].Build(level);
                string json = description + level.Build("x").ToJsonString();
                d[(m, i)] = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json)))[..12];
            }
        return d;
    }

    /// <summary>A new start where a still plane survives at the old one, is reached only late, or a player meant to clear the level is cornered by the first volleys there.</summary>
    private static (float X, float Y)? Start(JsonNode x, string resources, Mode mode, int index, int k)
    {
        var runs = x["Runs"]!.AsArray();
        bool trapped = runs.Any(r => Array.IndexOf(PresetNames, r!["Preset"]!.GetValue<string>()) >= k && r["Death"]?["Time"]?.GetValue<float>() < Trapped);
        var watches = x["Watches"]?.AsArray() ?? [];
        bool startLate = watches.Any(w => w!["StartHitAt"]!.GetValue<float>() is float h && (h <= 0 || h > StartHit.To));
        if (!startLate && !trapped) return null;
        float from = trapped ? Trapped + 1 : StartHit.From;
        var now = Marker(resources, mode, index);
        return NewStart(watches, now, from, StartHit.To) ?? NewStart(watches, now, from, LastResort);
    }

    /// <summary>Where the level's template starts the plane now.</summary>
    private static (float X, float Y) Marker(string resources, Mode mode, int index)
    {
        string file = Path.Combine(resources, Program.PathFor(mode, Constants.m_LevelJyunban[index]).Replace('/', Path.DirectorySeparatorChar) + ".json");
        var doc = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var plane = doc["children"]!.AsArray().First(c => c!["name"]?.GetValue<string>() == "Plane")!;
        return (plane["position"]![0]!.GetValue<float>(), plane["position"]![1]!.GetValue<float>());
    }

    /// <summary>
    /// The grid point nearest the start, in the lower field where planes start and inside every preset's margin,
    /// that the level's fire reaches on every seed after <paramref name="from"/> and by <paramref name="by"/> (seconds); null when there is none.
    /// </summary>
    private static (float X, float Y)? NewStart(JsonArray watches, (float X, float Y) now, float from, float by)
    {
        const float Spacing = 0.25f;
        (float X, float Y)? best = null;
        float bestD = float.MaxValue;
        var grids = watches.Select(w => (Columns: w!["Columns"]?.GetValue<int>() ?? 0, Times: w["HitTimes"]?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [])).ToList();
        if (grids.Count == 0 || grids.Any(g => g.Columns == 0 || g.Times.Length % g.Columns != 0)) return null;
        int cols = grids[0].Columns, rows = grids[0].Times.Length / cols;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float x = (i - (cols - 1) / 2f) * Spacing, y = (j - (rows - 1) / 2f) * Spacing;
                if (MathF.Abs(x) > 1.75f || y > -2.5f || y < -4.25f) continue;
                if (!grids.All(g => g.Times[j * cols + i] is float h && h >= from && h <= by)) continue;
                float d = (x - now.X) * (x - now.X) + (y - now.Y) * (y - now.Y);
                if (d < bestD) { bestD = d; best = (x, y); }
            }
        return best;
    }
}
