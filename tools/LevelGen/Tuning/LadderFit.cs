namespace Kestrelbane.LevelGen;

/// <summary>
/// How many of a preset's runs cleared a level at one setting of the level's knobs, in one round of tuning.
/// <paramref name="Ease"/> is the knobs' one number (<see cref="LadderFit.EaseOf"/>); <paramref name="Design"/> the
/// fingerprint of the level as designed (its knobs left out), so runs of a level that has since changed count less;
/// <paramref name="Seeds"/> the seeds the round played.
/// </summary>
internal sealed record LadderRecord(int Round, Mode Mode, int Index, int Preset, float Ease, int Clears, int Runs, string Design, string Seeds);

/// <summary>
/// The chance that a preset clears a level, as a function of the level's knobs, fitted over every round kept:
///   logit P(clear) = level + skill[preset] + own[level, preset] + slope · (ease − the level's mean ease).
/// The slope is read only from how a level fares as its own knobs move (ease is centred on each level's runs: across
/// levels, the easier knobs belong to the harder designs, which would flatten it). One slope for every level (the knobs move every design alike on a log scale), one step per preset shared by
/// every level (how much more a casual player survives than a novice), and a level's own departure from those
/// steps, drawn toward none unless its runs say otherwise (a level where two presets fare alike has a narrow
/// window between them). Fitted by the most likely values under weak priors, one coordinate at a time with
/// Newton steps; the runs of a round count less the older the round, and less where the level was designed
/// differently then.
/// </summary>
internal sealed class LadderFit
{
    public const int Presets = 4;

    /// <summary>Weight of a round per round of age, and of runs made when the level was designed differently.</summary>
    public const double Decay = 0.8, OtherDesign = 0.25;

    // the priors: (mean, standard deviation)
    private static readonly (double Mean, double Sd) SlopePrior = (4, 2), LevelPrior = (0, 4), OwnPrior = (0, 0.9);
    private static readonly (double Mean, double Sd)[] SkillPrior = [(0, 0), (1.5, 3), (3, 3), (4.5, 3)];

    public double Slope { get; private set; } = SlopePrior.Mean;
    public double[] Skill { get; } = [.. SkillPrior.Select(p => p.Mean)];
    private readonly Dictionary<(Mode, int), double> _level = [];
    private readonly Dictionary<(Mode, int), double[]> _own = [];
    private readonly Dictionary<(Mode, int), double> _centre = [];

    /// <summary>The knobs as one number, larger when easier: log interval, less log speed and log size.</summary>
    public static float EaseOf(float interval, float speed, float size) => MathF.Log(interval) - MathF.Log(speed) - MathF.Log(size);

    public bool Knows(Mode m, int index) => _level.ContainsKey((m, index));

    /// <summary>The fitted logit of a clear for each preset at ease 0, made non-decreasing from the weakest to the strongest.</summary>
    public double[] Offsets(Mode m, int index)
    {
        double a = _level.GetValueOrDefault((m, index)) - Slope * _centre.GetValueOrDefault((m, index));
        var own = _own.GetValueOrDefault((m, index)) ?? new double[Presets];
        var o = new double[Presets];
        for (int p = 0; p < Presets; p++) o[p] = Math.Max(p == 0 ? double.MinValue : o[p - 1], a + Skill[p] + own[p]);
        return o;
    }

    public double Logit(Mode m, int index, int preset, double ease) => Offsets(m, index)[preset] + Slope * ease;

    public static double Sigmoid(double x) => 1 / (1 + Math.Exp(-x));

    /// <summary>Fits the records, each weighted by its age against <paramref name="round"/> and by whether its level is still designed as it was (<paramref name="designs"/>).</summary>
    public static LadderFit Fit(IReadOnlyList<LadderRecord> records, int round, IReadOnlyDictionary<(Mode, int), string> designs, int sweeps = 60)
    {
        var fit = new LadderFit();
        var data = records.Where(r => r.Runs > 0).Select(r => (R: r, W: Math.Pow(Decay, Math.Max(0, round - r.Round)) *
            (designs.TryGetValue((r.Mode, r.Index), out var d) && d != r.Design ? OtherDesign : 1))).ToList();
        var byLevel = data.GroupBy(x => (x.R.Mode, x.R.Index)).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var (k, xs) in byLevel)
        {
            fit._level[k] = LevelPrior.Mean;
            fit._own[k] = new double[Presets];
            fit._centre[k] = xs.Sum(x => x.W * x.R.Runs * x.R.Ease) / xs.Sum(x => x.W * x.R.Runs);
        }
        double Eta((LadderRecord R, double W) x) => fit._level[(x.R.Mode, x.R.Index)] + fit.Skill[x.R.Preset] + fit._own[(x.R.Mode, x.R.Index)][x.R.Preset] + fit.Slope * Centred(x.R);
        double Centred(LadderRecord r) => r.Ease - fit._centre[(r.Mode, r.Index)];

        // one Newton step on a parameter that enters each record's logit as coef · value, with a normal prior
        double Step(IEnumerable<(LadderRecord R, double W)> xs, Func<LadderRecord, double> coef, double value, (double Mean, double Sd) prior)
        {
            double g = -(value - prior.Mean) / (prior.Sd * prior.Sd), h = 1 / (prior.Sd * prior.Sd);
            foreach (var x in xs)
            {
                double c = coef(x.R);
                if (c == 0) continue;
                double p = Sigmoid(Eta(x));
                g += x.W * c * (x.R.Clears - x.R.Runs * p);
                h += x.W * c * c * x.R.Runs * p * (1 - p);
            }
            return value + Math.Clamp(g / h, -2, 2);
        }

        for (int s = 0; s < sweeps; s++)
        {
            foreach (var (k, xs) in byLevel)
            {
                fit._level[k] = Step(xs, _ => 1, fit._level[k], LevelPrior);
                for (int p = 0; p < Presets; p++)
                {
                    int preset = p;
                    fit._own[k][p] = Step(xs.Where(x => x.R.Preset == preset), _ => 1, fit._own[k][p], OwnPrior);
                }
            }
            for (int p = 1; p < Presets; p++)
            {
                int preset = p;
                fit.Skill[p] = Step(data.Where(x => x.R.Preset == preset), _ => 1, fit.Skill[p], SkillPrior[p]);
            }
            fit.Slope = Math.Max(0.5, Step(data, Centred, fit.Slope, SlopePrior));
        }
        return fit;
    }
}
