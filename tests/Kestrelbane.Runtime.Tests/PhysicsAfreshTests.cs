using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>
/// A level started afresh meets the physics engine as in a world just made, whatever came and went before it:
/// its fixtures get the same broad-phase proxies, so its contacts name their fixtures in the same order (which
/// decides the last bits of what the solver computes) and come in the same order.
/// </summary>
[Collection("host")]
public sealed class PhysicsAfreshTests
{
    /// <summary>A wall with three boxes pressing into it, and a kinematic block against a still one.</summary>
    private static void Level(Scene scene)
    {
        var root = scene.CreateObject("Level");
        Box(scene, root, "Wall", 0, 0, null).Size = new Vec2(1, 6);
        for (int i = 0; i < 3; i++)
        {
            var c = Box(scene, root, "Box" + i, 0.9f, i - 1, BodyKind.Dynamic);
            c.AttachedBody!.Velocity = new Vec2(-1, 0);
        }
        Box(scene, root, "Block", 4, 0, BodyKind.Kinematic);
        Box(scene, root, "Post", 4.9f, 0, null);
    }

    private static BoxCollider Box(Scene scene, SceneObject? parent, string name, float x, float y, BodyKind? kind)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.WorldPosition = new Vec3(x, y, 0);
        if (kind is { } k)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.Kind = k;
            rb.GravityScale = 0;
        }
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>Every fixture's proxy and every contact, by the objects' names, in the engine's order.</summary>
    private static string Made(Scene scene)
    {
        var world = scene.Physics.Engine!;
        var proxies = new List<string>();
        foreach (var body in world.BodyList)
            foreach (var f in body.FixtureList)
                if (f.Tag is ShapeLink s && f.ProxyCount > 0) proxies.Add(s.Collider.SceneObject.Name + "@" + f.Proxies[0].ProxyId);
        var contacts = new List<string>();
        foreach (var c in world.ContactList)
            if (c.FixtureA.Tag is ShapeLink a && c.FixtureB.Tag is ShapeLink b) contacts.Add(a.Collider.SceneObject.Name + "-" + b.Collider.SceneObject.Name);
        return string.Join(" ", proxies) + " | " + string.Join(" ", contacts);
    }

    private static TestWorld NewWorld()
    {
        var w = new TestWorld(physicsJson: PhysicsScene.Settings);
        w.Host.Step(2);
        return w;
    }

    [Fact]
    public void After_bodies_came_and_went_a_level_started_afresh_meets_the_engine_as_in_a_world_just_made()
    {
        string fresh;
        using (var w = NewWorld())
        {
            Level(w.Scene);
            w.Host.Step(3);
            fresh = Made(w.Scene);
        }
        Assert.Contains("Box0-", fresh, StringComparison.Ordinal);

        using var played = NewWorld();
        // Earlier levels: bodies made, some put out of play and back as pooled ones are, destroyed in a jumble.
        var old = new List<SceneObject>();
        for (int round = 0; round < 4; round++)
        {
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 5 + round; i++)
                boxes.Add(Box(played.Scene, null, $"Old{round}.{i}", i * 1.3f - 3, round, i % 2 == 0 ? BodyKind.Dynamic : null).SceneObject);
            played.Host.Step(2);
            boxes[1].SetActive(false);
            played.Host.Step(1);
            boxes[1].SetActive(true);
            played.Host.Step(1);
            foreach (int i in new[] { 2, 0, 4, 1, 3 }) SceneObject.Destroy(boxes[i]);
            old.AddRange(boxes.Skip(5));
            played.Host.Step(1);
        }

        // Without starting afresh the level meets an engine that remembers them.
        Level(played.Scene);
        played.Host.Step(3);
        Assert.NotEqual(fresh, Made(played.Scene));
        foreach (var o in old) SceneObject.Destroy(o);
        SceneObject.Destroy(played.Scene.FindRoot("Level"));
        played.Host.Step(1);

        PhysicsAfresh.Request();
        Level(played.Scene);
        played.Host.Step(3);
        Assert.Equal(fresh, Made(played.Scene));
        Assert.DoesNotContain(played.LogLines, l => l.Contains("afresh", StringComparison.Ordinal));
    }
}
