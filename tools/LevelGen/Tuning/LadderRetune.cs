using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One round of tuning from the skill ladder (the file the autopilot's --ladder keeps, played on the tuning
/// seeds only): each level's intervals in tuning.json move its share of failed runs (four presets, every seed)
/// toward a line that rises along the play order, HARD above NORMAL above EASY. What wins first:
///   1. the expert clears every level on every seed: a level it fails fires less often;
///   2. the way in: EASY 001–008 and NORMAL 001–003 are cleared by the novice on every seed;
///   3. the share of failed runs near its line (a dead band of one run in twelve; a step at most per round);
///   4. a plane that never moves does not survive: from LEVEL 017 on, a level with safe spots left (or any
///      level whose start is safe) aims its shooters a little wider.
/// The validation seeds are never read here: the figures the report claims come from those.
/// </summary>
internal static class LadderRetune
{
    /// <summary>The failed share each mode aims at: from where the way in ends to the last level.</summary>
    private static readonly Dictionary<Mode, (int From, float First, float Last)> Aims = new()
    {
        [Mode.EASY] = (8, 0.06f, 0.42f),
        [Mode.NORMAL] = (3, 0.10f, 0.55f),
        [Mode.HARD] = (0, 0.12f, 0.67f),
    };

    public static float Aim(Mode m, int index)
    {
        var (from, first, last) = Aims[m];
        return index < from ? 0 : first + (last - first) * (index - from) / (47f - from);
    }

    private const float DeadBand = 0.06f, MinInterval = 0.35f, MaxInterval = 4f, MaxJitter = 120, JitterStep = 20;

    /// <summary>The factor on a level's intervals that moves its failed share toward the aim, in proportion to the miss, a step at most.</summary>
    private static float Step(float failed, float aim) => Math.Clamp(MathF.Exp(2.5f * (failed - aim)), 0.55f, 1.8f);

    public static int Run(string ladderFile, string tuningPath)
    {
        var root = JsonNode.Parse(File.ReadAllText(tuningPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var levels = root["levels"]?.AsObject() ?? (JsonObject)(root["levels"] = new JsonObject());
        int changed = 0;
        foreach (var x in JsonNode.Parse(File.ReadAllText(ladderFile))!.AsArray())
        {
            var mode = Enum.Parse<Mode>(x!["Mode"]!.GetValue<string>());
            int index = x["Index"]!.GetValue<int>();
            var runs = x["Runs"]!.AsArray();
            if (runs.Count == 0) continue;
            bool Cleared(JsonNode? r) => r!["Cleared"]!.GetValue<bool>();
            string Preset(JsonNode? r) => r!["Preset"]!.GetValue<string>();
            float failed = runs.Count(r => !Cleared(r)) / (float)runs.Count;
            bool expertFails = runs.Any(r => Preset(r) == "expert" && !Cleared(r));
            bool noviceFails = runs.Any(r => Preset(r) == "novice" && !Cleared(r));
            bool opening = Aim(mode, index) == 0 && (mode != Mode.HARD);
            // the never-moving plane, watched on every seed
            var watches = x["Watches"]?.AsArray() ?? [];
            int still = watches.Count == 0 ? 0 : watches.Max(w => w!["Survivors"]!.GetValue<int>());
            bool startSafe = watches.Any(w => w!["StartSurvives"]!.GetValue<bool>());

            string key = index.ToString(CultureInfo.InvariantCulture);
            var byMode = levels[key]?.AsObject() ?? (JsonObject)(levels[key] = new JsonObject());
            var t = byMode[mode.ToString()]?.AsObject() ?? (JsonObject)(byMode[mode.ToString()] = new JsonObject());
            float interval = t["interval"]?.GetValue<float>() ?? 1, jitter = t["jitter"]?.GetValue<float>() ?? 0;
            float was = interval, wasJitter = jitter;

            float aim = Aim(mode, index);
            if (expertFails) interval *= Math.Max(1.4f, Step(failed, aim));
            else if (opening && noviceFails) interval *= 1.4f;
            else if (Math.Abs(failed - aim) > DeadBand) interval *= Step(failed, aim);
            if ((index >= 16 && still > 0) || startSafe) jitter = Math.Min(jitter + JitterStep, MaxJitter);

            interval = Math.Clamp(interval, MinInterval, MaxInterval);
            if (Math.Abs(interval - was) < 1e-4f && jitter == wasJitter) continue;
            t["interval"] = MathF.Round(interval, 3);
            if (jitter > 0) t["jitter"] = jitter;
            changed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-6} {index,2}: failed {failed:0.00} aim {aim:0.00}{(expertFails ? " expert fails" : "")}{(opening && noviceFails ? " novice fails" : "")} still {still,3}{(startSafe ? " start safe" : "")} -> interval {was:0.000} to {interval:0.000}, jitter {wasJitter:0} to {jitter:0}"));
        }
        File.WriteAllText(tuningPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"{changed} levels retuned");
        return 0;
    }
}
