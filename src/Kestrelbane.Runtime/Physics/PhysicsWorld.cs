using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Kestrelbane.Runtime;

/// <summary>
/// The scene's physics world over the physics engine. Rigid bodies and colliders register when they are
/// created; every change they report is queued and applied at the start of the next step, so the order in
/// which components of one object come alive does not matter.
/// <para>Each step: queued changes are applied; bodies whose transform the game moved are teleported and
/// colliders whose world scale changed are resized in place; the engine steps; dynamic and kinematic bodies
/// write their placement back; then pairs of non-dynamic bodies (which the engine never collides) are tested
/// here with the engine's own manifold routines, so a collider placed by position still reports touching a
/// wall. Contact and trigger-entry notices are gathered and delivered after the step.</para>
/// <para>Triggers are ordinary fixtures whose contacts are switched off before the solver sees them: they are
/// reported but never push. Nothing here allocates in steady play: bodies leave the simulation by being
/// disabled, colliders by losing their collision categories, and resizing rewrites the shape's vertices.</para>
/// </summary>
internal sealed class PhysicsWorld
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;
    private const float MinExtent = 0.0005f;
    /// <summary>Contacts made at load so the engine's pool never grows in play.</summary>
    internal static int PrewarmBodies = 80; // 80 overlapping circles fill the pool with 3,160 contacts
    /// <summary>Proxies moved at load: both pools and a busy level's bodies in play at once.</summary>
    internal static int PrewarmProxies = 1600;
    /// <summary>Broad-phase pairs one step can report without growing the buffer: the whole particle pool at one
    /// point, both fixtures of each particle in the tree, makes up to 600 × 600.</summary>
    internal static int PrewarmPairs = 1 << 19;

    internal sealed class BodyHandle
    {
        public Body Body = null!;
        /// <summary>None: the static body that carries a body-less collider's object.</summary>
        public RigidBody? Component;
        public SceneObject Owner = null!;
        public Transform T = null!;
        public BodyType Type;
        public readonly List<ShapeHandle> Shapes = new(2);
        public int SeenPlacement = int.MinValue;
        public int SeenScale = int.MinValue;
        /// <summary>Every collider sits on the body's own object: one scale counter tells whether any needs resizing.</summary>
        public bool AllOnOwner = true;
        public bool Live;
        public bool ProxiesStale;
        public bool CustomGravity;
        public float GravityScale = 1;
        /// <summary>The engine placement last written to or read from the transform.</summary>
        public float X, Y, Angle;
        public int Index = -1;
        /// <summary>Place in the list of live static and kinematic bodies; -1 when not in it.</summary>
        public int StillIndex = -1;
    }

    internal sealed class ShapeHandle
    {
        public Collider Collider = null!;
        public Transform T = null!;
        /// <summary>The collider sits on the body's own object (not on a body-less descendant).</summary>
        public bool OnOwner;
        /// <summary>World box, refreshed for the non-dynamic pair test.</summary>
        public AABB Box;
        public BodyHandle? Body;
        public Fixture? Fixture;
        public int Id;
        public bool Trigger;
        public bool InPlay;
        public int SeenScale = int.MinValue;
        public int SeenPlacement = int.MinValue;
        public float RelX, RelY, RelAngle, ScaleX, ScaleY;
        public Vec2 Offset;
        public Vec2 Size;
        public float Radius;
    }

    private readonly struct Notice
    {
        public Notice(Collider a, Collider b, SceneObject? bodyA, SceneObject? bodyB, bool trigger)
        { A = a; B = b; BodyA = bodyA; BodyB = bodyB; Trigger = trigger; }
        public readonly Collider A, B;
        public readonly SceneObject? BodyA, BodyB;
        public readonly bool Trigger;
    }

    private struct StaticPair
    {
        public ShapeHandle A, B;
        public long Key;
    }

    private readonly Scene _scene;
    private AWorld? _world;
    private readonly List<Component> _queue = new(256);
    private readonly List<BodyHandle> _bodies = new(1024);
    private readonly Dictionary<SceneObject, BodyHandle> _ownStatic = new();
    private readonly List<BodyHandle> _queried = new(64);
    private readonly List<BodyHandle> _still = new(256);
    private readonly List<StaticPair> _pairs = new(64);
    private readonly HashSet<long> _pairKeys = new(256);
    private readonly List<Notice> _notices = new(256);
    private readonly List<Notice> _delivering = new(256);
    private int _nextShapeId;
    private readonly BeginContactDelegate _beginCallback;
    private readonly PreSolveDelegate _preSolveCallback;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _beginCallback = OnBeginContact;
        _preSolveCallback = OnPreSolve;
    }

    public Scene Scene => _scene;

    /// <summary>Bodies in the engine (for tests and the benchmark).</summary>
    internal int BodyCount => _world?.BodyList.Count ?? 0;
    internal AWorld? Engine => _world;

    // ----- what the components report -----

    public void Register(RigidBody body) => Enqueue(body);
    public void Register(Collider collider) => Enqueue(collider);
    public void Activate(RigidBody body) => Enqueue(body);
    public void Deactivate(RigidBody body) => Enqueue(body);
    public void BodyChanged(RigidBody body) => Enqueue(body);
    public void Activate(Collider collider) => Enqueue(collider);
    public void Deactivate(Collider collider) => Enqueue(collider);
    public void ShapeChanged(Collider collider) => Enqueue(collider);

    public Vec2 GetVelocity(RigidBody body)
    {
        if (body.Handle == null) return body.StoredVelocity;
        var v = body.Handle.Body.LinearVelocity;
        return new Vec2(v.X, v.Y);
    }

    public void SetVelocity(RigidBody body, Vec2 v)
    {
        var h = body.Handle;
        if (h == null || h.Type == BodyType.Static) return;
        h.Body.LinearVelocity = new AVec(v.X, v.Y);
    }

    public float GetAngularVelocity(RigidBody body) =>
        body.Handle == null ? body.StoredAngularVelocity : body.Handle.Body.AngularVelocity * Rad2Deg;

    public void SetAngularVelocity(RigidBody body, float degreesPerSecond)
    {
        var h = body.Handle;
        if (h == null || h.Type == BodyType.Static) return;
        h.Body.AngularVelocity = degreesPerSecond * Deg2Rad;
    }

    public void Remove(RigidBody body)
    {
        var h = body.Handle;
        if (h == null) return;
        body.Handle = null;
        for (int i = 0; i < h.Shapes.Count; i++)
        {
            var s = h.Shapes[i];
            s.Fixture = null;
            s.Body = null;
            s.InPlay = false;
            if (!s.Collider.Destroyed) Enqueue(s.Collider);
        }
        h.Shapes.Clear();
        RemoveBodyHandle(h);
    }

    public void Remove(Collider collider)
    {
        var s = collider.Handle;
        if (s == null) return;
        collider.Handle = null;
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
            for (int i = 0; i < h.Shapes.Count; i++) { h.Shapes[i].Fixture = null; h.Shapes[i].Body = null; }
            h.Shapes.Clear();
            _ownStatic.Remove(o);
            RemoveBodyHandle(h);
        }
    }

    private void Enqueue(Component c)
    {
        if (c is RigidBody rb) { if (rb.Queued) return; rb.Queued = true; }
        else if (c is Collider col) { if (col.Queued) return; col.Queued = true; }
        _queue.Add(c);
    }

    // ----- the step -----

    /// <summary>One world step of <paramref name="dt"/> seconds; contacts found are gathered.</summary>
    public void Step(float dt)
    {
        ApplyPending();
        var world = _world;
        if (world == null) return;

        _queried.Clear();
        var g = PhysicsSettings.Current.Gravity;
        BodyHandle? teleported = null;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            if (!h.Live) continue;
            bool resized = RefreshShapes(h);
            bool moved = h.T.PlacementVersion != h.SeenPlacement || resized || h.ProxiesStale;
            if (moved) { Teleport(h); teleported = h; }
            var type = h.Type;
            if (type == BodyType.Kinematic || (type == BodyType.Static && moved)) _queried.Add(h);
            if (h.CustomGravity && type == BodyType.Dynamic)
            {
                var v = h.Body.LinearVelocity;
                h.Body.LinearVelocity = new AVec(v.X + g.X * h.GravityScale * dt, v.Y + g.Y * h.GravityScale * dt);
            }
        }

        // Pairs that a teleport brought together are made now, so they touch in this very step (the engine
        // would otherwise make them only at the end of it, one step late: a collider placed by position each
        // frame, like the plane's collider string, would never be seen touching anything).
        if (teleported != null)
        {
            var b = teleported.Body;
            var p = b.Position;
            b.SetTransform(ref p, b.Rotation);
        }

        world.Gravity = new AVec(g.X, g.Y);
        world.Step(dt);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            if (!h.Live) continue;
            if (h.Type == BodyType.Static) continue;
            var b = h.Body;
            if (!b.Awake) continue;
            var p = b.Position;
            float a = b.Rotation;
            if (p.X == h.X && p.Y == h.Y && a == h.Angle) continue;
            h.X = p.X; h.Y = p.Y; h.Angle = a;
            var t = h.T;
            t.SetFromPhysics(p.X, p.Y, a * Rad2Deg);
            h.SeenPlacement = t.PlacementVersion;
        }

        TestStaticPairs();
    }

    /// <summary>Delivers the gathered contact and trigger-entry notices to both objects.</summary>
    public void DeliverNotices()
    {
        if (_notices.Count == 0) return;
        // A notice's receiver may touch the physics; deliver from a copy so the gathered list stays whole.
        _delivering.Clear();
        _delivering.AddRange(_notices);
        _notices.Clear();
        for (int i = 0; i < _delivering.Count; i++)
        {
            var n = _delivering[i];
            Deliver(n.A, n.B, n.BodyA, n.Trigger);
            Deliver(n.B, n.A, n.BodyB, n.Trigger);
        }
        _delivering.Clear();
    }

    private static void Deliver(Collider own, Collider other, SceneObject? bodyObject, bool trigger)
    {
        var ownObject = own.SceneObject;
        var contact = new Contact(other.SceneObject, other, own);
        Scene.DeliverContact(ownObject, contact, trigger);
        if (bodyObject != null && bodyObject != ownObject) Scene.DeliverContact(bodyObject, contact, trigger);
    }

    // ----- applying queued changes -----

    /// <summary>Applies the queued changes (at the start of a step, and at the end of every frame).</summary>
    internal void ApplyPending()
    {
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
    }

    private AWorld EnsureWorld()
    {
        if (_world != null) return _world;
        var g = PhysicsSettings.Current.Gravity;
        var world = new AWorld(new AVec(g.X, g.Y));
        Prewarm(world);
        PrewarmBroadPhase(world);
        world.ContactManager.BeginContact = _beginCallback;
        world.ContactManager.PreSolve = _preSolveCallback;
        _world = world;
        return world;
    }

    /// <summary>Fills the engine's contact pool (and its solver arrays) once, far from the play field.</summary>
    private static void Prewarm(AWorld world)
    {
        int n = PrewarmBodies;
        if (n <= 1) return;
        var temp = new Body[n];
        var far = new AVec(-1e5f, -1e5f);
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateBody(far, 0, BodyType.Dynamic);
            b.CreateCircle(1f, 1f);
            b.IgnoreGravity = true;
            temp[i] = b;
        }
        world.Step(1f / 60f);
        for (int i = 0; i < n; i++) world.Remove(temp[i]);
    }

    /// <summary>Sizes the broad phase once, far from the play field. Its proxy tree, move buffer and pair buffer
    /// only ever grow. Proxies moved apart here fill the tree and the move buffer for every pooled body in play at
    /// once (the disabled pools have no proxies until they first come into play).</summary>
    private static void PrewarmBroadPhase(AWorld world)
    {
        int n = PrewarmProxies;
        if (n > 1)
        {
            var temp = new Body[n];
            for (int i = 0; i < n; i++)
            {
                var b = world.CreateBody(new AVec(1e5f + 10f * (i % 32), -1e5f - 10f * (i / 32)), 0, BodyType.Dynamic);
                var f = b.CreateCircle(1f, 1f);
                f.CollisionCategories = Category.None;
                f.CollidesWith = Category.None;
                b.IgnoreGravity = true;
                // Only proxies that move are buffered and queried.
                b.LinearVelocity = new AVec(10 * MathF.Cos(i), 10 * MathF.Sin(i));
                temp[i] = b;
            }
            world.Step(1f / 60f);
            for (int i = 0; i < n; i++) world.Remove(temp[i]);
        }
        SizePairBuffer(world.ContactManager.BroadPhase, PrewarmPairs);
    }

    /// <summary>The broad phase reports every overlapping pair of moved proxies into one buffer, touching or
    /// filtered out: a burst of pooled particles at one point (two fixtures each, the one out of play still in
    /// the tree) makes some 60,000 pairs in a step from 150 particles, 150,000 from 300, and the first such
    /// burst grew the buffer by doubling, leaving some 4 MB of garbage. Making that many pairs here would cost a quarter of a
    /// second at every load, so the engine's buffer is given its size directly; should the engine's field names
    /// ever differ, nothing is done (and the first-use allocation test says so).</summary>
    private static void SizePairBuffer(IBroadPhase broadPhase, int capacity)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic;
        for (var t = broadPhase.GetType(); t != null; t = t.BaseType)
        {
            var buffer = t.GetField("_pairBuffer", Flags);
            var cap = t.GetField("_pairCapacity", Flags);
            if (buffer == null || cap == null) continue;
            if (!buffer.FieldType.IsArray || cap.FieldType != typeof(int) || buffer.GetValue(broadPhase) is not Array old) return;
            if (old.Length >= capacity) return;
            var grown = Array.CreateInstance(buffer.FieldType.GetElementType()!, capacity);
            Array.Copy(old, grown, old.Length);
            buffer.SetValue(broadPhase, grown);
            cap.SetValue(broadPhase, capacity);
            return;
        }
    }

    private void ReconcileBody(RigidBody rb)
    {
        var h = rb.Handle;
        if (h == null)
        {
            var world = EnsureWorld();
            var t = rb.SceneObject.Transform;
            var p = t.WorldPosition;
            float a = t.WorldRotation * Deg2Rad;
            h = new BodyHandle { Component = rb, Owner = rb.SceneObject, T = t, Type = KindOf(rb.Kind) };
            h.Body = world.CreateBody(new AVec(p.X, p.Y), a, h.Type);
            h.Body.Tag = h;
            h.Live = true;
            h.SeenPlacement = t.PlacementVersion;
            h.X = p.X; h.Y = p.Y; h.Angle = a;
            rb.Handle = h;
            h.Index = _bodies.Count;
            _bodies.Add(h);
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
        UpdateStill(h);
    }

    /// <summary>Keeps the list of live static and kinematic bodies, the ones the engine never collides with each other.</summary>
    private void UpdateStill(BodyHandle h)
    {
        bool want = h.Live && h.Index >= 0 && h.Type != BodyType.Dynamic;
        if (want == (h.StillIndex >= 0)) return;
        if (want)
        {
            h.StillIndex = _still.Count;
            _still.Add(h);
        }
        else
        {
            int last = _still.Count - 1;
            var moved = _still[last];
            _still[h.StillIndex] = moved;
            moved.StillIndex = h.StillIndex;
            _still.RemoveAt(last);
            h.StillIndex = -1;
        }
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

    private static void ApplyBodySettings(BodyHandle h)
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
        h.GravityScale = rb.GravityScale;
        b.IgnoreGravity = rb.GravityScale != 1f;
        h.CustomGravity = rb.GravityScale != 1f && rb.GravityScale != 0f;
        ApplyMass(h);
    }

    private static void ApplyMass(BodyHandle h)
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

    private void SetLive(BodyHandle h, bool live)
    {
        if (h.Live == live) return;
        h.Live = live;
        h.Body.Enabled = live;
        if (live)
        {
            // Back where the transform says.
            h.SeenPlacement = int.MinValue;
            h.ProxiesStale = true;
        }
    }

    private void ReconcileShape(Collider c)
    {
        var s = c.Handle;
        if (s == null)
        {
            s = new ShapeHandle { Collider = c, Id = _nextShapeId++, T = c.SceneObject.Transform };
            c.Handle = s;
        }
        var target = BodyFor(c);
        if (s.Body != target || s.Fixture == null)
        {
            Detach(s);
            s.Body = target;
            s.OnOwner = c.SceneObject == target.Owner;
            CreateFixture(s);
            target.Shapes.Add(s);
            target.AllOnOwner &= s.OnOwner;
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
        if (target.Component == null) SetLive(target, AnyShapeLive(target));
        UpdateStill(target);
    }

    private static bool AnyShapeLive(BodyHandle h)
    {
        for (int i = 0; i < h.Shapes.Count; i++)
            if (h.Shapes[i].Collider.IsLive) return true;
        return false;
    }

    private BodyHandle BodyFor(Collider c)
    {
        var rb = c.AttachedBody;
        if (rb != null)
        {
            if (rb.Handle == null) { rb.Queued = false; ReconcileBody(rb); }
            return rb.Handle!;
        }
        var o = c.SceneObject;
        if (_ownStatic.TryGetValue(o, out var h)) return h;
        var world = EnsureWorld();
        var t = o.Transform;
        var p = t.WorldPosition;
        float a = t.WorldRotation * Deg2Rad;
        h = new BodyHandle { Owner = o, T = t, Type = BodyType.Static };
        h.Body = world.CreateBody(new AVec(p.X, p.Y), a, BodyType.Static);
        h.Body.IgnoreCCD = true;
        h.Body.Tag = h;
        h.Live = true;
        h.SeenPlacement = t.PlacementVersion;
        h.X = p.X; h.Y = p.Y; h.Angle = a;
        h.Index = _bodies.Count;
        _bodies.Add(h);
        _ownStatic[o] = h;
        return h;
    }

    private void Detach(ShapeHandle s)
    {
        var h = s.Body;
        if (h == null) return;
        if (s.Fixture != null && s.Fixture.Body == h.Body) h.Body.Remove(s.Fixture);
        s.Fixture = null;
        s.InPlay = false;
        h.Shapes.Remove(s);
        h.AllOnOwner = true;
        for (int i = 0; i < h.Shapes.Count; i++) h.AllOnOwner &= h.Shapes[i].OnOwner;
        s.Body = null;
        if (h.Component == null && h.Shapes.Count == 0)
        {
            _ownStatic.Remove(h.Owner);
            RemoveBodyHandle(h);
        }
        else
        {
            ApplyMass(h);
        }
    }

    private void RemoveBodyHandle(BodyHandle h)
    {
        if (h.Index >= 0)
        {
            int last = _bodies.Count - 1;
            var moved = _bodies[last];
            _bodies[h.Index] = moved;
            moved.Index = h.Index;
            _bodies.RemoveAt(last);
            h.Index = -1;
        }
        h.Live = false;
        UpdateStill(h);
        if (h.Body.World != null) h.Body.World.Remove(h.Body);
    }

    private static void CreateFixture(ShapeHandle s)
    {
        var body = s.Body!.Body;
        Fixture f;
        if (s.Collider is CircleCollider)
        {
            f = body.CreateFixture(new CircleShape(0.5f, 1f));
        }
        else
        {
            var v = new AVertices(4)
            {
                new AVec(-0.5f, -0.5f), new AVec(0.5f, -0.5f), new AVec(0.5f, 0.5f), new AVec(-0.5f, 0.5f),
            };
            f = body.CreateFixture(new PolygonShape(v, 1f));
        }
        f.Tag = s;
        f.CollisionCategories = Category.None;
        f.CollidesWith = Category.None;
        s.Fixture = f;
        s.InPlay = false;
        s.SeenScale = int.MinValue;
        s.SeenPlacement = int.MinValue;
    }

    private static void ApplyFilter(ShapeHandle s)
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

    // ----- geometry -----

    /// <summary>Resizes the colliders of a body whose world scale (or, for a child's collider, whose
    /// placement relative to the body) changed. True when any shape changed.</summary>
    private static bool RefreshShapes(BodyHandle h)
    {
        int scale = h.T.ScaleVersion;
        if (h.AllOnOwner && scale == h.SeenScale) return false;
        h.SeenScale = scale;
        bool changed = false;
        var shapes = h.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var t = s.T;
            if (t.ScaleVersion == s.SeenScale && (s.OnOwner || t.PlacementVersion == s.SeenPlacement)) continue;
            if (RebuildGeometry(s, false)) changed = true;
        }
        if (changed) ApplyMass(h);
        return changed;
    }

    /// <summary>Writes the shape's size and place on its body from the collider and its object's world scale.
    /// The engine's shape is changed in place (no new fixture).</summary>
    private static bool RebuildGeometry(ShapeHandle s, bool force)
    {
        var c = s.Collider;
        var h = s.Body!;
        var o = c.SceneObject;
        var t = s.T;
        s.SeenScale = t.ScaleVersion;
        s.SeenPlacement = t.PlacementVersion;
        float relX = 0, relY = 0, relA = 0;
        if (o != h.Owner)
        {
            var bt = h.T;
            var bp = bt.WorldPosition;
            float ba = bt.WorldRotation * Deg2Rad;
            var cp = t.WorldPosition;
            float dx = cp.X - bp.X, dy = cp.Y - bp.Y;
            float cos = MathF.Cos(ba), sin = MathF.Sin(ba);
            relX = cos * dx + sin * dy;
            relY = -sin * dx + cos * dy;
            relA = t.WorldRotation * Deg2Rad - ba;
        }
        var scale = t.LossyScale;
        var offset = c.Offset;
        Vec2 size = c is BoxCollider box ? box.Size : default;
        float radius = c is CircleCollider circle ? circle.Radius : 0;
        if (!force && relX == s.RelX && relY == s.RelY && relA == s.RelAngle && scale.X == s.ScaleX && scale.Y == s.ScaleY
            && offset == s.Offset && size == s.Size && radius == s.Radius)
            return false;
        s.RelX = relX; s.RelY = relY; s.RelAngle = relA; s.ScaleX = scale.X; s.ScaleY = scale.Y;
        s.Offset = offset; s.Size = size; s.Radius = radius;

        float cosA = MathF.Cos(relA), sinA = MathF.Sin(relA);
        float ox = offset.X * scale.X, oy = offset.Y * scale.Y;
        float cx = relX + cosA * ox - sinA * oy;
        float cy = relY + sinA * ox + cosA * oy;
        var shape = s.Fixture!.Shape;
        if (shape is CircleShape cs)
        {
            float r = MathF.Max(MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MinExtent);
            cs.Radius = r;
            cs.Position = new AVec(cx, cy);
        }
        else
        {
            var ps = (PolygonShape)shape;
            float hx = MathF.Max(MathF.Abs(size.X * scale.X) * 0.5f, MinExtent);
            float hy = MathF.Max(MathF.Abs(size.Y * scale.Y) * 0.5f, MinExtent);
            var vs = ps.Vertices;
            var ns = ps.Normals;
            // Counter-clockwise from the lower left corner; the edge normals follow the same order.
            SetCorner(vs, 0, cx, cy, -hx, -hy, cosA, sinA);
            SetCorner(vs, 1, cx, cy, hx, -hy, cosA, sinA);
            SetCorner(vs, 2, cx, cy, hx, hy, cosA, sinA);
            SetCorner(vs, 3, cx, cy, -hx, hy, cosA, sinA);
            ns[0] = new AVec(sinA, -cosA);
            ns[1] = new AVec(cosA, sinA);
            ns[2] = new AVec(-sinA, cosA);
            ns[3] = new AVec(-cosA, -sinA);
            // Recomputes the area, centroid and inertia from the new corners.
            ps.Density = ps.Density;
        }
        return true;
    }

    private static void SetCorner(AVertices vs, int i, float cx, float cy, float x, float y, float cos, float sin) =>
        vs[i] = new AVec(cx + cos * x - sin * y, cy + sin * x + cos * y);

    private static void Teleport(BodyHandle h)
    {
        var t = h.T;
        var p = t.WorldPosition;
        float a = t.WorldRotation * Deg2Rad;
        var v = new AVec(p.X, p.Y);
        h.Body.SetTransformIgnoreContacts(ref v, a);
        if (h.Type != BodyType.Static) h.Body.Awake = true;
        h.SeenPlacement = t.PlacementVersion;
        h.ProxiesStale = false;
        h.X = p.X; h.Y = p.Y; h.Angle = a;
    }

    // ----- contacts -----

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is ShapeHandle a && contact.FixtureB.Tag is ShapeHandle b)
            Gather(a, b);
        return true;
    }

    private void Gather(ShapeHandle a, ShapeHandle b) =>
        _notices.Add(new Notice(a.Collider, b.Collider, a.Body?.Owner, b.Body?.Owner, a.Trigger || b.Trigger));

    /// <summary>A trigger's contact is reported but never solved: it does not push.</summary>
    private void OnPreSolve(AContact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is ShapeHandle a && a.Trigger) || (contact.FixtureB.Tag is ShapeHandle b && b.Trigger))
            contact.Enabled = false;
    }

    /// <summary>The engine collides only pairs with a dynamic body: touches between static and kinematic
    /// bodies (a collider placed by position against a wall) are found here, by the shapes' world boxes and
    /// then the engine's own manifold routines. Only bodies that moved this step look for new touches.</summary>
    private void TestStaticPairs()
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (StillTouching(p.A, p.B)) continue;
            _pairKeys.Remove(p.Key);
            _pairs[i] = _pairs[^1];
            _pairs.RemoveAt(_pairs.Count - 1);
        }
        if (_queried.Count == 0 || _still.Count < 2) return;
        for (int i = 0; i < _still.Count; i++)
        {
            var h = _still[i];
            h.Body.GetTransform(out AXf xf);
            for (int j = 0; j < h.Shapes.Count; j++)
            {
                var s = h.Shapes[j];
                if (s.InPlay && s.Fixture != null) s.Fixture.Shape.ComputeAABB(out s.Box, ref xf, 0);
            }
        }
        for (int i = 0; i < _queried.Count; i++)
        {
            var q = _queried[i];
            if (q.StillIndex < 0) continue;
            for (int j = 0; j < q.Shapes.Count; j++)
            {
                var s = q.Shapes[j];
                if (!s.InPlay || s.Fixture == null) continue;
                for (int k = 0; k < _still.Count; k++)
                {
                    var o = _still[k];
                    if (o == q) continue;
                    for (int m = 0; m < o.Shapes.Count; m++)
                    {
                        var other = o.Shapes[m];
                        if (!other.InPlay || other.Fixture == null || !AABB.TestOverlap(ref s.Box, ref other.Box)) continue;
                        TryPair(s, other);
                    }
                }
            }
        }
    }

    private void TryPair(ShapeHandle s, ShapeHandle other)
    {
        var fs = s.Fixture!;
        var fo = other.Fixture!;
        if (!Meet(fs, fo)) return;
        long key = s.Id < other.Id ? ((long)s.Id << 32) | (uint)other.Id : ((long)other.Id << 32) | (uint)s.Id;
        if (_pairKeys.Contains(key)) return;
        if (SameLine(s.Collider.SceneObject, other.Collider.SceneObject)) return;
        if (!Touching(fs, fo)) return;
        _pairKeys.Add(key);
        _pairs.Add(new StaticPair { A = s, B = other, Key = key });
        Gather(s, other);
    }

    private static bool StillTouching(ShapeHandle a, ShapeHandle b)
    {
        var fa = a.Fixture;
        var fb = b.Fixture;
        if (fa == null || fb == null || !a.InPlay || !b.InPlay) return false;
        if (a.Body == null || b.Body == null || !a.Body.Live || !b.Body.Live) return false;
        if (a.Body.Type == BodyType.Dynamic || b.Body.Type == BodyType.Dynamic) return false;
        return Meet(fa, fb) && Touching(fa, fb);
    }

    private static bool Meet(Fixture a, Fixture b) =>
        (a.CollidesWith & b.CollisionCategories) != 0 && (b.CollidesWith & a.CollisionCategories) != 0;

    /// <summary>Objects of one line of descent (a compound) do not report each other.</summary>
    private static bool SameLine(SceneObject a, SceneObject b)
    {
        for (var p = a.Parent; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    private static bool Touching(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out AXf xa);
        b.Body.GetTransform(out AXf xb);
        var m = new Manifold();
        if (a.Shape is PolygonShape pa)
        {
            if (b.Shape is PolygonShape pb) Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb);
            else Collision.CollidePolygonAndCircle(ref m, pa, ref xa, (CircleShape)b.Shape, ref xb);
        }
        else if (b.Shape is PolygonShape pb2)
        {
            Collision.CollidePolygonAndCircle(ref m, pb2, ref xb, (CircleShape)a.Shape, ref xa);
        }
        else
        {
            Collision.CollideCircles(ref m, (CircleShape)a.Shape, ref xa, (CircleShape)b.Shape, ref xb);
        }
        return m.PointCount > 0;
    }
}
