using Kestrelbane.LevelGen.Templates;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.LevelGen.Campaign;

/// <summary>Levels 1 to 16 (indexes 0 to 15): one new idea at a time, wide lanes, slow missiles.</summary>
internal static partial class Designs
{
    public static string Swing(Level L)
    {
        // one idea, slowly: a single stream hangs below the shooter and swings across the lower field; its first
        // missiles come straight down in front of the plane, so the player sees at once what moves and where
        L.Add(new Shooter("Swing", 0, 0.2f)
        {
            Color = BlockColor.BLUE,
            Size = L.Z(0.7f),
            Speed = L.S(2.4f),
            // missiles far enough apart along the stream that a plane can slip between two of them
            Interval = L.I(0.75f),
            Angle = 270,
            Turn = L.P(3.5f, 4f, 5f),
            // the stream never reaches the sides of the field: a plane that steps out of its way has room to wait there
            Swing = 10,
        });
        // the plane starts a little to one side, under the stream's path: it comes by within the first seconds
        L.MarkerX = 0.75f;
        L.MarkerY = -3.75f;
        return "Swing: one shooter in the middle sends a single stream down that swings slowly from side to side.";
    }

    public static string Pinwheel(Level L)
    {
        L.Add(new Shooter("Pinwheel", 0, L.P(-1.08f, 0.4f, 0.4f))
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.7f),
            Speed = L.S(2.3f),
            Interval = L.I(0.42f),
            Count = L.N(4),
            Spread = 360,
            ExcludeLast = true,
            Angle = 0,
            Turn = L.P(11, 9, 11),
            OnTime = 3.2f,
            OffTime = L.P(1.4f, 1.0f, 0.7f),
        });
        return "Pinwheel: a four-armed spiral turns steadily and rests now and then.";
    }

    public static string TwinFans(Level L)
    {
        float x = L.G(1.15f);
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "FanLeft" : "FanRight", i == 0 ? -x : x, 0.9f)
            {
                Color = i == 0 ? BlockColor.ORANGE : BlockColor.YELLOW,
                Size = L.Z(0.7f),
                Speed = L.S(2.3f),
                Interval = L.I(1.0f) + 0.05f * i,
                Count = L.N(3),
                Spread = L.G(44),
                ExcludeLast = false,
                Angle = i == 0 ? 90 : 270,
                Turn = 7,
                Swing = 60,
                OnTime = 2.6f,
                OffTime = 0.5f,
                CycleTurn = 180,
            });
        return "Twin fans: two shooters throw three-missile fans that swing, and turn from up to down at every pause.";
    }

    public static string Crossfire(Level L)
    {
        (float x, float y, float th, BlockColor c)[] side =
            [(-1.95f, 2.2f, 0, BlockColor.RED), (1.95f, 1.0f, 180, BlockColor.YELLOW), (-1.95f, -0.2f, 345, BlockColor.RED), (1.95f, -1.4f, 195, BlockColor.YELLOW)];
        for (int i = 0; i < side.Length; i++)
            L.Add(new Shooter($"Side{i}", side[i].x, side[i].y)
            {
                Color = side[i].c,
                Size = L.Z(0.7f),
                Length = 1.3f,
                Speed = L.S(2.4f),
                Interval = L.I(1.05f) + 0.07f * i,
                Angle = side[i].th,
                Turn = i % 2 == 0 ? 9 : -9,
                Swing = 62,
            });
        // the plane starts where the four streams cross, not under a shooter that fires away from it
        L.MarkerX = 0.5f;
        // the two low shooters swing about a line leaning down: their streams reach the plane's half of the field from the start
        return "Crossfire: shooters on both sides fire across the field, their streams swinging up and down.";
    }

    public static string Ricochet(Level L)
    {
        L.SideWalls();
        L.Add(new Shooter("Ricochet", 0, 1.6f)
        {
            Color = BlockColor.PURPLE,
            Size = L.Z(0.7f),
            Vanish = false,
            Speed = L.S(2.6f),
            Interval = L.I(0.75f),
            Angle = 270,
            Turn = 17,
            Swing = 62,
            // its own small jitter, never the tuning's wide one: a missile that never vanishes must keep heading down
            AngleJitter = 8,
        });
        // the gap between the two shooters is a lane too: wider in EASY, narrower in HARD
        L.Add(new Shooter("Up", 0, 1.6f - L.P(1.35f, 1.0f, 0.86f))
        {
            Color = BlockColor.PINK,
            Size = L.Z(0.7f),
            Speed = L.S(2.2f),
            Interval = L.I(1.3f),
            Angle = 90,
            // a unit below the other, sweeping briskly and nearly flat: the rows beside the shooters are reached by nothing else
            Turn = 14,
            Swing = 80,
        });
        return "Ricochet: missiles that bounce off the side edges zigzag down the field; a second stream sweeps the top.";
    }

    /// <summary>
    /// The bars have a velocity, so Level.Add leaves their heights alone. The block and its shooter
    /// are both squeezed into the band, and their shared 0.1 becomes 0 for both; keep the two
    /// values equal or the shots no longer come from the block.
    /// </summary>
    public static string Machinery(Level L)
    {
        // The side walls are what the bars turn back on, each taking up its ReverseVelocity there.
        L.SideWalls();
        float v = L.S(1.0f);
        L.Add(new Mover("BarHigh", -1.2f, 2.0f, L.P(1.2f, 1.5f, 1.7f), 0.3f) { Velocity = new Vec2(v, 0), ReverseVelocity = new Vec2(-v, 0) });
        L.Add(new Mover("BarLow", 1.2f, -1.9f, L.P(1.2f, 1.5f, 1.7f), 0.3f) { Velocity = new Vec2(-v, 0), ReverseVelocity = new Vec2(v, 0) });
        L.Add(new Mover("Pulse", 0, 0.1f, 0.5f, 0.5f) { PulseSpeed = L.S(0.7f), PulseMin = 0.6f, PulseMax = L.P(1.8f, 2.2f, 2.5f), Omega = 45 });
        // The mode's own value is picked first and then scaled, so HARD's 2.86, 1.3 times the 2.2
        // of the others, is multiplied by the speed factor as well.
        L.Add(new Shooter("Fan", 0, 0.1f)
        {
            Color = BlockColor.ORANGE,
            // HARD's missiles fly faster and a little smaller: at its rate of fire they would follow one another
            // nose to tail, a wall; this way the gaps between them stay open, narrower than NORMAL's
            Size = L.Z(L.P(0.7f, 0.7f, 0.651f)),
            Speed = L.S(L.P(2.2f, 2.2f, 2.86f)),
            Interval = L.I(0.9f),
            Count = 2,
            Spread = 180,
            Angle = 0,
            Turn = 13,
        });
        return "Machinery: two bars shuttle across above and below a pulsing, turning block that fires both ways.";
    }

    public static string Windmill(Level L)
    {
        float len = L.P(2.2f, 2.6f, 2.9f);
        L.Add(Parts.Carrier("Windmill", 0, 0.5f, 30, Parts.Arm("SailA", 0, 0, len, 0.22f), Parts.Arm("SailB", 0, 0, 0.22f, len)));
        L.Add(new Shooter("Hub", 0, 0.5f)
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.6f),
            Speed = L.S(2.2f),
            Interval = L.I(0.7f),
            // two arms in EASY too: the sails stop half of what the hub fires
            Count = L.P(2, 2, 3),
            Spread = 360,
            ExcludeLast = true,
            // the first missiles leave straight down, between the sails, toward the plane
            Angle = 270,
            Turn = -13,
        });
        return "Windmill: a turning cross sweeps the middle of the field while its hub fires a slow spiral the other way.";
    }

    public static string Rockfall(Level L)
    {
        L.Add(Parts.Wall("Floor", 0, -6.4f, 7, 0.4f, bottom: true));
        BlockColor[] colours = [BlockColor.BLUE, BlockColor.GREEN, BlockColor.ORANGE, BlockColor.PINK, BlockColor.PURPLE, BlockColor.RED, BlockColor.YELLOW];
        float spacing = L.P(4.4f, 4.1f, 3.8f);
        float gapHalf = L.G(1.55f);
        for (int r = 0; r < 22; r++)
        {
            float y = 6.5f + r * spacing;
            float gapX = ((r * 3 + 1) % 5 - 2) * 0.95f;
            float shift = r % 2 == 0 ? 0 : 0.5f;
            for (int k = 0; k < 6; k++)
            {
                float x = -2.5f + k * 1.0f + shift;
                if (MathF.Abs(x - gapX) < gapHalf) continue;
                bool ball = (r + k) % 3 == 0;
                L.Add(ball ? Parts.Ball($"Ball{r}_{k}", x, y, 0.82f, colours[(r + k) % colours.Length]) : Parts.Crate($"Crate{r}_{k}", x, y, 0.82f));
            }
        }
        L.Add(new Shooter("Lookout", 0, 1.2f)
        {
            Color = BlockColor.WHITE,
            Size = L.Z(0.6f),
            Speed = L.S(2.0f),
            Interval = L.I(1.6f),
            Count = 2,
            Spread = 180,
            Angle = 0,
            Turn = 7,
            Swing = 80,
        });
        // EASY's plane starts off the line of the lookout's first missile down, which otherwise meets it among the first crates
        if (L.Mode == Mode.EASY) L.MarkerX = 0.75f;
        return "Rockfall: rows of crates and balls fall through the field; find each row's gap while a lookout sweeps up and down.";
    }

    /// <summary>
    /// The right spiral starts at 60°, half of the 120° between three arms, so its arms begin
    /// between those of the left one and the opposite turns carry them through each other.
    /// </summary>
    public static string TwinSpirals(Level L)
    {
        float x = L.G(1.2f);
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "SpiralLeft" : "SpiralRight", i == 0 ? -x : x, 1.0f)
            {
                Color = i == 0 ? BlockColor.GREEN : BlockColor.ORANGE,
                Size = L.Z(0.7f),
                Speed = L.S(2.2f),
                Interval = L.I(0.62f),
                Count = L.N(3),
                Spread = 360,
                ExcludeLast = true,
                Angle = i == 0 ? 0 : 60,
                Turn = i == 0 ? 12 : -12,
            });
        return "Twin spirals: two three-armed spirals turn against each other.";
    }

    public static string Curtain(Level L)
    {
        int n = L.P(3, 4, 5);
        float spacing = L.P(1.5f, 1.25f, 1.0f);
        BlockColor[] colours = [BlockColor.BLUE, BlockColor.WHITE, BlockColor.BLUE, BlockColor.WHITE, BlockColor.BLUE];
        for (int i = 0; i < n; i++)
        {
            float x = (i - (n - 1) / 2f) * spacing;
            L.Add(new Shooter($"Curtain{i}", x, 2.3f)
            {
                Color = colours[i],
                Size = L.Z(0.55f),
                Speed = L.S(3.0f),
                Interval = L.I(0.3f),
                Angle = 270,
                OnTime = 1.2f,
                OffTime = L.P(2.6f, 2.1f, 1.7f) + 0.37f * i,
                CycleTurn = 6,
                CycleSwing = 14,
            });
        }
        L.Add(new Shooter("Up", 0, 2.3f)
        {
            Color = BlockColor.PINK,
            Size = L.Z(0.6f),
            Speed = L.S(2.2f),
            Interval = L.I(0.9f),
            Angle = 90,
            Turn = 9,
            Swing = 70,
        });
        if (n % 2 == 1) L.MarkerX = spacing / 2;
        return "Curtain: columns of rain switch on and off out of step; step into a column that has just gone quiet.";
    }

    /// <summary>
    /// The base angles point inward, two downward and the lowest upward, and a swing of 55 still
    /// keeps them aimed away from their own edge.
    /// </summary>
    public static string DriftCrossfire(Level L)
    {
        (float x, float y, float th, BlockColor c)[] side = [(-1.95f, 2.3f, 330, BlockColor.RED), (1.95f, 0.6f, 210, BlockColor.WHITE), (-1.95f, -1.1f, 30, BlockColor.RED)];
        for (int i = 0; i < side.Length; i++)
            L.Add(new Shooter($"Side{i}", side[i].x, side[i].y)
            {
                Color = side[i].c,
                Size = L.Z(0.65f),
                Length = 1.6f,
                Speed = L.S(2.6f),
                SpeedJitter = 0.8f,
                Interval = L.I(0.75f),
                Angle = side[i].th,
                Turn = 6,
                Swing = 55,
            });
        // The drift is not scaled by mode. At 0.11 a second the shooter needs about 29 seconds to
        // reach the matching place on the other side.
        L.Add(new Shooter("Drifter", -1.6f, 1.5f)
        {
            Color = BlockColor.YELLOW,
            Size = L.Z(0.7f),
            Velocity = new Vec2(0.11f, 0),
            Speed = L.S(2.0f),
            Interval = L.I(1.2f),
            Count = 2,
            Spread = 180,
            Angle = 0,
            Turn = 23,
        });
        return "Long darts: side shooters fire long, uneven darts diagonally while a drifter crosses the middle.";
    }

    public static string SwingingSprinkler(Level L)
    {
        // low enough that its first fan reaches the plane's half of the field in the first seconds
        L.Add(new Shooter("Sprinkler", 0, 1.2f)
        {
            Color = BlockColor.PURPLE,
            Size = L.Z(0.7f),
            Speed = L.S(2.1f),
            Interval = L.I(0.7f),
            Count = L.N(3),
            Spread = L.G(42),
            ExcludeLast = false,
            Angle = 270,
            Turn = 7,
            Swing = 105,
        });
        L.Add(new Shooter("Back", 0, -1.0f)
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.7f),
            Speed = L.S(2.1f),
            Interval = L.I(1.2f),
            Angle = 90,
            Turn = 9,
            Swing = 75,
        });
        L.MarkerX = 0.75f;
        return "Swinging sprinkler: a fan swings wide from one side to the other, and a low shooter sweeps the top.";
    }

    /// <summary>
    /// The middle shooter glides the other way and begins upward while the outer two begin
    /// downward; CycleTurn swaps this at every pause.
    /// </summary>
    public static string Drifters(Level L)
    {
        (float x, float y, float vx, BlockColor c)[] d = [(-1.7f, 2.2f, 0.11f, BlockColor.YELLOW), (1.7f, 0.6f, -0.11f, BlockColor.RED), (-1.7f, -1.0f, 0.11f, BlockColor.BLUE)];
        for (int i = 0; i < d.Length; i++)
            L.Add(new Shooter($"Drifter{i}", d[i].x, d[i].y)
            {
                Color = d[i].c,
                Size = L.Z(0.7f),
                Velocity = new Vec2(d[i].vx, 0),
                Speed = L.S(2.4f),
                Interval = L.I(1.1f) + 0.1f * i,
                Count = L.N(2),
                Spread = L.G(40),
                Angle = i % 2 == 0 ? 270 : 90,
                CycleTurn = 180,
                OnTime = 2.2f,
                OffTime = 0.3f,
            });
        return "Drifters: three shooters glide across the field, dropping little fans down and then up.";
    }

    public static string SweepingBars(Level L)
    {
        L.SideWalls();
        float v = L.S(1.2f);
        float w = L.P(1.3f, 1.6f, 1.9f);
        L.Add(new Mover("BarHigh", -1.4f, 1.2f, w, 0.3f) { Velocity = new Vec2(v, 0), ReverseVelocity = new Vec2(-v, 0) });
        L.Add(new Mover("BarLow", 1.4f, -1.6f, w, 0.3f) { Velocity = new Vec2(-v, 0), ReverseVelocity = new Vec2(v, 0) });
        L.Add(new Shooter("Rain", 0, 1.8f)
        {
            Color = BlockColor.GREEN,
            Size = L.Z(0.7f),
            Speed = L.S(2.6f),
            Interval = L.I(0.55f),
            Angle = 270,
            Turn = 7,
            Swing = 50,
        });
        L.Add(new Shooter("Sky", 0, -0.2f)
        {
            Color = BlockColor.WHITE,
            Size = L.Z(0.7f),
            Speed = L.S(2.2f),
            Interval = L.I(0.9f),
            Angle = 90,
            Turn = 8,
            Swing = 80,
        });
        return "Sweeping bars: two bars shuttle across the field under a swinging stream; another stream sweeps the sky.";
    }

    /// <summary>
    /// The blocks turn but have no velocity, so Level.Add moves them into the band just as it does
    /// the spiral's shooter. Their pulse speeds of 0.8, 0.9 and 0.7 differ, so they are seldom all
    /// large at the same time.
    /// </summary>
    public static string PulsingBlocks(Level L)
    {
        float x = L.G(1.6f);
        float max = L.P(1.8f, 2.2f, 2.5f);
        L.Add(new Mover("PulseLeft", -x, 1.4f, 0.5f, 0.5f) { PulseSpeed = L.S(0.8f), PulseMin = 0.6f, PulseMax = max, Omega = 40 });
        L.Add(new Mover("PulseMiddle", 0, -1.4f, 0.5f, 0.5f) { PulseSpeed = L.S(0.9f), PulseMin = 0.6f, PulseMax = max, Omega = -50 });
        L.Add(new Mover("PulseRight", x, 1.4f, 0.5f, 0.5f) { PulseSpeed = L.S(0.7f), PulseMin = 0.6f, PulseMax = max, Omega = 60 });
        L.Add(new Shooter("Spiral", 0, 0.4f)
        {
            Color = BlockColor.PINK,
            Size = L.Z(0.7f),
            Speed = L.S(2.3f),
            Interval = L.I(0.55f),
            Count = L.N(3),
            Spread = 360,
            ExcludeLast = true,
            Angle = 270,
            Turn = 14,
        });
        return "Pulsing blocks: three turning blocks grow and shrink around a slow spiral.";
    }

    /// <summary>
    /// Walls and lid belong together here: the upward missiles do not vanish, and the open bottom
    /// is their only way out. Their own jitter of 70 replaces the level's default, which is given
    /// only to shooters without one.
    /// </summary>
    public static string CeilingBounce(Level L)
    {
        L.SideWalls();
        L.Lid();
        for (int i = 0; i < 2; i++)
            L.Add(new Shooter(i == 0 ? "UpLeft" : "UpRight", i == 0 ? -1.1f : 1.1f, -1.6f)
            {
                Color = i == 0 ? BlockColor.ORANGE : BlockColor.PURPLE,
                Size = L.Z(0.7f),
                Vanish = false,
                Speed = L.S(2.5f),
                Interval = L.I(0.95f) + 0.1f * i,
                Angle = 90,
                AngleJitter = 70,
            });
        L.Add(new Shooter("Down", 0, 0.6f)
        {
            Color = BlockColor.WHITE,
            Size = L.Z(0.7f),
            Speed = L.S(2.2f),
            Interval = L.I(1.1f),
            Angle = 270,
            Turn = 9,
            Swing = 60,
        });
        return "Ceiling bounce: missiles fired upward bounce off the ceiling and the sides and rain back down.";
    }
}
