using System.Globalization;
using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>Counts contacts and trigger entries without allocating.</summary>
public sealed class ContactCounter : Component
{
    public static int Contacts;
    public static int Entries;
    protected internal override void OnContact(in Contact c) => Contacts++;
    protected internal override void OnTriggerEntry(in Contact c) => Entries++;
}

/// <summary>Pulses its object's scale every fixed step, as a moving block does.</summary>
public sealed class ScalePulse : Component
{
    public float Phase;
    private int _steps;
    protected internal override void OnFixedStep()
    {
        float s = 1f + 0.25f * MathF.Sin(Phase + _steps++ * 0.05f);
        Transform.LocalScale = new Vec3(s, s, 1);
    }
}

/// <summary>Moves its object by position every fixed step along a figure of eight (the plane, a collider string).</summary>
public sealed class PathMover : Component
{
    public float Radius = 6;
    public float Speed = 1;
    private int _steps;
    protected internal override void OnFixedStep()
    {
        float t = _steps++ / 60f * Speed;
        Transform.LocalPosition = new Vec3(Radius * MathF.Sin(t), Radius * 0.5f * MathF.Sin(2 * t), 0);
    }
}

/// <summary>Takes a pooled child out of play and puts it back elsewhere with a new scale and speed, a few each step.</summary>
public sealed class PoolRecycler : Component
{
    public int PerStep = 3;
    private int _next;
    private uint _seed = 12345;
    protected internal override void OnFixedStep()
    {
        var items = SceneObject.Children;
        for (int k = 0; k < PerStep && items.Count > 0; k++)
        {
            var o = items[_next++ % items.Count];
            o.SetActive(false);
            o.Transform.LocalPosition = new Vec3(Rand(-8, 8), Rand(-8, 8), 0);
            float s = Rand(0.6f, 1.4f);
            o.Transform.LocalScale = new Vec3(s, s, 1);
            o.SetActive(true);
            var body = o.GetComponent<RigidBody>();
            if (body != null) body.Velocity = new Vec2(Rand(-6, 6), Rand(-6, 6));
        }
    }

    private float Rand(float a, float b)
    {
        _seed = _seed * 1664525u + 1013904223u;
        return a + (b - a) * (_seed >> 8) / 16777216f;
    }
}

/// <summary>The busy play field the allocation test and the benchmark run: 500 box missiles, 300 small circle
/// particles, 12 pulsing kinematic blocks, four walls, a plane and a collider string moved by position.</summary>
public static class BusyField
{
    public const string Settings = """
    { "gravity": [0, -9.81],
      "layers": ["Default", "Wall", "Missile", "Particle", "Block", "Plane", "String"],
      "collisions": { "Wall": ["Missile", "Particle", "Plane", "String"], "Block": ["Missile", "Particle", "Plane", "String"],
                      "Plane": ["Missile"], "String": ["Missile"] } }
    """;

    public static string Scene(int missiles = 500, int particles = 300, int blocks = 12)
    {
        uint seed = 777;
        float R(float a, float b) { seed = seed * 1664525u + 1013904223u; return a + (b - a) * (seed >> 8) / 16777216f; }
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("""{ "name": "T", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] }""");
        void Wall(string name, float x, float y, float w, float h) =>
            sb.Append($$""", { "name": "{{name}}", "layer": "Wall", "position": [{{F(x)}}, {{F(y)}}], "components": [ { "type": "BoxCollider", "Size": [{{F(w)}}, {{F(h)}}], "Restitution": 1, "Friction": 0 }, { "type": "ContactCounter" } ] }""");
        Wall("Top", 0, 10.5f, 22, 1);
        Wall("Bottom", 0, -10.5f, 22, 1);
        Wall("Left", -10.5f, 0, 1, 22);
        Wall("Right", 10.5f, 0, 1, 22);

        sb.Append(""", { "name": "Missiles", "components": [ { "type": "PoolRecycler", "PerStep": 3 } ], "children": [""");
        for (int i = 0; i < missiles; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "name": "M{{i}}", "tag": "MissileBlock", "layer": "Missile", "position": [{{F(R(-9, 9))}}, {{F(R(-9, 9))}}], "components": [ { "type": "RigidBody", "Kind": "Dynamic", "GravityScale": 0, "FixedRotation": true, "Velocity": [{{F(R(-6, 6))}}, {{F(R(-6, 6))}}] }, { "type": "BoxCollider", "Size": [0.2, 0.2], "Restitution": 1, "Friction": 0 }, { "type": "ContactCounter" } ] }""");
        }
        sb.Append("] }");

        sb.Append(""", { "name": "Particles", "components": [ { "type": "PoolRecycler", "PerStep": 2 } ], "children": [""");
        for (int i = 0; i < particles; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "name": "P{{i}}", "tag": "Particle", "layer": "Particle", "position": [{{F(R(-9, 9))}}, {{F(R(-9, 9))}}], "components": [ { "type": "RigidBody", "Kind": "Dynamic", "LinearDrag": 0.5, "Velocity": [{{F(R(-4, 4))}}, {{F(R(-4, 4))}}] }, { "type": "CircleCollider", "Radius": 0.05, "Restitution": 0.5 } ] }""");
        }
        sb.Append("] }");

        for (int i = 0; i < blocks; i++)
        {
            float x = -7.5f + (i % 4) * 5, y = -5 + (i / 4) * 5;
            sb.Append($$""", { "name": "B{{i}}", "tag": "MoveBlock", "layer": "Block", "position": [{{F(x)}}, {{F(y)}}], "components": [ { "type": "RigidBody", "Kind": "Kinematic", "AngularVelocity": {{F(30 + 10 * i)}} }, { "type": "BoxCollider", "Size": [1.5, 0.5] }, { "type": "ScalePulse", "Phase": {{F(i)}} }, { "type": "ContactCounter" } ] }""");
        }

        sb.Append(""", { "name": "Plane", "tag": "Plane", "layer": "Plane", "components": [ { "type": "PathMover", "Radius": 6, "Speed": 1.3 }, { "type": "BoxCollider", "Size": [0.4, 0.4] }, { "type": "ContactCounter" } ] }""");
        sb.Append(""", { "name": "String", "layer": "String", "components": [ { "type": "PathMover", "Radius": 7, "Speed": 0.7 }, { "type": "BoxCollider", "Size": [0.3, 2], "IsTrigger": true }, { "type": "ContactCounter" } ] }""");
        sb.Append("] }");
        return sb.ToString();
    }
}

[Collection("host")]
public sealed class PhysicsAllocationTests
{
    [Fact]
    public void A_busy_field_steps_without_allocating()
    {
        using var w = new TestWorld(BusyField.Scene(), BusyField.Settings);
        w.Host.Step(600); // warm-up: every pool recycled at least once, the engine's arrays at their working size
        ContactCounter.Contacts = 0;
        ContactCounter.Entries = 0;

        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.Step(2000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;

        Assert.True(ContactCounter.Contacts > 100, $"contacts {ContactCounter.Contacts}");
        Assert.True(ContactCounter.Entries > 10, $"entries {ContactCounter.Entries}");
        Assert.Equal(0, allocated);
        Assert.Equal(0, collections);
    }
}
