using System.Globalization;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

/// <summary>Everything the report says about one level of one mode.</summary>
public sealed record Measurement
{
    public Mode Mode { get; init; }
    public int Index { get; init; }
    public int Data { get; init; }
    /// <summary>The fairness run: the fairness speed, 0.3 units inside the edges.</summary>
    public LevelRun Fair { get; init; } = new();
    /// <summary>The slowest top speed (units/s) at which the autopilot still cleared it; -1 if none up to the fastest tried.</summary>
    public float SlowestSpeed { get; init; }
    /// <summary>The run the replay was recorded from (the fairness run when it cleared).</summary>
    public string ReplayFrom { get; init; } = "";
    public bool ReplayClears { get; init; }
    public float Score { get; init; }
    /// <summary>The fairness run again with other seeds (the shooters' jitter differs): cleared, closest call.</summary>
    public List<SeedRun> OtherSeeds { get; init; } = new();

    public static float FairSpeed(Mode m) => m == Mode.EASY ? 2.5f : 4f;
    public static float ClearanceFloor(Mode m) => m == Mode.HARD ? 0.05f : 0.08f;
    public const float FairMargin = 0.3f;

    public bool MeetsFloor => Fair.Cleared && Fair.MinClearance >= ClearanceFloor(Mode) && OtherSeeds.All(r => r.Cleared && r.MinClearance >= ClearanceFloor(Mode));

    /// <summary>The closest call over every seed tried at the fairness speed (negative: hit).</summary>
    public float WeakestClearance => OtherSeeds.Select(r => r.Cleared ? r.MinClearance : -1).Append(Fair.Cleared ? Fair.MinClearance : -1).Min();
    public bool AsksForMovement => Fair.StandStillSurvivors == 0;

    /// <summary>The closest call averaged over the seeds tried at the fairness speed (a seed that is hit counts 0).</summary>
    /// <summary>How close things usually came (the fifth percentile of the clearance over the frames), averaged over the seeds.</summary>
    public float MeanNearClearance => OtherSeeds.Select(r => Math.Clamp(r.NearClearance, 0, 1)).Append(Math.Clamp(Fair.NearClearance, 0, 1)).Average();

    public float MeanClearance => OtherSeeds.Select(r => r.Cleared ? Math.Max(r.MinClearance, 0) : 0).Append(Fair.Cleared ? Math.Max(Fair.MinClearance, 0) : 0).Average();
}

public sealed record SeedRun(ulong Seed, bool Cleared, float MinClearance, string Outcome, float NearClearance = 0);

/// <summary>Measures levels with the autopilot: the fairness run (recorded), then the slowest speed that still clears.</summary>
public static class Measurer
{
    /// <summary>Speeds tried above the fairness speed when it does not clear there.</summary>
    private static readonly float[] Faster = [5, 6, 8];

    /// <summary>
    /// The autopilot's best play: the far-sighted style, and when that is hit or comes closer than
    /// <paramref name="floor"/>, the near-sighted one too; the clearing run with the wider closest call is kept.
    /// </summary>
    public static (LevelRun Run, string Recorded) Best(int index, Mode mode, PilotOptions o, string? recordName, float floor)
    {
        LevelRun? best = null;
        string bestText = "";
        foreach (var style in Enum.GetValues<PilotStyle>())
        {
            var text = new StringWriter(CultureInfo.InvariantCulture);
            var r = Pilot.Play(index, mode, o with { Style = style, Record = recordName != null ? text : null, RecordName = recordName });
            if (best == null || r.Cleared && (!best.Cleared || r.MinClearance > best.MinClearance))
            {
                best = r;
                bestText = text.ToString();
            }
            if (best.Cleared && best.MinClearance >= floor) break;
        }
        return (best!, bestText);
    }

    public static string ReplayPath(Mode m, int index) => $"tests/Replays/{Pilot.ModeName(m)}/{index:D3}.txt";

    /// <param name="replayFile">where to write the replay (full path), or null</param>
    /// <param name="searchSpeed">also find the slowest clearing speed</param>
    public static Measurement Measure(Mode mode, int index, PilotOptions baseOptions, string? replayFile, bool searchSpeed, int seeds = 1)
    {
        float fair = Measurement.FairSpeed(mode);
        float floor = Measurement.ClearanceFloor(mode);
        var o = baseOptions with { TopSpeed = fair, Margin = Measurement.FairMargin, StandStill = true };
        string name = ReplayPath(mode, index);
        var (run, recorded) = Best(index, mode, o, name, floor);
        string from = string.Create(CultureInfo.InvariantCulture, $"{fair} units/s, {Measurement.FairMargin} inside the edges, {run.Style}");
        bool replayClears = run.Cleared;

        // no clearing run at the fairness floor: record a faster one, so that every level keeps a proof
        if (!run.Cleared)
        {
            foreach (var (speed, margin) in new[] { (6f, 0.3f), (8f, 0.3f), (8f, 0.05f) })
            {
                var (r, w) = Best(index, mode, baseOptions with { TopSpeed = speed, Margin = margin }, name, 0);
                if (!r.Cleared) continue;
                recorded = w;
                from = string.Create(CultureInfo.InvariantCulture, $"{speed} units/s, {margin} inside the edges, {r.Style}");
                replayClears = true;
                break;
            }
        }
        if (replayFile != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(replayFile)!);
            File.WriteAllText(replayFile, recorded);
        }

        float slowest = -1;
        if (searchSpeed)
        {
            bool Clears(float s) => s == fair && run.Cleared || Best(index, mode, baseOptions with { TopSpeed = s, Margin = Measurement.FairMargin }, null, 0).Run.Cleared;
            float hi = -1;
            if (run.Cleared) hi = fair;
            else foreach (float s in Faster) if (Clears(s)) { hi = s; break; }
            if (hi > 0)
            {
                // the slowest clearing speed, to an eighth of a unit per second; a plane that never moves is speed 0
                float lo = 0;
                if (Clears(0)) hi = 0;
                while (hi - lo > 0.125f)
                {
                    float mid = (lo + hi) / 2;
                    if (Clears(mid)) hi = mid; else lo = mid;
                }
            }
            slowest = hi;
        }
        var others = new List<SeedRun>();
        for (int k = 1; k < seeds; k++)
        {
            ulong seed = baseOptions.Seed + (ulong)k;
            var r = Best(index, mode, baseOptions with { TopSpeed = fair, Margin = Measurement.FairMargin, Seed = seed }, null, floor).Run;
            others.Add(new SeedRun(seed, r.Cleared, r.MinClearance, r.Outcome, r.NearClearance));
        }
        var m = new Measurement
        {
            OtherSeeds = others,
            Mode = mode,
            Index = index,
            Data = run.Data,
            Fair = run,
            SlowestSpeed = slowest,
            ReplayFrom = from,
            ReplayClears = replayClears,
        };
        return m with { Score = Scoring.Score(m) };
    }
}

/// <summary>
/// The difficulty score, 0 (nothing to do) to 100: how fast the plane must be able to go (the slowest
/// top speed that still clears; 3 units/s and more counts as the most), how close the
/// autopilot's closest call was and how close things usually came, how many missiles fly per second
/// and at once, and how tight the field's lanes are. The steadier figures (missiles, lanes, the usual
/// closeness) weigh as much as the two that hang on single moments (slowest speed, closest call).
/// </summary>
public static class Scoring
{
    public const string Definition =
        "score = 25·min(v/3, 1) + 10·(0.5 − min(c, 0.5))/0.5 + 10·(1 − min(n, 1)) + 22.5·min(m/12, 1) + 22.5·min(p/50, 1) + 10·(2 − min(g, 2))/2, " +
        "where v is the slowest top speed (units/s) at which the autopilot still clears the level (8 when it never does; a level a plane that never moves clears has v = 0), " +
        "c its closest call at the fairness speed averaged over the seeds (units between the plane's edge and anything that ends the attempt; a seed that is hit counts 0), " +
        "n how close things usually came (the fifth percentile of that distance over the frames of the fairness run, averaged over the seeds), " +
        "m the missiles fired per second of the 30, p the most missiles and falling blocks in the field at once and g the tight lane: every tenth frame, for every threat in the field the gap to its nearest neighbour that the plane fits through, the first quartile over the run (units, surface to surface).";

    public static float Score(Measurement m)
    {
        var r = m.Fair;
        float v = m.SlowestSpeed < 0 ? 8 : m.SlowestSpeed;
        float c = m.MeanClearance;
        float g = Math.Min(r.TightLane, 2);
        float n = m.MeanNearClearance;
        return 25 * Math.Min(v / 3, 1)
             + 10 * (0.5f - Math.Min(c, 0.5f)) / 0.5f
             + 10 * (1 - n)
             + 22.5f * Math.Min(r.MissilesPerSecond / 12, 1)
             + 22.5f * Math.Min(r.PeakInFlight / 50f, 1)
             + 10 * (2 - g) / 2;
    }
}
