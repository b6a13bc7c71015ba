using Kestrelbane.Runtime;

namespace Kestrelbane.Autopilot;

/// <summary>
/// Chooses where the plane goes next. Every frame it looks two seconds ahead: it tries the paths the
/// plane can fly at its top speed — a first leg of 1/6 s in one of 24 directions at full or gentle
/// speed, or staying put; then a second leg of a second in any of the 24 directions (or none); then a
/// rest — moves every threat along the motion it shows now, and keeps the path whose closest call is
/// the farthest away (branch and bound: a path is dropped as soon as it cannot beat the best so far).
/// Later close calls count for a little less (there is time to react to them), the shooters get a wider
/// berth (their missiles appear inside them), the plane stays inside the margin from the edges and,
/// when nothing presses, heads for the spot that stays clear longest (chosen every tenth of a second
/// over a 0.4-unit grid). Only the first step of the chosen path is flown; the next frame plans again.
/// The near-sighted style looks half as far (a second leg of half a second).
/// </summary>
public sealed class Planner
{
    public const float PlaneRadius = 0.15f;
    private const float Frame = 1f / 60f;
    // frames of the first leg; the second leg and the whole look ahead are the style's
    private const int Leg1 = 10;
    private readonly int _leg2, _horizon;
    /// <summary>Closeness beyond this counts the same: the plane is safe enough there.</summary>
    private const float Cap = 0.7f;
    /// <summary>How much a close call loses in weight per second of warning.</summary>
    private const float Warning = 0.35f;
    private const float ShooterBerth = 0.35f;
    /// <summary>How strongly the plane heads for its target spot, and how often the spot is chosen again (frames).</summary>
    private const float TargetPull = 0.06f;
    private const int AimEvery = 6;
    /// <summary>Over how many seconds a target spot must stay clear, and how much the plane prefers spots near its start.</summary>
    private const float AimLook = 2.5f;
    private const float HomePull = 0.03f;
    private readonly int[] _samples;

    private static int[] MakeSamples(int horizon)
    {
        var k = new List<int> { 1, 2, 3, 4, 6, 8, 10 };
        for (int f = 13; f <= horizon; f += f < 40 ? 4 : 6) k.Add(f);
        if (k[^1] != horizon) k.Add(horizon);
        return [.. k];
    }

    private static readonly Vec2[] Directions = MakeDirections(24);

    private readonly float _step;
    private readonly float _minX, _maxX, _minY, _maxY;
    private readonly Vec2 _home;
    private Vec2 _target;
    private int _frame;
    private readonly float _topSpeed;
    private readonly List<Threat> _near = new(256);
    private readonly (float Value, Vec2 Dir, float Speed)[] _firsts = new (float, Vec2, float)[2 * 24 + 1];

    /// <param name="topSpeed">units per second</param>
    /// <param name="halfW">half the field's width</param>
    /// <param name="halfH">half the field's height</param>
    /// <param name="margin">how far the plane's centre keeps inside every edge</param>
    /// <param name="home">where the plane rests when nothing threatens (its start)</param>
    /// <param name="style">how far ahead it looks</param>
    /// <param name="horizonFrames">how far ahead it looks, in frames (0: as the style says)</param>
    public Planner(float topSpeed, float halfW, float halfH, float margin, Vec2 home, PilotStyle style = PilotStyle.FarSighted, int horizonFrames = 0)
    {
        _leg2 = horizonFrames > 0 ? Math.Max(Leg1, horizonFrames / 2) : style == PilotStyle.FarSighted ? 60 : 30;
        _horizon = 2 * _leg2;
        _samples = MakeSamples(_horizon);
        _step = topSpeed * Frame;
        _minX = -halfW + margin;
        _maxX = halfW - margin;
        _minY = -halfH + margin;
        _maxY = halfH - margin;
        _home = Clamp(home);
        _target = _home;
        _topSpeed = topSpeed;
    }

    /// <summary>
    /// How old the threats it is given are, seconds: it moves them on by this much before it plans, as a
    /// person extrapolates the motion they saw a reaction time ago.
    /// </summary>
    public float Lead { get; set; }

    /// <summary>Where the plane is heading: the spot that stays clear longest among those it can reach soon.</summary>
    public Vec2 Target => _target;

    private void Aim(Vec2 q, List<Threat> threats)
    {
        const float spacing = 0.4f;
        const float look = AimLook;
        float bestScore = float.MinValue;
        Vec2 best = _target;
        for (float y = _minY; y <= _maxY + 1e-3f; y += spacing)
            for (float x = _minX; x <= _maxX + 1e-3f; x += spacing)
            {
                var c = new Vec2(x, y);
                float dist = (c - q).Length;
                float arrive = dist / _topSpeed;
                if (arrive > look) continue;
                float score = 1.2f;
                // along the way, then waiting there
                for (int s = 1; s <= 8 && score > bestScore; s++)
                {
                    float t = look * s / 8, seen = t + Lead;
                    var p = t < arrive ? q + (c - q) * (t / arrive) : c;
                    float cl = 1.2f;
                    foreach (ref readonly var th in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(threats))
                    {
                        if (MathF.Abs(th.Centre.X - p.X) > th.Bound + th.Reach(seen) + cl + PlaneRadius) continue;
                        float d = th.Distance(p.X, p.Y, seen) - PlaneRadius - (th.Shooter ? ShooterBerth : 0);
                        if (d < cl) cl = d;
                    }
                    score = MathF.Min(score, cl + 0.25f * t);
                }
                float edge = MathF.Min(MathF.Min(c.X - _minX, _maxX - c.X), MathF.Min(c.Y - _minY, _maxY - c.Y));
                score -= 0.25f * MathF.Max(0, 0.6f - edge) + 0.05f * dist + HomePull * (c - _home).Length;
                if (score > bestScore) { bestScore = score; best = c; }
            }
        _target = best;
    }

    private static Vec2[] MakeDirections(int n)
    {
        var d = new Vec2[n];
        for (int i = 0; i < n; i++) d[i] = new Vec2(MathF.Cos(2 * MathF.PI * i / n), MathF.Sin(2 * MathF.PI * i / n));
        return d;
    }

    public Vec2 Clamp(Vec2 p) => new(Math.Clamp(p.X, _minX, _maxX), Math.Clamp(p.Y, _minY, _maxY));

    /// <summary>The plane's position for the next frame, at most one frame's travel from <paramref name="q"/>.</summary>
    public Vec2 Next(Vec2 q, List<Threat> threats)
    {
        if (_step <= 0) return q;
        if (_frame++ % AimEvery == 0) Aim(q, threats);
        Gather(q, threats);

        int n = 0;
        _firsts[n++] = (Evaluate(q, Vec2.Zero, 0, Vec2.Zero, float.MinValue), Vec2.Zero, 0);
        foreach (var d in Directions)
        {
            _firsts[n++] = (Evaluate(q, d, _step, Vec2.Zero, float.MinValue), d, _step);
            _firsts[n++] = (Evaluate(q, d, _step * 0.35f, Vec2.Zero, float.MinValue), d, _step * 0.35f);
        }
        Array.Sort(_firsts, 0, n, FirstOrder.Instance);

        float best = _firsts[0].Value;
        Vec2 bestDir = _firsts[0].Dir;
        float bestSpeed = _firsts[0].Speed;
        for (int i = 0; i < n; i++)
        {
            var f = _firsts[i];
            foreach (var d2 in Directions)
            {
                float v = Evaluate(q, f.Dir, f.Speed, d2, best);
                if (v > best)
                {
                    best = v;
                    bestDir = f.Dir;
                    bestSpeed = f.Speed;
                }
            }
        }
        return Clamp(q + bestDir * bestSpeed);
    }

    private sealed class FirstOrder : IComparer<(float Value, Vec2 Dir, float Speed)>
    {
        public static readonly FirstOrder Instance = new();
        public int Compare((float Value, Vec2 Dir, float Speed) a, (float Value, Vec2 Dir, float Speed) b) => b.Value.CompareTo(a.Value);
    }

    /// <summary>Keeps the threats that could come near the plane within the horizon.</summary>
    private void Gather(Vec2 q, List<Threat> threats)
    {
        _near.Clear();
        float h = _horizon * Frame + Lead;
        float reach = _step * _horizon + PlaneRadius + Cap + ShooterBerth;
        foreach (var th in threats)
        {
            float d = (th.Centre - q).Length - th.Bound - th.Reach(h);
            if (d < reach) _near.Add(th);
        }
    }

    /// <summary>
    /// The worth of a path: a first leg (direction d1 at speed s1 per frame) of <see cref="Leg1"/> frames,
    /// then d2 at top speed for the second leg's frames (none when d2 is zero), then a rest. Stops
    /// early once it cannot beat <paramref name="toBeat"/>.
    /// </summary>
    private float Evaluate(Vec2 q, Vec2 d1, float s1, Vec2 d2, float toBeat)
    {
        Vec2 p1 = Clamp(q + d1 * (s1 * Leg1));
        Vec2 p2 = Clamp(p1 + d2 * (_step * _leg2));
        Vec2 end = d2 == Vec2.Zero ? p1 : p2;

        // a calm flight: near the start when nothing threatens, away from the edges, little wandering
        float edge = MathF.Min(MathF.Min(end.X - _minX, _maxX - end.X), MathF.Min(end.Y - _minY, _maxY - end.Y));
        float bias = 0.12f * MathF.Max(0, 0.5f - edge) + TargetPull * (end - _target).Length + 0.01f * (s1 * Leg1 + (d2 == Vec2.Zero ? 0 : _step * _leg2));
        float value = Cap + Warning * _horizon * Frame;
        foreach (int k in _samples)
        {
            Vec2 p;
            if (k <= Leg1) p = Clamp(q + d1 * (s1 * k));
            else if (k <= Leg1 + _leg2 && d2 != Vec2.Zero) p = Clamp(p1 + d2 * (_step * (k - Leg1)));
            else p = end;
            float t = k * Frame, seen = t + Lead;
            float c = Cap;
            foreach (ref readonly var th in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_near))
            {
                float dd = th.Distance(p.X, p.Y, seen) - PlaneRadius;
                if (th.Shooter) dd -= ShooterBerth;
                if (dd < c) c = dd;
            }
            // the contact test keeps a hair's skin around boxes
            float v = c - 0.02f + Warning * t;
            if (v < value) value = v;
            if (value - bias <= toBeat) return float.MinValue;
        }
        return value - bias;
    }
}

/// <summary>How far ahead the autopilot looks: two seconds, or one (which sometimes finds a way the other misses).</summary>
public enum PilotStyle { FarSighted, NearSighted }
