using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One round of tuning from the autopilot's measurements (the file its --report keeps): each level's
/// intervals and angle jitter in tuning.json are moved toward the campaign's aims, then the templates are
/// written again and measured again. The aims, in the order they win:
///   1. the fairness floor: a level the autopilot cannot clear fairly fires less often;
///   2. a plane that never moves must not survive: a level with safe spots gets more jitter, and fires
///      more often when many spots are left;
///   3. the score rises along the play order, HARD above NORMAL above EASY: each level's score is moved
///      toward a straight line per mode (<see cref="Aim"/>), a little at a time, ignoring small misses;
///      a level near its line but too close to (or past) the neighbouring mode at its index steps away from it.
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

    private const float DeadBand = 2.5f, MinInterval = 0.2f, MaxInterval = 4f, MaxJitter = 72;

    public static int Run(string measurements, string tuningPath)
    {
        var root = JsonNode.Parse(File.ReadAllText(tuningPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var levels = root["levels"]?.AsObject() ?? throw new InvalidDataException(tuningPath + ": no levels");
        var all = JsonNode.Parse(File.ReadAllText(measurements))!.AsArray();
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
            if (!floor) interval *= 1.25f;
            else
            {
                if (still > 0) jitter = Math.Min(jitter + 12, MaxJitter);
                if (still > 20) interval *= still > 100 ? 0.5f : still > 50 ? 0.7f : 0.85f;
                else if (Math.Abs(score - aim) > DeadBand && (still == 0 || score > aim))
                    interval *= Math.Clamp(MathF.Pow(Math.Max(score, 1) / aim, 0.6f), 0.85f, 1.2f);
                // out of order with the mode next to it at this index: step apart
                else if (mode != Mode.HARD && scores.TryGetValue((mode + 1, index), out float above) && score > above - Separation) interval *= 1.08f;
                else if (mode != Mode.EASY && scores.TryGetValue((mode - 1, index), out float below) && score < below + Separation && still == 0) interval *= 0.93f;
            }
            interval = Math.Clamp(interval, MinInterval, MaxInterval);
            if (Math.Abs(interval - was) < 1e-4f && jitter == wasJitter) continue;
            t["interval"] = MathF.Round(interval, 3);
            if (jitter > 0) t["jitter"] = jitter;
            changed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-6} {index,2}: score {score,5:0.0} aim {aim,5:0.0} floor {(floor ? "yes" : "no ")} still {still,3} -> interval {was:0.000} to {interval:0.000}, jitter {wasJitter:0} to {jitter:0}"));
        }
        File.WriteAllText(tuningPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"{changed} levels retuned");
        return 0;
    }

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
