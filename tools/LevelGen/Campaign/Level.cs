using System.Text.Json.Nodes;
using Kestrelbane.LevelGen.Templates;
using Kestrelbane.Runtime;

namespace Kestrelbane.LevelGen.Campaign;

/// <summary>
/// One level being built in one mode. A design writes its NORMAL values through the helpers, which scale
/// them for the mode and the place in the play order: <see cref="I"/> intervals, <see cref="S"/> speeds,
/// <see cref="Z"/> missile sizes, <see cref="G"/> lane widths and spacings, <see cref="N"/> missiles per volley.
/// The field is 5.625 × 10 world units at 9:16 (x ±2.81, y ±5) and 4.6 wide at 9:19.5 (x ±2.31).
/// Shooters stay in the band y −2.2 … 2.4 as designed (moved into ±1.95 when written), |x| ≤ 2.0: clear of
/// the HUD above and the level card and the browser's buttons in the preview.
/// </summary>
internal sealed class Level(int index, Mode mode, Tuning tuning)
{
    private readonly List<JsonObject> _children = [];

    public int Index => index;
    public Mode Mode => mode;
    /// <summary>0 at the first level, 1 at the last.</summary>
    public float T => index / 47f;
    public float MarkerX { get; set; }
    public float MarkerY { get; set; } = -3.8f;

    public T P<T>(T easy, T normal, T hard) => mode switch { Mode.EASY => easy, Mode.HARD => hard, _ => normal };
    public float I(float normal) => normal * tuning.IntervalFactor(mode, index);
    public float S(float normal) => normal * tuning.SpeedFactor(mode, index);
    public float Z(float normal) => normal * tuning.SizeFactor(mode, index);
    public float G(float normal) => normal * tuning.For(mode).Gap;
    public int N(int normal) => Math.Max(1, normal + tuning.For(mode).Count);
    /// <summary>
    /// The rest between the bursts of a shooter that fires in bursts, per mode as designed, times this level's own
    /// correction: a burst design's pace is in its rests, so the tuning has to reach them.
    /// </summary>
    public float Rest(float easy, float normal, float hard) => P(easy, normal, hard) * tuning.For(mode, index).Interval;

    public void Add(JsonObject o) => _children.Add(o);
    /// <summary>A little angle jitter (whole degrees, ±half) on shooters that have none, so a pattern never repeats exactly and no still spot stays safe.</summary>
    public float Jitter { get; set; } = 12 + tuning.For(mode, index).Jitter;

    public void Add(Shooter s) => _children.Add(Parts.Shooter(Rough(s with { Y = Band(s.Y) })));
    /// <summary>
    /// The finished shooter: a little jitter, and its turn per volley scaled with its intervals, so a sweep or
    /// a spiral turns as fast in degrees a second in every mode and at every place in the play order.
    /// </summary>
    public Shooter Rough(Shooter s) => s with
    {
        AngleJitter = s.AngleJitter == 0 && Jitter > 0 ? Jitter : s.AngleJitter,
        Turn = s.Interval > 0.1f ? s.Turn * tuning.IntervalFactor(mode, index) : s.Turn,
    };
    public void Add(Mover m) => _children.Add(Parts.MoveBlock(m.Velocity == default && m.ReverseVelocity == default ? m with { Y = Band(m.Y) } : m));

    /// <summary>
    /// Designs place shooters and resting blocks between y −2.2 and 2.4; the band they end up in is narrower
    /// (±1.95), clear of the level card and the browse buttons in the preview even with a status bar's inset.
    /// Carried shooters stay where their carrier puts them.
    /// </summary>
    private static float Band(float y) => MathF.Abs(y) > 2.6f ? y : -1.95f + (y + 2.2f) * (3.9f / 4.6f);

    /// <summary>Walls just outside the field at the sides (missiles that do not vanish bounce back in).</summary>
    public void SideWalls()
    {
        Add(Parts.Wall("WallLeft", -3.05f, 0, 0.3f, 10.6f));
        Add(Parts.Wall("WallRight", 3.05f, 0, 0.3f, 10.6f));
    }

    /// <summary>A lid just above the field.</summary>
    public void Lid() => Add(Parts.Wall("Lid", 0, 5.45f, 6.4f, 0.3f));

    /// <summary>
    /// Patrols: bars that sweep to and fro along the four edges, reaching well into the field (the floor and the ceiling most), so that
    /// hugging an edge or a corner is never a safe place to wait: a plane has to come off the rim while one
    /// passes. They pass through walls and falling blocks; their stops sit outside the field.
    /// </summary>
    public bool RimSweepers { get; set; } = true;

    /// <summary>Off for designs whose own machinery works the floor (falling blocks, pistons): the floor is theirs.</summary>
    public bool FloorPatrol { get; set; } = true;

    /// <summary>How far the patrols reach inside the floor and the ceiling, and inside the sides.</summary>
    private const float RowReach = 0.85f, ColumnReach = 0.5f;

    /// <summary>How far a patrol reaches out beyond its edge (so no gap shows between it and the edge).</summary>
    private const float Outside = 0.3f;

    /// <summary>
    /// A block that passes through walls and shuttles to and fro along its line between two stop blocks
    /// outside the field, at <paramref name="a"/> and <paramref name="b"/> along that line (named after the block).
    /// </summary>
    private void Shuttle(Mover m, Vec2 velocity, (string Name, float At) a, (string Name, float At) b)
    {
        Add(m with { PassThroughWalls = true, Velocity = velocity, ReverseVelocity = new Vec2(0 - velocity.X, 0 - velocity.Y) });
        bool across = velocity.Y == 0;
        foreach (var (suffix, at) in new[] { a, b })
            Add(across ? Parts.StopBlock(m.Name + suffix, at, m.Y, 0.3f, 0.6f) : Parts.StopBlock(m.Name + suffix, m.X, at, 0.6f, 0.3f));
    }

    private void AddRimSweepers()
    {
        float v = mode == Mode.EASY ? 0.9f : 1.5f;
        float halfW = 2.8125f, halfH = 5f;
        float sign = index % 2 == 0 ? 1 : -1;
        // along the floor and the ceiling, in opposite directions
        float rowThick = RowReach + Outside, rowY = halfH + Outside - rowThick / 2;
        foreach (var (name, y, s) in new[] { ("FloorSweeper", -rowY, sign), ("CeilingSweeper", rowY, -sign) })
        {
            if (y < 0 && !FloorPatrol) continue;
            Shuttle(new Mover(name, s * (-1.8f + 0.7f * (index % 5)), y, 1.1f, rowThick), new Vec2(s * v, 0), ("StopLeft", -3.6f), ("StopRight", 3.6f));
        }
        // up and down the two sides, out of step; not in EASY, where the batons sweep the sides as they roll out
        // to their stops (with both, a slow plane was caught in the bottom corners)
        if (mode == Mode.EASY) return;
        float colThick = ColumnReach + Outside, colX = halfW + Outside - colThick / 2;
        float vs = v * 0.8f;
        foreach (var (name, x, s) in new[] { ("LeftSweeper", -colX, sign), ("RightSweeper", colX, -sign) })
        {
            Shuttle(new Mover(name, x, s * (-3.5f + 0.8f * (index % 7)), colThick, 1.2f), new Vec2(0, s * vs), ("StopLow", -6.0f), ("StopHigh", 6.0f));
        }
    }

    /// <summary>A slow spinning baton rolling across the lower quarter of the field (every EASY level has one).</summary>
    public bool LowBaton { get; set; }

    /// <summary>A slow spinning baton rolling across the upper quarter of the field (every EASY level has one).</summary>
    public bool HighBaton { get; set; }

    /// <summary>
    /// Batons: slow spinning bars rolling to and fro across the field, each one sweeping a band of rows, so
    /// that no row in the band is safe for a plane that never moves. EASY keeps the player moving with four
    /// of them (across the upper and the lower quarter and either side of the middle) instead of with denser
    /// fire: its volleys stay sparse and its lanes wide. Elsewhere a design asks for the lower or the upper
    /// one where its own fire leaves a shadow. They start at the side, away from the plane. Their bands
    /// (rows 2.2 to 4.0 and 0.05 to 1.95 either side of the middle, with the baton's thickness and the plane's
    /// size a little more) meet each other and the floor and ceiling patrols: with bands a quarter unit further
    /// apart, the rows between them were safe.
    /// </summary>
    private void AddBatons()
    {
        const float V = 0.9f, Spin = 70;
        var batons = new List<(string Name, float Y, float S, float Length)>();
        if (mode == Mode.EASY || LowBaton) batons.Add(("LowBaton", -3.1f, 1f, 1.8f));
        if (mode == Mode.EASY || HighBaton) batons.Add(("HighBaton", 3.1f, -1f, 1.8f));
        if (mode == Mode.EASY) batons.AddRange([("MidLowBaton", -1.0f, -1f, 1.9f), ("MidHighBaton", 1.0f, 1f, 1.9f)]);
        foreach (var (name, y, s, length) in batons)
            Shuttle(new Mover(name, -s * 3.0f, y, length, 0.3f) { Omega = s * Spin, ReverseOmega = s * Spin }, new Vec2(s * V, 0), ("StopLeft", -4.2f), ("StopRight", 4.2f));
    }

    public JsonObject Build(string name)
    {
        if (RimSweepers) AddRimSweepers();
        AddBatons();
        Add(Parts.Marker(MarkerX, MarkerY));
        return new JsonObject { ["name"] = name, ["children"] = new JsonArray([.. _children]) };
    }
}
