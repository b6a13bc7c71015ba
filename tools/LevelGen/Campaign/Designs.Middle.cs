/*
 * Builds campaign levels, one per method: each takes a Level, places shooters, and in some cases
 * movers, walls or crates, through L.Add, and returns a sentence that names and describes the
 * result. The methods do not call each other and share nothing but the Level passed in, so one
 * design can be tuned without touching the rest. Angles are in degrees, 0 to the right, 90 up and
 * 270 down, and (0, 0) lies between the left and right shooters. The returned texts state counts
 * and directions by hand, so a change to a layout may need a change to its sentence.
 */
using Kestrelbane.LevelGen.Templates;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.LevelGen.Campaign;

/// <summary>Levels 17 to 32 (indexes 16 to 31): two ideas meet, the lanes narrow, missiles speed up.</summary>
internal static partial class Designs
{
    public static string UnevenRain(Level L)
    {
        // Indexed by the rain loop below, so it needs at least as many colours as that loop has
        // shooters.
        BlockColor[] c = [BlockColor.BLUE, BlockColor.GREEN, BlockColor.YELLOW, BlockColor.RED];
        float spacing = L.G(1.3f);
        // Subtracting 1.5 centres the row: the shooters stand at -1.5, -0.5, 0.5 and 1.5 spacings.
        // The 0.05 added to the interval per shooter keeps the four from firing in step.
        for (int i = 0; i < 4; i++)
            L.Add(new Shooter($"Rain{i}", (i - 1.5f) * spacing, i % 2 == 0 ? 2.3f : 1.7f)
            {
                Color = c[i],
                Size = L.Z(0.7f),
                Speed = L.S(1.8f),
                SpeedJitter = L.P(1.0f, 1.4f, 1.7f),
                Interval = L.I(1.15f) + 0.05f * i,
                Angle = 270,
                AngleJitter = 24,
            });
        // the rising missiles come in pairs: above the rain's shooters nothing else reaches the sky
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter($"Rise{i}", i == 0 ? -0.7f : 0.7f, -1.4f)
            {
                Color = BlockColor.PINK,
                Size = L.Z(0.7f),
                Speed = L.S(1.8f),
                SpeedJitter = 1.2f,
                Interval = L.I(1.5f) + 0.1f * i,
                Count = 2,
                Spread = 40,
                Angle = 90,
                AngleJitter = 70,
            });
        return "Uneven rain: missiles fall and rise at speeds that vary from slow to fast.";
    }

    /// <summary>
    /// Each blast is a cycle with a very short firing phase: OnTime 0.05 is less than the 0.1
    /// interval, so there is no room for a second volley. Raising OnTime past the interval would
    /// turn the blast into a stream.
    /// </summary>
    public static string Shotgun(Level L)
    {
        (float x, float y, float th, BlockColor c)[] g = [(-1.3f, 1.8f, 300, BlockColor.RED), (1.3f, 0.2f, 240, BlockColor.WHITE)];
        // CycleTurn 97 shares no factor with 360, so headings stepped by it take 360 cycles to
        // repeat: the first shooter goes 300, 37, 134 and so on. The longer OffTime of the second
        // shooter lets the two blasts slip apart.
        for (int i = 0; i < g.Length; i++)
            L.Add(new Shooter($"Shotgun{i}", g[i].x, g[i].y)
            {
                Color = g[i].c,
                Size = L.Z(0.7f),
                Speed = L.S(2.3f),
                SpeedJitter = 1.0f,
                Interval = 0.1f,
                Count = L.N(4),
                Spread = L.G(52),
                Angle = g[i].th,
                AngleJitter = 12,
                OnTime = 0.05f,
                OffTime = L.P(2.2f, 1.75f, 1.5f) + 0.25f * i,
                CycleTurn = 97,
            });
        return "Shotgun: two shooters blast scattered handfuls of missiles, each time in a new direction.";
    }

    public static string Turntable(Level L)
    {
        // the ends wheel round the hub at 0.9: at most 1.0 out, so they stay clear of the plates above
        float r = Math.Min(L.G(0.85f), 1.0f);
        // This is a template for both ends, with X and Y measured from the carrier's hub, not from
        // the field's centre.
        var a = new Shooter("EndLeft", -r, 0)
        {
            Color = BlockColor.RED,
            Size = L.Z(0.7f),
            Speed = L.S(2.4f),
            Interval = L.I(0.6f),
            Angle = 270,
            Turn = 23,
        };
        // L.Rough runs once per end, and the overrides are applied to what it returns, so the
        // right end's name, position, colour and angle are exactly those written here. The two
        // angles, 270 and 90, start the streams in opposite directions.
        L.Add(Parts.Carrier("Turntable", 0, 0.9f, 0, Parts.Shooter(L.Rough(a)), Parts.Shooter(L.Rough(a) with { Name = "EndRight", X = r, Color = BlockColor.YELLOW, Angle = 90 })));
        return "Turntable: a turning beam carries a shooter at each end; their streams wheel round the field.";
    }

    public static string RockfallCrossfire(Level L)
    {
        L.Add(Parts.Wall("Floor", 0, -6.4f, 7, 0.4f, bottom: true));
        float spacing = L.P(4.0f, 3.7f, 3.4f);
        float gapHalf = L.G(1.4f);
        // The rows are stacked upward from 6.5 and all placed at once. With a spacing of 4.0 the
        // last one, r = 17, starts at 6.5 + 68 = 74.5, so row count and spacing together decide
        // how long the rockfall lasts.
        for (int r = 0; r < 18; r++)
        {
            float y = 6.5f + r * spacing;
            // Moves the gap from row to row in a pattern of five: 0.9, -1.8, 0, 1.8, -0.9, then
            // again from 0.9. Neighbouring rows differ by at least 1.8, so the player has to move
            // for each row.
            float gapX = ((r * 2 + 3) % 5 - 2) * 0.9f;
            // HARD's rows are sieves: smaller crates with slits a plane only just fits through, every other
            // row shifted by half a crate so that no slit lines up with the one below it
            bool shifted = L.Mode == Mode.HARD && r % 2 == 1;
            // A shifted row needs the seventh crate to stay centred: it runs from -3.0 to 3.0, the
            // plain one from -2.5 to 2.5.
            for (int k = 0; k < (shifted ? 7 : 6); k++)
            {
                float x = (shifted ? -3.0f : -2.5f) + k * 1.0f;
                // Drops crates by the distance of their centres from the gap's centre. With
                // gapHalf at 1.4 and gapX at 0, the crates at -0.5 and 0.5 go and those at -1.5
                // and 1.5 stay. The opening is narrower than the distance between those centres by
                // one crate's width.
                if (MathF.Abs(x - gapX) < gapHalf) continue;
                L.Add(Parts.Crate($"Crate{r}_{k}", x, y, L.P(0.82f, 0.82f, 0.68f)));
            }
        }
        // 335 and 205 are mirror images, each 25 degrees below the horizontal and pointing inward.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "SideLeft" : "SideRight", i == 0 ? -1.95f : 1.95f, i == 0 ? 0.4f : -1.2f)
            {
                Color = i == 0 ? BlockColor.BLUE : BlockColor.PURPLE,
                Size = L.Z(0.65f),
                Speed = L.S(2.4f),
                Interval = L.I(1.3f),
                // leaning down, so the crossfire reaches the plane's half of the field before the first row of crates does
                Angle = i == 0 ? 335 : 205,
                Turn = 5,
                Swing = 40,
            });
        return "Rockfall crossfire: crates fall in broken rows while two side shooters fire across.";
    }

    public static string Flower(Level L)
    {
        // Count and Turn repeat the same L.P(8, 10, 11) and must be changed together, as Turn is a
        // share of the angle between petals. With 8 petals they are 45 degrees apart and each ring
        // turns by about 17.2. ExcludeLast keeps the last petal of the full circle from landing on
        // the first.
        L.Add(new Shooter("Flower", 0, 0.6f)
        {
            Color = BlockColor.PINK,
            Size = L.Z(0.6f),
            Speed = L.S(2.0f),
            Interval = L.I(1.5f),
            Count = L.P(8, 10, 11),
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            // each ring turned by the golden part of a petal: ring after ring, the petals fill every gap between the last ones
            Turn = 360f / L.P(8, 10, 11) * 0.382f,
        });
        return "Flower: rings of petals open from the middle, each ring turned part of a petal from the last.";
    }

    public static string FourPosts(Level L)
    {
        float x = L.G(1.45f);
        (float x, float y, float turn, BlockColor c)[] p = [(-x, 2.2f, 10, BlockColor.BLUE), (x, 2.2f, -10, BlockColor.RED), (-x, -1.7f, -13, BlockColor.RED), (x, -1.7f, 13, BlockColor.BLUE)];
        // Turn is positive on one diagonal and negative on the other, which is what makes
        // neighbours oppose each other. The start angles 0, 45, 90 and 135 all differ for a
        // two-armed spiral, which looks the same after 180 degrees. The growing interval keeps the
        // posts from firing together.
        for (int i = 0; i < p.Length; i++)
            L.Add(new Shooter($"Post{i}", p[i].x, p[i].y)
            {
                Color = p[i].c,
                Size = L.Z(0.65f),
                Speed = L.S(2.1f),
                Interval = L.I(1.0f) + 0.06f * i,
                Count = 2,
                Spread = 360,
                ExcludeLast = true,
                Angle = 45 * i,
                Turn = p[i].turn,
            });
        return "Four posts: a slow two-armed spiral turns at each corner of a square, neighbours turning opposite ways.";
    }

    public static string Geysers(Level L)
    {
        float spacing = L.G(1.5f);
        // The angles come out as 114, 90 and 66 from left to right, so the sign of (i - 1) sets
        // both the side and the lean. At 0.12 apart, at most five volleys fit into an OnTime of
        // 0.5. Each vent rests 0.45 longer than the one before, so the jets do not stay in step.
        for (int i = 0; i < 3; i++)
            L.Add(new Shooter($"Geyser{i}", (i - 1) * spacing, -2.4f)
            {
                Color = BlockColor.ORANGE,
                Size = L.Z(0.7f),
                Speed = L.S(2.6f),
                Interval = 0.12f,
                Count = L.N(2),
                Spread = 24,
                // the outer vents lean outward: the field beside them is reached by nothing else
                Angle = 90 - (i - 1) * 24,
                AngleJitter = 10,
                OnTime = 0.5f,
                OffTime = L.Rest(2.6f, 2.0f, 1.7f) + 0.45f * i,
                CycleSwing = 40,
                CycleTurn = 17,
            });
        // two drips, so that no vent hides the field below it from both
        for (int k = 0; k < 2; k++)
            L.Add(new Shooter($"Drip{k}", k == 0 ? -1.3f : 1.3f, 2.3f)
            {
                Color = BlockColor.BLUE,
                Size = L.Z(0.7f),
                Speed = L.S(2.2f),
                Interval = L.I(1.3f) + 0.07f * k,
                Angle = 270,
                Turn = k == 0 ? 11 : -13,
                Swing = 70,
            });
        return "Geysers: three vents below blast short upward jets in turn while two drips sweep down from above.";
    }

    public static string Zigzag(Level L)
    {
        // The riser's position uses this spacing as well, so it stays under the upper snake when
        // the lane width changes.
        float spacing = L.G(1.9f);
        // OnTime and OffTime add up to 2.8, and so do the riser's 1.6 and 1.2. The pauses of
        // snakes and riser therefore keep their offset; changing one of these times alone makes
        // them drift.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter($"Snake{i}", (i - 0.5f) * spacing, i == 0 ? 2.2f : 1.2f)
            {
                Color = i == 0 ? BlockColor.GREEN : BlockColor.YELLOW,
                Size = L.Z(0.6f),
                Speed = L.S(2.6f),
                Interval = L.I(0.2f),
                Angle = 270,
                Turn = 9,
                Swing = 24,
                OnTime = 2.0f,
                OffTime = 0.8f,
                CycleSwing = 50,
                CycleTurn = 25,
            });
        // the riser stands under the upper snake's side: above that snake nothing else reaches the sky
        L.Add(new Shooter("Riser", -0.6f * spacing, -1.6f)
        {
            Color = BlockColor.PURPLE,
            Size = L.Z(0.6f),
            Speed = L.S(2.4f),
            Interval = L.I(0.22f),
            Angle = 90,
            Turn = 10,
            Swing = 26,
            OnTime = 1.6f,
            OffTime = 1.2f,
            CycleSwing = 72,
            CycleTurn = 30,
        });
        return "Snakes: tight zigzag streams wriggle down and up, each aimed somewhere new after its pause.";
    }

    public static string Pendulum(Level L)
    {
        // a pendulum reads as one only while its missiles stay darts and its arc a clean swing: a wider missile
        // stacks the stream into a wall, a wider aim turns the arc into a spray
        L.MaxSize = 0.6f;
        // Both limits are set before the first L.Z and L.Add below; keep them there, so that they
        // are in place when the shooters are built.
        L.MaxJitter = 20;
        // The factor 1.7 makes the lower arc's turn 3.74, 4.42 or 5.1 against 2.2, 2.6 or 3.0
        // above.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "Bob" : "Counter", 0, i == 0 ? 2.3f : -1.9f)
            {
                Color = i == 0 ? BlockColor.ORANGE : BlockColor.BLUE,
                Size = L.Z(0.5f),
                Length = 2.0f,
                Speed = L.S(3.0f),
                Interval = L.I(0.28f),
                Angle = i == 0 ? 270 : 90,
                // the arc from below swings faster than the one from above, so the two meet at ever new angles
                Turn = L.P(2.2f, 2.6f, 3.0f) * (i == 0 ? 1 : 1.7f),
                Swing = 78,
            });
        // Both shooters stand at x = 0 and their arcs are centred on that line, so the plane
        // starts well to one side of it.
        L.MarkerX = 1.5f;
        return "Pendulum: long missiles swing in a wide arc from above, and a second arc from below swings against it.";
    }

    public static string DriftingSpiral(Level L)
    {
        // The spirals start 3.0 apart and close in at 0.1 each, so both reach x = 0 after 15 units
        // of time. The 1.8 between their heights keeps them from meeting there.
        L.Add(new Shooter("Spiral", -1.5f, 0.9f)
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.65f),
            Velocity = new Vec2(0.1f, 0),
            Speed = L.S(2.3f),
            Interval = L.I(0.35f),
            Count = L.N(3),
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = 9,
        });
        // Turn counts per volley, so this spiral turns more slowly than its -14 suggests: with the
        // intervals as passed in, 14 / 0.7 is 20 degrees per unit of time, against about 26 for
        // the first.
        L.Add(new Shooter("Spiral2", 1.5f, -0.9f)
        {
            Color = BlockColor.PURPLE,
            Size = L.Z(0.65f),
            Velocity = new Vec2(-0.1f, 0),
            Speed = L.S(2.3f),
            Interval = L.I(0.7f),
            Count = 2,
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = -14,
        });
        return "Drifting spirals: two spirals glide past each other across the field, turning opposite ways.";
    }

    public static string ShuttleLanes(Level L)
    {
        // Machinery and SweepingBars put up side walls for their shuttling bars too; keep this
        // call with movers that have a ReverseVelocity.
        L.SideWalls();
        float w = L.P(1.1f, 1.4f, 1.6f);
        (float y, float v)[] lanes = [(1.9f, 1.3f), (0.6f, -1.7f), (-0.7f, 1.1f), (-2.0f, -1.5f)];
        // The index picks the starting side and the sign in lanes picks the heading: even bars
        // start left with a positive speed, odd ones right with a negative speed. Keep the signs
        // alternating, or a bar sets off toward its near side.
        for (int i = 0; i < lanes.Length; i++)
        {
            float v = L.S(lanes[i].v);
            L.Add(new Mover($"Shuttle{i}", i % 2 == 0 ? -1.2f : 1.2f, lanes[i].y, w, 0.3f) { Velocity = new Vec2(v, 0), ReverseVelocity = new Vec2(-v, 0) });
        }
        // Two missiles spread over 180 degrees about angle 0 leave in opposite directions,
        // straight up and straight down at first, and the pair then turns. The shooter stands
        // between the lanes at 1.9 and 0.6.
        L.Add(new Shooter("Rain", 0, 1.1f)
        {
            Color = BlockColor.YELLOW,
            Size = L.Z(0.65f),
            Speed = L.S(2.4f),
            Interval = L.I(0.6f),
            Count = 2,
            Spread = 180,
            Angle = 0,
            Turn = 11,
        });
        return "Shuttle lanes: four bars shuttle at their own speeds; pick your moment to cross each lane.";
    }

    public static string JitterCrossfire(Level L)
    {
        // The heights step down through 2.2, 0.95, -0.3 and -1.55 while the sides alternate, so no
        // two shooters face each other on one level.
        for (int i = 0; i < 4; i++)
            L.Add(new Shooter($"Jitter{i}", i % 2 == 0 ? -1.95f : 1.95f, 2.2f - 1.25f * i)
            {
                Color = i % 2 == 0 ? BlockColor.RED : BlockColor.BLUE,
                Size = L.Z(0.65f),
                Speed = L.S(2.5f),
                SpeedJitter = 0.6f,
                Interval = L.I(0.65f) + 0.04f * i,
                Angle = i % 2 == 0 ? 0 : 180,
                // wide enough that the middle of the field, above and below, is in reach of the cones from the sides
                AngleJitter = L.P(150, 160, 170),
            });
        return "Scatter crossfire: side shooters fire across at random angles within a wide cone.";
    }

    public static string SpinningTrio(Level L)
    {
        float spacing = L.G(1.55f);
        // The turns are 8, 17 and 26 per volley, all the same way. Since the three share one
        // interval, the angle between neighbours shifts by 9 a volley, and with arms 180 degrees
        // apart it comes round again after 20 volleys. Different intervals would break that
        // rhythm.
        for (int i = 0; i < 3; i++)
            L.Add(new Shooter($"Spinner{i}", (i - 1) * spacing, i == 1 ? -0.6f : 1.4f)
            {
                Color = i == 1 ? BlockColor.YELLOW : BlockColor.GREEN,
                Size = L.Z(0.6f),
                Speed = L.S(2.2f),
                Interval = L.I(0.75f),
                Count = 2,
                Spread = 360,
                ExcludeLast = true,
                Angle = 30 * i,
                Turn = (i - 1) * 9 + 17,
            });
        return "Spinning trio: three little spirals turn at three different speeds, so their arms line up and drift apart.";
    }

    public static string Hourglass(Level L)
    {
        // The two shooters face each other on the centre line and share interval, turn and swing,
        // so both fans move at the same pace. Staggering them would spoil the crossing in the
        // middle.
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "Top" : "Bottom", 0, i == 0 ? 2.3f : -2.1f)
            {
                Color = i == 0 ? BlockColor.PINK : BlockColor.BLUE,
                Size = L.Z(0.5f),
                Length = 1.7f,
                Speed = L.S(2.5f),
                Interval = L.I(0.7f),
                Count = L.N(4),
                Spread = L.G(70),
                Angle = i == 0 ? 270 : 90,
                Turn = 6,
                Swing = 50,
            });
        return "Hourglass: fans of long darts from above and below cross in the middle of the field and spread beyond.";
    }

    public static string Lattice(Level L)
    {
        (float x, float y, float th)[] p = [(-1.95f, 2.3f, 315), (1.95f, 2.3f, 225), (-1.95f, -2.1f, 45), (1.95f, -2.1f, 135)];
        // Each angle is the inward diagonal of its own corner, for example 315 from the top left,
        // so position and angle must be changed together. A fan of two has only its edges; a fan
        // of three also sends a missile down the middle.
        for (int i = 0; i < p.Length; i++)
            L.Add(new Shooter($"Lattice{i}", p[i].x, p[i].y)
            {
                Color = i < 2 ? BlockColor.WHITE : BlockColor.GREEN,
                Size = L.Z(0.6f),
                Speed = L.S(2.4f),
                Interval = L.I(0.95f) + 0.05f * i,
                Count = L.P(2, 3, 3),
                Spread = L.G(60),
                Angle = p[i].th,
                OnTime = 3.0f,
                OffTime = 0.4f,
                CycleSwing = 30,
                CycleTurn = 14,
            });
        return "Lattice: diagonal fans from four corners weave a moving lattice; stay in a cell as it slides.";
    }

    public static string BoxedPulse(Level L)
    {
        float d = L.G(1.5f);
        float max = L.P(1.7f, 2.0f, 2.3f);
        (float x, float y)[] at = [(-d, 1.6f), (d, 1.6f), (-d, -1.6f), (d, -1.6f)];
        // Each block pulses faster than the one before, from 0.9 up to 1.35 as passed to L.S, so
        // they do not swell together. Omega runs 40, 15, -10, -35: the upper two turn one way and
        // the lower two the other.
        for (int i = 0; i < at.Length; i++)
            L.Add(new Mover($"Pulse{i}", at[i].x, at[i].y, 0.5f, 0.5f) { PulseSpeed = L.S(0.9f + 0.15f * i), PulseMin = 0.6f, PulseMax = max, Omega = 40 - 25 * i });
        L.Add(new Shooter("Ring", 0, 0)
        {
            Color = BlockColor.ORANGE,
            Size = L.Z(0.6f),
            Speed = L.S(2.3f),
            Interval = L.I(1.1f),
            Count = L.N(6),
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = 17,
        });
        return "Boxed pulse: four pulsing blocks guard the corners of a box whose centre fires rings.";
    }
}
