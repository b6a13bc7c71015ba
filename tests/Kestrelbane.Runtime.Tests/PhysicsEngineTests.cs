using Kestrelbane.Runtime;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Runtime.Tests;

/// <summary>The engine's broad phase, with every entry into its move buffer counted: new proxies, touched ones,
/// and moves that leave a proxy's fattened box (the others are not buffered).</summary>
internal sealed class CountingBroadPhase : IBroadPhase
{
    private readonly DynamicTreeBroadPhase _inner = new();
    public int Added, Touched, Moved;

    public void Reset() => Added = Touched = Moved = 0;
    public int Entries => Added + Touched + Moved;

    public int ProxyCount => _inner.ProxyCount;
    public int AddProxy(ref AABB aabb) { Added++; return _inner.AddProxy(ref aabb); }
    public void RemoveProxy(int proxyId) => _inner.RemoveProxy(proxyId);
    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        _inner.GetFatAABB(proxyId, out var fat);
        if (!fat.Contains(ref aabb)) Moved++;
        _inner.MoveProxy(proxyId, ref aabb, displacement);
    }
    public void TouchProxy(int proxyId) { Touched++; _inner.TouchProxy(proxyId); }
    public void UpdatePairs(BroadphaseDelegate callback) => _inner.UpdatePairs(callback);
    public bool TestOverlap(int proxyIdA, int proxyIdB) => _inner.TestOverlap(proxyIdA, proxyIdB);
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _inner.SetProxy(proxyId, ref proxy);
    public FixtureProxy GetProxy(int proxyId) => _inner.GetProxy(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => _inner.GetFatAABB(proxyId, out aabb);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _inner.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _inner.RayCast(callback, ref input);
    public void ShiftOrigin(AVec newOrigin) => _inner.ShiftOrigin(newOrigin);
}

/// <summary>How the world uses the engine: buffers sized beforehand, and a body back in play entering the broad phase once.</summary>
[Collection("host")]
public sealed class PhysicsEngineTests
{
    [Fact]
    public void The_engine_in_use_takes_the_pair_buffer_size()
    {
        // Fails when the engine's private pair-buffer fields are renamed: the sizing would then do nothing.
        var report = EngineTuning.SizeBroadPhase(new World());
        Assert.True(report.PairBufferSized, "the pair buffer was not sized: the engine's fields have other names");
        Assert.True(report.PairBufferLength >= EngineTuning.PairCapacity);

        using var w = new TestWorld(PhysicsScene.Scene(PhysicsScene.Box("Wall", 0, 0)), PhysicsScene.Settings);
        Assert.True(w.Scene.Physics.Tuning.PairBufferSized);
        Assert.DoesNotContain(w.LogLines, l => l.Contains("pair buffer"));
    }

    [Fact]
    public void A_broad_phase_the_sizing_cannot_reach_is_reported_and_logged_once()
    {
        var lines = new List<string>();
        // A context of its own, as a host start makes: the line is said once per run.
        var previous = HostContext.Enter(new HostContext(null));
        Log.ToStdout = false;
        Log.Listener = l => { lock (lines) lines.Add(l); };
        try
        {
            var first = EngineTuning.SizeBroadPhase(new World(new CountingBroadPhase()));
            var second = EngineTuning.SizeBroadPhase(new World(new CountingBroadPhase()));
            Assert.False(first.PairBufferSized);
            Assert.False(second.PairBufferSized);
            Assert.Single(lines, l => l.Contains("pair buffer could not be sized"));
        }
        finally
        {
            HostContext.Enter(previous);
        }
    }

    [Fact]
    public void The_contact_pool_is_filled_in_the_first_step_after_the_first_frame_and_moves_nothing()
    {
        using var w = new TestWorld(PhysicsScene.Scene(
            PhysicsScene.Box("Mover", 0, 0, "Dynamic", bodyExtra: """, "Velocity": [1, 0]"""),
            PhysicsScene.Box("Wall", 3, 0, w: 1, h: 4)), PhysicsScene.Settings);
        var physics = w.Scene.Physics;
        int bodies = physics.BodyCount;
        Assert.False(physics.ContactsWarm);
        w.Host.Step(1);
        Assert.False(physics.ContactsWarm); // the first frame draws before anything is warmed
        var mover = w.Scene.FindRoot("Mover")!.Transform;
        float before = mover.WorldPosition.X;
        w.Host.Step(1);
        Assert.True(physics.ContactsWarm);
        Assert.Equal(bodies, physics.BodyCount); // the warm-up's bodies are gone again
        Near(before + 1f / 60f, mover.WorldPosition.X);
    }

    [Theory]
    [InlineData("Dynamic")]
    [InlineData("Kinematic")]
    [InlineData("none")]
    public void A_body_back_in_play_enters_the_broad_phase_once_where_its_transform_says(string body)
    {
        var broadPhase = new CountingBroadPhase();
        EngineTuning.BroadPhaseForTests = () => broadPhase;
        try
        {
            ContactLog.Lines.Clear();
            using var w = new TestWorld(PhysicsScene.Scene(
                PhysicsScene.Box("Missile", -4, 0, body, w: 0.5f, h: 0.5f),
                PhysicsScene.Box("Gate", 4, 0, w: 1, h: 4, trigger: true)), PhysicsScene.Settings);
            w.Host.Step(3);
            var missile = w.Scene.FindRoot("Missile")!;
            missile.SetActive(false);
            w.Host.Step(1);

            // As a pooled missile is put back: activated, then placed in the gate, scaled and turned (a trigger: nothing
            // pushes the missile, so every broad-phase entry counted is the re-placement's).
            broadPhase.Reset();
            ContactLog.Lines.Clear();
            missile.SetActive(true);
            missile.Transform.WorldPosition = new Vec3(3.5f, 1, 0);
            missile.Transform.LocalScale = new Vec3(1.2f, 0.8f, 1);
            missile.Transform.LocalRotation = 30;
            w.Host.Step(1);

            Assert.Equal(1, broadPhase.Added);
            Assert.Equal(0, broadPhase.Touched);
            Assert.Equal(0, broadPhase.Moved);
            Assert.Contains("Missile>>Gate", ContactLog.Lines); // in the gate at its new place in that very step
            var engine = missile.GetComponent<BoxCollider>()!.Link!.Body!.Body;
            Near(3.5f, engine.Position.X);
            Near(1, engine.Position.Y);
        }
        finally
        {
            EngineTuning.BroadPhaseForTests = null;
        }
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);
}
