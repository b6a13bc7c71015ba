using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One round of tuning from the skill ladder (the file the autopilot's --ladder keeps, played on the tuning
/// seeds only). Each level has a number of presets that should fail it on every seed, the weakest first, and
/// the others should clear it on every seed: a staircase that rises along the play order, one step in every
/// other block of eight, HARD's steps before NORMAL's and NORMAL's before EASY's (<see cref="Failing"/>).
/// A level sits on its stair when the weakest preset meant to clear it clears on every seed with room to
/// spare and the strongest preset meant to fail it fails on every seed: aiming at whole presets rather than a
/// share of the runs puts each level between two players' reach instead of on one player's edge, where a
/// new seed would tip it either way. Three steps per mode are the fewest with every block of eight above the
/// one before (a step inside a block lifts it over the block before and under the block after); the last step
/// comes as late as that allows, since few levels leave room between the skilled player and the expert. What wins:
///   1. a preset meant to clear the level (the expert always, the novice in the way in) is hit on a seed, or
///      clears it only narrowly: the level fires less often and a little slower;
///   2. a preset meant to fail clears it on a seed (or the strongest of them is hit only late): the level
///      fires more often and a little faster;
///   3. on its stair, a level that fails less often than NORMAL at its index (HARD) or more often (EASY) steps
///      a little toward the order of the modes;
///   4. a plane that never moves does not survive: from LEVEL 017 on, a level with safe spots left (or any
///      level whose start is safe) aims its shooters wider, and once they aim as wide as they go its missiles
///      grow; a start that a still plane survives, or that is reached only late, moves to the nearest point
///      the level's own fire reaches on every seed within <see cref="StartHit"/> seconds; so does a start
///      where a player meant to clear the level is cornered by the first volleys (hit in its first
///      <see cref="Trapped"/> seconds), to a point no fire reaches before a second after that.
/// The validation seeds are never read here: the figures the report claims come from those.
/// </summary>
internal static class LadderRetune
{
    /// <summary>Per mode, the first index at which one, two and three presets fail (novice, then casual, then skilled).</summary>
    private static readonly Dictionary<Mode, int[]> Steps = new()
    {
        [Mode.EASY] = [14, 30, 47],
        [Mode.NORMAL] = [9, 25, 46],
        [Mode.HARD] = [4, 20, 39],
    };

    /// <summary>How many presets, weakest first, should fail the level on every seed.</summary>
    public static int Failing(Mode m, int index) => Steps[m].Count(s => index >= s);

    /// <summary>The preset meant to clear must keep its plane this far from everything on every seed (units).</summary>
    private const float Room = 0.06f;

    /// <summary>The strongest preset meant to fail must be hit before this time of play on every seed (seconds).</summary>
    private const float FailsBy = 25;

    /// <summary>A start that a still plane leaves: reached by the level's fire on every seed, not before the first of these seconds nor after the second.</summary>
    private static readonly (float From, float To) StartHit = (4, 22);

    /// <summary>A player meant to clear the level who is hit before this time (seconds) was cornered by the first volleys where the plane starts.</summary>
    private const float Trapped = 5;

    /// <summary>Where no point is reached that soon (a sparse opening level), a start reached before this time on every seed will do.</summary>
    private const float LastResort = 28;

    private const float MinInterval = 0.2f, MaxInterval = 4f, MinSpeed = 0.7f, MaxSpeed = 1.6f, MaxJitter = 120, JitterStep = 20, MaxSize = 1.12f;

    public static int Run(string ladderFile, string tuningPath, string resources)
    {
        var root = JsonNode.Parse(File.ReadAllText(tuningPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var levels = root["levels"]?.AsObject() ?? (JsonObject)(root["levels"] = new JsonObject());
        string[] presets = ["novice", "casual", "skilled", "expert"];
        int changed = 0;
        var all = JsonNode.Parse(File.ReadAllText(ladderFile))!.AsArray();
        // the failed runs of every level, for the order of the modes at each index
        var fails = all.ToDictionary(x => (Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>()), x["Index"]!.GetValue<int>()),
            x => x!["Runs"]!.AsArray().Count(r => !r!["Cleared"]!.GetValue<bool>()));
        foreach (var x in all)
        {
            var mode = Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>());
            int index = x["Index"]!.GetValue<int>();
            var runs = x["Runs"]!.AsArray();
            if (runs.Count == 0) continue;
            int k = Failing(mode, index);

            // per preset: the seeds it failed, and its closest call where it cleared
            int missed = 0, unmeant = 0;
            bool expertFails = false, narrow = false, late = false, trapped = false;
            for (int p = 0; p < presets.Length; p++)
            {
                var mine = runs.Where(r => r!["Preset"]!.GetValue<string>() == presets[p]).ToList();
                int cleared = mine.Count(r => r!["Cleared"]!.GetValue<bool>());
                if (p >= k)
                {
                    missed += mine.Count - cleared;
                    if (mine.Any(r => r!["Death"]?["Time"]?.GetValue<float>() < Trapped)) trapped = true;
                    if (p == presets.Length - 1 && cleared < mine.Count) expertFails = true;
                    if (p == k && cleared == mine.Count && mine.Any(r => r!["MinClearance"]!.GetValue<float>() < Room)) narrow = true;
                }
                else
                {
                    unmeant += cleared;
                    if (p == k - 1 && mine.Any(r => r!["Death"]?["Time"]?.GetValue<float>() > FailsBy)) late = true;
                }
            }

            // the never-moving plane, watched on every seed
            var watches = x["Watches"]?.AsArray() ?? [];
            int still = watches.Count == 0 ? 0 : watches.Max(w => w!["Survivors"]!.GetValue<int>());
            bool startSafe = watches.Any(w => w!["StartHitAt"]!.GetValue<float>() <= 0);
            bool startLate = watches.Any(w => w!["StartHitAt"]!.GetValue<float>() is float h && (h <= 0 || h > StartHit.To));

            string key = index.ToString(CultureInfo.InvariantCulture);
            var byMode = levels[key]?.AsObject() ?? (JsonObject)(levels[key] = new JsonObject());
            var t = byMode[mode.ToString()]?.AsObject() ?? (JsonObject)(byMode[mode.ToString()] = new JsonObject());
            float interval = t["interval"]?.GetValue<float>() ?? 1, jitter = t["jitter"]?.GetValue<float>() ?? 0, speed = t["speed"]?.GetValue<float>() ?? 1, size = t["size"]?.GetValue<float>() ?? 1;
            float was = interval, wasJitter = jitter, wasSpeed = speed, wasSize = size;

            float f = 1;
            if (missed > 0) f = Math.Clamp(1 + 0.12f * missed, expertFails ? 1.35f : 1.12f, 1.7f);
            else if (unmeant > 0) f = Math.Max(0.62f, 1 / (1 + 0.09f * unmeant));
            else if (narrow) f = 1.07f;
            else if (late) f = 0.95f;
            // on its stair but out of order with a neighbouring mode at its index (a tie of stairs the seeds broke):
            // HARD a little denser, EASY a little lighter
            else if (mode == Mode.HARD && fails.TryGetValue((Mode.NORMAL, index), out int n) && fails[(mode, index)] < n) f = 0.95f;
            else if (mode == Mode.EASY && fails.TryGetValue((Mode.NORMAL, index), out int m) && fails[(mode, index)] > m) f = 1.05f;
            // a level that went too far last round and comes back takes half the step (on a log scale): it settles between
            // two players' reach; but an expert, or a novice in the way in, that is hit gets the whole step
            float last = t["step"]?.GetValue<float>() ?? 1;
            if ((f - 1) * (last - 1) < 0 && !expertFails && !(k == 0 && missed > 0)) f = MathF.Sqrt(f);
            interval = Math.Clamp(interval * f, MinInterval, MaxInterval);
            // faster missiles as it fires more often: the reaction time tells the players apart more than the rate
            speed = Math.Clamp(speed * MathF.Pow(f, -0.3f), MinSpeed, MaxSpeed);
            if ((index >= 16 && still > 0) || startSafe) jitter = Math.Min(jitter + JitterStep, MaxJitter);
            // safe spots left with the aim as wide as it goes: larger missiles, each touching more of the field (the
            // staircase then sets how often they come), a little larger at most: long missiles would become slabs
            if (index >= 16 && still > 0 && wasJitter >= MaxJitter) size *= 1.06f;
            size = Math.Min(size, MaxSize);

            string start = "";
            // a start the first volleys corner a player meant to clear it in: one they reach later
            float from = trapped ? Trapped + 1 : StartHit.From;
            if ((startLate || trapped) && (NewStart(watches, Marker(resources, mode, index), from, StartHit.To) ?? NewStart(watches, Marker(resources, mode, index), from, LastResort)) is { } s)
            {
                t["startX"] = s.X;
                t["startY"] = s.Y;
                start = string.Create(CultureInfo.InvariantCulture, $", start to ({s.X:0.00}, {s.Y:0.00})");
            }

            if (Math.Abs(interval - was) < 1e-4f && jitter == wasJitter && Math.Abs(speed - wasSpeed) < 1e-4f && size == wasSize && start == "")
            {
                t.Remove("step");
                continue;
            }
            t["interval"] = MathF.Round(interval, 3);
            if (jitter > 0) t["jitter"] = jitter;
            if (Math.Abs(speed - 1) > 1e-4f) t["speed"] = MathF.Round(speed, 3);
            t["step"] = MathF.Round(f, 3);
            if (size != wasSize) t["size"] = MathF.Round(size, 3);
            changed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-6} {index,2}: {k} meant to fail; missed by the others {missed}, cleared by those meant to fail {unmeant}{(expertFails ? ", expert fails" : "")}{(narrow ? ", narrow" : "")}{(late ? ", failed late" : "")}; still {still,3}{(startSafe ? " start safe" : startLate ? " start late" : "")} -> interval {was:0.000} to {interval:0.000}, speed {wasSpeed:0.000} to {speed:0.000}, jitter {wasJitter:0} to {jitter:0}, size {wasSize:0.000} to {size:0.000}{start}"));
        }
        File.WriteAllText(tuningPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"{changed} levels retuned");
        return 0;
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
