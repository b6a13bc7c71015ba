using Kestrelbane.Runtime;

namespace Kestrelbane.Autopilot;

/// <summary>
/// One thing on the field that ends the attempt when the plane touches it, as a player sees it: its shape
/// and where it is, and how it moves (a straight flight, a turn about its body's origin, a fall).
/// </summary>
public struct Threat
{
    public bool Circle;
    /// <summary>Circle radius, or the box's half size along its own axes.</summary>
    public float Radius, HalfX, HalfY;
    /// <summary>The farthest point of the shape from its centre.</summary>
    public float Bound;
    public Vec2 Centre, Velocity, Pivot;
    /// <summary>Rotation of the shape in radians, and its turn rate in radians per second.</summary>
    public float Angle, Omega;
    /// <summary>Vertical acceleration from gravity (falling blocks), units per second squared.</summary>
    public float Fall;
    /// <summary>The body's linear drag (per second): a falling block slows toward Fall / Drag.</summary>
    public float Drag;
    public bool Shooter;
    /// <summary>Index of the missile pool slot this is, or -1.</summary>
    public int Slot;
    /// <summary>The object whose collider this is.</summary>
    public SceneObject? Source;
    /// <summary>A missile that bounces off the walls: the inner faces it stays between (none: ±infinity).</summary>
    public bool Bounces;
    public float Left, Right, Bottom, Top;
    /// <summary>How far the centre stays from those faces when it turns back (half its size along each axis).</summary>
    public float FoldX, FoldY;

    /// <summary>Centre and rotation after <paramref name="t"/> seconds of the motion seen now.</summary>
    public readonly void At(float t, out float cx, out float cy, out float angle)
    {
        // travel along x and y in t seconds: straight, or with gravity, or with gravity against drag
        float tx, ty;
        if (Drag > 0)
        {
            float k = (1 - MathF.Exp(-Drag * t)) / Drag, terminal = Fall / Drag;
            tx = Velocity.X * k;
            ty = terminal * t + (Velocity.Y - terminal) * k;
        }
        else
        {
            tx = Velocity.X * t;
            ty = Velocity.Y * t + 0.5f * Fall * t * t;
        }
        if (Omega != 0)
        {
            float rx = Centre.X - Pivot.X, ry = Centre.Y - Pivot.Y;
            float a = Omega * t, c = MathF.Cos(a), s = MathF.Sin(a);
            float px = Pivot.X + tx, py = Pivot.Y + ty;
            if (Bounces)
            {
                // a spinning block that slides turns back at its stops too: fold the travel of its pivot
                px = Fold(px, Left + FoldX, Right - FoldX);
                py = Fold(py, Bottom + FoldY, Top - FoldY);
            }
            cx = px + rx * c - ry * s;
            cy = py + rx * s + ry * c;
            angle = Angle + a;
        }
        else
        {
            cx = Centre.X + tx;
            cy = Centre.Y + ty;
            angle = Angle;
            if (Bounces)
            {
                // a wall or a stop turns it back with its speed kept: fold the straight flight at the faces
                cx = Fold(cx, Left + FoldX, Right - FoldX);
                cy = Fold(cy, Bottom + FoldY, Top - FoldY);
            }
        }
    }

    private static float Fold(float v, float lo, float hi)
    {
        if (lo >= hi) return v;
        if (v < lo) return Math.Min(2 * lo - v, hi);
        if (v > hi) return Math.Max(2 * hi - v, lo);
        return v;
    }

    /// <summary>Distance from a point to the shape's surface after t seconds (negative inside).</summary>
    public readonly float Distance(float px, float py, float t)
    {
        At(t, out float cx, out float cy, out float angle);
        return DistanceAt(px, py, cx, cy, angle);
    }

    public readonly float DistanceAt(float px, float py, float cx, float cy, float angle)
    {
        float dx = px - cx, dy = py - cy;
        if (Circle) return MathF.Sqrt(dx * dx + dy * dy) - Radius;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float lx = dx * c + dy * s, ly = -dx * s + dy * c;
        float qx = MathF.Abs(lx) - HalfX, qy = MathF.Abs(ly) - HalfY;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
    }

    /// <summary>How far the shape's centre can travel in t seconds (a bound, for skipping far threats).</summary>
    public readonly float Reach(float t)
    {
        float r = Velocity.Length * t + 0.5f * MathF.Abs(Fall) * t * t;
        if (Omega != 0) r += (Centre - Pivot).Length * MathF.Min(MathF.Abs(Omega) * t, 2);
        return r;
    }
}

/// <summary>Reads the threats from the scene: every live, solid collider whose layer meets the plane's.</summary>
public sealed class ThreatReader
{
    private readonly int _planeLayer;
    private readonly float _gravityY;

    public ThreatReader()
    {
        _planeLayer = PhysicsSettings.Current.LayerIndex("Plane");
        _gravityY = PhysicsSettings.Current.Gravity.Y;
    }

    public List<Threat> Threats { get; } = new(512);

    // where each block was seen the frame before: blocks moved by their transform (a turning carrier's
    // arms) show no body velocity, so their motion is what the eye sees from frame to frame
    private readonly Dictionary<Collider, (Vec2 Centre, float Angle, long Frame)> _seen = new();
    private long _frame;

    // the inner faces of the level's walls, for missiles that bounce
    private float _left, _right, _bottom, _top;

    // this frame's walls and stop blocks (centre, half extents, a wall or not): a sliding block turns back at them
    private readonly List<(Vec2 Centre, float HalfX, float HalfY, bool Wall)> _turners = new();

    /// <summary>Active enemy missiles, and falling blocks inside the field.</summary>
    public int InFlight { get; private set; }

    public void Read(Scene scene)
    {
        Threats.Clear();
        _frame++;
        int inFlight = 0;
        var all = scene.AllObjects;
        _left = _bottom = float.NegativeInfinity;
        _right = _top = float.PositiveInfinity;
        _turners.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            bool wall = o.Tag == "Wall";
            if (!(wall || o.Tag == "StopBlock") || !o.ActiveInHierarchy) continue;
            var box = o.GetComponent<BoxCollider>();
            if (box == null || !box.IsLive) continue;
            var c = o.Transform.LocalToWorld(box.Offset);
            var lossy = o.Transform.LossyScale;
            float hx = MathF.Abs(box.Size.X * lossy.X) / 2, hy = MathF.Abs(box.Size.Y * lossy.Y) / 2;
            _turners.Add((new Vec2(c.X, c.Y), hx, hy, wall));
            if (!wall) continue;
            if (hy > hx)
            {
                if (c.X < 0) _left = MathF.Max(_left, c.X + hx); else _right = MathF.Min(_right, c.X - hx);
            }
            else
            {
                if (c.Y < 0) _bottom = MathF.Max(_bottom, c.Y + hy); else _top = MathF.Min(_top, c.Y - hy);
            }
        }
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.ActiveInHierarchy || o.IsDestroyPending) continue;
            if (!PhysicsSettings.Current.Meet(o.Layer, _planeLayer)) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not Collider col || !col.IsLive || col.IsTrigger) continue;
                var t = o.Transform;
                var lossy = t.LossyScale;
                var centre = t.LocalToWorld(col.Offset);
                var body = col.AttachedBody;
                var th = new Threat { Centre = centre, Angle = t.WorldRotation * MathF.PI / 180f, Slot = -1, Shooter = o.Tag == "ShootBlock", Source = o };
                if (body != null)
                {
                    th.Velocity = body.Velocity;
                    th.Omega = body.AngularVelocity * MathF.PI / 180f;
                    var bp = body.SceneObject.Transform.WorldPosition;
                    th.Pivot = new Vec2(bp.X, bp.Y);
                    if (body.Kind == BodyKind.Dynamic)
                    {
                        th.Fall = _gravityY * body.GravityScale;
                        th.Drag = body.LinearDrag;
                    }
                    if (body.Kind == BodyKind.Static) { th.Velocity = Vec2.Zero; th.Omega = 0; }
                }
                if (col is BoxCollider box)
                {
                    th.HalfX = MathF.Abs(box.Size.X * lossy.X) / 2;
                    th.HalfY = MathF.Abs(box.Size.Y * lossy.Y) / 2;
                    th.Bound = MathF.Sqrt(th.HalfX * th.HalfX + th.HalfY * th.HalfY);
                }
                else if (col is CircleCollider circle)
                {
                    th.Circle = true;
                    th.Radius = circle.Radius * MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
                    th.Bound = th.Radius;
                }
                else continue;
                if (o.Tag != "MissileBlock" && th.Velocity == Vec2.Zero && th.Omega == 0 && th.Fall == 0)
                {
                    if (_seen.TryGetValue(col, out var was) && was.Frame == _frame - 1)
                    {
                        const float fps = 60;
                        th.Velocity = (th.Centre - was.Centre) * fps;
                        float da = th.Angle - was.Angle;
                        if (da > MathF.PI) da -= 2 * MathF.PI;
                        if (da < -MathF.PI) da += 2 * MathF.PI;
                        th.Omega = da * fps;
                        th.Pivot = th.Centre;
                    }
                    _seen[col] = (th.Centre, th.Angle, _frame);
                }
                // falling blocks inside the field are in flight as much as missiles are
                if (th.Fall != 0 && MathF.Abs(th.Centre.X) <= Global.m_ScreenWidth / 2 && MathF.Abs(th.Centre.Y) <= Global.m_ScreenHeight / 2) inFlight++;
                if (o.Tag == "MissileBlock")
                {
                    inFlight++;
                    if (o.GetComponent<MissileBlockScript>() is { m_VanishFlag: false })
                    {
                        th.Bounces = true;
                        th.Left = _left;
                        th.Right = _right;
                        th.Bottom = _bottom;
                        th.Top = _top;
                        th.FoldX = th.FoldY = th.HalfY;
                    }
                }
                else if (o.GetComponent<MoveBlockScript>() is { } mover && th.Velocity != Vec2.Zero && (th.Centre - th.Pivot).Length < 1e-3f)
                    TurnsBackAt(ref th, mover.u_PassThroughWallFlag);
                Threats.Add(th);
            }
        }
        InFlight = inFlight;
        Attribute();
    }

    // which shooter fired each missile in flight: the one it appeared nearest to
    private readonly Dictionary<SceneObject, (SceneObject? Shooter, long Frame)> _firedBy = new();
    private readonly List<SceneObject> _gone = new();

    private void Attribute()
    {
        foreach (var th in Threats)
        {
            if (th.Source is not { Tag: "MissileBlock" } missile) continue;
            if (_firedBy.TryGetValue(missile, out var was) && was.Frame == _frame - 1)
            {
                _firedBy[missile] = (was.Shooter, _frame);
                continue;
            }
            SceneObject? by = null;
            float best = float.MaxValue;
            foreach (var s in Threats)
            {
                if (!s.Shooter) continue;
                float d = (s.Centre - th.Centre).Length - s.Bound;
                if (d < best) { best = d; by = s.Source; }
            }
            _firedBy[missile] = (by, _frame);
        }
        _gone.Clear();
        // kept a little after it is gone: a missile that hit the plane vanished with it
        foreach (var (m, v) in _firedBy) if (v.Frame < _frame - 2) _gone.Add(m);
        foreach (var m in _gone) _firedBy.Remove(m);
    }

    /// <summary>The level's piece an object belongs to (a missile: the shooter that fired it), and whether it is a missile.</summary>
    public (string Piece, bool Missile) PieceOf(SceneObject o)
    {
        bool missile = o.Tag == "MissileBlock";
        if (missile) return (_firedBy.TryGetValue(o, out var f) && f.Shooter != null ? TopPiece(f.Shooter).Name : "?", true);
        return (TopPiece(o).Name, false);
    }

    /// <summary>The object that stands directly in the level's template, of which this is a part.</summary>
    private static SceneObject TopPiece(SceneObject o)
    {
        var p = o;
        while (p.Parent != null && !p.Parent.Name.StartsWith("LevelData", StringComparison.Ordinal)) p = p.Parent;
        return p;
    }

    /// <summary>
    /// A sliding block turns back at the stop blocks (and, unless it passes through them, the walls) in its
    /// path, as a player sees it do: the nearest faces ahead and behind along its line of travel.
    /// </summary>
    private void TurnsBackAt(ref Threat th, bool throughWalls)
    {
        float left = float.NegativeInfinity, right = float.PositiveInfinity, bottom = float.NegativeInfinity, top = float.PositiveInfinity;
        foreach (var (c, hx, hy, wall) in _turners)
        {
            if (wall && throughWalls) continue;
            // in the way along x: the rows overlap; along y: the columns overlap (a spinning block reaches its whole length round)
            float reachX = th.Omega != 0 ? th.Bound : th.HalfX, reachY = th.Omega != 0 ? th.Bound : th.HalfY;
            if (MathF.Abs(c.Y - th.Centre.Y) < hy + reachY)
            {
                if (c.X < th.Centre.X) left = MathF.Max(left, c.X + hx); else right = MathF.Min(right, c.X - hx);
            }
            if (MathF.Abs(c.X - th.Centre.X) < hx + reachX)
            {
                if (c.Y < th.Centre.Y) bottom = MathF.Max(bottom, c.Y + hy); else top = MathF.Min(top, c.Y - hy);
            }
        }
        if (float.IsInfinity(left) && float.IsInfinity(right) && float.IsInfinity(bottom) && float.IsInfinity(top)) return;
        th.Bounces = true;
        (th.Left, th.Right, th.Bottom, th.Top) = (left, right, bottom, top);
        (th.FoldX, th.FoldY) = th.Omega != 0 ? (th.Bound, th.Bound) : (th.HalfX, th.HalfY);
    }

    /// <summary>Distance from a point to the nearest threat's surface now.</summary>
    public float Nearest(Vec2 p)
    {
        float best = float.MaxValue;
        foreach (var th in Threats)
        {
            float d = th.DistanceAt(p.X, p.Y, th.Centre.X, th.Centre.Y, th.Angle);
            if (d < best) best = d;
        }
        return best;
    }
}
