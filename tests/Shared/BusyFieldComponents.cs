using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

// The small components of the busy play field (BusyField.cs) that the physics allocation test and the benchmarks build.
// One source, compiled into both the runtime tests and the benchmark.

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
