using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestrelbane.Runtime;

/// <summary>
/// The contact and trigger-entry notices of a step: gathered from the engine's begin-contact callback and from
/// the still-pair test while the world steps, delivered to both objects (and to each collider's body object)
/// after it. Triggers are ordinary fixtures whose contacts are switched off before the solver sees them: they
/// are reported but never push.
/// </summary>
internal sealed class ContactNotices
{
    private readonly struct Notice
    {
        public Notice(Collider a, Collider b, SceneObject? bodyA, SceneObject? bodyB, bool trigger)
        { A = a; B = b; BodyA = bodyA; BodyB = bodyB; Trigger = trigger; }
        public readonly Collider A, B;
        public readonly SceneObject? BodyA, BodyB;
        public readonly bool Trigger;
    }

    private readonly List<Notice> _gathered = new(256);
    private readonly List<Notice> _delivering = new(256);
    private readonly BeginContactDelegate _beginCallback;
    private readonly PreSolveDelegate _preSolveCallback;

    public ContactNotices()
    {
        _beginCallback = OnBeginContact;
        _preSolveCallback = OnPreSolve;
    }

    /// <summary>Notices gathered and not yet delivered.</summary>
    public int Count => _gathered.Count;

    /// <summary>Hears the engine's contacts from now on.</summary>
    public void Listen(AWorld world)
    {
        world.ContactManager.BeginContact = _beginCallback;
        world.ContactManager.PreSolve = _preSolveCallback;
    }

    public void Gather(ShapeLink a, ShapeLink b) =>
        _gathered.Add(new Notice(a.Collider, b.Collider, a.Body?.Owner, b.Body?.Owner, a.Trigger || b.Trigger));

    /// <summary>Delivers the gathered notices to both objects.</summary>
    public void Deliver()
    {
        if (_gathered.Count == 0) return;
        // A notice's receiver may touch the physics; deliver from a copy so the gathered list stays whole.
        _delivering.Clear();
        _delivering.AddRange(_gathered);
        _gathered.Clear();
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

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is ShapeLink a && contact.FixtureB.Tag is ShapeLink b)
            Gather(a, b);
        return true;
    }

    /// <summary>A trigger's contact is reported but never solved: it does not push.</summary>
    private void OnPreSolve(AContact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is ShapeLink a && a.Trigger) || (contact.FixtureB.Tag is ShapeLink b && b.Trigger))
            contact.Enabled = false;
    }
}
