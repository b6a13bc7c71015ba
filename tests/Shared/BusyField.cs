using System.Globalization;
using System.Text;

namespace Kestrelbane.Runtime.Tests;

/// <summary>
/// The busy play field the physics allocation test and the benchmarks run: 500 box missiles, 300 small circle
/// particles, 12 pulsing kinematic blocks, four walls, a plane and a collider string moved by position. One
/// source, compiled into both the runtime tests and the benchmark (which builds the same bodies in a bare
/// engine world from <see cref="MissileSpecs"/>, <see cref="ParticleSpecs"/>, <see cref="Walls"/> and
/// <see cref="BlockPlace"/>).
/// </summary>
public static class BusyField
{
    public const int Missiles = 500, Particles = 300, Blocks = 12;

    public const string Settings = """
    { "gravity": [0, -9.81],
      "layers": ["Default", "Wall", "Missile", "Particle", "Block", "Plane", "String"],
      "collisions": { "Wall": ["Missile", "Particle", "Plane", "String"], "Block": ["Missile", "Particle", "Plane", "String"],
                      "Plane": ["Missile"], "String": ["Missile"] } }
    """;

    /// <summary>Where a moving body starts and how fast it goes.</summary>
    public readonly record struct BodySpec(float X, float Y, float Vx, float Vy);

    public static readonly (string Name, float X, float Y, float W, float H)[] Walls =
        [("Top", 0, 10.5f, 22, 1), ("Bottom", 0, -10.5f, 22, 1), ("Left", -10.5f, 0, 1, 22), ("Right", 10.5f, 0, 1, 22)];

    public static (float X, float Y) BlockPlace(int i) => (-7.5f + (i % 4) * 5, -5 + (i / 4) * 5);

    public static float BlockSpin(int i) => 30 + 10 * i;

    /// <summary>The missiles' and then the particles' starts, from one seeded sequence.</summary>
    public static (BodySpec[] Missiles, BodySpec[] Particles) Specs(int missiles = Missiles, int particles = Particles)
    {
        uint seed = 777;
        float R(float a, float b) { seed = seed * 1664525u + 1013904223u; return a + (b - a) * (seed >> 8) / 16777216f; }
        var m = new BodySpec[missiles];
        for (int i = 0; i < m.Length; i++) m[i] = new BodySpec(R(-9, 9), R(-9, 9), R(-6, 6), R(-6, 6));
        var p = new BodySpec[particles];
        for (int i = 0; i < p.Length; i++) p[i] = new BodySpec(R(-9, 9), R(-9, 9), R(-4, 4), R(-4, 4));
        return (m, p);
    }

    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>The field as scene data. With <paramref name="sprites"/> every moving object is drawn too (the
    /// benchmark's pictures under "BenchSprites/"); <paramref name="extraObjects"/> are appended as they are.</summary>
    public static string Scene(int missiles = Missiles, int particles = Particles, int blocks = Blocks, bool sprites = false,
        float cameraSize = 5, string extraObjects = "", string name = "T")
    {
        var (ms, ps) = Specs(missiles, particles);
        string Sprite(string name, int order, string colour = "") =>
            sprites ? $$""", { "type": "SpriteRenderer", "sprite": "BenchSprites/{{name}}", "sortingOrder": {{order}}{{colour}} }""" : "";
        var sb = new StringBuilder();
        sb.Append($$"""{ "name": "{{name}}", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera", "orthographicSize": {{F(cameraSize)}} } ] }""");
        foreach (var w in Walls)
            sb.Append($$""", { "name": "{{w.Name}}", "layer": "Wall", "position": [{{F(w.X)}}, {{F(w.Y)}}], "components": [ { "type": "BoxCollider", "Size": [{{F(w.W)}}, {{F(w.H)}}], "Restitution": 1, "Friction": 0 }, { "type": "ContactCounter" } ] }""");

        sb.Append(""", { "name": "Missiles", "components": [ { "type": "PoolRecycler", "PerStep": 3 } ], "children": [""");
        for (int i = 0; i < ms.Length; i++)
        {
            var s = ms[i];
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "name": "M{{i}}", "tag": "MissileBlock", "layer": "Missile", "position": [{{F(s.X)}}, {{F(s.Y)}}], "components": [ { "type": "RigidBody", "Kind": "Dynamic", "GravityScale": 0, "FixedRotation": true, "Velocity": [{{F(s.Vx)}}, {{F(s.Vy)}}] }, { "type": "BoxCollider", "Size": [0.2, 0.2], "Restitution": 1, "Friction": 0 }, { "type": "ContactCounter" }{{Sprite("missile", 2)}} ] }""");
        }
        sb.Append("] }");

        sb.Append(""", { "name": "Particles", "components": [ { "type": "PoolRecycler", "PerStep": 2 } ], "children": [""");
        for (int i = 0; i < ps.Length; i++)
        {
            var s = ps[i];
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "name": "P{{i}}", "tag": "Particle", "layer": "Particle", "position": [{{F(s.X)}}, {{F(s.Y)}}], "components": [ { "type": "RigidBody", "Kind": "Dynamic", "LinearDrag": 0.5, "Velocity": [{{F(s.Vx)}}, {{F(s.Vy)}}] }, { "type": "CircleCollider", "Radius": 0.05, "Restitution": 0.5 }{{Sprite("particle", 3, ", \"colour\": \"#ffd040\"")}} ] }""");
        }
        sb.Append("] }");

        for (int i = 0; i < blocks; i++)
        {
            var (x, y) = BlockPlace(i);
            sb.Append($$""", { "name": "B{{i}}", "tag": "MoveBlock", "layer": "Block", "position": [{{F(x)}}, {{F(y)}}], "components": [ { "type": "RigidBody", "Kind": "Kinematic", "AngularVelocity": {{F(BlockSpin(i))}} }, { "type": "BoxCollider", "Size": [1.5, 0.5] }, { "type": "ScalePulse", "Phase": {{F(i)}} }, { "type": "ContactCounter" }{{Sprite("red", 1)}} ] }""");
        }

        sb.Append($$""", { "name": "Plane", "tag": "Plane", "layer": "Plane", "components": [ { "type": "PathMover", "Radius": 6, "Speed": 1.3 }, { "type": "BoxCollider", "Size": [0.4, 0.4] }, { "type": "ContactCounter" }{{Sprite("plane", 5)}} ] }""");
        sb.Append(""", { "name": "String", "layer": "String", "components": [ { "type": "PathMover", "Radius": 7, "Speed": 0.7 }, { "type": "BoxCollider", "Size": [0.3, 2], "IsTrigger": true }, { "type": "ContactCounter" } ] }""");
        sb.Append(extraObjects);
        sb.Append("] }");
        return sb.ToString();
    }
}
