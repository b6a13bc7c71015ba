using System.Globalization;
using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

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
