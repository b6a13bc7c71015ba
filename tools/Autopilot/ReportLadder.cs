/*
 * Builds the skill-ladder sections of a Markdown report by appending lines to a StringBuilder the
 * caller owns, so the order of the calls is the order on the page. WriteModel prints the presets'
 * limits, the reasons from ModelReasons and the seeds TuningRounds finds in the tuning history.
 * WriteLadderFigures sums up one seed set with a column per mode, taking its cells from
 * LadderFigures. WriteLadderTable lists one mode level by level, joining the validation runs, the
 * fresh runs and the scores by play index.
 */
using System.Globalization;
using System.Text;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

/// <summary>The report's ladder: the model of human players, its figures on the validation and the fresh seeds, and its table per mode.</summary>
public static partial class Report
{
    /// <summary>Why each preset has the values it has: the page says it with the numbers.</summary>
    private static IEnumerable<string> ModelReasons()
    {
        // The numbers in the text are read from the presets, so they follow a change there. The
        // words around them ("a practised simple reaction", "an everyday player") are fixed and
        // need rereading whenever a preset changes.
        var (n, c, s, e) = (Skill.Novice, Skill.Casual, Skill.Skilled, Skill.Expert);
        // Joins the presets but the last with commas and then adds the expert after "and": four
        // values read "a, b, c and d". This relies on Skill.Expert being the last of
        // Skill.Presets; in another order the expert would appear twice and the last preset not at
        // all.
        string Each(Func<Skill, string> f) => string.Join(", ", Skill.Presets.SkipLast(1).Select(f)) + " and " + f(Skill.Expert);
        // plane units per pointer pixel at 540×960 (the camera shows 10 units over 960 pixels; the steering's gain)
        const float unitsPerPixel = Hand.SteeringGain * 10 / 960;
        // Sentences run on from one element to the next and an empty string ends a paragraph, so
        // elements can't be reordered or dropped singly. The time to cross the field divides 5.625
        // units, which the prose rounds to 5.6, by the top speed: at 5 units/s it prints 1.1 s.
        return
        [
            "**Reaction delay.** A simple visual reaction (press when a light comes on) takes about 200–250 ms in untrained adults",
            "and about 180–200 ms in practised ones; action-game players are some 10–15 % quicker than non-players without losing",
            "accuracy. A choice reaction, where the player must pick one way out of several, is longer: Hick's law adds some",
            "150 ms for every doubling of the choices, so 300–450 ms for a beginner choosing among two to four ways. In steady",
            I($"manual tracking the loop from eye to hand runs at about 150–250 ms. The novice ({n.Reaction * 1000:0} ms) reacts as a beginner choosing"),
            I($"a way out; the casual player ({c.Reaction * 1000:0} ms) as an everyday player; the skilled one ({s.Reaction * 1000:0} ms) at a practised simple reaction;"),
            I($"the expert ({e.Reaction * 1000:0} ms) as a practised action-game player. Each acts on the field as it was that long ago, moved on by"),
            "the motion they saw (a person anticipates a steady stream rather than waiting for it); a missile fired within the",
            "delay is not seen yet, and nobody moves in the first reaction time of a level. Each knows where they moved their own",
            "finger, but not the drift of the pointer in the last reaction time.",
            "",
            "**Corrections.** A person does not steer continuously: slow aimed movements are made of submovements about 8–10 times",
            I($"a second. Every preset plans again every {Skill.CorrectionFrames} frames ({Skill.CorrectionFrames * 1000 / 60} ms) on what it saw a reaction time before, and between"),
            "corrections the hand keeps the course it set.",
            "",
            "**Planning horizon.** Beginners look at the plane and the nearest threats; practised players look further up the",
            I($"stream and plan a way through before they need it. The novice thinks {n.Horizon:0.0#} s ahead, the casual player {c.Horizon:0.0#} s, the"),
            I($"skilled one {s.Horizon:0.0#} s and the expert {e.Horizon:0.0#} s (the perfect pilot looks 2 s ahead)."),
            "",
            "**Aim noise.** A hand does not put the pointer exactly where it means to. By Fitts's law the scatter of aimed",
            "movements is their effective width, W_e = 4.133 σ, and it grows with the speed of the movement (motor noise is",
            "signal-dependent: its spread is roughly proportional to the force, a few percent of the distance moved). A fingertip",
            "on a touch screen lands with σ of about 1–1.5 mm; a mouse is a little finer. At 540×960 a pixel is 0.1–0.15 mm on a",
            "phone and about 0.26 mm on a desktop monitor, and the plane moves 1.5 times the pointer. The pointer here wanders",
            I($"smoothly from where the hand means it (correlation time {Skill.NoiseTime:0.00} s) with σ of {Each(p => I($"{p.AimNoise:0.#}"))} pixels for the four"),
            I($"presets ({Each(p => I($"{p.AimNoise * unitsPerPixel:0.00}"))} units of plane travel), plus {Each(p => I($"{p.NoisePerSpeed * 100:0.#}"))} % of the distance it moves in"),
            "that time.",
            "",
            "**Top speed.** By the speed–accuracy trade-off a player drags only as fast as they can still aim: beginners drag",
            I($"slowly and carefully, practised players sweep across the field when they must. The novice moves the plane at most"),
            I($"{n.TopSpeed:0.0#} units/s (across the 5.6-unit field in {5.625f / n.TopSpeed:0.0} s), the casual player {c.TopSpeed:0.0#}, the skilled one {s.TopSpeed:0.0#} and the expert {e.TopSpeed:0.0#}."),
            "",
            "**Edge margin.** Players keep away from the rim, where the plane is easily cornered and the finger covers the edge",
            I($"of the picture: the novice keeps the plane's centre {n.Margin:0.0#} units inside the edges, the casual player {c.Margin:0.0#}, the"),
            I($"skilled one {s.Margin:0.0#} and the expert {e.Margin:0.0#} (the plane's half-width is {Planner.PlaneRadius:0.0#})."),
        ];
    }

    /// <summary>The seeds the tuning's rounds played, and how many rounds, from the history the tuning keeps beside its settings.</summary>
    private static (List<ulong> Seeds, int Rounds) TuningRounds(string repo)
    {
        // WriteModel prints this same path as plain text, so a move of the history file has to be
        // made in both places.
        string file = Path.Combine(repo, "tools", "LevelGen", "Tuning", "ladder-history.json");
        // Without a history the report is still written: WriteModel then shows 0 rounds and a dash
        // for the seeds.
        if (!File.Exists(file)) return ([], 0);
        // A file that exists must be valid JSON with an array at its root, or the exception ends
        // the report.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // Entries that repeat both round and seed text collapse into one, and a null Seeds becomes
        // an empty text that yields no seeds. A missing Round or Seeds property throws. The list
        // is made here because the return reads it twice.
        var rounds = doc.RootElement.EnumerateArray().Select(r => (Round: r.GetProperty("Round").GetInt32(), Seeds: r.GetProperty("Seeds").GetString() ?? "")).Distinct().ToList();
        // Flattens the comma-separated seeds into one ascending list without repeats, and counts
        // distinct round numbers rather than entries. For example (1, "5,3"), (1, "9") and (2,
        // "3,8") give the seeds 3, 5, 8, 9 and 2 rounds. Text that is not an unsigned number
        // throws.
        return ([.. rounds.SelectMany(r => r.Seeds.Split(',', StringSplitOptions.RemoveEmptyEntries)).Select(v => ulong.Parse(v, CultureInfo.InvariantCulture)).Distinct().Order()],
            rounds.Select(r => r.Round).Distinct().Count());
    }

    /// <summary>
    /// Everything a reader needs before the figures: the limits as a table, the reasons for them,
    /// which seeds served the tuning and which the claims, and how a hit is named in the tables
    /// further down.
    /// </summary>
    private static void WriteModel(StringBuilder md, string repo)
    {
        md.AppendLine("## The model of human players");
        md.AppendLine();
        md.AppendLine("Four skill presets play every level through the same pointer (press, move and release in screen pixels, the");
        md.AppendLine("game's own steering); each limits the planner as a person is limited:");
        md.AppendLine();
        // The header, the alignment row and the cells in the loop below must keep the same seven
        // columns in the same order; a Markdown table whose first two rows differ in width is not
        // shown as a table.
        md.AppendLine("| preset | reaction delay | planning horizon | aim noise (σ, pointer px at 540×960) | noise per distance moved | top speed (units/s) | edge margin (units) |");
        md.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
        // The row rounds the aim noise to whole pixels while the prose below keeps a tenth, so 2.4
        // stands as 2 here and as 2.4 there.
        foreach (var p in Skill.Presets)
            md.AppendLine(I($"| {p.Name} | {p.Reaction * 1000:0} ms | {p.Horizon:0.0} s | {p.AimNoise:0} | {p.NoisePerSpeed * 100:0.#} % | {p.TopSpeed:0.0} | {p.Margin:0.00} |"));
        md.AppendLine();
        foreach (string l in ModelReasons()) md.AppendLine(l);
        md.AppendLine();
        // The seeds come back sorted and merged over the rounds, so the text below can't tell
        // which round played which seed.
        var (tuned, rounds) = TuningRounds(repo);
        // The seed sets are taken from Ladder and the history, but "at least 2 of the 3 seeds" is
        // plain text: a change to that rule or to the number of seeds must be made here by hand.
        md.AppendLine(I($"**Skill needed**: the weakest preset that clears the level on at least 2 of the 3 seeds. **Seeds**: the tuning (`tools/LevelGen -- --retune-ladder`, and the score's `--retune`) reads only measurements on its own seeds: the ladder's rounds ({rounds} kept in `tools/LevelGen/Tuning/ladder-history.json`, played on seeds {(tuned.Count == 0 ? "—" : Ladder.SeedText(tuned))}, a new set each round) and the score and fairness runs below (seeds {Ladder.SeedText(Ladder.TuningSeeds)}). Every figure of the ladder on this page is measured twice, on the validation seeds {Ladder.SeedText(Ladder.ValidationSeeds)} and on the fresh seeds {Ladder.SeedText(Ladder.FreshSeeds)}, neither of which the tuning ever reads. A seed sets the shooters' jitter and the pointer's drift. The score is kept as a tuning aid; the claims are the ladder's."));
        md.AppendLine();
        // This legend explains the names that WriteLadderTable builds for its "what hit the plane"
        // column, so the two have to change together.
        md.AppendLine("**What hit the plane**: the piece nearest the plane where it was hit, named as it stands in the level's template (a missile");
        md.AppendLine("counts as the shooter it came from). Patrols (`…Sweeper`, `…Patrol`: floor, ceiling, left, right or side) and batons (`…Baton`)");
        md.AppendLine("are the recurring pieces, and so is any piece whose name (without its number) stands in more than half the mode's levels;");
        md.AppendLine("shooters and every other block are the level's own.");
        md.AppendLine();
    }

    /// <param name="which">the seed set's name ("validation" or "fresh")</param>
    private static void WriteLadderFigures(StringBuilder md, IReadOnlyList<LadderLevel> ladder, string resources, string which)
    {
        // The figures are worked out once per mode, and the rows below only format them. Row looks
        // up EASY, NORMAL and HARD by key, so Modes must hold all three or the lookup throws.
        var f = Modes.ToDictionary(m => m, m => new LadderFigures(m, ladder, Death.RecurringNames(resources, m)));
        // The seeds are read from the first level and stand for the whole list, so the levels
        // passed in must have been played on one seed set. An empty list has no first level, hence
        // the guard.
        md.AppendLine(I($"## The ladder's figures ({which} seeds {Ladder.SeedText(ladder.Count == 0 ? [] : ladder[0].Seeds)})"));
        md.AppendLine();
        md.AppendLine("| | EASY | NORMAL | HARD |");
        md.AppendLine("|---|---|---|---|");
        // Cells go in as they come, so a cell must be finished text without a line break or a
        // vertical bar, either of which would break the row. The order of the lookups must match
        // the header above.
        string Row(string name, Func<LadderFigures, string> cell) => $"| {name} | {cell(f[Mode.EASY])} | {cell(f[Mode.NORMAL])} | {cell(f[Mode.HARD])} |";
        // Gives nothing for an empty list, otherwise text such as " (not 3, 7)". Callers trim the
        // leading space before putting it in bold, since Markdown does not open bold before a
        // space.
        static string List(List<int> l) => l.Count == 0 ? "" : " (not " + string.Join(", ", l) + ")";
        // A mode with no opening levels to judge shows a dash instead of "0 of 0". With 7 of 8
        // cleared and 5 missed the cell reads "7 of 8 **(not 5)**".
        md.AppendLine(Row("novice clears the opening levels on 3 of 3 seeds (EASY 001–008, NORMAL 001–003)", x =>
        {
            var o = x.NoviceOpening;
            return o.Of == 0 ? "—" : I($"{o.Cleared} of {o.Of}") + (o.Cleared == o.Of ? "" : " **" + List(o.Missed).Trim() + "**");
        }));
        // The limit is tested on the unrounded value: 0.8496 prints as 0.850 and is still marked
        // low.
        md.AppendLine(Row("Spearman ρ (index, share of failed runs over 4 presets × 3 seeds) — at least 0.85", x => I($"{x.Rho:0.000}") + (x.Rho >= 0.85f ? "" : " **low**")));
        md.AppendLine(Row("mean share of failed runs per block of eight", x => string.Join(" · ", x.Blocks.Select(b => I($"{b.Share:0.00}"))) + (x.BlocksRise ? " (each above the one before)" : " **not rising**")));
        md.AppendLine(Row("expert clears on 3 of 3 seeds", x =>
        {
            var e = x.ExpertClears;
            return I($"{e.Cleared} of {e.Of}") + (e.Cleared == e.Of ? "" : " **" + List(e.Missed).Trim() + "**");
        }));
        // Counts the levels at ranks 0 to the number of presets; the extra last rank is the "none"
        // of the label. With four presets that makes five counts, and the label's order must
        // follow the ranks.
        md.AppendLine(Row("skill needed: novice / casual / skilled / expert / none", x =>
            string.Join(" / ", Enumerable.Range(0, Skill.Presets.Length + 1).Select(k => x.Levels.Count(l => l.SkillRank == k).ToString(CultureInfo.InvariantCulture)))));
        md.AppendLine(Row("failed runs", x => I($"{x.FailedRuns} of {x.Levels.Sum(l => l.Runs.Count)}")));
        // As with ρ, the share is compared before rounding, so 0.254 shows 25 % and is marked
        // over.
        md.AppendLine(Row("deaths by recurring pieces (patrols, batons, and any piece in more than half the mode's levels) — at most 25 %", x =>
            I($"{x.RecurringShare * 100:0} %") + (x.RecurringShare <= 0.25f ? "" : " **over**") + (x.RecurringNames.Count > 0 ? " (recurring by name: " + string.Join(", ", x.RecurringNames.Order()) + ")" : "")));
        md.AppendLine(Row("deaths by kind", x => string.Join(", ", x.ByKind.Select(k => I($"{k.Kind} {k.Count}")))));
        // The bold number counts all the repeats, but only the first four are spelled out, to keep
        // the cell readable; an ellipsis shows that more follow.
        md.AppendLine(Row("a place and time of death in three levels or more", x =>
        {
            var r = x.Repeats;
            return r.Count == 0 ? "none" : I($"**{r.Count}**: ") + string.Join("; ", r.Take(4).Select(p => I($"({p.At.X:0.0}, {p.At.Y:0.0}) at {p.At.Time:0.0} s ({p.At.Kind}) in {string.Join(", ", p.Levels)}"))) + (r.Count > 4 ? "; …" : "");
        }));
        // Levels nobody watched are counted apart, so "nowhere" speaks only for the levels that
        // have a result.
        md.AppendLine(Row("a plane that never moves survives at its start", x =>
        {
            var s = x.Still;
            return (s.StartSurvives.Count == 0 ? "nowhere" : I($"**{string.Join(", ", s.StartSurvives)}**")) + (s.Unknown.Count > 0 ? I($" (not watched: {s.Unknown.Count})") : "");
        }));
        md.AppendLine(Row("from LEVEL 017 on, a 0.25-unit grid spot where a plane that never moves survives", x =>
        {
            var s = x.Still;
            return s.SafeSpots.Count == 0 ? "none" : I($"**{s.SafeSpots.Count} {(s.SafeSpots.Count == 1 ? "level" : "levels")}** ({string.Join(", ", s.SafeSpots)})");
        }));
        // The label takes its height and time limit from LadderFigures, so it keeps in step with
        // the test behind the cell.
        md.AppendLine(Row(I($"the level's fire reaches the lower field (y ≤ {LadderFigures.LowerField:0.0#}, where the plane starts) within {LadderFigures.ShowsWithin:0} s on every seed"), x =>
        {
            var s = x.SlowToShow;
            return (s.Slow.Count == 0 ? "every level" : I($"**not {string.Join(", ", s.Slow)}**")) + (s.Unknown.Count > 0 ? I($" (not watched: {s.Unknown.Count})") : "");
        }));
        md.AppendLine();
        md.AppendLine("Levels are named by their play-order index (0–47): LEVEL 001 is index 0, LEVEL 017 index 16.");
        md.AppendLine();
        // This compares the modes with one another at the same index, so it is a sentence under
        // the table and not a cell in one mode's column. The 44 is only printed; no mark is set
        // from it.
        var order = LadderFigures.ModeOrder(ladder);
        md.AppendLine(I($"HARD fails at least as often as NORMAL and NORMAL at least as often as EASY at **{order.Ordered} of {order.Of}** indexes (at least 44)") +
            (order.Not.Count == 0 ? "." : ": not at " + string.Join(", ", order.Not) + "."));
        md.AppendLine();
    }

    /// <summary>
    /// The ladder and the fresh levels may hold several modes and are filtered by m, but the scores
    /// are matched by index alone, so the caller must pass only this mode's scores. The rows come
    /// from the ladder: a level found only among the fresh runs or the scores gets none.
    /// </summary>
    private static void WriteLadderTable(StringBuilder md, Mode m, IReadOnlyList<LadderLevel> ladder, IReadOnlyList<LadderLevel> fresh, List<Measurement> scores)
    {
        md.AppendLine(I($"### {m}: the ladder (validation seeds {Ladder.SeedText(Ladder.ValidationSeeds)}) beside the score"));
        md.AppendLine();
        // The four preset columns are written out here but filled from Skill.Presets below, so
        // adding or reordering presets means changing this header and the alignment row too.
        md.AppendLine("| index | skill needed | novice | casual | skilled | expert | failed | failed, fresh seeds | still | what hit the plane: when (where) | score |");
        md.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---|---:|");
        // Hits are grouped by name, the most frequent first. Missiles go under their shooter and
        // other hits under piece and kind, so a shooter that also touched the plane itself makes
        // two groups. A level without hits leaves the cell empty.
        foreach (var l in ladder.Where(x => x.Mode == m).OrderBy(x => x.Index))
        {
            // each piece that hit the plane, and where and when: (x, y) in units at t seconds
            var deaths = l.Runs.Where(r => r.Death != null).GroupBy(r => r.Death!.Missile ? "missile of " + r.Death.Piece : r.Death!.Piece + " (" + r.Death.Kind + ")")
                .OrderByDescending(g => g.Count()).Select(g => g.Key + ": " + string.Join(", ", g.Select(r => I($"{r.Death!.Time:0.0} s ({r.Death.X:0.0}, {r.Death.Y:0.0})"))));
            // A level without a score, or without a fresh run on the next line, keeps its row and
            // shows a dash in that cell.
            var score = scores.FirstOrDefault(s => s.Index == l.Index);
            var again = fresh.FirstOrDefault(x => x.Mode == m && x.Index == l.Index);
            md.AppendLine(I($"| {l.Index} | {l.SkillNeeded ?? "**none**"} | {string.Join(" | ", Skill.Presets.Select(p => I($"{l.Clears(p.Name)}/{l.Seeds.Count}")))} | {l.FailShare:0.00} | {(again == null ? "—" : I($"{again.FailShare:0.00}"))} | {Still(l)} | {string.Join("; ", deaths)} | {(score == null ? "—" : I($"{score.Score:0.0}"))} |"));
        }
        // The blank line ends the table; without it Markdown would take the legend as another row.
        md.AppendLine();
        md.AppendLine("*novice … expert*: the seeds each preset cleared; *failed*: the share of the 12 runs that were hit (*fresh seeds*: the same on the fresh seeds); *still*: with the plane taken off");
        md.AppendLine("the field, the most points of a 0.25-unit grid over the plane's reach that nothing touched in the 30 s at one seed, and **start** when");
        md.AppendLine("nothing touched a plane left where it starts at some seed.");
        md.AppendLine();
    }

    /// <summary>
    /// A dash means there is no result, which differs from 0, where no grid point survived. Three
    /// survivors with the start among the safe places print as "3 **start**".
    /// </summary>
    private static string Still(LadderLevel l) => l.Still is not { } s ? "—" : I($"{s.Survivors}") + (s.StartSurvives ? " **start**" : "");
}
