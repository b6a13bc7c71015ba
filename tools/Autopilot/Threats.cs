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
    public bool Shooter;
    /// <summary>Index of the missile pool slot this is, or -1.</summary>
    public int Slot;
    /// <summary>A missile that bounces off the walls: the inner faces it stays between (none: ±infinity).</summary>
    public bool Bounces;
    public float Left, Right, Bottom, Top;

    /// <summary>Centre and rotation after <paramref name="t"/> seconds of the motion seen now.</summary>
    public readonly void At(float t, out float cx, out float cy, out float angle)
    {
        if (Omega != 0)
        {
            float rx = Centre.X - Pivot.X, ry = Centre.Y - Pivot.Y;
            float a = Omega * t, c = MathF.Cos(a), s = MathF.Sin(a);
            cx = Pivot.X + Velocity.X * t + rx * c - ry * s;
            cy = Pivot.Y + Velocity.Y * t + rx * s + ry * c + 0.5f * Fall * t * t;
            angle = Angle + a;
        }
        else
        {
            cx = Centre.X + Velocity.X * t;
            cy = Centre.Y + Velocity.Y * t + 0.5f * Fall * t * t;
            angle = Angle;
            if (Bounces)
            {
                // a wall turns it back with its speed kept: fold the straight flight at the faces
                float r = HalfY;
                cx = Fold(cx, Left + r, Right - r);
                cy = Fold(cy, Bottom + r, Top - r);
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

    // the inner faces of the level's walls, for missiles that bounce
    private float _left, _right, _bottom, _top;

    /// <summary>Active enemy missiles in the pool.</summary>
    public int InFlight { get; private set; }

    public void Read(Scene scene)
    {
        Threats.Clear();
        int inFlight = 0;
        var all = scene.AllObjects;
        _left = _bottom = float.NegativeInfinity;
        _right = _top = float.PositiveInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.Tag != "Wall" || !o.ActiveInHierarchy) continue;
            var box = o.GetComponent<BoxCollider>();
            if (box == null || !box.IsLive) continue;
            var c = o.Transform.LocalToWorld(box.Offset);
            var lossy = o.Transform.LossyScale;
            float hx = MathF.Abs(box.Size.X * lossy.X) / 2, hy = MathF.Abs(box.Size.Y * lossy.Y) / 2;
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
                var th = new Threat { Centre = centre, Angle = t.WorldRotation * MathF.PI / 180f, Slot = -1, Shooter = o.Tag == "ShootBlock" };
                if (body != null)
                {
                    th.Velocity = body.Velocity;
                    th.Omega = body.AngularVelocity * MathF.PI / 180f;
                    var bp = body.SceneObject.Transform.WorldPosition;
                    th.Pivot = new Vec2(bp.X, bp.Y);
                    if (body.Kind == BodyKind.Dynamic) th.Fall = _gravityY * body.GravityScale;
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
                    }
                }
                Threats.Add(th);
            }
        }
        InFlight = inFlight;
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
