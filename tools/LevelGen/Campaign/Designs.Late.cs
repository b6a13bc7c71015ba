/*
 * Lays out the late campaign levels, one method per level, which Plan.Levels refers to by method
 * reference. Each method adds its shooters, moving blocks and carriers to the Level it is given
 * and returns a sentence describing the result; they share no state with one another, so one can
 * be changed alone. Angles are in degrees, with 0 pointing right, 90 up and 270 down, and y grows
 * upward around a field centred on the origin. Numbers that must agree, such as an axle's position
 * and its gear's, are often written out twice and have to be edited together.
 */
using Kestrelbane.LevelGen.Templates;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.LevelGen.Campaign;

/// <summary>Levels 33 to 48 (indexes 32 to 47): dense mixtures, fast missiles, the finale.</summary>
internal static partial class Designs
{
    /// <summary>
    /// OnTime 0.05 is shorter than Interval 0.1, so an on period has no room for a second volley
    /// and each cycle gives one ring. Raising OnTime past Interval would turn the single ring into
    /// several.
    /// </summary>
    public static string BurstRings(Level L)
    {
        (float x, float y, BlockColor c)[] p = [(-1.4f, 2.0f, BlockColor.BLUE), (1.4f, 0.8f, BlockColor.YELLOW), (0, -1.6f, BlockColor.RED)];
        // The index sets the three points apart: the rings start at angles 0, 40 and 80, and each
        // OffTime is 0.3 longer than the one before, so the cycles slide against each other
        // instead of bursting together for the whole level.
        for (int i = 0; i < p.Length; i++)
            L.Add(new Shooter($"Burst{i}", p[i].x, p[i].y)
            {
                Color = p[i].c,
                Size = L.Z(0.6f),
                Speed = L.S(2.4f),
                Interval = 0.1f,
                Count = L.P(7, 9, 10),
                Spread = 360,
                ExcludeLast = true,
                Angle = 40 * i,
                OnTime = 0.05f,
                OffTime = L.Rest(3.4f, 2.8f, 2.9f) + 0.3f * i,
                CycleTurn = 13,
            });
        return "Burst rings: three points burst into rings in turn; slip through a ring where its missiles are farthest apart.";
    }

    public static string FansAndPulses(Level L)
    {
        // Shared by both blocks so that they swell to the same limit; only their pulse speeds (1.0
        // and 0.8 before L.S) and the sign of Omega differ, which keeps them from beating as a
        // mirrored pair.
        float max = L.P(1.6f, 1.9f, 2.2f);
        L.Add(new Mover("PulseLeft", -1.5f, -0.6f, 0.5f, 0.5f) { PulseSpeed = L.S(1.0f), PulseMin = 0.6f, PulseMax = max, Omega = 70 });
        L.Add(new Mover("PulseRight", 1.5f, -0.6f, 0.5f, 0.5f) { PulseSpeed = L.S(0.8f), PulseMin = 0.6f, PulseMax = max, Omega = -70 });
        // Both shooters stand on x = 0 and face each other: the upper one at y 2.2 aims down at
        // 270, the lower one at y -2.0 aims up at 90. Swapping only the heights would turn both
        // fans away from the middle.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "FanTop" : "FanLow", 0, i == 0 ? 2.2f : -2.0f)
            {
                Color = i == 0 ? BlockColor.PURPLE : BlockColor.GREEN,
                Size = L.Z(0.65f),
                Speed = L.S(2.4f),
                Interval = L.I(0.75f),
                Count = L.N(3),
                Spread = L.G(50),
                Angle = i == 0 ? 270 : 90,
                Turn = 9,
                Swing = 70,
            });
        return "Fans and pulses: swinging fans from above and below sweep past two pulsing blocks.";
    }

    /// <summary>
    /// The gears' centres lie about 3.33 apart (2.5 across, 2.2 down). With the longest arm, 2.2,
    /// each cross reaches about 1.1 from its centre, so more than 1 unit stays open between them at
    /// any angle. Check this sum before lengthening the arms or moving a gear.
    /// </summary>
    public static string Gears(Level L)
    {
        float len = L.P(1.7f, 2.0f, 2.2f);
        // Two bars of the same length, one lying and one standing, make the cross. It looks the
        // same after every quarter turn, so the 45 given to the other gear, against 0 here, is
        // half of that repeat.
        L.Add(Parts.Carrier("GearLeft", -1.25f, 1.1f, 0, Parts.Arm("ToothA", 0, 0, len, 0.2f), Parts.Arm("ToothB", 0, 0, 0.2f, len)));
        L.Add(Parts.Carrier("GearRight", 1.25f, -1.1f, 45, Parts.Arm("ToothC", 0, 0, len, 0.2f), Parts.Arm("ToothD", 0, 0, 0.2f, len)));
        // The axle shooters are added to the level on their own, not as children of the carriers,
        // so their coordinates repeat the gears' centres and must be moved with them. The two Turn
        // values are opposite, so the spirals wind in opposite senses.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "AxleLeft" : "AxleRight", i == 0 ? -1.25f : 1.25f, i == 0 ? 1.1f : -1.1f)
            {
                Color = i == 0 ? BlockColor.RED : BlockColor.WHITE,
                Size = L.Z(0.55f),
                Speed = L.S(2.3f),
                Interval = L.I(0.55f),
                Count = 2,
                Spread = 360,
                ExcludeLast = true,
                Angle = 0,
                Turn = i == 0 ? 19 : -19,
            });
        return "Gears: two turning crosses mesh across the middle of the field, each axle firing a spiral.";
    }

    /// <summary>
    /// Each shooter starts near one side and drifts toward the other. At 0.12 units a second the 30
    /// s of play carry it 3.6 units, from -1.7 to 1.9, still inside a half width of about 2.81; a
    /// faster drift or a start farther out needs the same sum.
    /// </summary>
    public static string DriftingRings(Level L)
    {
        (float x, float y, float vx, BlockColor c)[] d = [(-1.7f, 2.1f, 0.12f, BlockColor.BLUE), (1.7f, 0.3f, -0.12f, BlockColor.ORANGE), (-1.7f, -1.5f, 0.12f, BlockColor.GREEN)];
        // Interval grows by 0.25 per shooter and the first angle by 15, so the three rings neither
        // leave together for long nor line up their gaps.
        for (int i = 0; i < d.Length; i++)
            L.Add(new Shooter($"Ring{i}", d[i].x, d[i].y)
            {
                Color = d[i].c,
                Size = L.Z(0.6f),
                Velocity = new Vec2(d[i].vx, 0),
                Speed = L.S(2.2f),
                Interval = L.I(1.9f) + 0.25f * i,
                Count = L.P(6, 8, 9),
                Spread = 360,
                ExcludeLast = true,
                Angle = 15 * i,
                Turn = 11,
            });
        return "Drifting rings: three gliding shooters each throw out rings as they cross the field.";
    }

    public static string JitterStorm(Level L)
    {
        (float x, float y)[] p = [(-1.6f, 2.2f), (1.6f, 2.2f), (0, 0.5f), (-1.6f, -1.4f), (1.6f, -1.4f)];
        // Runs parallel to the positions above: the loop counts by p and reads c[i], so a sixth
        // position without a sixth colour would throw an index error.
        BlockColor[] c = [BlockColor.RED, BlockColor.YELLOW, BlockColor.WHITE, BlockColor.GREEN, BlockColor.BLUE];
        // The base angles split the circle evenly (0, 72, 144, 216, 288), but a jitter of 360
        // makes any direction possible from each shooter. The extra 0.07 per shooter on Interval
        // keeps the five from firing in step.
        for (int i = 0; i < p.Length; i++)
            L.Add(new Shooter($"Storm{i}", p[i].x, p[i].y)
            {
                Color = c[i],
                Size = L.Z(0.6f),
                Speed = L.S(2.0f),
                SpeedJitter = 1.3f,
                Interval = L.I(1.25f) + 0.07f * i,
                Angle = 72 * i,
                AngleJitter = 360,
            });
        return "Storm: five shooters fire in any direction at any speed; read the field and keep moving.";
    }

    public static string Pistons(Level L)
    {
        // The lower turning point of the pistons. It lies at y -5.6, below the bottom edge of a
        // field 10 units high, so the bars sink out of sight before they come back.
        L.Add(Parts.Wall("Floor", 0, -5.6f, 7, 0.4f));
        float w = L.P(0.35f, 0.4f, 0.45f);
        for (int i = 0; i < 3; i++)
        {
            // The base speeds are 0.9, 1.2 and 1.5 from left to right, so the lanes between the
            // bars open at changing moments rather than all at once.
            float v = L.S(0.9f + 0.3f * i);
            // EASY's pistons stand farther apart; they start raised, in sight above the level card's buttons
            float x = (i - 1) * L.P(L.G(1.6f), 1.7f, 1.75f);
            // A piston 1.6 high centred on -1.3 has its top at -0.5, and the stop block above it
            // spans -0.45 to -0.35. It therefore starts 0.05 below its upper turning point and
            // must move down first; changing its height or start means moving the stop as well, or
            // the two overlap from the outset.
            L.Add(new Mover($"Piston{i}", x, -1.3f, w, 1.6f) { Velocity = new Vec2(0, -v), ReverseVelocity = new Vec2(0, v) });
            // Uses the same x as the piston, since it has to stand in that bar's path to send it
            // back down.
            L.Add(Parts.StopBlock($"Stop{i}", x, -0.4f, 0.3f, 0.1f));
        }
        // The two aims mirror each other, 15 degrees below level: 345 points right and slightly
        // down, 195 left and slightly down.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "SideLeft" : "SideRight", i == 0 ? -1.95f : 1.95f, i == 0 ? 2.2f : 1.0f)
            {
                Color = i == 0 ? BlockColor.PINK : BlockColor.BLUE,
                Size = L.Z(0.6f),
                Speed = L.S(2.4f),
                Interval = L.I(0.8f),
                Count = 2,
                Spread = L.G(30),
                // the high fan leans down over the pistons, the low one swings wider: above the high shooter
                // it is the only fire in the sky
                Angle = i == 0 ? 345 : 195,
                Turn = 6,
                Swing = i == 0 ? 60 : 75,
            });
        // The middle piston always stands at x = 0, so the marker is moved off the centre line.
        // With bars 0.4 wide at 0 and 1.7, the lane between them runs from 0.2 to 1.5, and 0.8
        // lies near its middle.
        L.MarkerX = 0.8f * L.G(1);
        return "Pistons: three bars pump up and down from the floor at their own pace while fans sweep in from the sides.";
    }

    public static string CrossfireSpiral(Level L)
    {
        // The side shooters sit at heights 1.9 and -1.3, whose midpoint is 0.3, the height of the
        // spiral at x = 0. The layout is thus the same when turned half round about the spiral;
        // move one shooter and the others should follow to keep that.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "SideLeft" : "SideRight", i == 0 ? -1.95f : 1.95f, i == 0 ? 1.9f : -1.3f)
            {
                Color = BlockColor.RED,
                Size = L.Z(0.6f),
                Length = 1.5f,
                Speed = L.S(2.8f),
                Interval = L.I(0.5f),
                Angle = i == 0 ? 0 : 180,
                Turn = 5,
                Swing = 35,
            });
        // Spread 360 with ExcludeLast leaves out the last direction, which would fall on the
        // first. Three arms then stand 120 degrees apart instead of two of them doubling up.
        L.Add(new Shooter("Spiral", 0, 0.3f)
        {
            Color = BlockColor.YELLOW,
            Size = L.Z(0.6f),
            Speed = L.S(2.2f),
            Interval = L.I(0.5f),
            Count = L.N(3),
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = 13,
        });
        return "Crossfire spiral: long darts cross from both sides through a spiral turning in the middle.";
    }

    /// <summary>
    /// The bottom has to stay open: Vanish = false lets missiles outlive a bounce, and the checker
    /// fails a level whose missiles have not all left the field within 30 s after the shooters
    /// stop.
    /// </summary>
    public static string Billiards(Level L)
    {
        L.SideWalls();
        L.Lid();
        L.Add(new Mover("Bumper", 0, 1.0f, 0.5f, 0.5f) { PulseSpeed = L.S(0.8f), PulseMin = 0.8f, PulseMax = L.P(1.6f, 1.9f, 2.2f), Omega = 60 });
        // The middle cue stands low at y -1.2 and fires up at the bumper straight above it at y
        // 1.0, while the outer two fire down from 2.2. The wide AngleJitter spreads the shots onto
        // the walls.
        for (int i = 0; i < 3; i++)
            L.Add(new Shooter($"Cue{i}", (i - 1) * L.G(1.6f), i == 1 ? -1.2f : 2.2f)
            {
                Color = i == 1 ? BlockColor.WHITE : BlockColor.GREEN,
                Size = L.Z(0.6f),
                Vanish = false,
                Speed = L.S(2.6f),
                Interval = L.I(1.35f) + 0.1f * i,
                Angle = i == 1 ? 90 : 270,
                AngleJitter = 110,
            });
        return "Billiards: missiles that never vanish bounce off the sides, the ceiling and a pulsing bumper before leaving below.";
    }

    public static string RockfallCarrier(Level L)
    {
        L.Add(Parts.Wall("Floor", 0, -6.4f, 7, 0.4f, bottom: true));
        float spacing = L.P(4.6f, 4.3f, 4.2f);
        float gapHalf = L.G(1.6f);
        // All rows exist from the start, stacked above the field and falling in one after another.
        // A spacing of 4.3 gives (int)14.4 + 1 = 15 rows, from y 6.5 up to 66.7. The column covers
        // at most 62 units whatever the spacing, so closer rows mean more balls, not a longer
        // rain.
        for (int r = 0; r < (int)(62 / spacing) + 1; r++)
        {
            float y = 6.5f + r * spacing;
            // Moves the gap from row to row in a cycle of five: 0, -0.9, -1.8, 1.8, 0.9, then 0
            // again. Most steps are 0.9, but from the third row to the fourth the gap jumps across
            // the field by 3.6, so spacing must leave time for that crossing.
            float gapX = ((r * 4 + 2) % 5 - 2) * 0.9f;
            for (int k = 0; k < 6; k++)
            {
                float x = -2.5f + k * 1.0f;
                // Leaves out the balls near the gap. With a gapHalf of 1.6 and gapX -1.8, the
                // places -2.5, -1.5 and -0.5 stay empty and 0.5, 1.5 and 2.5 are filled.
                if (MathF.Abs(x - gapX) < gapHalf) continue;
                L.Add(Parts.Ball($"Ball{r}_{k}", x, y, 0.82f, (r + k) % 2 == 0 ? BlockColor.YELLOW : BlockColor.PURPLE));
            }
        }
        // Serves as the pattern for both arms, so a change to its speed or interval reaches both.
        // Its position is relative to the turntable's centre, not to the field.
        var a = new Shooter("ArmA", -0.6f, 0)
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.6f),
            Speed = L.S(2.3f),
            Interval = L.I(0.9f),
            Angle = 270,
            Turn = 30,
        };
        // ArmB overrides name, x, angle and colour on the result of L.Rough, so those four stand
        // exactly as written here. It sits opposite ArmA and fires the opposite way, 90 against
        // 270.
        L.Add(Parts.Carrier("Turntable", 0, 0.2f, 0, Parts.Shooter(L.Rough(a)), Parts.Shooter(L.Rough(a) with { Name = "ArmB", X = 0.6f, Angle = 90, Color = BlockColor.RED })));
        return "Ball rain and a turntable: broken rows of balls fall past a turning beam whose shooters wheel round.";
    }

    public static string Vortex(Level L)
    {
        int n = 6;
        float r = L.G(1.15f);
        for (int i = 0; i < n; i++)
        {
            // The six places are 60 degrees apart. The same angle gives the place on the ring and,
            // with 110 added, the aim, so the pattern looks alike from each shooter; the last aim
            // is 410, the same direction as 50.
            float a = 360f / n * i;
            // The ring is centred on (0, 0.4). With r = 1.15, the shooter at 60 degrees stands at
            // about (0.58, 1.40).
            float x = r * MathF.Cos(a * MathF.PI / 180), y = 0.4f + r * MathF.Sin(a * MathF.PI / 180);
            L.Add(new Shooter($"Vortex{i}", x, y)
            {
                Color = i % 2 == 0 ? BlockColor.PURPLE : BlockColor.PINK,
                Size = L.Z(0.55f),
                Speed = L.S(2.3f),
                Interval = L.I(1.1f) + 0.03f * i,
                Angle = a + 110,
                Turn = 7,
            });
        }
        return "Vortex: six shooters on a ring fire outward on a slant; their streams curl into a turning whirl.";
    }

    public static string SpiralStorm(Level L)
    {
        // The first aims, 250 and 290, lie 20 degrees either side of straight down. The turns are
        // opposite and unequal, 8 against -11, so the two spirals do not stay mirror images.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "StormA" : "StormB", i == 0 ? -0.9f : 0.9f, 0.9f)
            {
                Color = i == 0 ? BlockColor.BLUE : BlockColor.RED,
                Size = L.Z(0.55f),
                Speed = L.S(2.4f),
                SpeedJitter = L.S(0.7f),
                Interval = L.I(0.4f),
                Count = L.N(2),
                Spread = 360,
                ExcludeLast = true,
                // an arm leaves toward the plane's half of the field at once
                Angle = i == 0 ? 250 : 290,
                Turn = i == 0 ? 8 : -11,
                AngleJitter = 16,
            });
        return "Spiral storm: two ragged spirals, their arms jittering in aim and speed, turn against each other close together.";
    }

    public static string DriftersAndBars(Level L)
    {
        L.SideWalls();
        float v = L.S(1.0f);
        // HARD's bars run close under the drifters, leaving narrow lanes between bar and shooter
        L.Add(new Mover("BarA", -1.0f, L.P(1.5f, 1.5f, 1.17f), L.P(1.1f, 1.3f, 1.5f), 0.3f) { Velocity = new Vec2(v, 0), ReverseVelocity = new Vec2(-v, 0) });
        // Starts on the other side and heads the other way at 0.8 of BarA's speed, so the bars do
        // not keep a fixed rhythm. Both velocities carry the same factor, so it takes equal time
        // each way; the width repeats BarA's and should change with it.
        L.Add(new Mover("BarB", 1.0f, L.P(-1.9f, -1.9f, -1.1f), L.P(1.1f, 1.3f, 1.5f), 0.3f) { Velocity = new Vec2(-v * 0.8f, 0), ReverseVelocity = new Vec2(v * 0.8f, 0) });
        (float x, float y, float vx)[] d = [(-1.7f, 2.3f, 0.1f), (1.7f, -0.3f, -0.1f)];
        // At 0.1 units a second each shooter glides 3 units in 30 s, from 1.7 on one side to 1.3
        // on the other, and so stays inside the field.
        for (int i = 0; i < d.Length; i++)
            L.Add(new Shooter($"Drifter{i}", d[i].x, d[i].y)
            {
                Color = i == 0 ? BlockColor.YELLOW : BlockColor.GREEN,
                Size = L.Z(0.6f),
                Velocity = new Vec2(d[i].vx, 0),
                Speed = L.S(2.5f),
                Interval = L.I(0.6f),
                Count = 2,
                Spread = L.G(28),
                // the high one sweeps the field below it, the low one the sky above it
                Angle = i == 0 ? 270 : 90,
                Turn = 12,
                Swing = 100,
            });
        return "Drifters and bars: two gliding shooters sweep wide fans, one down and one up, while bars shuttle through the lanes between them.";
    }

    public static string FansFromAllSides(Level L)
    {
        (float x, float y, float th, BlockColor c)[] p =
            [(0, 2.3f, 270, BlockColor.BLUE), (1.95f, 0.2f, 180, BlockColor.YELLOW), (0, -2.1f, 90, BlockColor.GREEN), (-1.95f, 0.2f, 0, BlockColor.RED)];
        // Each aim points inward from its own side, so position and angle in a row of the table
        // belong together. Intervals grow by 0.08 per fan, which lets the four volleys drift
        // apart.
        for (int i = 0; i < p.Length; i++)
            L.Add(new Shooter($"Fan{i}", p[i].x, p[i].y)
            {
                Color = p[i].c,
                Size = L.Z(0.55f),
                Speed = L.S(2.4f),
                Interval = L.I(1.0f) + 0.08f * i,
                Count = L.N(3),
                Spread = L.G(48),
                Angle = p[i].th,
                Turn = 5,
                Swing = 40,
            });
        return "Fans from all sides: a swinging fan from each side of the box, all closing on the middle.";
    }

    public static string PulsesInABox(Level L)
    {
        float max = L.P(1.5f, 1.8f, 1.95f);
        for (int k = 0; k < 6; k++)
        {
            // Turns k into three columns and two rows: k = 4 gives column 4 % 3 - 1 = 0 and the
            // lower row, so (0, -1.3). The rows' midpoint is 0.1, where the Heart shooter stands.
            float x = (k % 3 - 1) * L.G(1.55f), y = k < 3 ? 1.5f : -1.3f;
            // Base pulse speeds run from 0.7 to 1.3 in steps of 0.12, so no two blocks share one,
            // and neighbours in a row spin in opposite senses.
            L.Add(new Mover($"Pulse{k}", x, y, 0.45f, 0.45f) { PulseSpeed = L.S(0.7f + 0.12f * k), PulseMin = 0.6f, PulseMax = max, Omega = k % 2 == 0 ? 55 : -55 });
        }
        L.Add(new Shooter("Heart", 0, 0.1f)
        {
            Color = BlockColor.RED,
            Size = L.Z(0.55f),
            Speed = L.S(2.5f),
            Interval = L.I(0.32f),
            Count = 2,
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = 23,
        });
        return "Pulse grid: six pulsing blocks beat out of step in two rows around a fast double spiral.";
    }

    /// <summary>
    /// Spreads five different parts over the field so that they do not start on top of each other:
    /// spiral upper left, turning arm upper right, bar lower left, dart stream lower right and the
    /// ring burst near the centre.
    /// </summary>
    public static string Everything(Level L)
    {
        L.SideWalls();
        float v = L.S(1.3f);
        // The side walls added above are what the bar shuttles between; without them nothing here
        // would turn it back.
        L.Add(new Mover("Bar", -1.2f, -1.8f, L.P(1.1f, 1.3f, 1.5f), 0.3f) { Velocity = new Vec2(v, 0), ReverseVelocity = new Vec2(-v, 0) });
        L.Add(Parts.Carrier("Cross", 1.2f, 1.6f, 0, Parts.Arm("CrossA", 0, 0, L.P(1.2f, 1.4f, 1.6f), 0.2f)));
        L.Add(new Shooter("Spiral", -1.2f, 1.4f)
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.55f),
            Speed = L.S(2.3f),
            Interval = L.I(0.6f),
            Count = L.N(3),
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = 11,
        });
        L.Add(new Shooter("Sweep", 1.2f, -0.6f)
        {
            Color = BlockColor.ORANGE,
            Size = L.Z(0.6f),
            Length = 1.6f,
            Speed = L.S(2.8f),
            Interval = L.I(0.45f),
            Angle = 180,
            Turn = 4,
            Swing = 70,
        });
        L.Add(new Shooter("Burst", 0, 0.2f)
        {
            Color = BlockColor.WHITE,
            Size = L.Z(0.55f),
            Speed = L.S(2.2f),
            Interval = 0.1f,
            Count = L.P(6, 8, 9),
            Spread = 360,
            ExcludeLast = true,
            Angle = 10,
            OnTime = 0.05f,
            OffTime = L.P(4.2f, 3.4f, 3.0f),
            CycleTurn = 11,
        });
        return "Workshop: a spiral, a sweeping dart stream, ring bursts, a shuttling bar and a turning arm at once.";
    }

    public static string Finale(Level L)
    {
        // This pattern is not added to the level itself. Each wheel shooter is a copy with its own
        // name, place, colour, angle and turn, so only size, speed, interval and the volley's
        // shape carry over from here.
        var a = new Shooter("WheelA", -0.9f, 0)
        {
            Color = BlockColor.YELLOW,
            Size = L.Z(0.55f),
            Speed = L.S(2.5f),
            Interval = L.I(0.5f),
            Count = 2,
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = 17,
        };
        // the wheel shows: solid spokes run from its hub out to each shooter on its rim; NORMAL's wheel has two
        // shooters on one spoke, HARD's three on three spokes, and HARD's corners are the other two
        bool hard = L.Mode == Mode.HARD;
        int n = hard ? 3 : 2;
        var wheel = new List<System.Text.Json.Nodes.JsonObject>();
        // Must hold at least as many colours as the largest n, which is 3.
        BlockColor[] colours = [BlockColor.YELLOW, BlockColor.RED, BlockColor.ORANGE];
        for (int k = 0; k < n; k++)
        {
            // Two shooters stand at 0 and 180 degrees, three at 0, 120 and 240. The second of
            // three lies at about (-0.45, 0.78) from the hub.
            float th = 360f / n * k, rad = th * MathF.PI / 180;
            float cx = 0.9f * MathF.Cos(rad), cy = 0.9f * MathF.Sin(rad);
            // Adding th to the aim keeps each shooter's arms in the same position relative to its
            // spoke. Turn changes sign with k, so neighbours wind in opposite senses; with three,
            // the first and last share one.
            wheel.Add(Parts.Shooter(L.Rough(a with { Name = "Wheel" + (char)('A' + k), X = cx, Y = cy, Color = colours[k], Angle = a.Angle + th, Turn = k % 2 == 0 ? a.Turn : -a.Turn })));
            // Centred halfway out, a spoke 0.8 long covers 0.05 to 0.85 of the 0.9 radius and ends
            // just short of the shooter's centre. A change of radius needs a new length too.
            var spoke = Parts.Arm("Spoke" + (char)('A' + k), cx / 2, cy / 2, L.P(0.5f, 0.8f, 0.8f), 0.2f);
            // The spoke is made lying along x, so it must be turned to point at its shooter. The
            // first one already does and gets no rotation entry.
            if (th != 0) spoke["rotation"] = Parts.Num(th);
            wheel.Add(spoke);
        }
        L.Add(Parts.Carrier("Wheel", 0, hard ? 0.4f : 0.8f, 0, [.. wheel]));
        // The height test swaps the corners by mode: HARD puts the left burst at 2.2 and the right
        // at -1.6, the other modes the reverse. The right one also rests 0.6 longer, so the two
        // bursts fall out of step.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "BurstLeft" : "BurstRight", i == 0 ? -1.7f : 1.7f, (i == 0) != hard ? -1.6f : 2.2f)
            {
                Color = BlockColor.BLUE,
                Size = L.Z(0.55f),
                Speed = L.S(2.3f),
                Interval = 0.1f,
                Count = L.P(6, 8, 9),
                Spread = 360,
                ExcludeLast = true,
                Angle = 20 * i,
                OnTime = 0.05f,
                OffTime = L.P(4.6f, 3.1f, 2.8f) + 0.6f * i,
                CycleTurn = 13,
            });
        return "Finale: a spinning wheel of spirals in the middle, its spokes in sight, ring bursts from two corners, no rest.";
    }
}
