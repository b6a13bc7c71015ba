using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestrelbane.Runtime;

/// <summary>
/// The scene's physics world over the physics engine. Rigid bodies and colliders register when they are
/// created; every change they report is queued and applied at the start of the next step (and at the end of
/// every frame), so the order in which components of one object come alive does not matter
/// (PhysicsWorld.Changes.cs).
/// <para>Each step: queued changes are applied; bodies whose transform the game moved are teleported and
/// colliders whose world scale changed are resized in place (<see cref="ShapeGeometry"/>); the engine steps;
/// dynamic and kinematic bodies write their placement back; then pairs of non-dynamic bodies, which the engine
/// never collides, are tested (<see cref="StillPairs"/>), so a collider placed by position still reports
/// touching a wall. Contact and trigger-entry notices are gathered and delivered after the step
/// (<see cref="ContactNotices"/>).</para>
/// <para>Nothing here allocates in steady play: bodies leave the simulation by being disabled, colliders by
/// losing their collision categories, resizing rewrites the shape's vertices, and the engine's buffers are sized
/// beforehand (<see cref="EngineTuning"/>).</para>
/// </summary>
internal sealed partial class PhysicsWorld
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    private readonly Scene _scene;
    private AWorld? _world;
    private readonly List<BodyLink> _bodies = new(1024);
    // The bodies in play, in slot order: the step's own passes visit these only (pooled bodies wait outside).
    private readonly LiveBodies _live = new(1024);
    private readonly ContactNotices _notices = new();
    private readonly StillPairs _stillPairs;
    /// <summary>Proxies were made or moved outside a step since the engine last looked for new pairs.</summary>
    private bool _pairsDue;
    /// <summary>The contact pool and solver arrays are still to be filled (in the first step after the first frame).</summary>
    private bool _contactWarmUpDue;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _stillPairs = new StillPairs(_notices);
    }

    public Scene Scene => _scene;

    /// <summary>Bodies in the engine (for tests and the benchmark).</summary>
    internal int BodyCount => _world?.BodyList.Count ?? 0;
    internal AWorld? Engine => _world;
    /// <summary>Dynamic bodies in play that the game placed anew, counted as the step puts them there (for the benchmark).</summary>
    internal long DynamicPlacements { get; private set; }
    /// <summary>What sizing the engine's buffers achieved when the world was made.</summary>
    internal EngineTuning.Report Tuning { get; private set; }
    /// <summary>The contact pool is filled (for tests).</summary>
    internal bool ContactsWarm => _world != null && !_contactWarmUpDue;

    // ----- what the components ask -----

    public Vec2 GetVelocity(RigidBody body)
    {
        if (body.Link == null) return body.StoredVelocity;
        var v = body.Link.Body.LinearVelocity;
        return new Vec2(v.X, v.Y);
    }

    public void SetVelocity(RigidBody body, Vec2 v)
    {
        var h = body.Link;
        if (h == null || h.Type == BodyType.Static) return;
        h.Body.LinearVelocity = new AVec(v.X, v.Y);
    }

    public float GetAngularVelocity(RigidBody body) =>
        body.Link == null ? body.StoredAngularVelocity : body.Link.Body.AngularVelocity * Rad2Deg;

    public void SetAngularVelocity(RigidBody body, float degreesPerSecond)
    {
        var h = body.Link;
        if (h == null || h.Type == BodyType.Static) return;
        h.Body.AngularVelocity = degreesPerSecond * Deg2Rad;
    }

    // ----- the step -----

    /// <summary>One world step of <paramref name="dt"/> seconds; contacts found are gathered.</summary>
    public void Step(float dt)
    {
        ApplyPending();
        var world = _world;
        if (world == null) return;

        _stillPairs.BeginStep();
        var g = PhysicsSettings.Current.Gravity;
        BodyLink? teleported = null;
        for (int i = 0; i < _live.Count; i++)
        {
            var h = _live[i];
            bool resized = (!h.AllOnOwner || h.ScaleChanged) && RefreshShapes(h);
            bool moved = h.PlacementChanged || resized || h.ProxiesStale;
            if (moved)
            {
                Teleport(h);
                teleported = h;
                if (h.Type == BodyType.Dynamic) DynamicPlacements++;
            }
            if (h.Entered) { h.Entered = false; moved = true; }
            var type = h.Type;
            if (type == BodyType.Kinematic || (type == BodyType.Static && moved)) _stillPairs.Moved(h);
            if (h.CustomGravity && type == BodyType.Dynamic)
            {
                var v = h.Body.LinearVelocity;
                h.Body.LinearVelocity = new AVec(v.X + g.X * h.GravityScale * dt, v.Y + g.Y * h.GravityScale * dt);
            }
        }

        // Pairs that a teleport (or a body coming into play) brought together are made now, so they touch in this
        // very step: the engine would otherwise make them only at the end of it, one step late, and a collider
        // placed by position each frame, like the plane's collider string, would never be seen touching anything.
        teleported ??= _pairsDue ? FirstLive() : null;
        if (teleported != null)
        {
            var b = teleported.Body;
            var p = b.Position;
            b.SetTransform(ref p, b.Rotation);
        }
        _pairsDue = false;

        // The first step after the first frame also fills the engine's contact pool (off the path to the first picture).
        Body[]? warmers = null;
        if (_contactWarmUpDue && GameTime.FrameCount > 0)
        {
            _contactWarmUpDue = false;
            warmers = EngineTuning.ContactWarmers(world);
        }

        world.Gravity = new AVec(g.X, g.Y);
        world.Step(dt);

        if (warmers != null) EngineTuning.RemoveWarmers(world, warmers);

        for (int i = 0; i < _live.Count; i++)
        {
            var h = _live[i];
            if (h.Type == BodyType.Static) continue;
            var b = h.Body;
            if (!b.Awake) continue;
            var p = b.Position;
            float a = b.Rotation;
            if (h.IsAt(p, a)) continue;
            h.Transform.SetFromPhysics(p.X, p.Y, a * Rad2Deg);
            h.MarkPlaced(p, a);
        }

        _stillPairs.Test();
    }

    /// <summary>Delivers the gathered contact and trigger-entry notices to both objects.</summary>
    public void DeliverNotices() => _notices.Deliver();

    private BodyLink? FirstLive()
    {
        for (int i = 0; i < _live.Count; i++)
            if (_live[i].Body.Enabled) return _live[i];
        return null;
    }

    private AWorld EnsureWorld()
    {
        if (_world != null) return _world;
        var world = EngineTuning.NewWorld(PhysicsSettings.Current.Gravity, out var tuning);
        Tuning = tuning;
        _contactWarmUpDue = true;
        _notices.Listen(world);
        _world = world;
        return world;
    }

    /// <summary>Places the engine body where the transform says (no contacts made here: see <see cref="Step"/>).</summary>
    private static void Teleport(BodyLink h)
    {
        var t = h.Transform;
        var p = t.WorldPosition;
        float a = t.WorldRotation * Deg2Rad;
        var v = new AVec(p.X, p.Y);
        h.Body.SetTransformIgnoreContacts(ref v, a);
        if (h.Type != BodyType.Static) h.Body.Awake = true;
        h.MarkPlaced(v, a);
        h.ProxiesStale = false;
    }

    // ----- resizing -----

    /// <summary>Resizes the colliders of a body whose world scale (or, for a child's collider, whose
    /// placement relative to the body) changed. True when any shape changed.</summary>
    private static bool RefreshShapes(BodyLink h)
    {
        bool scaleChanged = h.TakeScaleChange();
        if (h.AllOnOwner && !scaleChanged) return false;
        bool changed = false;
        for (int i = 0; i < h.ShapeCount; i++)
        {
            var s = h.ShapeAt(i);
            if (s.NeedsRefresh && RebuildGeometry(s, false)) changed = true;
        }
        if (changed) ApplyMass(h);
        return changed;
    }

    /// <summary>Writes the shape's size and place on its body from the collider and its object's world scale.
    /// The engine's shape is changed in place (no new fixture).</summary>
    private static bool RebuildGeometry(ShapeLink s, bool force)
    {
        var inputs = ShapeGeometry.Of(s.Collider, s.Transform, s.Body!.Transform);
        if (!s.TakeInputs(inputs, force)) return false;
        var shape = s.Fixture!.Shape;
        if (shape is CircleShape cs)
        {
            cs.Radius = ShapeGeometry.CircleRadius(inputs);
            cs.Position = ShapeGeometry.Centre(inputs);
        }
        else
        {
            var ps = (PolygonShape)shape;
            Span<AVec> corners = stackalloc AVec[4];
            Span<AVec> normals = stackalloc AVec[4];
            ShapeGeometry.Box(inputs, corners, normals);
            var vs = ps.Vertices;
            var ns = ps.Normals;
            for (int i = 0; i < 4; i++) { vs[i] = corners[i]; ns[i] = normals[i]; }
            // Recomputes the area, centroid and inertia from the new corners.
            ps.Density = ps.Density;
        }
        return true;
    }
}
