using System.Text.Json.Nodes;
using Kestrelbane.LevelGen.Templates;
using Kestrelbane.Runtime;

namespace Kestrelbane.LevelGen.Campaign;

/// <summary>
/// One level being built in one mode. A design writes its NORMAL values through the helpers, which scale
/// them for the mode and the place in the play order: <see cref="I"/> intervals, <see cref="S"/> speeds,
/// <see cref="Z"/> missile sizes, <see cref="G"/> lane widths and spacings, <see cref="N"/> missiles per volley.
/// The field is 5.625 × 10 world units at 9:16 (x ±2.81, y ±5), 4.6 wide at 9:19.5 (x ±2.31) and 4.3 at 9:21 (x ±2.14).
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
    /// <summary>
    /// Where the plane starts. Unless a design says otherwise it differs from level to level (x from −1.75 to
    /// 1.75, y −3.5 to −4.0), so that the first moments of one level are not those of the next.
    /// </summary>
    public float MarkerX { get; set; } = ((index * 5) % 8 - 3.5f) * 0.5f;
    public float MarkerY { get; set; } = -3.5f - 0.25f * (index % 3);

    public T P<T>(T easy, T normal, T hard) => mode switch { Mode.EASY => easy, Mode.HARD => hard, _ => normal };
    public float I(float normal) => normal * tuning.IntervalFactor(mode, index);
    public float S(float normal) => normal * tuning.SpeedFactor(mode, index);
    public float Z(float normal) => Math.Min(normal * tuning.SizeFactor(mode, index), MaxSize);
    public float G(float normal) => normal * tuning.For(mode).Gap;
    public int N(int normal) => Math.Max(1, normal + tuning.For(mode).Count);
    /// <summary>
    /// The rest between the bursts of a shooter that fires in bursts, per mode as designed, times this level's own
    /// correction: a burst design's pace is in its rests, so the tuning has to reach them.
    /// </summary>
    public float Rest(float easy, float normal, float hard) => P(easy, normal, hard) * tuning.For(mode, index).Interval;

    public void Add(JsonObject o) => _children.Add(o);
    /// <summary>A little angle jitter (whole degrees, ±half) on shooters that have none, so a pattern never repeats exactly and no still spot stays safe; never beyond <see cref="MaxJitter"/>.</summary>
    public float Jitter
    {
        get => Math.Min(_jitter, MaxJitter);
        set => _jitter = value;
    }

    private float _jitter = 12 + tuning.For(mode, index).Jitter;

    /// <summary>
    /// The widest missile (units, before its length) the design still reads as meant, whatever the tuning asks of
    /// <see cref="Z"/>: past it a stream of long missiles reads as a wall. The tuning reads it to stop growing sizes there.
    /// </summary>
    public float MaxSize { get; set; } = float.MaxValue;

    /// <summary>
    /// The widest angle jitter (degrees, the whole range) the design still reads as meant: past it a swinging stream
    /// sprays instead of swinging. The tuning reads it to stop widening the aim there.
    /// </summary>
    public float MaxJitter { get; set; } = 360;

    public void Add(Shooter s) => _children.Add(Parts.Shooter(Rough(s with { X = Column(s.X), Y = Band(s.Y) })));
    /// <summary>
    /// The finished shooter: a little jitter, and its turn per volley scaled with its intervals, so a sweep or
    /// a spiral turns as fast in degrees a second in every mode and at every place in the play order.
    /// </summary>
    public Shooter Rough(Shooter s)
    {
        float interval = Spaced(s);
        return s with
        {
            // a shooter's own jitter widens to the level's where that is wider; missiles that never vanish keep
            // their own, since they must keep heading where they were sent
            AngleJitter = s.AngleJitter == 0 && Jitter > 0 ? Jitter : s.Vanish ? Math.Max(s.AngleJitter, Jitter) : s.AngleJitter,
            // the turn per volley follows the interval the stream ends up with (spacing included), so a sweep
            // crosses its arc in the same time: a slowed sweep left one side of the field unvisited for most of the level
            Turn = s.Interval > 0.1f ? Stepped(s, s.Turn * tuning.IntervalFactor(mode, index) * interval / s.Interval) : s.Turn,
            Interval = interval,
            // a missile that never vanishes turns back at the side walls: at least 0.6 wide, its centre stays inside
            // the narrowest window's picture there (the walls' faces at ±2.43, the picture's edge at ±2.14)
            Size = s.Vanish ? s.Size : Math.Max(s.Size, MinBouncingSize),
        };
    }

    private const float MinBouncingSize = 0.6f;

    /// <summary>
    /// A stream's missiles follow one another with room between them: at least <see cref="StreamGap"/> of a
    /// missile's width between the tail of one and the nose of the next, and for a long missile that much of its
    /// length, whatever the tuning asks, so no stream closes into a solid wall (long missiles most of all: nose to
    /// tail they read as one slab). Bursts (intervals of 0.1 and less) keep theirs.
    /// </summary>
    private static float Spaced(Shooter s) =>
        s.Interval <= 0.1f || s.Speed <= 0 ? s.Interval : MathF.Max(s.Interval, s.Size * (s.Length + StreamGap * MathF.Max(1, s.Length)) / s.Speed);

    private const float StreamGap = 0.6f;

    /// <summary>
    /// A swinging shooter steps a third of its swing a volley at most: with longer intervals the scaled step
    /// would overshoot the swing's ends and throw missiles sideways (a bouncing one then rattled between the
    /// walls for most of a minute after the goal time).
    /// </summary>
    private static float Stepped(Shooter s, float turn) =>
        s.Swing > 0 ? Math.Clamp(turn, -s.Swing / 3, s.Swing / 3) : turn;
    public void Add(Mover m) => _children.Add(Parts.MoveBlock(m.Velocity == default && m.ReverseVelocity == default ? m with { X = Column(m.X), Y = Band(m.Y) } : m));

    /// <summary>
    /// Shooters and resting blocks stand within x ±1.9 whatever a mode's wider spacing asks: inside the picture
    /// of the narrowest window (9:21, x ±2.14), where the player sees them.
    /// </summary>
    private static float Column(float x) => Math.Clamp(x, -1.9f, 1.9f);

    /// <summary>
    /// Designs place shooters and resting blocks between y −2.2 and 2.4; the band they end up in is narrower
    /// (±1.95), clear of the level card and the browse buttons in the preview even with a status bar's inset.
    /// Carried shooters stay where their carrier puts them.
    /// </summary>
    private static float Band(float y) => MathF.Abs(y) > 2.6f ? y : -1.95f + (y + 2.2f) * (3.9f / 4.6f);

    /// <summary>
    /// Walls at the sides (missiles that do not vanish bounce back in), their inner faces at ±2.43: a missile
    /// turning back there keeps its centre inside the narrowest window's picture (9:21, x ±2.14), so it never
    /// comes back from where the player cannot see it; in wider windows the walls are in sight.
    /// </summary>
    public void SideWalls()
    {
        Add(Parts.Wall("WallLeft", -2.58f, 0, 0.3f, 10.6f));
        Add(Parts.Wall("WallRight", 2.58f, 0, 0.3f, 10.6f));
    }

    /// <summary>A lid at the top of the field, its face at 5.25: a missile turning back there keeps its centre on the picture.</summary>
    public void Lid() => Add(Parts.Wall("Lid", 0, 5.4f, 6.4f, 0.3f));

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

    public JsonObject Build(string name)
    {
        // on the 0.25-unit grid the never-moving-plane check looks at; where measuring found the design's start
        // one a plane that never moves survives, the start the tuning moved it to
        var tune = tuning.For(mode, index);
        Add(Parts.Marker(MathF.Round((tune.StartX ?? MarkerX) * 4) / 4, MathF.Round((tune.StartY ?? MarkerY) * 4) / 4));
        return new JsonObject { ["name"] = name, ["children"] = new JsonArray([.. _children]) };
    }
}
