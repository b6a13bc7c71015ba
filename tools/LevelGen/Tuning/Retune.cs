using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One round of tuning from the autopilot's measurements (the file its --report keeps): each level's
/// intervals and angle jitter in tuning.json are moved toward the campaign's aims, then the templates are
/// written again and measured again. The aims, in the order they win:
///   1. the fairness floor: a level the autopilot cannot clear fairly fires less often, and is never again
///      tightened as far as where it failed (remembered in the temporary folder between rounds);
///   2. a plane that never moves must not survive: a level with safe spots gets more jitter, and fires
///      more often when many spots are left;
///   3. the score rises along the play order, HARD above NORMAL above EASY: each level's score is moved
///      toward a straight line per mode (<see cref="Aim"/>), a little at a time, ignoring small misses;
///      a level on its line and in order with the other modes at its index is left alone, so rounds settle;
///      a level with only a few safe spots left gets more jitter while it is off its line.
/// </summary>
internal static class Retune
{
    /// <summary>The score each mode aims at for the first and the last level.</summary>
    private static readonly Dictionary<Mode, (float First, float Last)> Aims = new()
    {
        [Mode.EASY] = (20, 42),
        [Mode.NORMAL] = (28, 54),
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
        var scores = all.ToDictionary(x => (Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>()), x!["Index"]!.GetValue<int>()), x => x!["Score"]!.GetValue<float>());
        int changed = 0;
        foreach (var x in all)
        {
            var mode = Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>());
            int index = x["Index"]!.GetValue<int>();
            float score = x["Score"]!.GetValue<float>();
            bool floor = MeetsFloor(x, mode);
            int still = x["Fair"]!["StandStillSurvivors"]!.GetValue<int>();

            string key = index.ToString(CultureInfo.InvariantCulture);
            var byMode = levels[key]?.AsObject() ?? (JsonObject)(levels[key] = new JsonObject());
            var t = byMode[mode.ToString()]?.AsObject() ?? (JsonObject)(byMode[mode.ToString()] = new JsonObject());
            float interval = t["interval"]?.GetValue<float>() ?? 1, jitter = t["jitter"]?.GetValue<float>() ?? 0;
            float was = interval, wasJitter = jitter;

            float aim = Aim(mode, index);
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
            interval = Math.Clamp(Math.Max(interval, failedAt * 1.1f), MinInterval, MaxInterval);
            if (failedAt > 0) next[$"{mode} {index}"] = [failedAt];
            if (Math.Abs(interval - was) < 1e-4f && jitter == wasJitter) continue;
            t["interval"] = MathF.Round(interval, 3);
            if (jitter > 0) t["jitter"] = jitter;
            changed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-6} {index,2}: score {score,5:0.0} aim {aim,5:0.0} floor {(floor ? "yes" : "no ")} still {still,3} -> interval {was:0.000} to {interval:0.000}, jitter {wasJitter:0} to {jitter:0}"));
        }
        File.WriteAllText(tuningPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.WriteAllText(historyPath, JsonSerializer.Serialize(next));
        Console.WriteLine($"{changed} levels retuned");
        return 0;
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
