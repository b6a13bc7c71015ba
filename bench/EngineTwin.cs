using Kestrelbane.Runtime;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Kestrelbane.Bench;

/// <summary>The game's engine bodies again in a world of their own on the engine's own broad phase, driven straight
/// on the engine: the bare side of the game and level benches. Made from the game's world once its bodies are all
/// made (pools included), and brought to where the game's world stands before each timed block (untimed).</summary>
internal sealed class EngineTwin
{
    private readonly World _world;
    private readonly Body[] _bodies;
    private readonly Body[] _source;
    private readonly Dictionary<Body, Body> _twinOf = new();
    private readonly List<Body> _inPlay = new(1024), _byPosition = new(8);
    private readonly (Fixture, Fixture)[] _touches = new (Fixture, Fixture)[4096];
    private int _touchCount, _next;

    public EngineTwin(World source)
    {
        // the engine's own broad phase, sized as the game's is (the game's world runs on one of its own)
        _world = new World(source.Gravity);
        EngineTuning.SizeBroadPhase(_world);
        _source = [.. source.BodyList];
        _bodies = new Body[_source.Length];
        for (int i = 0; i < _source.Length; i++)
        {
            var s = _source[i];
            var b = _world.CreateBody(s.Position, s.Rotation, s.BodyType);
            b.IgnoreCCD = s.IgnoreCCD; b.IsBullet = s.IsBullet; b.IgnoreGravity = s.IgnoreGravity;
            b.FixedRotation = s.FixedRotation; b.LinearDamping = s.LinearDamping; b.AngularDamping = s.AngularDamping;
            foreach (var f in s.FixtureList)
            {
                var t = b.CreateFixture(f.Shape.Clone());
                t.Friction = f.Friction; t.Restitution = f.Restitution; t.IsSensor = f.IsSensor;
                // a trigger's fixture is marked as the game's is
                t.Tag = f.Tag is ShapeLink link && link.Trigger ? TriggerMark : null;
            }
            _bodies[i] = b;
            _twinOf[s] = b;
        }
        _world.ContactManager.BeginContact = c =>
        {
            if (_touchCount < _touches.Length) _touches[_touchCount++] = (c.FixtureA, c.FixtureB);
            return true;
        };
        _world.ContactManager.PreSolve = (AContact c, ref Manifold _) =>
        {
            if (c.FixtureA.Tag == TriggerMark || c.FixtureB.Tag == TriggerMark) c.Enabled = false;
        };
        // the engine's pools filled, as the game's are, before anything is timed
        var warmers = EngineTuning.ContactWarmers(_world);
        _world.Step(1f / 60f);
        EngineTuning.RemoveWarmers(_world, warmers);
    }

    private static readonly object TriggerMark = new();

    public int Bodies => _bodies.Length;
    public World World => _world;

    /// <summary>The twin's body of one of the game's engine bodies.</summary>
    public Body TwinOf(Body source) => _twinOf[source];

    /// <summary>The engine's step, its contact handlers gathering the step's touches afresh.</summary>
    public void Step()
    {
        _touchCount = 0;
        _world.Step(1f / 60f);
    }
    public int Live { get; private set; }

    /// <summary>Every body where the game's is, with its speed, shape, filter and play state (untimed).</summary>
    public void CopyFrom(World source)
    {
        _inPlay.Clear(); _byPosition.Clear();
        Live = 0;
        for (int i = 0; i < _bodies.Length; i++)
        {
            var s = _source[i];
            var b = _bodies[i];
            for (int k = 0; k < s.FixtureList.Count; k++)
            {
                var f = s.FixtureList[k];
                var t = b.FixtureList[k];
                t.CollisionCategories = f.CollisionCategories;
                t.CollidesWith = f.CollidesWith;
                CopyShape(f.Shape, t.Shape);
            }
            if (b.Enabled != s.Enabled) b.Enabled = s.Enabled;
            var p = s.Position;
            b.SetTransformIgnoreContacts(ref p, s.Rotation);
            if (s.BodyType != BodyType.Static) { b.LinearVelocity = s.LinearVelocity; b.AngularVelocity = s.AngularVelocity; }
            if (s.BodyType == BodyType.Dynamic) { b.Mass = s.Mass; b.Inertia = s.Inertia; b.Awake = s.Awake; }
            if (s.Enabled) Live++;
            if (s.BodyType == BodyType.Dynamic && s.Enabled) _inPlay.Add(b);
            else if (s.BodyType == BodyType.Static && s.Enabled && s.Tag is BodyLink { Component: not null }) _byPosition.Add(b);
        }
    }

    private static void CopyShape(Shape from, Shape to)
    {
        if (from is CircleShape fc && to is CircleShape tc) { tc.Radius = fc.Radius; tc.Position = fc.Position; }
        else if (from is PolygonShape fp && to is PolygonShape tp)
        {
            for (int i = 0; i < fp.Vertices.Count; i++) { tp.Vertices[i] = fp.Vertices[i]; tp.Normals[i] = fp.Normals[i]; }
            tp.Density = fp.Density;
        }
    }

    /// <summary>One frame: this frame's share of the block's bodies put into play and placed anew, the
    /// position-moved bodies placed, the step.</summary>
    public void Frame(long entered, long moved, int frames, int frame)
    {
        // a body out of play and one into play, as a slot's use costs the game: here the same body leaves and
        // comes back where it is (disabled, placed, enabled, its speed set), so the twin's field stays the game's
        for (long k = Share(entered, frames, frame); k > 0 && _inPlay.Count > 0; k--)
        {
            var b = _inPlay[_next++ % _inPlay.Count];
            var v = b.LinearVelocity;
            var p = b.Position;
            b.Enabled = false;
            b.SetTransformIgnoreContacts(ref p, b.Rotation);
            b.Enabled = true;
            b.LinearVelocity = v;
        }
        // a body in play placed anew (a slot freed and used again within one frame)
        for (long k = Share(moved, frames, frame); k > 0 && _inPlay.Count > 0; k--)
        {
            var b = _inPlay[_next++ % _inPlay.Count];
            var p = b.Position;
            b.SetTransformIgnoreContacts(ref p, b.Rotation);
            b.Awake = true;
        }
        // the bodies moved by position, the last one with the engine's contact search, so their new touches
        // are found in this step as the game's are
        for (int i = 0; i < _byPosition.Count; i++)
        {
            var b = _byPosition[i];
            var p = b.Position;
            if (i < _byPosition.Count - 1) b.SetTransformIgnoreContacts(ref p, b.Rotation);
            else b.SetTransform(ref p, b.Rotation);
        }
        Step();
    }

    private static long Share(long total, int frames, int frame) => total * (frame + 1) / frames - total * frame / frames;
}
