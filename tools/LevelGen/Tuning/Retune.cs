using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One round of tuning from the autopilot's measurements (the file its --report keeps): each level's
/// intervals, angle jitter and missile size in tuning.json are moved toward the campaign's aims, then the templates are
/// written again and measured again. The aims, in the order they win:
///   1. the fairness floor: a level the autopilot cannot clear fairly fires less often, and is never again
///      tightened as far as where it failed (remembered in the temporary folder between rounds);
///   2. a plane that never moves must not survive: a level with safe spots gets more jitter, and fires
///      more often when many spots are left;
///   3. the score rises along the play order, HARD above NORMAL above EASY: each level's score is moved
///      toward a straight line per mode (<see cref="Aim"/>), a little at a time, ignoring small misses, and
///      toward the other side of a neighbouring mode it would cross on the way (<see cref="OrderedAim"/>);
///      a level on its line and in order with the other modes at its index is left alone, so rounds settle;
///      a level with only a few safe spots left gets more jitter while it is off its line;
///   4. the geometry: at each index HARD's tight lane is narrower than NORMAL's and EASY's wider, moved by
///      the size of the missiles (<see cref="LaneStep"/>), a small step a round.
/// </summary>
internal static class Retune
{
    /// <summary>The score each mode aims at for the first and the last level.</summary>
    private static readonly Dictionary<Mode, (float First, float Last)> Aims = new()
    {
        [Mode.EASY] = (20, 42),
        [Mode.NORMAL] = (28, 51),
        [Mode.HARD] = (36, 65),
    };

    public static float Aim(Mode m, int index) => Aims[m].First + (Aims[m].Last - Aims[m].First) * index / 47f;

    /// <summary>The least difference in score kept between neighbouring modes at one index.</summary>
    private const float Separation = 3;

    private const float DeadBand = 2.5f, MinInterval = 0.2f, MaxInterval = 4f, MaxJitter = 120;

    public static int Run(string measurements, string tuningPath)
    {
        var root = JsonNode.Parse(File.ReadAllText(tuningPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var levels = root["levels"]?.AsObject() ?? throw new InvalidDataException(tuningPath + ": no levels");
        var all = JsonNode.Parse(File.ReadAllText(measurements))!.AsArray();
        // per level, the longest intervals at which it ever missed the fairness floor: it is never tightened that far again
        string historyPath = Path.Combine(Path.GetTempPath(), "kb-retune-history.json");
        var history = File.Exists(historyPath)
            ? JsonSerializer.Deserialize<Dictionary<string, float[]>>(File.ReadAllText(historyPath)) ?? []
            : [];
        var next = new Dictionary<string, float[]>();
        static (Mode, int) Key(JsonNode? x) => (Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>()), x["Index"]!.GetValue<int>());
        var scores = all.ToDictionary(Key, x => x!["Score"]!.GetValue<float>());
        var lanes = all.ToDictionary(Key, x => Math.Min(x!["Fair"]!["TightLane"]!.GetValue<float>(), 3));
        int changed = 0;
        foreach (var x in all)
        {
            var (mode, index) = Key(x);
            float score = x!["Score"]!.GetValue<float>();
            bool floor = MeetsFloor(x, mode);
            int still = x["Fair"]!["StandStillSurvivors"]!.GetValue<int>();

            string key = index.ToString(CultureInfo.InvariantCulture);
            var byMode = levels[key]?.AsObject() ?? (JsonObject)(levels[key] = new JsonObject());
            var t = byMode[mode.ToString()]?.AsObject() ?? (JsonObject)(byMode[mode.ToString()] = new JsonObject());
            float interval = t["interval"]?.GetValue<float>() ?? 1, jitter = t["jitter"]?.GetValue<float>() ?? 0, size = t["size"]?.GetValue<float>() ?? 1;
            float was = interval, wasJitter = jitter, wasSize = size;

            float aim = OrderedAim(scores, mode, index);
            float failedAt = history.GetValueOrDefault($"{mode} {index}") is [float f] ? f : 0;
            if (!floor)
            {
                failedAt = Math.Max(failedAt, interval);
                interval *= 1.25f;
            }
            else if (still > 20)
            {
                // big safe areas: aim wider and fire more often, whatever the score
                jitter = Math.Min(jitter + 16, MaxJitter);
                interval *= still > 100 ? 0.5f : still > 50 ? 0.7f : 0.85f;
            }
            else if (Math.Abs(score - aim) > DeadBand || !InOrder(scores, mode, index, score))
            {
                // off its line: a step toward it; a few safe spots left: aim a little wider on the way
                if (still > 0) jitter = Math.Min(jitter + 16, MaxJitter);
                interval *= Step(score, aim);
            }
            // on its line and in order: left as it is, so rounds settle

            // 4. the geometry: HARD's lanes tighter than NORMAL's, EASY's wider than both; the knob is the missiles' size
            size = Math.Clamp(size * LaneStep(lanes, mode, index, floor), MinSize, MaxSize);
            interval = Math.Clamp(Math.Max(interval, failedAt * 1.1f), MinInterval, MaxInterval);
            if (failedAt > 0) next[$"{mode} {index}"] = [failedAt];
            if (Math.Abs(interval - was) < 1e-4f && jitter == wasJitter && size == wasSize) continue;
            t["interval"] = MathF.Round(interval, 3);
            if (jitter > 0) t["jitter"] = jitter;
            if (size != 1) t["size"] = MathF.Round(size, 3);
            changed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-6} {index,2}: score {score,5:0.0} aim {aim,5:0.0} floor {(floor ? "yes" : "no ")} still {still,3} lane {lanes[(mode, index)]:0.00} -> interval {was:0.000} to {interval:0.000}, jitter {wasJitter:0} to {jitter:0}, size {wasSize:0.000} to {size:0.000}"));
        }
        File.WriteAllText(tuningPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.WriteAllText(historyPath, JsonSerializer.Serialize(next));
        Console.WriteLine($"{changed} levels retuned");
        return 0;
    }

    /// <summary>
    /// The level's aim, moved where it would break the order with the other modes at its index: under the
    /// mode above and over the mode below by <see cref="Separation"/> (a level the mode above cannot follow
    /// up its line steps aside instead of stepping into it).
    /// </summary>
    private static float OrderedAim(Dictionary<(Mode, int), float> scores, Mode mode, int index)
    {
        float aim = Aim(mode, index);
        if (mode != Mode.HARD && scores.TryGetValue((mode + 1, index), out float above)) aim = Math.Min(aim, above - Separation);
        if (mode != Mode.EASY && scores.TryGetValue((mode - 1, index), out float below)) aim = Math.Max(aim, below + Separation);
        return aim;
    }

    private const float MinSize = 0.75f, MaxSize = 1.15f;

    /// <summary>
    /// The factor on a level's missile size that moves its tight lane into order with the other modes at its
    /// index: HARD's missiles grow while its lanes are wider than NORMAL's (or not narrower than EASY's), but
    /// not while it misses the fairness floor; EASY's shrink while its lanes are narrower than NORMAL's (or
    /// not wider than HARD's). NORMAL is the reference and keeps its size.
    /// </summary>
    private static float LaneStep(Dictionary<(Mode, int), float> lanes, Mode mode, int index, bool floor)
    {
        float Lane(Mode m) => lanes.TryGetValue((m, index), out float l) ? l : float.NaN;
        float easy = Lane(Mode.EASY), normal = Lane(Mode.NORMAL), hard = Lane(Mode.HARD);
        return mode switch
        {
            Mode.HARD when floor && (hard > normal || hard >= easy) => 1.06f,
            Mode.EASY when easy < normal || easy <= hard => 0.94f,
            _ => 1,
        };
    }

    /// <summary>Above the mode below at this index and under the mode above, by at least <see cref="Separation"/>.</summary>
    private static bool InOrder(Dictionary<(Mode, int), float> scores, Mode mode, int index, float score) =>
        (mode == Mode.HARD || !scores.TryGetValue((mode + 1, index), out float above) || score <= above - Separation)
        && (mode == Mode.EASY || !scores.TryGetValue((mode - 1, index), out float below) || score >= below + Separation);

    /// <summary>The factor on a level's intervals that moves its score toward the aim, in proportion to the miss, a step at most.</summary>
    private static float Step(float score, float aim) => Math.Clamp(MathF.Pow(Math.Max(score, 1) / aim, 0.8f), 0.8f, 1.25f);

    private static bool MeetsFloor(JsonNode x, Mode m)
    {
        float floor = m == Mode.HARD ? 0.05f : 0.08f;
        var fair = x["Fair"]!;
        if (!fair["Cleared"]!.GetValue<bool>() || fair["MinClearance"]!.GetValue<float>() < floor) return false;
        foreach (var r in x["OtherSeeds"]!.AsArray())
            if (!r!["Cleared"]!.GetValue<bool>() || r["MinClearance"]!.GetValue<float>() < floor) return false;
        return true;
    }
}
