using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Kestrelbane.Runtime;

/// <summary>
/// The change queue: what rigid bodies and colliders report is queued, and applied together at the start of a
/// step and at the end of every frame, bodies first so that colliders find the bodies they belong to. Applying
/// makes, moves, filters and removes the engine's bodies and fixtures.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly List<Component> _queue = new(256);
    private readonly Dictionary<SceneObject, BodyLink> _ownStatic = new();
    /// <summary>Bodies made live while applying, to be placed and then enabled once the queue is through (room for
    /// both pools coming into play at once).</summary>
    private readonly List<BodyLink> _enabling = new(1024);
    private int _nextShapeId;

    /// <summary>Bodies that came (back) into play so far: pooled objects put back, for the benchmark.</summary>
    internal long BodiesEntered { get; private set; }

    // ----- what the components report -----

    public void Register(RigidBody body) => Enqueue(body);
    public void Register(Collider collider) => Enqueue(collider);
    public void Activate(RigidBody body) => Enqueue(body);
    public void Deactivate(RigidBody body) => Enqueue(body);
    public void BodyChanged(RigidBody body) => Enqueue(body);
    public void Activate(Collider collider) => Enqueue(collider);
    public void Deactivate(Collider collider) => Enqueue(collider);
    public void ShapeChanged(Collider collider) => Enqueue(collider);

    public void Remove(RigidBody body)
    {
        var h = body.Link;
        if (h == null) return;
        body.Link = null;
        // Its colliders look for another body (an ancestor's, or a static one of their own).
        for (int i = 0; i < h.ShapeCount; i++)
        {
            var c = h.ShapeAt(i).Collider;
            if (!c.Destroyed) Enqueue(c);
        }
        RemoveBodyLink(h);
        h.ClearShapes();
    }

    public void Remove(Collider collider)
    {
        var s = collider.Link;
        if (s == null) return;
        collider.Link = null;
        Detach(s);
    }

    public void OnObjectFilterChanged(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.Destroyed) Enqueue(c);
    }

    public void OnHierarchyChanged(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i] is Collider || comps[i] is RigidBody) && !comps[i].Destroyed) Enqueue(comps[i]);
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) OnHierarchyChanged(ch[i]);
    }

    public void OnObjectDestroyed(SceneObject o)
    {
        if (_ownStatic.TryGetValue(o, out var h))
        {
            _ownStatic.Remove(o);
            RemoveBodyLink(h);
            h.ClearShapes();
        }
    }

    private void Enqueue(Component c)
    {
        if (c is RigidBody rb) { if (rb.Queued) return; rb.Queued = true; }
        else if (c is Collider col) { if (col.Queued) return; col.Queued = true; }
        _queue.Add(c);
    }

    // ----- applying queued changes -----

    /// <summary>Applies the queued changes (at the start of a step, and at the end of every frame).</summary>
    internal void ApplyPending()
    {
        if (AfreshDue) StartAfresh();
        if (_queue.Count == 0) return;
        // Bodies first, so that colliders find the bodies they belong to.
        for (int i = 0; i < _queue.Count; i++)
            if (_queue[i] is RigidBody rb) { rb.Queued = false; if (!rb.Destroyed) ReconcileBody(rb); }
        for (int i = 0; i < _queue.Count; i++)
        {
            if (_queue[i] is Collider c)
            {
                c.Queued = false;
                if (!c.Destroyed) ReconcileShape(c);
            }
            else if (_queue[i] is RigidBody rb && rb.Queued)
            {
                // Queued again while colliders were placed: handled now.
                rb.Queued = false;
                if (!rb.Destroyed) ReconcileBody(rb);
            }
        }
        _queue.Clear();
        EnableWaiting();
    }

    /// <summary>Bodies that came into play while the queue was applied enter the engine now: resized, placed and
    /// filtered while disabled, then enabled, so each makes its proxies once, where its transform says.</summary>
    private void EnableWaiting()
    {
        for (int i = 0; i < _enabling.Count; i++)
        {
            var h = _enabling[i];
            if (!h.EnablePending) continue;
            h.EnablePending = false;
            if (!h.Live || h.Index < 0) continue;
            RefreshShapes(h);
            Teleport(h);
            h.Body.Enabled = true;
            h.Entered = true;
            _pairsDue = true;
            BodiesEntered++;
        }
        _enabling.Clear();
    }

    private void ReconcileBody(RigidBody rb)
    {
        var h = rb.Link;
        if (h == null)
        {
            var world = EnsureWorld();
            var t = rb.SceneObject.Transform;
            var p = t.WorldPosition;
            float a = t.WorldRotation * Deg2Rad;
            var type = KindOf(rb.Kind);
            h = new BodyLink(world.CreateBody(new AVec(p.X, p.Y), a, type), rb, rb.SceneObject, type);
            rb.Link = h;
            h.Index = _bodies.Count;
            _bodies.Add(h);
            _live.Join(h);
            ApplyBodySettings(h);
            var v = rb.StoredVelocity;
            if (h.Type != BodyType.Static)
            {
                h.Body.LinearVelocity = new AVec(v.X, v.Y);
                h.Body.AngularVelocity = rb.StoredAngularVelocity * Deg2Rad;
            }
            // Colliders below may have belonged to an ancestor's body (or their own) until now.
            EnqueueCollidersBelow(rb.SceneObject);
        }
        else
        {
            ApplyBodySettings(h);
        }
        SetLive(h, rb.IsLive);
        _stillPairs.Track(h);
    }

    private void EnqueueCollidersBelow(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.Destroyed) Enqueue(c);
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].GetComponent<RigidBody>() == null) EnqueueCollidersBelow(ch[i]);
    }

    private static BodyType KindOf(BodyKind k) => k switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private static void ApplyBodySettings(BodyLink h)
    {
        var rb = h.Component!;
        var b = h.Body;
        var type = KindOf(rb.Kind);
        if (b.BodyType != type) b.BodyType = type;
        h.Type = type;
        bool dynamic = type == BodyType.Dynamic;
        // The engine's time-of-impact code allocates for every contact of a non-dynamic body; they need none.
        b.IgnoreCCD = !dynamic;
        b.IsBullet = dynamic && rb.Bullet;
        b.LinearDamping = rb.LinearDrag;
        b.AngularDamping = rb.AngularDrag;
        if (b.FixedRotation != rb.FixedRotation) b.FixedRotation = rb.FixedRotation;
        h.SetGravityScale(rb.GravityScale);
        ApplyMass(h);
    }

    private static void ApplyMass(BodyLink h)
    {
        var b = h.Body;
        if (h.Type != BodyType.Dynamic || h.Component == null) return;
        b.ResetMassData();
        float m0 = b.Mass;
        float i0 = b.Inertia;
        float m = h.Component.Mass > 0 ? h.Component.Mass : 1f;
        b.Mass = m;
        if (!b.FixedRotation && i0 > 0 && m0 > 0) b.Inertia = i0 * (m / m0);
    }

    /// <summary>Out of play the engine body is disabled at once; into play it is enabled once the queue is
    /// through (<see cref="EnableWaiting"/>).</summary>
    private void SetLive(BodyLink h, bool live)
    {
        if (h.Live == live) return;
        h.Live = live;
        if (live)
        {
            h.EnablePending = true;
            _enabling.Add(h);
        }
        else
        {
            h.EnablePending = false;
            h.Body.Enabled = false;
        }
    }

    private void ReconcileShape(Collider c)
    {
        var s = c.Link;
        if (s == null)
        {
            s = new ShapeLink(c, _nextShapeId++);
            c.Link = s;
        }
        var target = BodyFor(c);
        if (s.Body != target || s.Fixture == null)
        {
            Detach(s);
            s.Link(target, CreateFixture(target.Body, c));
            target.AddShape(s);
            ApplyMass(target);
            target.ProxiesStale = true;
        }
        var f = s.Fixture!;
        f.Friction = c.Friction;
        f.Restitution = c.Restitution;
        s.Trigger = c.IsTrigger;
        if (RebuildGeometry(s, true))
        {
            ApplyMass(target);
            target.ProxiesStale = true;
        }
        ApplyFilter(s);
        if (target.Component == null) SetLive(target, target.AnyShapeLive());
        _stillPairs.Track(target);
    }

    private BodyLink BodyFor(Collider c)
    {
        var rb = c.AttachedBody;
        if (rb != null)
        {
            if (rb.Link == null) { rb.Queued = false; ReconcileBody(rb); }
            return rb.Link!;
        }
        var o = c.SceneObject;
        if (_ownStatic.TryGetValue(o, out var h)) return h;
        var world = EnsureWorld();
        var t = o.Transform;
        var p = t.WorldPosition;
        float a = t.WorldRotation * Deg2Rad;
        h = new BodyLink(world.CreateBody(new AVec(p.X, p.Y), a, BodyType.Static), null, o, BodyType.Static);
        h.Body.IgnoreCCD = true;
        h.Index = _bodies.Count;
        _bodies.Add(h);
        _live.Join(h);
        _ownStatic[o] = h;
        return h;
    }

    private void Detach(ShapeLink s)
    {
        var h = s.Body;
        if (h == null) return;
        if (s.Fixture != null && s.Fixture.Body == h.Body) h.Body.Remove(s.Fixture);
        _stillPairs.Forget(s);
        s.Unlink();
        h.RemoveShape(s);
        if (h.Component == null && h.ShapeCount == 0)
        {
            _ownStatic.Remove(h.Owner);
            RemoveBodyLink(h);
        }
        else
        {
            ApplyMass(h);
        }
    }

    private void RemoveBodyLink(BodyLink h)
    {
        if (h.Index >= 0)
        {
            int last = _bodies.Count - 1;
            var moved = _bodies[last];
            _live.Leave(h);
            _live.Leave(moved);
            _bodies[h.Index] = moved;
            moved.Index = h.Index;
            _bodies.RemoveAt(last);
            if (moved != h) _live.Join(moved);
            h.Index = -1;
        }
        h.Live = false;
        h.EnablePending = false;
        _stillPairs.Track(h);
        if (h.Body.World != null) h.Body.World.Remove(h.Body);
    }

    private static Fixture CreateFixture(Body body, Collider c)
    {
        if (c is CircleCollider) return body.CreateFixture(new CircleShape(0.5f, 1f));
        var v = new AVertices(4)
        {
            new AVec(-0.5f, -0.5f), new AVec(0.5f, -0.5f), new AVec(0.5f, 0.5f), new AVec(-0.5f, 0.5f),
        };
        return body.CreateFixture(new PolygonShape(v, 1f));
    }

    private static void ApplyFilter(ShapeLink s)
    {
        var f = s.Fixture!;
        bool inPlay = s.Collider.IsLive;
        s.InPlay = inPlay;
        int layer = s.Collider.SceneObject.Layer;
        var settings = PhysicsSettings.Current;
        Category cat = inPlay && (uint)layer < PhysicsSettings.MaxLayers ? (Category)(1 << layer) : Category.None;
        Category with = cat == Category.None ? Category.None : (Category)(int)settings.MaskOf(layer);
        f.CollisionCategories = cat;
        f.CollidesWith = with;
    }
}
