/*
 * Checks how ladder results become figures, using hand-made runs in place of played ones. Level
 * turns a list of clear counts, one per skill preset, into a run for each preset and seed, and
 * Watch fills a grid with touch times. The tests hand these to LadderLevel, Death and
 * LadderFigures and compare what is derived from them. Clear counts are matched to presets by
 * position, so the expected names depend on the order of Skill.Presets.
 */
using Kestrelbane.Autopilot;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>How the ladder reads its runs: skill needed, what counts as a recurring piece, repeated deaths, the mode order.</summary>
public sealed class LadderTests
{
    /// <summary>
    /// Three seeds with four presets make the twelve runs that the fail share below is multiplied
    /// by; another number of seeds would break that sum.
    /// </summary>
    private static readonly ulong[] Seeds = [11, 12, 13];

    /// <summary>A level whose presets clear the given number of the three seeds; failed runs die at <paramref name="death"/>.</summary>
    private static LadderLevel Level(Mode mode, int index, int[] clears, Death? death = null) => new()
    {
        Mode = mode,
        Index = index,
        Seeds = [.. Seeds],
        Runs = [.. Skill.Presets.SelectMany((p, k) => Seeds.Select((s, j) => new LadderRun(p.Name, s, j < clears[k], j < clears[k] ? "cleared" : "hit", j < clears[k] ? null : death, 0.1f)))],
    };

    [Theory]
    [InlineData(new[] { 3, 3, 3, 3 }, "novice")]
    [InlineData(new[] { 2, 3, 3, 3 }, "novice")]
    [InlineData(new[] { 1, 2, 3, 3 }, "casual")]
    [InlineData(new[] { 1, 1, 3, 2 }, "skilled")] // a stronger preset that does worse does not decide it
    [InlineData(new[] { 0, 0, 1, 2 }, "expert")]
    [InlineData(new[] { 0, 0, 0, 1 }, null)]
    public void Skill_needed_is_the_weakest_preset_that_clears_two_of_three_seeds(int[] clears, string? expected)
    {
        var l = Level(Mode.NORMAL, 0, clears);
        Assert.Equal(expected, l.SkillNeeded);
        // The share covers the runs of all presets together: clears of 1, 1, 3 and 2 leave 12 - 7
        // = 5 failures, a share of 5/12. Rounding takes out the float error before the integers
        // are compared.
        Assert.Equal(12 - clears.Sum(), (int)Math.Round(l.FailShare * 12));
    }

    [Theory]
    [InlineData("FloorSweeper", false, "floor patrol")]
    [InlineData("CeilingPatrol", false, "ceiling patrol")]
    [InlineData("LeftSweeper", false, "side patrol")]
    [InlineData("MidLowBaton", false, "baton")]
    [InlineData("Seesaw", true, "shooter")]
    [InlineData("Crate7_", false, "block")]
    public void A_piece_is_known_by_its_name(string piece, bool missile, string kind)
    {
        var d = new Death(piece, Death.KindOf(piece, missile), missile, 0, 0, 1);
        Assert.Equal(kind, d.Kind);
        // Only the three patrols and the baton count as recurring by kind; a shooter or a block
        // does not.
        Assert.Equal(kind is "floor patrol" or "ceiling patrol" or "side patrol" or "baton", d.Recurring);
    }

    [Fact]
    public void A_place_and_time_of_death_repeats_only_when_three_levels_share_it()
    {
        Death At(float x, float y, float t) => new("FloorSweeper", "floor patrol", false, x, y, t);
        int[] weak = [0, 3, 3, 3];
        // Levels 3 and 9 die close together in place and time, but level 12 dies at the same spot
        // about 1.5 seconds later, so only two levels agree and nothing repeats.
        var two = new[] { Level(Mode.EASY, 3, weak, At(-2.4f, -4.1f, 21.5f)), Level(Mode.EASY, 9, weak, At(-2.2f, -4.0f, 21.7f)), Level(Mode.EASY, 12, weak, At(-2.4f, -4.1f, 23f)) };
        Assert.Empty(new LadderFigures(Mode.EASY, two).Repeats);

        var three = two.Append(Level(Mode.EASY, 20, weak, At(-2.6f, -4.3f, 21.4f))).ToList();
        // Level 20 is the third to agree, while level 12 stays out. The weakest preset fails all
        // three seeds in each level, yet a level is listed once however many of its runs die
        // there.
        var r = Assert.Single(new LadderFigures(Mode.EASY, three).Repeats);
        Assert.Equal([3, 9, 20], r.Levels);
        Assert.Equal(1f, new LadderFigures(Mode.EASY, three).RecurringShare);
    }

    [Fact]
    public void A_piece_in_most_levels_recurs_whatever_its_name()
    {
        int[] weak = [0, 3, 3, 3];
        var levels = new[] { Level(Mode.HARD, 0, weak, new Death("Lid", "block", false, 0, 4, 3)), Level(Mode.HARD, 1, weak, new Death("Spiral2", "shooter", true, 0, 0, 9)) };
        Assert.Equal(0f, new LadderFigures(Mode.HARD, levels).RecurringShare);
        // Each level brings three deaths, so naming "Lid" makes three of six recurring. "Spiral"
        // in the next check also covers the piece "Spiral2", so the number at the end does not
        // have to match.
        Assert.Equal(0.5f, new LadderFigures(Mode.HARD, levels, new HashSet<string> { "Lid" }).RecurringShare);
        Assert.Equal(1f, new LadderFigures(Mode.HARD, levels, new HashSet<string> { "Lid", "Spiral" }).RecurringShare);
    }

    [Fact]
    public void The_mode_order_counts_indexes_where_hard_fails_at_least_as_often_as_normal_and_normal_as_easy()
    {
        var all = new List<LadderLevel>
        {
            Level(Mode.EASY, 0, [3, 3, 3, 3]), Level(Mode.NORMAL, 0, [2, 3, 3, 3]), Level(Mode.HARD, 0, [2, 3, 3, 3]),
            Level(Mode.EASY, 1, [1, 3, 3, 3]), Level(Mode.NORMAL, 1, [2, 3, 3, 3]), Level(Mode.HARD, 1, [0, 2, 3, 3]),
            Level(Mode.EASY, 2, [3, 3, 3, 3]), Level(Mode.NORMAL, 2, [3, 3, 3, 3]),
        };
        // Index 0 fails 0, 1 and 1 times from easy to hard, and the tie still counts as ordered.
        // Index 1 fails twice on easy but once on normal, so it is listed as out of order. Index 2
        // has no hard level and is not counted at all.
        var (ordered, of, not) = LadderFigures.ModeOrder(all);
        Assert.Equal((1, 2), (ordered, of));
        Assert.Equal([1], not);
    }

    /// <summary>A watched grid three columns wide over y −3 … 3 (25 rows, the bottom row first); the points given are touched at their times.</summary>
    private static WatchRun Watch(params (int Row, float At)[] touched)
    {
        // Cells are stored row by row and the touch goes into the middle column. Cells left at 0
        // stand for never touched, so a touch time has to be above zero.
        var times = new float[3 * 25];
        foreach (var (row, at) in touched) times[row * 3 + 1] = at;
        return new WatchRun(11, 0, times.Length, 1) { Columns = 3, HitTimes = times };
    }

    [Theory]
    [InlineData(new[] { 2, 3 }, new[] { 2.5f, 1.0f }, 2.5f)] // rows 0–2 lie at y −3 … −2.5, the lower field; row 3 above it
    [InlineData(new[] { 3, 24 }, new[] { 0.5f, 0.2f }, 0f)] // touched only higher up: the lower field not at all
    [InlineData(new[] { 1, 5 }, new[] { 4.0f, 0.5f }, 4.0f)]
    public void The_idea_shows_when_the_fire_first_reaches_the_lower_field(int[] rows, float[] times, float first)
    {
        var w = Watch([.. rows.Zip(times)]);
        Assert.Equal(first, LadderFigures.FirstLow(w));
        var level = Level(Mode.NORMAL, 5, [3, 3, 3, 3]) with { Watches = [w] };
        // A result of 0 means the lower field was never reached, so it counts as slow just like a
        // time beyond ShowsWithin.
        Assert.Equal(first is > 0 and <= LadderFigures.ShowsWithin ? [] : [5], new LadderFigures(Mode.NORMAL, [level]).SlowToShow.Slow);
    }
}
