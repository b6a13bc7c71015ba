/*
 * Builds one level between index 8 and 47 as a JSON tree, together with a sentence that describes
 * it. Build picks the design by index; the design adds its shooters, walls and blocks to a shared
 * child list and may move the marker, and Build then adds the marker and wraps the list. Designs
 * write NORMAL numbers and pass them through I, S, N or P, so a bare number is the same in every
 * mode. Steady shooters have an on-time of 100 and set no off-time, while bursting ones pair a
 * short on-time with a rest. Angles are in degrees: 0 is right, 90 up and 270 down.
 */
using System.Text.Json.Nodes;
using static Kestrelbane.LevelGen.Parts;
using Mode = Kestrelbane.LevelGen.Program.Mode;

namespace Kestrelbane.LevelGen;

/// <summary>
/// One level in one mode. Each level has one clear idea; NORMAL is the design, HARD fires more often or
/// faster, EASY less often and slower. Values are written for NORMAL and scaled by I (interval), S (speed)
/// and N (missiles per volley).
/// </summary>
internal sealed class LevelBuilder(int index, Mode mode)
{
    /// <summary>
    /// Filled by the design methods in the order in which they call Add, and emptied nowhere, so a
    /// builder serves for a single level.
    /// </summary>
    private readonly List<JsonObject> _children = [];
    private const float MarkerX = 0;
    /// <summary>
    /// The usual height of the marker. A design may change it, but only before Build adds the
    /// marker.
    /// </summary>
    private float _markerY = -3.6f;

    private T P<T>(T easy, T normal, T hard) => mode switch { Mode.EASY => easy, Mode.HARD => hard, _ => normal };
    /// <summary>0 at level index 8, 1 at the last level: the early levels fire less often and a little slower.</summary>
    private float Ramp => (index - Program.FirstIndex) / 39f;
    /// <summary>
    /// Three factors multiply: mode, place and nudge. In NORMAL at index 8 that is 1.12 × 1.25 =
    /// 1.4, so a written 0.55 becomes 0.77 seconds. At index 47 the place factor is down to 1, but
    /// the nudge of 1.2 brings it to 1.344. A larger result means sparser fire.
    /// </summary>
    private float I(float normal) => normal * P(1.5f, 1.12f, 0.92f) * (1 + 0.25f * (1 - Ramp)) * Nudge.GetValueOrDefault(index, 1f);

    /// <summary>Small per-level corrections of the firing intervals, found by running the checker.</summary>
    private static readonly Dictionary<int, float> Nudge = new()
    {
        // level index, factor on its intervals
        { 21, 1.04f },
        { 22, 1.05f },
        { 23, 1.092f },
        { 25, 1.12f },
        { 27, 1.05f },
        { 33, 1.358f },
        { 35, 1.04f },
        { 40, 1.2f },
        { 43, 0.97f },
        { 45, 1.1f },
        { 47, 1.2f },
    };
    /// <summary>
    /// Speeds grow much less than the rate of fire: in NORMAL from 0.92 of the written value at
    /// index 8 to the full value at index 47. Designs use it for bars and pulses as well as for
    /// missiles.
    /// </summary>
    private float S(float normal) => normal * P(0.85f, 1f, 1.08f) * (0.92f + 0.08f * Ramp);
    /// <summary>
    /// One missile fewer in EASY, but at least one, and one more in HARD: 3 becomes 2, 3 or 4. In a
    /// full circle this also changes the angle between the arms.
    /// </summary>
    private int N(int normal) => P(Math.Max(1, normal - 1), normal, normal + 1);

    /// <summary>
    /// Children are written to the level in the order in which they arrive here.
    /// </summary>
    private void Add(JsonObject o) => _children.Add(o);

    /// <summary>An interval of a whole number k of physics steps (the shooter fires on the first step whose
    /// counter, reset at each volley, exceeds the interval) and the turn per volley that keeps pace with a carrier's 90° a second.</summary>
    private static (float interval, float delta) Synced(float wanted)
    {
        // Rounds the wanted interval to whole steps at 60 a second, with a floor of two steps.
        int k = Math.Max(2, (int)MathF.Round(wanted * 60));
        // The half step puts the limit between two counter values, so rounding in the sums cannot
        // shift the volley by a step. For a wanted 0.402, k is 24: the counter passes 23.5/60 on
        // step 24, and in those 0.4 seconds the carrier turns 90 × 24 / 60 = 36°, which is the
        // turn returned.
        return ((k - 0.5f) / 60f, 90f * k / 60f);
    }

    /// <summary>
    /// Walls for the designs with shuttling bars, which turn back on them.
    /// </summary>
    private void SideWallsOffField()
    {
        // The inner faces are at 3.1 - 0.15 = 2.95, just outside the widest field's edge at about
        // 2.81, so the bars run slightly off the field before they return.
        Add(Wall("WallLeft", -3.1f, 0, 0.3f, 10.4f));
        Add(Wall("WallRight", 3.1f, 0, 0.3f, 10.4f));
    }

    /// <summary>
    /// Walls inside the field for missiles that do not vanish. The bottom stays open, with or
    /// without a lid, so that they can leave.
    /// </summary>
    private void Corridor(bool lid, float x = 2.6f)
    {
        // With the default x the inner faces are at ±2.45, which leaves 4.9 units between them.
        Add(Wall("WallLeft", -x, 0, 0.3f, 10.4f));
        Add(Wall("WallRight", x, 0, 0.3f, 10.4f));
        // The lid covers x ±2.75, exactly to the outer faces of walls at 2.6. Its underside at
        // 5.15 is just below the wall tops at 5.2, so the corners are closed. Moving the walls
        // beyond 2.9 would open a slit beside the lid.
        if (lid) Add(Wall("Lid", 0, 5.3f, 5.5f, 0.3f));
    }

    /// <summary>
    /// Adds a block that turns on the spot while it grows and shrinks. The caller sets the spin and
    /// the largest scale; the smallest scale and the pulse speed are the same for all blocks of a
    /// level, so these pulse at one pace.
    /// </summary>
    private void Pulse(string name, float x, float y, float omega, float max)
    {
        Add(MoveBlock(name, x, y, 0.5f, 0.5f, new()
        {
            ["u_ScaleSpeed"] = S(0.8f),
            ["u_ScaleKeisuMin"] = 0.6f,
            ["u_ScaleKeisuMax"] = max,
            ["u_Omega"] = omega,
        }));
    }

    /// <summary>
    /// Adds a level bar that goes to and fro. The sign of vx gives the first direction, and callers
    /// pass opposite signs for a pair.
    /// </summary>
    private void Shuttle(string name, float x, float y, float w, float vx)
    {
        // The reverse velocity is the exact opposite, so the bar is as fast on the way back. Zero
        // spin both ways keeps it level.
        Add(MoveBlock(name, x, y, w, 0.3f, new()
        {
            ["u_Velocity"] = Vec(vx, 0),
            ["u_ReverseVelocity"] = Vec(-vx, 0),
            ["u_Omega"] = 0,
            ["u_ReverseOmega"] = 0,
        }));
    }

    /// <summary>Rows of crates and balls that fall to the bottom wall, each row with a gap of two or three cells that moves.</summary>
    private void Rockfall(int rows, float spacing, bool ballsOnly, int seed, float gapHalf = 1.05f)
    {
        // The floor's top is at -6.2, well below the field's lower edge at -5, so the rocks land
        // out of sight.
        Add(Wall("Floor", 0, -6.4f, 7, 0.4f, bottom: true));
        // These are the colour names for balls, in lower case, unlike the upper-case names given
        // to u_MissileColor.
        string[] colours = ["blue", "green", "orange", "pink", "purple", "red", "yellow", "white"];
        for (int r = 0; r < rows; r++)
        {
            // The first row waits above the field at 6.5 and the others are stacked higher, so a
            // larger spacing gives more time between rows.
            float y = 6.5f + r * spacing;
            // The gap's centre is a whole number from -2 to 2 and repeats every five rows. With
            // seed 1 it goes -1, 1, -2, 0, 2; another seed starts elsewhere in the same cycle.
            float gapX = ((r * 7 + seed) % 5 - 2) * 1.0f;
            for (int k = 0; k < 6; k++)
            {
                // Six cells one unit apart, from -2.5 to 2.5. They lie on halves while the gap's
                // centre is a whole number, so distances to it are 0.5, 1.5, 2.5 and so on.
                float x = -2.5f + k * 1.0f;
                // Because of those distances a half width of 1.05 always clears two cells. At 1.55
                // it clears four, or three when the gap lies at -2 or 2. Small changes between 0.5
                // and 1.5 have no effect at all.
                if (MathF.Abs(x - gapX) < gapHalf) continue;
                // In a mixed rockfall every third cell is a ball, and the pattern moves along by
                // one cell from row to row.
                bool ball = ballsOnly || (r + k + seed) % 3 == 0;
                // Balls of 0.6 and crates of 0.7 leave 0.3 to 0.4 between neighbours, too little
                // to count as a lane; the cleared gap is the way through. Row and cell keep the
                // names unique.
                Add(ball ? Ball($"Ball{r}_{k}", x, y, 0.6f, colours[(r + k + seed) % colours.Length]) : Crate($"Crate{r}_{k}", x, y, 0.7f));
            }
        }
    }

    /// <summary>
    /// Call it once per builder. The child nodes get the level as their parent here, and a JSON
    /// node cannot be given a second one, so another call on the same builder throws.
    /// </summary>
    public (string description, JsonObject level) Build(string name)
    {
        // Running the design is what fills the child list; the string is only its description. An
        // index outside 8 to 47 throws before anything is added.
        string d = index switch
        {
            8 => TwinSpirals(),
            9 => Curtain(),
            10 => SideCrossfire(),
            11 => SwingingSprinkler(),
            12 => Drifters(),
            13 => SweepingBars(),
            14 => PulsingBlocks(),
            15 => BouncingBox(),
            16 => SpeedJitterRain(),
            17 => Shotgun(),
            18 => CarrierShooters(),
            19 => RockfallCrossfire(),
            20 => Flower(),
            21 => FourCorners(),
            22 => RisingFans(),
            23 => Zigzag(),
            24 => Pendulum(),
            25 => DriftingSpiral(),
            26 => ShuttleLanes(),
            27 => JitterCrossfire(),
            28 => SpinningShooters(),
            29 => BallRain(),
            30 => DoubleHelix(),
            31 => BoxedPulse(),
            32 => BurstRings(),
            33 => FansAndPulses(),
            34 => BigWindmill(),
            35 => DriftingRings(),
            36 => JitterStorm(),
            37 => Gates(),
            38 => CrossfireSpiral(),
            39 => Billiards(),
            40 => RockfallCarrier(),
            41 => FourSprinklers(),
            42 => SpiralStorm(),
            43 => DriftersAndBars(),
            44 => FansFromAllSides(),
            45 => PulsesInABox(),
            46 => Everything(),
            47 => Finale(),
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        // Added after the design has run, because RisingFans changes the marker's height.
        Add(Marker(MarkerX, _markerY));
        var level = new JsonObject { ["name"] = name, ["children"] = new JsonArray([.. _children]) };
        return (d, level);
    }

    /// <summary>
    /// A mirrored pair: opposite turns, and a right spiral that starts 60° on, half the 120°
    /// between three arms.
    /// </summary>
    private string TwinSpirals()
    {
        // The turn per volley is not scaled here, so the spiral turns more slowly where the
        // interval is longer: 12° every 0.77 seconds in NORMAL is about 16° a second, and in EASY
        // about 12°.
        Add(Shooter("SpiralLeft", -1.3f, 3.2f, new()
        {
            ["u_MissileColor"] = "GREEN",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(0.55f),
            ["u_ShootNumAtOnce"] = N(3),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 0,
            ["u_ShootThDelta"] = 12,
            ["u_OnTime"] = 100,
        }));
        Add(Shooter("SpiralRight", 1.3f, 3.2f, new()
        {
            ["u_MissileColor"] = "ORANGE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(0.55f),
            ["u_ShootNumAtOnce"] = N(3),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 60,
            ["u_ShootThDelta"] = -12,
            ["u_OnTime"] = 100,
        }));
        return "Twin spirals: two three-armed spirals at the top turn against each other.";
    }

    /// <summary>
    /// The firing interval is a plain 0.45, untouched by mode, place or nudge. What makes this
    /// design harder or easier is the length of the bursts and rests.
    /// </summary>
    private string Curtain()
    {
        string[] colours = ["BLUE", "WHITE", "BLUE", "WHITE", "BLUE"];
        // The rest grows by 0.3 seconds per shooter. In NORMAL the cycles last 2.8, 3.1, 3.4, 3.7
        // and 4 seconds, so gaps open in changing places. The aim moves 8° from burst to burst,
        // within 16° of straight down.
        for (int i = 0; i < 5; i++)
            Add(Shooter($"Curtain{i}", -2.2f + 1.1f * i, 4.5f, new()
            {
                ["u_MissileColor"] = colours[i],
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(3.0f),
                ["u_ShootInterval"] = 0.45f,
                ["u_StartTh"] = 270,
                ["u_OnTime"] = P(0.9f, 1.0f, 1.4f),
                ["u_OffTime"] = P(2.4f, 1.8f, 1.3f) + 0.3f * i,
                ["u_SwingFlagOnOff"] = true,
                ["u_OnOffDeltaTh"] = 8,
                ["u_ShootThSwingAmplitudeOnOff"] = 16,
            }));
        return "Curtain: five shooters along the top drop short bursts that drift out of step and lean from side to side.";
    }

    /// <summary>
    /// The four side shooters alternate from left to right on the way down, 1.2 units apart, so
    /// each height is fired at from one side only.
    /// </summary>
    private string SideCrossfire()
    {
        (float x, float y, float th, string c)[] side = [(-2.6f, 1.6f, 0, "RED"), (2.6f, 0.4f, 180, "YELLOW"), (-2.6f, -0.8f, 0, "RED"), (2.6f, -2.0f, 180, "YELLOW")];
        // The sign of the turn follows the side: +3 from 0° on the left and -3 from 180° on the
        // right both begin upward, so the two sides mirror each other. Keep left and right
        // alternating in the array.
        for (int i = 0; i < side.Length; i++)
            Add(Shooter($"Side{i}", side[i].x, side[i].y, new()
            {
                ["u_MissileColor"] = side[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_MissileLength"] = 1.4f,
                ["u_Speed"] = S(2.3f),
                ["u_ShootInterval"] = I(0.95f),
                ["u_StartTh"] = side[i].th,
                ["u_ShootThDelta"] = i % 2 == 0 ? 3 : -3,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 16,
                ["u_OnTime"] = 100,
            }));
        // Covers the middle from above, which the nearly level side fire crosses only at four
        // heights.
        Add(Shooter("Top", 0, 4.5f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(1.4f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 40,
            ["u_OnTime"] = 100,
        }));
        return "Crossfire from the sides: four shooters on the edges fire across the field, a fifth drops from the top.";
    }

    /// <summary>
    /// P(2, 3, 3) keeps HARD at three missiles where N(3) would give four; HARD differs here by its
    /// interval and speed.
    /// </summary>
    private string SwingingSprinkler()
    {
        // The fan is 46° wide and its centre swings 50° to each side of straight down. Three
        // missiles stand 23° apart, and EASY's two leave the whole 46° open between them.
        Add(Shooter("Sprinkler", 0, 3.4f, new()
        {
            ["u_MissileColor"] = "PURPLE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.0f),
            ["u_ShootInterval"] = I(0.7f),
            ["u_ShootNumAtOnce"] = P(2, 3, 3),
            ["u_KakudoAtOnce"] = 46,
            ["u_ExcludeLastFlag"] = false,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 6,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 50,
            ["u_OnTime"] = 100,
        }));
        return "Swinging sprinkler: a fan of missiles swings wide from side to side and back.";
    }

    /// <summary>
    /// The shooters start at the sides and glide inward, the middle one against the other two. At
    /// 0.16 a second, the same in every mode, crossing 4.8 units takes 30 seconds.
    /// </summary>
    private string Drifters()
    {
        (float x, float y, float vx, string c)[] d = [(-2.4f, 4.3f, 0.16f, "YELLOW"), (2.4f, 3.0f, -0.16f, "RED"), (-2.4f, 2.0f, 0.16f, "BLUE")];
        // The extra 0.1 seconds per shooter keeps their volleys from falling together. EASY drops
        // a single missile instead of a pair.
        for (int i = 0; i < d.Length; i++)
            Add(Shooter($"Drifter{i}", d[i].x, d[i].y, new()
            {
                ["u_MissileColor"] = d[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Velocity"] = Vec(d[i].vx, 0),
                ["u_Speed"] = S(2.5f),
                ["u_ShootInterval"] = I(1.5f) + 0.1f * i,
                ["u_ShootNumAtOnce"] = P(1, 2, 2),
                ["u_KakudoAtOnce"] = 34,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            }));
        return "Drifters: three shooters glide slowly across the field, each dropping a little fan.";
    }

    /// <summary>
    /// The bars start on opposite sides and move towards each other at the same speed, at heights
    /// 2.5 units apart.
    /// </summary>
    private string SweepingBars()
    {
        // Without these walls the bars would have nothing to turn them round.
        SideWallsOffField();
        Shuttle("BarHigh", -1.4f, 0.8f, 1.6f, S(1.1f));
        Shuttle("BarLow", 1.4f, -1.7f, 1.6f, -S(1.1f));
        // A single stream, so the danger comes from its swing of 50° to each side combined with
        // the bars below.
        Add(Shooter("Rain", 0, 4.4f, new()
        {
            ["u_MissileColor"] = "GREEN",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.6f),
            ["u_ShootInterval"] = I(0.6f),
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 7,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 50,
            ["u_OnTime"] = 100,
        }));
        return "Sweeping bars: two bars shuttle across the field in opposite directions under a swinging stream.";
    }

    /// <summary>
    /// The pulses share one speed, so the blocks grow and shrink together; their spins differ in
    /// rate and the middle one turns the other way.
    /// </summary>
    private string PulsingBlocks()
    {
        Pulse("PulseLeft", -1.7f, 0.6f, 40, P(1.8f, 2.1f, 2.4f));
        Pulse("PulseMiddle", 0, -0.9f, -50, P(1.8f, 2.1f, 2.4f));
        Pulse("PulseRight", 1.7f, 0.6f, 60, P(1.8f, 2.1f, 2.4f));
        // The spiral stands well above the blocks, so its lower arms have to pass between them.
        Add(Shooter("Spiral", 0, 3.6f, new()
        {
            ["u_MissileColor"] = "PINK",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.5f),
            ["u_ShootNumAtOnce"] = N(3),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 14,
            ["u_OnTime"] = 100,
        }));
        return "Pulsing blocks: three turning blocks grow and shrink under a slow spiral.";
    }

    /// <summary>
    /// Both shooters fire missiles that do not vanish, one mostly down and one mostly up, and the
    /// random angles of up to 100° make the bounces hard to foresee.
    /// </summary>
    private string BouncingBox()
    {
        // The lid is needed for the upward shooter, whose missiles would otherwise leave at the
        // top.
        Corridor(lid: true);
        Add(Shooter("Down", 0, 3.6f, new()
        {
            ["u_MissileColor"] = "ORANGE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.4f),
            ["u_ShootInterval"] = I(0.75f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 100,
            ["u_OnTime"] = 100,
        }));
        // Fires half as often as the one above it. Its missiles go up to the lid first and stay in
        // the box longer, so a higher rate would fill it quickly.
        Add(Shooter("Up", 0, 2.0f, new()
        {
            ["u_MissileColor"] = "PURPLE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(1.5f),
            ["u_StartTh"] = 90,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 90,
            ["u_OnTime"] = 100,
        }));
        return "Bouncing box: missiles that do not vanish bounce off the walls and the lid and leave through the open bottom.";
    }

    /// <summary>
    /// The difficulty lies in the spread of speeds, which widens from 1.2 in EASY to 1.8 in HARD
    /// without passing through S.
    /// </summary>
    private string SpeedJitterRain()
    {
        string[] c = ["BLUE", "GREEN", "YELLOW", "RED"];
        // In HARD the interval is stretched by 1.1, which nearly cancels the mode factor: 0.92 ×
        // 1.1 = 1.012. The 0.05 per shooter keeps the four columns out of step.
        for (int i = 0; i < 4; i++)
            Add(Shooter($"Rain{i}", -2.1f + 1.4f * i, 4.6f, new()
            {
                ["u_MissileColor"] = c[i],
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(1.9f),
                ["u_SpeedRandomFlag"] = true,
                ["u_SpeedRandomRange"] = P(1.2f, 1.5f, 1.8f),
                ["u_ShootInterval"] = I(1.4f) * P(1f, 1f, 1.1f) + 0.05f * i,
                ["u_StartTh"] = 270,
                ["u_ShootThRandomFlag"] = true,
                ["u_ShootThRandomRange"] = 16,
                ["u_OnTime"] = 100,
            }));
        return "Uneven rain: four shooters drop missiles whose speed varies from slow to fast.";
    }

    /// <summary>
    /// The base angles of 285° and 255° lean inward from the two sides, so the blasts overlap in
    /// the middle.
    /// </summary>
    private string Shotgun()
    {
        (float x, float th, string c)[] g = [(-1.4f, 285, "RED"), (1.4f, 255, "WHITE")];
        // The on-time of 0.05 is shorter than the interval of 0.1, leaving room for one volley per
        // burst. The rest therefore sets the pace, and since it does not go through I, a nudge for
        // this level would have no effect.
        for (int i = 0; i < g.Length; i++)
            Add(Shooter($"Shotgun{i}", g[i].x, 4.2f, new()
            {
                ["u_MissileColor"] = g[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.3f),
                ["u_SpeedRandomFlag"] = true,
                ["u_SpeedRandomRange"] = 1.2f,
                ["u_ShootInterval"] = 0.1f,
                ["u_ShootNumAtOnce"] = P(3, 4, 4),
                ["u_KakudoAtOnce"] = 56,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = g[i].th,
                ["u_ShootThRandomFlag"] = true,
                ["u_ShootThRandomRange"] = 14,
                ["u_OnTime"] = 0.05f,
                ["u_OffTime"] = P(2.3f, 1.8f, 1.8f) + 0.2f * i,
                ["u_SwingFlagOnOff"] = true,
                ["u_OnOffDeltaTh"] = 9,
                ["u_ShootThSwingAmplitudeOnOff"] = 25,
                ["u_OnOffShootThRandomFlag"] = true,
                ["u_OnOffShootThRandomRange"] = 8,
            }));
        return "Shotgun: two shooters blast scattered handfuls of missiles, now here, now there.";
    }

    /// <summary>
    /// The shooters' positions are relative to the carrier: they stand 1 unit to either side of its
    /// centre at height 1.9 and are carried round it.
    /// </summary>
    private string CarrierShooters()
    {
        // The two shooters differ only in side and colour and share one interval, so their streams
        // stay paired as the carrier moves them.
        Add(Carrier("Turntable", 0, 1.9f, 0,
            Shooter("EndLeft", -1.0f, 0, new()
            {
                ["u_MissileColor"] = "RED",
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.5f),
                ["u_ShootInterval"] = I(0.7f),
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            }),
            Shooter("EndRight", 1.0f, 0, new()
            {
                ["u_MissileColor"] = "YELLOW",
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.5f),
                ["u_ShootInterval"] = I(0.7f),
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            })));
        return "Turntable: a turning beam carries a shooter at each end, their streams waving down the field.";
    }

    /// <summary>
    /// The fire from the sides is slow and sparse, because the player also has to reach the gap in
    /// each row in time.
    /// </summary>
    private string RockfallCrossfire()
    {
        // Harder modes have more rows but closer ones, so the fall lasts about as long: the last
        // row starts at 44.3, 50.5 or 52.1. The default half width leaves gaps of two cells.
        Rockfall(P(8, 11, 13), P(5.4f, 4.4f, 3.8f), ballsOnly: false, seed: 1);
        Add(Shooter("SideLeft", -2.6f, -0.4f, new()
        {
            ["u_MissileColor"] = "GREEN",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.1f),
            ["u_ShootInterval"] = I(1.5f),
            ["u_StartTh"] = 0,
            ["u_ShootThDelta"] = 5,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 20,
            ["u_OnTime"] = 100,
        }));
        // Mirrors the left shooter, 1.8 units higher, so the two streams cross the field at
        // different heights.
        Add(Shooter("SideRight", 2.6f, 1.4f, new()
        {
            ["u_MissileColor"] = "PINK",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.1f),
            ["u_ShootInterval"] = I(1.5f),
            ["u_StartTh"] = 180,
            ["u_ShootThDelta"] = -5,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 20,
            ["u_OnTime"] = 100,
        }));
        return "Landslide: crates and balls fall to the bottom wall through a crossfire from both sides.";
    }

    /// <summary>
    /// A burst turns 4° per volley and the pause adds another 30°, half of the 60° between six
    /// arms, so new petals open towards the spaces of the last ones. EASY has five arms and HARD
    /// seven.
    /// </summary>
    private string Flower()
    {
        Add(Shooter("Flower", 0, 2.4f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.3f),
            ["u_ShootNumAtOnce"] = N(6),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 90,
            ["u_ShootThDelta"] = 4,
            ["u_OnTime"] = 1.2f,
            ["u_OffTime"] = P(1.6f, 1.2f, 0.9f),
            ["u_OnOffDeltaTh"] = 30,
        }));
        return "Flower: a six-armed burst blooms and pauses, turning its petals between bursts.";
    }

    /// <summary>
    /// Missile counts are fixed in the array and do not pass through N: three from the upper
    /// shooters and two from those halfway down, in every mode.
    /// </summary>
    private string FourCorners()
    {
        (float x, float y, float th, int n, float spread, string c)[] s =
        [
            (-2.5f, 4.6f, 300, 3, 30, "BLUE"), (2.5f, 4.6f, 240, 3, 30, "GREEN"),
            (-2.6f, 0.4f, 345, 2, 14, "ORANGE"), (2.6f, 0.4f, 195, 2, 14, "PURPLE"),
        ];
        // Left shooters are the even entries and right ones the odd, and the sign of the turn
        // depends on it. HARD's extra 1.1 holds its rate of fire back, as in SpeedJitterRain.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Corner{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.3f),
                ["u_ShootInterval"] = I(1.2f) * P(1f, 1f, 1.1f) + 0.07f * i,
                ["u_ShootNumAtOnce"] = s[i].n,
                ["u_KakudoAtOnce"] = s[i].spread,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = s[i].th,
                ["u_ShootThDelta"] = i % 2 == 0 ? 4 : -4,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 20,
                ["u_OnTime"] = 100,
            }));
        return "Four corners: shooters high and halfway down both edges sweep fans into the middle.";
    }

    /// <summary>
    /// The only design here that fires from below, at -4.7, near the lower edge. The angles 65° and
    /// 115° are mirrored about straight up and lean inward.
    /// </summary>
    private string RisingFans()
    {
        (float x, float th, string c)[] s = [(-2.5f, 65, "YELLOW"), (2.5f, 115, "RED")];
        // N(2) gives one, two or three missiles, so in EASY the fan shrinks to a single stream
        // from each corner.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Riser{i}", s[i].x, -4.7f, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.3f),
                ["u_ShootInterval"] = I(1.1f),
                ["u_ShootNumAtOnce"] = N(2),
                ["u_KakudoAtOnce"] = 24,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = s[i].th,
                ["u_ShootThDelta"] = i == 0 ? 5 : -5,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 28,
                ["u_OnTime"] = 100,
            }));
        // Fire from above with a wide random range, so the player cannot attend to the rising fans
        // alone.
        Add(Shooter("Top", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "BLUE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(1.2f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 60,
            ["u_OnTime"] = 100,
        }));
        // Lifts the marker from -3.6 to -3.2, further away from the two shooters at the bottom.
        // Build reads the value afterwards.
        _markerY = -3.2f;
        return "Rising fans: shooters in the bottom corners sweep fans upwards while a third drops missiles from the top.";
    }

    /// <summary>
    /// No lid is needed, since all three shooters aim downward; the walls alone make the streams
    /// zigzag.
    /// </summary>
    private string Zigzag()
    {
        Corridor(lid: false);
        (float x, float th, string c)[] s = [(-1.3f, 245, "GREEN"), (1.3f, 295, "ORANGE")];
        // At 245° on the left and 295° on the right each stream heads for its own near wall first
        // and then crosses the field. The aim shifts by 8° between bursts, so the points where it
        // bounces move up and down.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Zig{i}", s[i].x, 4.4f, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_MissileVanishFlag"] = false,
                ["u_Speed"] = S(2.6f),
                ["u_ShootInterval"] = I(0.8f) + 0.1f * i,
                ["u_StartTh"] = s[i].th,
                ["u_OnTime"] = 3,
                ["u_OffTime"] = P(1.5f, 1.0f, 0.7f),
                ["u_SwingFlagOnOff"] = true,
                ["u_OnOffDeltaTh"] = 8,
                ["u_ShootThSwingAmplitudeOnOff"] = 14,
            }));
        // Fills the centre line at random, where the two slanting streams cross and pass on a more
        // regular path.
        Add(Shooter("Middle", 0, 3.4f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(1.3f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 50,
            ["u_OnTime"] = 100,
        }));
        return "Zigzag: between two walls, slanting streams bounce from side to side on their way down.";
    }

    /// <summary>
    /// The two shooters turn with opposite signs, so the small one tends to move against the fan.
    /// </summary>
    private string Pendulum()
    {
        // In NORMAL and HARD three missiles over 44° stand 22° apart; EASY has two with the whole
        // 44° between them.
        Add(Shooter("Pendulum", 0, 3.8f, new()
        {
            ["u_MissileColor"] = "PINK",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.8f),
            ["u_ShootInterval"] = I(0.55f),
            ["u_ShootNumAtOnce"] = P(2, 3, 3),
            ["u_KakudoAtOnce"] = 44,
            ["u_ExcludeLastFlag"] = false,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 5,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 60,
            ["u_OnTime"] = 100,
        }));
        // It turns further per volley, 11° against 5°, but fires about a third as often, so its
        // swing is still the slower one.
        Add(Shooter("Tick", 0, 1.2f, new()
        {
            ["u_MissileColor"] = "BLACK",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.0f),
            ["u_ShootInterval"] = I(1.6f),
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = -11,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 40,
            ["u_OnTime"] = 100,
        }));
        return "Pendulum: a wide fan swings all the way across while a small shooter below ticks the other way.";
    }

    /// <summary>
    /// All three shooters sink at fixed speeds that no mode changes, so the room below them shrinks
    /// as the level goes on.
    /// </summary>
    private string DriftingSpiral()
    {
        // Four arms in NORMAL, three in EASY and five in HARD. After ten seconds the shooter is
        // 0.8 units lower.
        Add(Shooter("Descender", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "GREEN",
            ["u_MissileSize"] = 0.7f,
            ["u_Velocity"] = Vec(0, -0.08f),
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.42f),
            ["u_ShootNumAtOnce"] = N(4),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 45,
            ["u_ShootThDelta"] = 9,
            ["u_OnTime"] = 100,
        }));
        // Sinks a little faster than the spiral, 0.1 against 0.08, and aims inward and down at
        // 330°.
        Add(Shooter("GliderLeft", -2.5f, 3.8f, new()
        {
            ["u_MissileColor"] = "ORANGE",
            ["u_MissileSize"] = 0.7f,
            ["u_Velocity"] = Vec(0, -0.1f),
            ["u_Speed"] = S(2.0f),
            ["u_SpeedRandomFlag"] = true,
            ["u_SpeedRandomRange"] = 1,
            ["u_ShootInterval"] = I(1.7f),
            ["u_StartTh"] = 330,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 30,
            ["u_OnTime"] = 100,
        }));
        // Mirrors the left glider at 210°. The added 0.2 seconds keeps the two from firing as a
        // pair.
        Add(Shooter("GliderRight", 2.5f, 3.8f, new()
        {
            ["u_MissileColor"] = "ORANGE",
            ["u_MissileSize"] = 0.7f,
            ["u_Velocity"] = Vec(0, -0.1f),
            ["u_Speed"] = S(2.0f),
            ["u_SpeedRandomFlag"] = true,
            ["u_SpeedRandomRange"] = 1,
            ["u_ShootInterval"] = I(1.7f) + 0.2f,
            ["u_StartTh"] = 210,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 30,
            ["u_OnTime"] = 100,
        }));
        return "Descent: a four-armed spiral sinks slowly down the field, flanked by two sinking side shooters.";
    }

    /// <summary>
    /// The bars run at 1.2 and 1.3, so their meeting point keeps moving and no column stays open
    /// for good.
    /// </summary>
    private string ShuttleLanes()
    {
        // The bars turn back on these walls, just outside the field.
        SideWallsOffField();
        Shuttle("LaneHigh", -1.2f, 1.4f, 1.8f, S(1.2f));
        Shuttle("LaneLow", 1.2f, -0.6f, 1.8f, -S(1.3f));
        // Three missiles over 70° leave 35° between them, room enough to pass while also watching
        // the bars.
        Add(Shooter("Fan", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "YELLOW",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.5f),
            ["u_ShootInterval"] = I(1.0f),
            ["u_ShootNumAtOnce"] = P(2, 3, 3),
            ["u_KakudoAtOnce"] = 70,
            ["u_ExcludeLastFlag"] = false,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 6,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 30,
            ["u_OnTime"] = 100,
        }));
        return "Lanes: two bars shuttle at two heights while a fan sweeps down through them.";
    }

    /// <summary>
    /// There is no swing here. Unevenness comes from random angles and from a random speed range of
    /// 1.5, which is large beside the base speed of 1.8.
    /// </summary>
    private string JitterCrossfire()
    {
        (float x, float y, float th, string c)[] s = [(-2.6f, 2.0f, 0, "BLUE"), (2.6f, 0.6f, 180, "RED"), (-2.6f, -1.0f, 0, "BLUE"), (2.6f, -2.6f, 180, "RED")];
        // The side shooters are 1.4 to 1.6 units apart in height, and 0.06 seconds per shooter
        // keeps them out of step.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Jitter{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(1.8f),
                ["u_SpeedRandomFlag"] = true,
                ["u_SpeedRandomRange"] = 1.5f,
                ["u_ShootInterval"] = I(1.0f) + 0.06f * i,
                ["u_StartTh"] = s[i].th,
                ["u_ShootThRandomFlag"] = true,
                ["u_ShootThRandomRange"] = 40,
                ["u_OnTime"] = 100,
            }));
        // Always a pair, as the count does not go through N; only its interval and speed change
        // with the mode.
        Add(Shooter("Top", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.4f),
            ["u_ShootInterval"] = I(1.2f),
            ["u_ShootNumAtOnce"] = 2,
            ["u_KakudoAtOnce"] = 30,
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 40,
            ["u_OnTime"] = 100,
        }));
        return "Scattered crossfire: side shooters fire across with uneven angles and speeds.";
    }

    /// <summary>
    /// Each shooter aims along its own spoke and turns its aim with the wheel, so the shots always
    /// leave outward.
    /// </summary>
    private string SpinningShooters()
    {
        // The interval and the turn must be used together. In NORMAL, I(0.32) is about 0.402,
        // which gives 24 steps and 36° a volley. Changing one alone would let the aim slip away
        // from the spoke.
        var (interval, delta) = Synced(I(0.32f));
        // The hub block comes first in the carrier's children, and the shooters are added after
        // it.
        var arms = new List<JsonObject> { Arm("Hub", 0, 0, 0.5f, 0.5f) };
        string[] c = ["RED", "BLUE", "GREEN", "YELLOW"];
        // May not exceed the four colours above, which are read by the same index.
        int count = P(3, 4, 4);
        for (int i = 0; i < count; i++)
        {
            // Spaces the shooters evenly: 0°, 90°, 180° and 270° for four, or 0°, 120° and 240°
            // for three.
            float a = i * 360f / count;
            float r = 1.1f;
            // The angle, turned into radians, places the shooter 1.1 units from the hub and is
            // also its starting aim: at 90° it stands at (0, 1.1) and fires straight up.
            arms.Add(Shooter($"Arm{i}", r * MathF.Cos(a * MathF.PI / 180), r * MathF.Sin(a * MathF.PI / 180), new()
            {
                ["u_MissileColor"] = c[i],
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.2f),
                ["u_ShootInterval"] = interval,
                ["u_StartTh"] = a,
                ["u_ShootThDelta"] = delta,
                ["u_OnTime"] = 100,
            }));
        }
        Add(Carrier("Wheel", 0, 1.8f, 0, [.. arms]));
        return "Catherine wheel: shooters on a turning wheel fire outwards as they turn, drawing spiral arms.";
    }

    /// <summary>
    /// Only balls, so that the rows break up as they hit one another; the gaps are there at the
    /// start but do not keep their shape.
    /// </summary>
    private string BallRain()
    {
        // More rows at a smaller spacing again keep the length alike: the last row starts at 46.5,
        // 52.7 or 55.5.
        Rockfall(P(9, 12, 15), P(5.0f, 4.2f, 3.5f), ballsOnly: true, seed: 3);
        Add(Shooter("Sweep", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "PURPLE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(1.0f),
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 9,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 50,
            ["u_OnTime"] = 100,
        }));
        return "Hailstorm: rows of balls bounce off each other on their way to the bottom wall under a sweeping stream.";
    }

    /// <summary>
    /// Both spirals leave the same point with opposite turns, and the count is fixed at two so that
    /// the figure keeps its shape in every mode.
    /// </summary>
    private string DoubleHelix()
    {
        Add(Shooter("HelixA", 0, 2.6f, new()
        {
            ["u_MissileColor"] = "BLUE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.36f),
            ["u_ShootNumAtOnce"] = 2,
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 0,
            ["u_ShootThDelta"] = 13,
            ["u_OnTime"] = 100,
        }));
        // Starts at 90°, between the arms of the first spiral, which lie at 0° and 180°. The extra
        // 0.02 seconds lets the two slide slowly out of step, so their crossings do not stay in
        // one place.
        Add(Shooter("HelixB", 0, 2.6f, new()
        {
            ["u_MissileColor"] = "RED",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.36f) + 0.02f,
            ["u_ShootNumAtOnce"] = 2,
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 90,
            ["u_ShootThDelta"] = -13,
            ["u_OnTime"] = 100,
        }));
        return "Double helix: two two-armed spirals from one point turn in opposite directions.";
    }

    /// <summary>
    /// One point near the top fires both down and up, and the block in the middle adds a moving
    /// surface to the box.
    /// </summary>
    private string BoxedPulse()
    {
        // Walls and lid both matter, as no missile in this design vanishes by itself and half of
        // the aim is upward.
        Corridor(lid: true);
        Pulse("Core", 0, 0.8f, 45, P(2.0f, 2.4f, 2.8f));
        Add(Shooter("Scatter", 0, 3.8f, new()
        {
            ["u_MissileColor"] = "GREEN",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(1.0f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 80,
            ["u_OnTime"] = 100,
        }));
        // Slower than the downward shooter, 1.5 against 1.0, because these missiles travel to the
        // lid and back before they leave.
        Add(Shooter("Fountain", 0, 3.8f, new()
        {
            ["u_MissileColor"] = "YELLOW",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(1.5f),
            ["u_StartTh"] = 90,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 80,
            ["u_OnTime"] = 100,
        }));
        return "Pinball: bouncing missiles fill a walled box with a lid around a pulsing, turning block.";
    }

    private string BurstRings()
    {
        (float x, float y, string c)[] s = [(-1.6f, 3.6f, "ORANGE"), (1.6f, 3.6f, "PINK"), (0, 2.3f, "WHITE")];
        // Ten missiles stand 36° apart, nine in EASY 40° and eleven in HARD about 33°. Turning 17°
        // per burst sends the next ring nearly through the middle of the last one's gaps. Rests of
        // 1.9, 2.25 and 2.6 seconds in NORMAL keep the three shooters apart.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Ring{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.2f),
                ["u_ShootInterval"] = 0.1f,
                ["u_ShootNumAtOnce"] = N(10),
                ["u_KakudoAtOnce"] = 360,
                ["u_ExcludeLastFlag"] = true,
                ["u_StartTh"] = 90 + 12 * i,
                ["u_OnTime"] = 0.05f,
                ["u_OffTime"] = P(2.4f, 1.9f, 1.5f) + 0.35f * i,
                ["u_OnOffDeltaTh"] = 17,
            }));
        return "Rings: three shooters burst rings of missiles now and then, each ring turned a little from the last.";
    }

    /// <summary>
    /// This level has the strongest nudge, 1.358. In NORMAL it brings I(1.05) to about 1.74
    /// seconds.
    /// </summary>
    private string FansAndPulses()
    {
        (float x, float th, float dth, string c)[] f = [(-2.3f, 300, 4, "BLUE"), (2.3f, 240, -4, "GREEN")];
        // The small random range of 6° blurs the fans just enough that the same swing does not
        // repeat exactly.
        for (int i = 0; i < f.Length; i++)
            Add(Shooter($"Fan{i}", f[i].x, 4.5f, new()
            {
                ["u_MissileColor"] = f[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.7f),
                ["u_ShootInterval"] = I(1.05f),
                ["u_ShootNumAtOnce"] = N(3),
                ["u_KakudoAtOnce"] = 40,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = f[i].th,
                ["u_ShootThDelta"] = f[i].dth,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 28,
                ["u_ShootThRandomFlag"] = true,
                ["u_ShootThRandomRange"] = 6,
                ["u_OnTime"] = 100,
            }));
        // The blocks turn in opposite directions and stand 1.5 units apart in height, so the way
        // between them is a slant.
        Pulse("PulseLeft", -1.2f, -0.6f, 50, P(1.8f, 2.1f, 2.4f));
        Pulse("PulseRight", 1.2f, 0.9f, -50, P(1.8f, 2.1f, 2.4f));
        return "Fans and pulses: corner fans sweep across two blocks that turn, grow and shrink.";
    }

    /// <summary>
    /// The side shooters stand below the sails, so the space under the windmill is not a refuge.
    /// </summary>
    private string BigWindmill()
    {
        // The sails reach 1.5, 1.7 or 1.8 units from their centre at height 0.9. In NORMAL their
        // tips come down to -0.8.
        float len = P(3.0f, 3.4f, 3.6f);
        Add(Carrier("Windmill", 0, 0.9f, 30, Arm("SailA", 0, 0, len, 0.25f), Arm("SailB", 0, 0, 0.25f, len)));
        Add(Shooter("SideLeft", -2.6f, -2.2f, new()
        {
            ["u_MissileColor"] = "RED",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.1f),
            ["u_ShootInterval"] = I(1.4f),
            ["u_StartTh"] = 0,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 30,
            ["u_OnTime"] = 100,
        }));
        // Fires 1.2 units lower than its partner and 0.3 seconds slower, so the two rows of fire
        // are not crossed at the same moment.
        Add(Shooter("SideRight", 2.6f, -3.4f, new()
        {
            ["u_MissileColor"] = "RED",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.1f),
            ["u_ShootInterval"] = I(1.4f) + 0.3f,
            ["u_StartTh"] = 180,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 30,
            ["u_OnTime"] = 100,
        }));
        // A swinging fan from above, part of which the turning sails can block; the open stretch
        // moves with them.
        Add(Shooter("Top", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.4f),
            ["u_ShootInterval"] = I(1.3f),
            ["u_ShootNumAtOnce"] = N(3),
            ["u_KakudoAtOnce"] = 50,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 6,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 24,
            ["u_OnTime"] = 100,
        }));
        return "Windmill: long sails turn in the middle of the field while shooters fire from the top and low on both sides.";
    }

    /// <summary>
    /// The ring shooters start on opposite sides at different heights and glide past each other,
    /// while a third sinks between them.
    /// </summary>
    private string DriftingRings()
    {
        (float x, float y, float vx, string c)[] s = [(-2.3f, 4.2f, 0.15f, "PURPLE"), (2.3f, 2.6f, -0.15f, "ORANGE")];
        // As in BurstRings, one volley per burst with the pace in the rests. HARD stays at ten
        // missiles, so 36° between them, and is harder only by its shorter rests and faster
        // missiles.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"RingDrifter{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Velocity"] = Vec(s[i].vx, 0),
                ["u_Speed"] = S(2.1f),
                ["u_ShootInterval"] = 0.1f,
                ["u_ShootNumAtOnce"] = P(8, 10, 10),
                ["u_KakudoAtOnce"] = 360,
                ["u_ExcludeLastFlag"] = true,
                ["u_StartTh"] = 90 + 15 * i,
                ["u_OnTime"] = 0.05f,
                ["u_OffTime"] = P(2.2f, 1.7f, 1.5f) + 0.4f * i,
                ["u_OnOffDeltaTh"] = 15,
            }));
        // Its interval does go through I, so a nudge for this level changes this shooter alone and
        // not the rings.
        Add(Shooter("Sinker", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "BLUE",
            ["u_MissileSize"] = 0.7f,
            ["u_Velocity"] = Vec(0, -0.05f),
            ["u_Speed"] = S(2.2f),
            ["u_ShootInterval"] = I(1.0f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 40,
            ["u_OnTime"] = 100,
        }));
        return "Drifting rings: two shooters glide across the field bursting rings, a third sinks from the top.";
    }

    /// <summary>
    /// No swing and no bursts: the pattern is random, and its density comes from the short interval
    /// of 0.5 and two shooters close to the middle.
    /// </summary>
    private string JitterStorm()
    {
        (float x, string c)[] s = [(-1.0f, "YELLOW"), (1.0f, "BLUE")];
        // The range of speeds, 2.2, is the same in every mode. Only the range of angles widens,
        // from 100° to 120°, which thins the fire in the middle and carries it further to the
        // sides.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Storm{i}", s[i].x, 4.6f, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(1.6f),
                ["u_SpeedRandomFlag"] = true,
                ["u_SpeedRandomRange"] = 2.2f,
                ["u_ShootInterval"] = I(0.5f) + 0.03f * i,
                ["u_StartTh"] = 270,
                ["u_ShootThRandomFlag"] = true,
                ["u_ShootThRandomRange"] = P(100, 110, 120),
                ["u_OnTime"] = 100,
            }));
        return "Storm: two shooters spray missiles at random angles and speeds.";
    }

    /// <summary>
    /// The two gates start as mirror images, at -0.6 and 0.6, with equal and opposite speeds.
    /// </summary>
    private string Gates()
    {
        SideWallsOffField();
        // A bar 3.2 wide between walls 5.9 apart leaves 2.7 units free, shared between its two
        // ends. Making the bars much wider could close the way past them.
        Shuttle("GateHigh", -0.6f, 0.8f, 3.2f, S(1.0f));
        Shuttle("GateLow", 0.6f, -1.6f, 3.2f, -S(1.0f));
        // N(2) makes this a single stream in EASY and a narrow fan of three in HARD.
        Add(Shooter("Rain", 0, 4.6f, new()
        {
            ["u_MissileColor"] = "PINK",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.7f),
            ["u_ShootInterval"] = I(0.55f),
            ["u_ShootNumAtOnce"] = N(2),
            ["u_KakudoAtOnce"] = 22,
            ["u_ExcludeLastFlag"] = false,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 8,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 55,
            ["u_OnTime"] = 100,
        }));
        return "Gates: two wide bars slide to and fro, leaving moving gaps, while a stream swings down past them.";
    }

    /// <summary>
    /// The spiral rules the upper field and the long side missiles the lower part, so each area
    /// asks for a different movement.
    /// </summary>
    private string CrossfireSpiral()
    {
        Add(Shooter("Spiral", 0, 2.8f, new()
        {
            ["u_MissileColor"] = "GREEN",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.55f),
            ["u_ShootNumAtOnce"] = N(3),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 270,
            ["u_ShootThDelta"] = 11,
            ["u_OnTime"] = 100,
        }));
        Add(Shooter("SideLeft", -2.6f, -0.6f, new()
        {
            ["u_MissileColor"] = "ORANGE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileLength"] = 1.4f,
            ["u_Speed"] = S(2.5f),
            ["u_ShootInterval"] = I(1.2f),
            ["u_StartTh"] = 0,
            ["u_ShootThDelta"] = 3,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 15,
            ["u_OnTime"] = 100,
        }));
        // Mirrors the left shooter 1.7 units lower, and its 0.15 seconds more per volley keep the
        // two from crossing in step.
        Add(Shooter("SideRight", 2.6f, -2.3f, new()
        {
            ["u_MissileColor"] = "ORANGE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileLength"] = 1.4f,
            ["u_Speed"] = S(2.5f),
            ["u_ShootInterval"] = I(1.2f) + 0.15f,
            ["u_StartTh"] = 180,
            ["u_ShootThDelta"] = -3,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 15,
            ["u_OnTime"] = 100,
        }));
        return "Spiral in a crossfire: a three-armed spiral turns above two side shooters firing low across the field.";
    }

    /// <summary>
    /// The shots at 250° and 290° lean towards the near wall, so they bounce early and then cross
    /// the field.
    /// </summary>
    private string Billiards()
    {
        // The lid is what sends the fountain's missiles back down.
        Corridor(lid: true);
        (float x, float th, float dth, string c)[] s = [(-1.9f, 250, 5, "RED"), (1.9f, 290, -5, "BLUE")];
        // The turn of +5 or -5 swings each stream first towards straight down and later back to
        // its wall, by 22° at most, so the bounce points wander.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Cue{i}", s[i].x, 4.2f, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_MissileVanishFlag"] = false,
                ["u_Speed"] = S(2.7f),
                ["u_ShootInterval"] = I(0.95f) + 0.1f * i,
                ["u_StartTh"] = s[i].th,
                ["u_ShootThDelta"] = s[i].dth,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 22,
                ["u_OnTime"] = 100,
            }));
        // Placed low at height 1, it sends missiles up through the slanting shots, and they come
        // back from the lid at other angles.
        Add(Shooter("Fountain", 0, 1.0f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(1.1f),
            ["u_StartTh"] = 90,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 70,
            ["u_OnTime"] = 100,
        }));
        return "Billiards: in a box with a lid, slanting shots cannon off the walls and a fountain bounces off the lid.";
    }

    /// <summary>
    /// Two moving dangers at once, so the rockfall itself is made easier than in the other designs.
    /// </summary>
    private string RockfallCarrier()
    {
        // A half width of 1.55 clears three or four cells of the six instead of two. HARD has
        // seven rows against NORMAL's eight, but they follow each other more closely, so it ends
        // sooner.
        Rockfall(P(6, 8, 7), P(6.0f, 5.0f, 4.3f), ballsOnly: false, seed: 2, gapHalf: 1.55f);
        // Both shooters start aimed straight down and are carried round the centre at height 2.6,
        // one unit away from it.
        Add(Carrier("Turntable", 0, 2.6f, 90,
            Shooter("EndA", -1.0f, 0, new()
            {
                ["u_MissileColor"] = "GREEN",
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.4f),
                ["u_ShootInterval"] = I(1.0f),
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            }),
            Shooter("EndB", 1.0f, 0, new()
            {
                ["u_MissileColor"] = "ORANGE",
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.4f),
                ["u_ShootInterval"] = I(1.0f),
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            })));
        return "Avalanche: crates and balls fall through the waving streams of two shooters on a turntable.";
    }

    /// <summary>
    /// The shooters aim inward and down, the upper pair steeply at 285° and 255°, the side pair
    /// flatter at 320° and 220°.
    /// </summary>
    private string FourSprinklers()
    {
        (float x, float y, float th, string c)[] s = [(-1.6f, 3.9f, 285, "BLUE"), (1.6f, 3.9f, 255, "GREEN"), (-2.3f, 1.4f, 320, "YELLOW"), (2.3f, 1.4f, 220, "PINK")];
        // Always two missiles each, so the modes differ by interval and speed alone. Even entries
        // are on the left and turn the other way from those on the right.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Sprinkler{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.5f),
                ["u_ShootInterval"] = I(1.2f) + 0.05f * i,
                ["u_ShootNumAtOnce"] = 2,
                ["u_KakudoAtOnce"] = 24,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = s[i].th,
                ["u_ShootThDelta"] = i % 2 == 0 ? 5 : -5,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 40,
                ["u_OnTime"] = 100,
            }));
        return "Four sprinklers: four swinging shooters, two high and two at the sides, water the field.";
    }

    /// <summary>
    /// The outer spirals turn against each other at the same rate and the middle one faster, at 17°
    /// a volley, so the weave takes long to repeat.
    /// </summary>
    private string SpiralStorm()
    {
        (float x, float y, float dth, string c)[] s = [(-1.6f, 3.5f, 11, "PURPLE"), (1.6f, 3.5f, -11, "ORANGE"), (0, 2.4f, 17, "WHITE")];
        // HARD keeps three arms and its interval is stretched by 1.1, since three spirals at once
        // already fill the field. Starting angles of 0°, 30° and 60° keep the arms from lining up
        // at first.
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Spiral{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.2f),
                ["u_ShootInterval"] = I(1.0f) * P(1f, 1f, 1.1f) + 0.04f * i,
                ["u_ShootNumAtOnce"] = P(2, 3, 3),
                ["u_KakudoAtOnce"] = 360,
                ["u_ExcludeLastFlag"] = true,
                ["u_StartTh"] = 30 * i,
                ["u_ShootThDelta"] = s[i].dth,
                ["u_OnTime"] = 100,
            }));
        return "Spiral storm: three spirals turning at different rates weave their arms together.";
    }

    /// <summary>
    /// This level has the only nudge below 1, 0.97, so its drifters fire slightly more often than
    /// the formula alone would give.
    /// </summary>
    private string DriftersAndBars()
    {
        SideWallsOffField();
        // The bars start on opposite sides and move outward, at slightly different speeds, so they
        // soon lose step.
        Shuttle("BarHigh", 1.0f, 0.6f, 1.6f, S(1.2f));
        Shuttle("BarLow", -1.0f, -1.0f, 1.6f, -S(1.1f));
        (float x, float y, float vx, string c)[] d = [(-2.4f, 4.3f, 0.16f, "RED"), (2.4f, 2.8f, -0.16f, "YELLOW")];
        for (int i = 0; i < d.Length; i++)
            Add(Shooter($"Drifter{i}", d[i].x, d[i].y, new()
            {
                ["u_MissileColor"] = d[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Velocity"] = Vec(d[i].vx, 0),
                ["u_Speed"] = S(2.6f),
                ["u_ShootInterval"] = I(1.05f) + 0.1f * i,
                ["u_ShootNumAtOnce"] = P(2, 3, 3),
                ["u_KakudoAtOnce"] = 40,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            }));
        return "Drifters over bars: two gliding shooters drop fans onto a field crossed by two shuttling bars.";
    }

    /// <summary>
    /// Every shooter has its own count, spread and interval in the array; the wide fan comes from
    /// the top and narrower ones from the sides.
    /// </summary>
    private string FansFromAllSides()
    {
        (float x, float y, float th, int n, float spread, float iv, string c)[] s =
        [
            (0, 4.6f, 270, 4, 70, 1.0f, "WHITE"),
            (-2.6f, 0.6f, 0, 3, 40, 1.15f, "GREEN"),
            (2.6f, -0.6f, 180, 3, 40, 1.15f, "GREEN"),
        ];
        for (int i = 0; i < s.Length; i++)
            Add(Shooter($"Fan{i}", s[i].x, s[i].y, new()
            {
                ["u_MissileColor"] = s[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.4f),
                ["u_ShootInterval"] = I(s[i].iv * P(1.15f, 1.3f, 1.15f)),
                ["u_ShootNumAtOnce"] = N(s[i].n),
                ["u_KakudoAtOnce"] = s[i].spread,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = s[i].th,
                ["u_ShootThDelta"] = i % 2 == 0 ? 4 : -4,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 26,
                ["u_OnTime"] = 100,
            }));
        return "Fans from three sides: swinging fans from the top and from both edges.";
    }

    /// <summary>
    /// The walls stand further out than in the other boxes, to leave room for two pulsing blocks.
    /// </summary>
    private string PulsesInABox()
    {
        // At 2.8 the inner faces are at ±2.65, and the lid, which reaches 2.75, still closes the
        // corners.
        Corridor(lid: true, x: 2.8f);
        Pulse("PulseLeft", -1.1f, 0.5f, 50, P(1.8f, 2.2f, 2.5f));
        Pulse("PulseRight", 1.1f, -1.0f, -60, P(1.8f, 2.2f, 2.5f));
        Add(Shooter("Scatter", 0, 3.8f, new()
        {
            ["u_MissileColor"] = "RED",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.75f),
            ["u_StartTh"] = 270,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 100,
            ["u_OnTime"] = 100,
        }));
        // Stands off centre at 1.2 and leans to the left at 100°, so its missiles meet the lid
        // over the middle and do not simply repeat the other shooter's paths.
        Add(Shooter("Fountain", 1.2f, 2.6f, new()
        {
            ["u_MissileColor"] = "BLUE",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileVanishFlag"] = false,
            ["u_Speed"] = S(2.4f),
            ["u_ShootInterval"] = I(1.3f),
            ["u_StartTh"] = 100,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 60,
            ["u_OnTime"] = 100,
        }));
        return "Crowded box: bouncing missiles thread between two pulsing blocks in a walled box with a lid.";
    }

    /// <summary>
    /// The turning beam keeps the upper field busy while the side shooters, at -1.0 and -2.4, cover
    /// the lower part.
    /// </summary>
    private string Everything()
    {
        // The beam reaches 1.1 units to each side and the shooters sit at 1.2, at its very ends,
        // so they stay clear of most of it.
        Add(Carrier("Turntable", 0, 2.2f, 0,
            Arm("Beam", 0, 0, 2.2f, 0.25f),
            Shooter("EndLeft", -1.2f, 0, new()
            {
                ["u_MissileColor"] = "PURPLE",
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.6f),
                ["u_ShootInterval"] = I(0.9f),
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            }),
            Shooter("EndRight", 1.2f, 0, new()
            {
                ["u_MissileColor"] = "YELLOW",
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.6f),
                ["u_ShootInterval"] = I(0.9f),
                ["u_StartTh"] = 270,
                ["u_OnTime"] = 100,
            })));
        Add(Shooter("SideLeft", -2.6f, -1.0f, new()
        {
            ["u_MissileColor"] = "RED",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileLength"] = 1.4f,
            ["u_Speed"] = S(2.4f),
            ["u_ShootInterval"] = I(1.5f),
            ["u_StartTh"] = 0,
            ["u_ShootThDelta"] = 4,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 20,
            ["u_OnTime"] = 100,
        }));
        // The extra 0.2 seconds separates its volleys from those of the left side, and the
        // opposite turn mirrors the swing.
        Add(Shooter("SideRight", 2.6f, -2.4f, new()
        {
            ["u_MissileColor"] = "RED",
            ["u_MissileSize"] = 0.7f,
            ["u_MissileLength"] = 1.4f,
            ["u_Speed"] = S(2.4f),
            ["u_ShootInterval"] = I(1.5f) + 0.2f,
            ["u_StartTh"] = 180,
            ["u_ShootThDelta"] = -4,
            ["u_SwingFlag"] = true,
            ["u_ShootThSwingAmplitude"] = 20,
            ["u_OnTime"] = 100,
        }));
        return "Turntable in a crossfire: a turning beam's shooters wave their streams down while side shooters fire low.";
    }

    /// <summary>
    /// Combines ideas of the earlier levels: a spiral in bursts, swinging fans and uneven low
    /// shots. The ramp is at its end here, so speeds are at their full written value, and the nudge
    /// of 1.2 eases the rate of fire for so many shooters.
    /// </summary>
    private string Finale()
    {
        // In NORMAL the interval becomes 0.52 × 1.344, about 0.7 seconds, so a burst of 3 seconds
        // has room for about four volleys. The pauses are the moments to change place, and the 20°
        // added at each one moves the lanes.
        Add(Shooter("Spiral", 0, 3.0f, new()
        {
            ["u_MissileColor"] = "WHITE",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.3f),
            ["u_ShootInterval"] = I(0.52f),
            ["u_ShootNumAtOnce"] = P(3, 4, 4),
            ["u_KakudoAtOnce"] = 360,
            ["u_ExcludeLastFlag"] = true,
            ["u_StartTh"] = 45,
            ["u_ShootThDelta"] = 13,
            ["u_OnTime"] = 3,
            ["u_OffTime"] = P(1.4f, 1.0f, 0.8f),
            ["u_OnOffDeltaTh"] = 20,
        }));
        (float x, float th, float dth, string c)[] f = [(-2.3f, 300, 4, "RED"), (2.3f, 240, -4, "BLUE")];
        // Mirrored corner fans: 300° and 240° point inward, and the opposite turns swing both at
        // once towards or away from the middle. The right one fires 0.1 seconds slower.
        for (int i = 0; i < f.Length; i++)
            Add(Shooter($"Fan{i}", f[i].x, 4.5f, new()
            {
                ["u_MissileColor"] = f[i].c,
                ["u_MissileSize"] = 0.7f,
                ["u_Speed"] = S(2.7f),
                ["u_ShootInterval"] = I(1.1f) + 0.1f * i,
                ["u_ShootNumAtOnce"] = N(3),
                ["u_KakudoAtOnce"] = 32,
                ["u_ExcludeLastFlag"] = false,
                ["u_StartTh"] = f[i].th,
                ["u_ShootThDelta"] = f[i].dth,
                ["u_SwingFlag"] = true,
                ["u_ShootThSwingAmplitude"] = 28,
                ["u_OnTime"] = 100,
            }));
        // Slow and rare, about one shot in 2.7 seconds in NORMAL, with random speed and angle:
        // enough to make waiting low down risky without closing it.
        Add(Shooter("LowLeft", -2.6f, -1.2f, new()
        {
            ["u_MissileColor"] = "YELLOW",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.0f),
            ["u_SpeedRandomFlag"] = true,
            ["u_SpeedRandomRange"] = 1,
            ["u_ShootInterval"] = I(2.0f),
            ["u_StartTh"] = 0,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 30,
            ["u_OnTime"] = 100,
        }));
        // One unit lower than its partner and 0.3 seconds slower, so the two heights are seldom
        // crossed together.
        Add(Shooter("LowRight", 2.6f, -2.2f, new()
        {
            ["u_MissileColor"] = "YELLOW",
            ["u_MissileSize"] = 0.7f,
            ["u_Speed"] = S(2.0f),
            ["u_SpeedRandomFlag"] = true,
            ["u_SpeedRandomRange"] = 1,
            ["u_ShootInterval"] = I(2.0f) + 0.3f,
            ["u_StartTh"] = 180,
            ["u_ShootThRandomFlag"] = true,
            ["u_ShootThRandomRange"] = 30,
            ["u_OnTime"] = 100,
        }));
        return "Finale: a pulsing four-armed spiral, two swinging corner fans and low shots from both sides.";
    }
}
