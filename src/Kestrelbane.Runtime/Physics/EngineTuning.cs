using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestrelbane.Runtime;

/// <summary>
/// Sizes the physics engine's growing buffers so that play never grows them (growing allocates, and the play
/// loop allocates nothing). The broad phase is sized when the world is made, directly and cheaply; the contact
/// pool and solver arrays need contacts really made and solved, which costs some milliseconds, so that is done
/// later, inside the first step after the first frame (see <see cref="ContactWarmers"/>), off the path to the
/// first picture.
/// </summary>
internal static class EngineTuning
{
    /// <summary>Contacts made so the engine's pool never grows in play: 80 overlapping circles make 3,160.</summary>
    internal const int WarmBodies = 80;
    /// <summary>Contacts solved in one island so the solver's arrays never grow in play: 24 overlapping circles make
    /// 276 (the densest level touches at most some 64 in one island).</summary>
    internal const int WarmSolverBodies = 24;
    /// <summary>Proxies the broad phase holds and moves in one step without growing: both pools and a busy level's
    /// bodies in play at once.</summary>
    internal const int WarmProxies = 1600;
    /// <summary>Broad-phase pairs one step of the engine's own broad phase can report without growing its buffer:
    /// the whole particle pool at one point, both fixtures of each particle in the tree, makes up to 600 × 600.</summary>
    internal const int PairCapacity = 1 << 19;
    /// <summary>Pairs one step of the game's broad phase can report without growing its buffer: it keeps only pairs
    /// whose layers meet, and the whole particle pool at one point meets a few walls and blocks each.</summary>
    internal const int LayerPairCapacity = 1 << 14;

    /// <summary>Tests may watch the broad phase the engine uses; null: the engine's own (one per host, see HostContext).</summary>
    internal static Func<IBroadPhase>? BroadPhaseForTests
    {
        get => HostContext.Current.BroadPhaseForTests;
        set => HostContext.Current.BroadPhaseForTests = value;
    }

    /// <summary>What the sizing at load achieved.</summary>
    internal readonly record struct Report(bool PairBufferSized, int PairBufferLength);

    /// <summary>A new engine world on the game's broad phase (<see cref="LayerBroadPhase"/>), sized.</summary>
    public static AWorld NewWorld(Vec2 gravity, out Report report)
    {
        var world = new AWorld(BroadPhaseForTests == null ? new LayerBroadPhase(2 * WarmProxies, LayerPairCapacity) : BroadPhaseForTests());
        world.Gravity = new AVec(gravity.X, gravity.Y);
        report = SizeBroadPhase(world);
        return world;
    }

    /// <summary>The box of the sizing's proxy <paramref name="i"/>: far from the field, one to a cell of a grid.</summary>
    internal static AABB WarmBox(int i)
    {
        float x = 1e5f + 10f * (i % 32), y = -1e5f - 10f * (i / 32);
        return new AABB(new AVec(x - 1, y - 1), new AVec(x + 1, y + 1));
    }

    /// <summary>Sizes a new world's broad phase: its proxy tree, move buffer and pair buffer. Call before the
    /// world holds any body.</summary>
    public static Report SizeBroadPhase(AWorld world)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        int n = WarmProxies;
        if (n > 1)
        {
            // Proxies far apart, one moved per slot: the tree's nodes and the move buffer grow to size now.
            var ids = new int[n];
            for (int i = 0; i < n; i++)
            {
                var box = WarmBox(i);
                ids[i] = broadPhase.AddProxy(ref box);
            }
            broadPhase.UpdatePairs(static (_, _) => { });
            for (int i = n - 1; i >= 0; i--) broadPhase.RemoveProxy(ids[i]);
        }
        var report = SizePairBuffer(broadPhase, PairCapacity);
        var context = HostContext.Current;
        if (!report.PairBufferSized && !context.LoggedPairBuffer)
        {
            context.LoggedPairBuffer = true;
            Log.Line("physics: the broad phase's pair buffer could not be sized (the physics library's fields have other names); a dense burst may allocate in play");
        }
        return report;
    }

    /// <summary>The engine's own broad phase reports every overlapping pair of moved proxies into one buffer, touching
    /// or filtered out (the game's, made at its size, keeps only pairs whose layers meet): a burst of pooled particles at one point (two fixtures each, the one out of play still in
    /// the tree) makes some 60,000 pairs in a step from 150 particles, 150,000 from 300, and the first such burst
    /// grew the buffer by doubling, leaving some 4 MB of garbage. Making that many pairs here would cost a quarter
    /// of a second at every load, so the engine's buffer is given its size directly, by its private fields. Should
    /// they ever be named otherwise, the report says so (and a test fails).</summary>
    internal static Report SizePairBuffer(IBroadPhase broadPhase, int capacity)
    {
        if (broadPhase is LayerBroadPhase ours) return new Report(true, ours.PairCapacity);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic;
        for (var t = broadPhase.GetType(); t != null; t = t.BaseType)
        {
            var buffer = t.GetField("_pairBuffer", Flags);
            var cap = t.GetField("_pairCapacity", Flags);
            if (buffer == null || cap == null) continue;
            if (!buffer.FieldType.IsArray || cap.FieldType != typeof(int) || buffer.GetValue(broadPhase) is not Array old
                || cap.GetValue(broadPhase) is not int oldCapacity || oldCapacity != old.Length)
                return new Report(false, 0);
            if (old.Length >= capacity) return new Report(true, old.Length);
            var grown = Array.CreateInstance(buffer.FieldType.GetElementType()!, capacity);
            Array.Copy(old, grown, old.Length);
            buffer.SetValue(broadPhase, grown);
            cap.SetValue(broadPhase, capacity);
            return new Report(true, capacity);
        }
        return new Report(false, 0);
    }

    /// <summary>
    /// Bodies that fill the contact pool and the solver's arrays when they take part in one ordinary step, far from
    /// the play field, touching only each other: a heap of overlapping sensor circles, whose contacts are made and
    /// tested but never solved (cheap: they fill the pool), and a smaller heap of solid ones, solved in one island
    /// (they size the solver). Added just before a step of the world and removed right after it
    /// (<see cref="RemoveWarmers"/>); the game's bodies are in islands of their own and step exactly as without them.
    /// </summary>
    public static Body[] ContactWarmers(AWorld world)
    {
        int pool = WarmBodies > 1 ? WarmBodies : 0, solver = WarmSolverBodies > 1 ? WarmSolverBodies : 0;
        var temp = new Body[pool + solver];
        for (int i = 0; i < temp.Length; i++)
        {
            bool sensor = i < pool;
            var b = world.CreateBody(new AVec(sensor ? -1e5f : -1e5f + 100f, -1e5f), 0, BodyType.Dynamic);
            var f = b.CreateCircle(1f, 1f);
            f.IsSensor = sensor;
            b.IgnoreGravity = true;
            temp[i] = b;
        }
        return temp;
    }

    public static void RemoveWarmers(AWorld world, Body[] warmers)
    {
        for (int i = warmers.Length - 1; i >= 0; i--) world.Remove(warmers[i]);
    }
}
