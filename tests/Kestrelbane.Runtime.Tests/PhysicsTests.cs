/*
 * Checks the physics of a scene from the outside: it builds scene JSON, runs it in a headless host
 * and reads back contacts, transforms and body counts. A test asks World for a TestWorld, moves
 * objects by writing their transforms or lets a velocity carry them, and advances time with
 * Host.Step. ContactLog components in the scene write what they hear to one static list, which
 * World empties before the next scene is loaded. Sixty steps make one second of simulated time, so
 * a speed of 6 covers 6 units in Step(60); the distances below rest on that.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>Writes every contact and trigger entry its object receives as "Own>Other" or "Own>>Other".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Static, so that it gathers lines from all objects in a scene and can be read without finding
    /// the component. It outlives a world, so a test has to start from an empty list.
    /// </summary>
    public static readonly List<string> Lines = new();
    /// <summary>
    /// Each side writes its own line, so one touch between two logging objects gives two lines,
    /// such as "Plane&gt;Wall" and "Wall&gt;Plane".
    /// </summary>
    protected internal override void OnContact(in Contact c) => Lines.Add(SceneObject.Name + ">" + c.Other.Name);
    protected internal override void OnTriggerEntry(in Contact c) => Lines.Add(SceneObject.Name + ">>" + c.Other.Name);
}

/// <summary>Scene data for the physics tests, one object at a time.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Gravity is zero, so bodies move only by velocity or by a written position. A pair of layers
    /// meets when either one lists the other: Plane and Missile meet through Plane's row alone.
    /// Missile does not list itself and Ghost is in no row, which gives the tests pairs that must
    /// ignore each other.
    /// </summary>
    public const string Settings = """
    { "gravity": [0, 0],
      "layers": ["Default", "Wall", "Plane", "Missile", "Ghost"],
      "collisions": { "Default": ["Default", "Wall", "Plane", "Missile"], "Plane": ["Wall", "Missile", "Plane"], "Missile": ["Wall"] } }
    """;

    /// <summary>A box object; <paramref name="body"/> is "none" (no rigid body) or a body kind.</summary>
    public static string Box(string name, float x, float y, string body = "none", string layer = "Default", float w = 1, float h = 1,
        bool trigger = false, string extra = "", string bodyExtra = "", string children = "") =>
        $$"""
        { "name": "{{name}}", "layer": "{{layer}}", "position": [{{F(x)}}, {{F(y)}}], "components": [
            {{(body == "none" ? "" : $$"""{ "type": "RigidBody", "Kind": "{{body}}" {{bodyExtra}} },""")}}
            { "type": "BoxCollider", "Size": [{{F(w)}}, {{F(h)}}], "IsTrigger": {{(trigger ? "true" : "false")}} {{extra}} },
            { "type": "ContactLog" } ]
          {{(children == "" ? "" : ", \"children\": [" + children + "]")}} }
        """;

    /// <summary>
    /// The camera comes first and is followed by a comma even when no objects are given, so an
    /// empty scene relies on the reader accepting a trailing comma.
    /// </summary>
    public static string Scene(params string[] objects) =>
        """{ "name": "T", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] }, """
        + string.Join(",", objects) + "] }";

    /// <summary>
    /// Under a culture with a decimal comma, 0.5 would be written as "0,5" and read as two array
    /// elements.
    /// </summary>
    public static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// Shares the "host" collection because ContactLog.Lines and GameTime.TimeScale are static; tests
/// running side by side would mix their lines.
/// </summary>
[Collection("host")]
public sealed class PhysicsTests
{
    /// <summary>
    /// Empties the log before the host exists, so that nothing the new world reports is lost. The
    /// caller owns the result and disposes it.
    /// </summary>
    private static TestWorld World(params string[] objects)
    {
        ContactLog.Lines.Clear();
        return new TestWorld(PhysicsScene.Scene(objects), PhysicsScene.Settings);
    }

    /// <summary>Moves an object by position a step at a time until it has gone <paramref name="distance"/>.</summary>
    private static void Slide(TestWorld w, SceneObject o, float dx, int frames)
    {
        // One step follows each move, so the engine sees each place on the way. The total travel
        // is dx times frames: 0.25 over 8 frames is 2 units. A dx of 0 still writes the position,
        // just unchanged.
        for (int i = 0; i < frames; i++)
        {
            var p = o.Transform.WorldPosition;
            o.Transform.WorldPosition = new Vec3(p.X + dx, p.Y, p.Z);
            w.Host.Step();
        }
    }

    /// <summary>
    /// No case has a Dynamic body on either side, so the contact has to come from the written
    /// positions alone.
    /// </summary>
    [Theory]
    [InlineData("none", "none")]
    [InlineData("none", "Kinematic")]
    [InlineData("none", "Static")]
    [InlineData("Kinematic", "none")]
    [InlineData("Kinematic", "Kinematic")]
    [InlineData("Static", "none")]
    public void A_collider_moved_by_position_reports_touching_a_still_one_once_per_touch(string mover, string wall)
    {
        using var w = World(
            PhysicsScene.Box("Plane", -3, 0, mover, "Plane", 0.5f, 0.5f),
            PhysicsScene.Box("Wall", 0, 0, wall, "Wall"));
        var plane = w.Scene.FindByPath("Plane")!;
        // The half widths are 0.25 and 0.5, so the two touch once the centres are 0.75 apart.
        // Eight moves take the plane from -3 to -1, still 0.25 short.
        Slide(w, plane, 0.25f, 8);
        Assert.Empty(ContactLog.Lines);
        // Ends at 0.5, inside the wall, after several steps of overlap that must count as one
        // touch. The lines are sorted because it does not matter which side is told first.
        Slide(w, plane, 0.25f, 6);
        Assert.Equal(["Plane>Wall", "Wall>Plane"], ContactLog.Lines.Order());
        Slide(w, plane, 0, 5); // staying in touch is no new contact
        Assert.Equal(2, ContactLog.Lines.Count);

        ContactLog.Lines.Clear();
        // Back to -3.5, well clear of the wall, then in again to 0.5. Only a real parting allows a
        // second report, so exactly one new pair is expected.
        Slide(w, plane, -0.5f, 8);
        Slide(w, plane, 0.5f, 8);
        Assert.Equal(["Plane>Wall", "Wall>Plane"], ContactLog.Lines.Order());
    }

    [Theory]
    [InlineData("none")]
    [InlineData("Static")]
    [InlineData("Kinematic")]
    [InlineData("Dynamic")]
    public void A_trigger_moved_by_position_reports_entry_to_both_and_pushes_nothing(string target)
    {
        using var w = World(
            PhysicsScene.Box("String", -3, 0, "none", "Plane", 0.5f, 0.5f, trigger: true),
            PhysicsScene.Box("Block", 0, 0, target, "Missile"));
        var str = w.Scene.FindByPath("String")!;
        var block = w.Scene.FindByPath("Block")!;
        // From -3 to 0.5, where the trigger still overlaps the block.
        Slide(w, str, 0.25f, 14);
        Assert.Equal(["Block>>String", "String>>Block"], ContactLog.Lines.Order());
        Slide(w, str, 0.25f, 8); // through and out the other side
        // With no gravity and no velocity of its own, even the Dynamic block can leave x = 0 only
        // by being pushed.
        Assert.Equal(0f, block.Transform.WorldPosition.X, 4);
        Assert.Equal(2, ContactLog.Lines.Count);
    }

    /// <summary>
    /// Covers triggers and solid colliders, because the prefix in the log ("&gt;&gt;" or "&gt;")
    /// depends on which callback was used.
    /// </summary>
    [Theory]
    [InlineData("Kinematic", "Dynamic", true)]
    [InlineData("none", "Dynamic", true)]
    [InlineData("Kinematic", "Dynamic", false)]
    [InlineData("Kinematic", "none", true)]
    [InlineData("none", "Kinematic", false)]
    public void A_collider_that_lands_on_another_for_a_single_step_is_heard(string mover, string target, bool trigger)
    {
        using var w = World(
            PhysicsScene.Box("String", -6, 0, mover, "Plane", 0.5f, 0.5f, trigger: trigger),
            PhysicsScene.Box("Block", 0, 0, target, "Missile"));
        var str = w.Scene.FindByPath("String")!;
        // Lets the engine take in both objects at their starting places, so that the next move is
        // a jump and not the first placement.
        w.Host.Step(3);
        // Jumps from -6 straight into the block, with no step in between where the two are merely
        // close. The one step that follows is the only chance to hear the touch.
        str.Transform.WorldPosition = new Vec3(0.2f, 0, 0);
        w.Host.Step();
        string mark = trigger ? ">>" : ">";
        Assert.Equal(["Block" + mark + "String", "String" + mark + "Block"], ContactLog.Lines.Order());
        // Leaving must add no lines, and neither may a late report of the landing.
        str.Transform.WorldPosition = new Vec3(6, 0, 0);
        w.Host.Step(3);
        Assert.Equal(2, ContactLog.Lines.Count);
    }

    [Theory]
    [InlineData("collider", "Static")]
    [InlineData("collider", "none")]
    [InlineData("object", "Static")]
    [InlineData("object", "Kinematic")]
    public void A_still_wall_out_of_play_is_not_heard_and_is_heard_at_once_when_back(string taken, string wallBody)
    {
        using var w = World(
            PhysicsScene.Box("Plane", 0, 3, "none", "Plane", 0.5f, 0.5f),
            PhysicsScene.Box("Wall", 0, 0, wallBody, "Wall"));
        var plane = w.Scene.FindByPath("Plane")!;
        var wall = w.Scene.FindByPath("Wall")!;
        void InPlay(bool on)
        {
            // Two ways out of play: the collider alone is switched off, or the whole object with
            // its ContactLog.
            if (taken == "collider") wall.GetComponent<BoxCollider>()!.Enabled = on;
            else wall.SetActive(on);
        }
        // The wall is in the simulation first, so the test covers taking it out and not merely
        // never adding it.
        w.Host.Step(2);
        InPlay(false);
        w.Host.Step();
        plane.Transform.WorldPosition = new Vec3(0, 0.2f, 0); // onto the wall's place
        w.Host.Step(3);
        Assert.Empty(ContactLog.Lines);

        InPlay(true); // back under the plane, which does not move
        // A single step has to be enough. Neither transform has changed since the last step, so a
        // check made only for colliders that moved would miss this overlap.
        w.Host.Step();
        Assert.Equal(["Plane>Wall", "Wall>Plane"], ContactLog.Lines.Order());
        w.Host.Step(3);
        Assert.Equal(2, ContactLog.Lines.Count);
    }

    [Fact]
    public void A_dynamic_body_passes_through_a_trigger_and_both_hear_of_it()
    {
        using var w = World(
            PhysicsScene.Box("Missile", -3, 0, "Dynamic", "Missile", 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [6, 0]"),
            PhysicsScene.Box("Gate", 0, 0, "none", "Plane", 0.5f, 3, trigger: true));
        // One second at speed 6 takes the missile from -3 to about 3, past the gate, which it
        // stops touching at x = 0.5.
        w.Host.Step(60);
        Assert.Equal(["Gate>>Missile", "Missile>>Gate"], ContactLog.Lines.Order());
        var m = w.Scene.FindByPath("Missile")!;
        Assert.True(m.Transform.WorldPosition.X > 2.5f);
        // A collision response would have changed the speed even if the missile had got through,
        // so this checks more than the position does.
        Assert.Equal(6f, m.GetComponent<RigidBody>()!.Velocity.X, 3);
    }

    [Theory]
    [InlineData("none", "Missile", "Missile", false)]
    [InlineData("Kinematic", "Missile", "Ghost", false)]
    [InlineData("Dynamic", "Missile", "Missile", false)]
    [InlineData("Dynamic", "Ghost", "Wall", false)]
    [InlineData("Dynamic", "Missile", "Wall", true)]
    [InlineData("none", "Plane", "Missile", true)]
    public void Only_layers_that_meet_report(string mover, string moverLayer, string otherLayer, bool reported)
    {
        // Box drops bodyExtra when the body is "none", so the velocity has no effect in those
        // rows.
        using var w = World(
            PhysicsScene.Box("A", -3, 0, mover, moverLayer, 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [6, 0]"),
            PhysicsScene.Box("B", 0, 0, "none", otherLayer));
        var a = w.Scene.FindByPath("A")!;
        // A Dynamic mover travels on its own velocity, from -3 to about 3 when nothing stops it.
        // The others are slid instead; without a body that is 20 moves of 0.25, from -3 to 2.
        if (mover == "Dynamic") w.Host.Step(60); else Slide(w, a, 0.25f, 20);
        Assert.Equal(reported ? 2 : 0, ContactLog.Lines.Count);
        // Silence alone could also mean a block that went unreported. A blocked mover would stop
        // near x = -0.75.
        if (!reported && mover == "Dynamic") Assert.True(a.Transform.WorldPosition.X > 2f, "passed through");
    }

    [Fact]
    public void A_layer_change_at_run_time_refilters()
    {
        using var w = World(
            PhysicsScene.Box("A", -3, 0, "Dynamic", "Missile", 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [6, 0]"),
            PhysicsScene.Box("B", 0, 0, "none", "Wall"));
        // Missile meets Wall but not Ghost. With the old layer the mover would reach B after 2.25
        // units, well within the 60 steps.
        w.Scene.FindByPath("B")!.LayerName = "Ghost";
        w.Host.Step(60);
        Assert.Empty(ContactLog.Lines);
    }

    [Fact]
    public void Deactivated_objects_are_out_of_the_simulation_and_come_back_where_their_transform_says()
    {
        using var w = World(
            PhysicsScene.Box("Missile", -3, 0, "Dynamic", "Missile", 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [3, 0]"),
            PhysicsScene.Box("Wall", 0, 0, "none", "Wall"));
        var m = w.Scene.FindByPath("Missile")!;
        var wall = w.Scene.FindByPath("Wall")!;
        wall.SetActive(false);
        // 80 steps at speed 3 end near x = 1, beyond the place where the wall would have stopped
        // the missile.
        w.Host.Step(80); // four units: through where the wall was
        Assert.Empty(ContactLog.Lines);
        Assert.True(m.Transform.WorldPosition.X > 0.5f);

        m.SetActive(false);
        float x = m.Transform.WorldPosition.X;
        w.Host.Step(10);
        // Compared without tolerance: an inactive body must not write to its transform at all, not
        // even by rounding.
        Assert.Equal(x, m.Transform.WorldPosition.X);

        wall.SetActive(true);
        // Written while the missile is inactive, so the body has to take its place from the
        // transform on activation and not from where the simulation left it.
        m.Transform.WorldPosition = new Vec3(-3, 0, 0);
        m.SetActive(true);
        // The wall is 2.25 units away, or 45 steps at speed 3, so the contact also needs the
        // missile to be moving again after its pause.
        w.Host.Step(60);
        Assert.Equal(["Missile>Wall", "Wall>Missile"], ContactLog.Lines.Order());
        Assert.True(m.Transform.WorldPosition.X < 0);
    }

    [Fact]
    public void A_disabled_collider_is_out_of_the_simulation()
    {
        using var w = World(
            PhysicsScene.Box("Missile", -3, 0, "Dynamic", "Missile", 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [6, 0]"),
            PhysicsScene.Box("Wall", 0, 0, "none", "Wall"));
        // The wall object and its ContactLog stay active, so an empty log means that no contact
        // happened and not that nobody was listening.
        w.Scene.FindByPath("Wall")!.GetComponent<BoxCollider>()!.Enabled = false;
        w.Host.Step(60);
        Assert.Empty(ContactLog.Lines);
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("Kinematic", false)]
    [InlineData("none", true)]
    public void A_scale_change_resizes_the_collider(string wallBody, bool scaleParent)
    {
        // In the parent case the wall's own scale stays 1 and only Holder is scaled, so the
        // collider has to follow its scale in the world.
        string wall = scaleParent
            ? $$"""{ "name": "Holder", "position": [0, 0], "children": [ {{PhysicsScene.Box("Wall", 0, 0, wallBody, "Wall")}} ] }"""
            : PhysicsScene.Box("Wall", 0, 0, wallBody, "Wall");
        using var w = World(PhysicsScene.Box("Plane", 2, 0, "none", "Plane", 0.5f, 0.5f), wall);
        var scaled = w.Scene.FindByPath(scaleParent ? "Holder" : "Wall")!;
        w.Host.Step(3);
        Assert.Empty(ContactLog.Lines);
        // The wall's half width becomes 2 while the plane's near edge is at 1.75, so they overlap
        // by 0.25 although neither has moved.
        scaled.Transform.LocalScale = new Vec3(4, 1, 1); // reaches x = 2
        w.Host.Step(3);
        Assert.Equal(["Plane>Wall", "Wall>Plane"], ContactLog.Lines.Order());
        ContactLog.Lines.Clear();
        // Shrinks to a half width of 0.5 so that the two part; otherwise the next growth would be
        // the same touch and report nothing.
        scaled.Transform.LocalScale = new Vec3(1, 1, 1);
        w.Host.Step(3);
        // The half width is now 1.8, only 0.05 past the plane's edge, so a size that is off by a
        // little would miss.
        scaled.Transform.LocalScale = new Vec3(3.6f, 1, 1);
        w.Host.Step(3);
        Assert.Equal(2, ContactLog.Lines.Count);
    }

    [Fact]
    public void A_circle_grows_with_the_larger_scale_axis()
    {
        using var w = World(
            PhysicsScene.Box("Plane", 0, 2, "none", "Plane", 0.5f, 0.5f),
            """{ "name": "Ball", "layer": "Wall", "components": [ { "type": "CircleCollider", "Radius": 0.5 }, { "type": "ContactLog" } ] }""");
        w.Host.Step(2);
        Assert.Empty(ContactLog.Lines);
        // The radius becomes 0.5 * 4 = 2 and reaches the plane's lower edge at y = 1.75. Scaling
        // by the Y axis would leave it at 0.5, and no contact would follow.
        w.Scene.FindByPath("Ball")!.Transform.LocalScale = new Vec3(4, 1, 1);
        w.Host.Step(2);
        Assert.Equal(["Ball>Plane", "Plane>Ball"], ContactLog.Lines.Order());
    }

    [Fact]
    public void A_bodyless_child_collider_joins_its_ancestors_body()
    {
        // The carrier's own box is far from the wall; only the child's box, two units ahead, can reach it.
        string child = """{ "name": "Nose", "layer": "Missile", "position": [2, 0], "components": [ { "type": "BoxCollider", "Size": [0.5, 0.5] }, { "type": "ContactLog" } ] }""";
        using var w = World(
            PhysicsScene.Box("Carrier", -4, 0, "Dynamic", "Missile", 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [4, 0]", children: child),
            PhysicsScene.Box("Wall", 0, 0, "none", "Wall", 1, 6));
        var carrier = w.Scene.FindByPath("Carrier")!;
        var nose = w.Scene.FindByPath("Carrier/Nose")!;
        Assert.Same(carrier.GetComponent<RigidBody>(), nose.GetComponent<BoxCollider>()!.AttachedBody);
        // Unhindered, 90 steps at speed 4 would cover 6 units and end at x = 2. The nose meets the
        // wall at x = -0.75, which holds the carrier near -2.75.
        w.Host.Step(90);
        // The child heard of the wall, and so did the body's object; the wall heard of the child's object.
        Assert.Equal(["Carrier>Wall", "Nose>Wall", "Wall>Nose"], ContactLog.Lines.Order());
        // The body was stopped by its child's box: it never got near the wall itself.
        Assert.True(carrier.Transform.WorldPosition.X < -2f, $"carrier at {carrier.Transform.WorldPosition.X}");
        // The child has no body to move it, so it must keep its offset of 2 from the moving
        // parent.
        Assert.Equal(carrier.Transform.WorldPosition.X + 2, nose.Transform.WorldPosition.X, 4);
    }

    [Fact]
    public void A_collider_moved_under_a_body_joins_it_and_leaves_its_own_static_body()
    {
        using var w = World(
            PhysicsScene.Box("Carrier", -4, 0, "Dynamic", "Missile", 0.5f, 0.5f, bodyExtra: ", \"Velocity\": [4, 0]"),
            """{ "name": "Nose", "layer": "Missile", "position": [-2, 5], "components": [ { "type": "BoxCollider", "Size": [0.5, 0.5] }, { "type": "ContactLog" } ] }""",
            PhysicsScene.Box("Wall", 0, 0, "none", "Wall", 1, 6));
        var carrier = w.Scene.FindByPath("Carrier")!;
        var nose = w.Scene.FindByPath("Nose")!;
        // The nose gets a body of its own in this step, so the count taken next includes it.
        w.Host.Step();
        int bodies = w.Scene.Physics.BodyCount;
        // The old world placement is not kept, and the next line sets the nose 2 units ahead of
        // the carrier.
        nose.SetParent(carrier, keepWorldPlacement: false);
        nose.Transform.LocalPosition = new Vec3(2, 0, 0);
        w.Host.Step(90);
        // One body fewer: the nose's static body is gone and its collider now belongs to the
        // carrier's body. A leftover would keep the count unchanged.
        Assert.Equal(bodies - 1, w.Scene.Physics.BodyCount);
        Assert.Contains("Nose>Wall", ContactLog.Lines);
        Assert.True(carrier.Transform.WorldPosition.X < -2f, $"carrier at {carrier.Transform.WorldPosition.X}");
    }

    [Theory]
    [InlineData("BoxCollider", 0f)]
    [InlineData("CircleCollider", 0f)]
    [InlineData("CircleCollider", 30f)]
    public void A_bouncing_missile_keeps_its_speed(string shape, float angle)
    {
        // Splits a speed of 8 by angle: 30 degrees gives about (6.93, 4) and 0 gives (8, 0).
        float vx = 8 * MathF.Cos(angle * MathF.PI / 180), vy = 8 * MathF.Sin(angle * MathF.PI / 180);
        string missile = $$"""
            { "name": "Missile", "layer": "Missile", "position": [0, 0], "components": [
              { "type": "RigidBody", "Kind": "Dynamic", "Velocity": [{{PhysicsScene.F(vx)}}, {{PhysicsScene.F(vy)}}], "FixedRotation": true, "AngularDrag": 0 },
              { "type": "{{shape}}", "Restitution": 1, "Friction": 0 } ] }
            """;
        // The walls reach 20 units up and down. At 30 degrees the missile climbs 4 units a second,
        // about 20 in the five seconds of the run, so a shorter wall could let it escape.
        using var w = World(missile,
            PhysicsScene.Box("Right", 4, 0, "none", "Wall", 1, 40),
            PhysicsScene.Box("Left", -4, 0, "Static", "Wall", 1, 40));
        var body = w.Scene.FindByPath("Missile")!.GetComponent<RigidBody>()!;
        w.Host.Step(300); // several bounces between the walls
        // The missile carries no ContactLog, so each line comes from a wall and stands for one
        // bounce.
        Assert.True(ContactLog.Lines.Count >= 6, string.Join(",", ContactLog.Lines));
        var v = body.Velocity;
        Assert.Equal(8f, MathF.Sqrt(v.X * v.X + v.Y * v.Y), 1);
        // With zero friction, a bounce off an upright wall may turn only the horizontal part; the
        // vertical part must keep its size.
        Assert.Equal(MathF.Abs(vy), MathF.Abs(v.Y), 1);
    }

    [Fact]
    public void Bodies_write_their_placement_back_and_follow_game_moves()
    {
        using var w = World(
            PhysicsScene.Box("Spinner", 0, 0, "Kinematic", "Default", bodyExtra: ", \"AngularVelocity\": 90, \"Velocity\": [1, 0]"));
        var o = w.Scene.FindByPath("Spinner")!;
        w.Host.Step(60);
        Assert.Equal(1f, o.Transform.WorldPosition.X, 2);
        Assert.Equal(90f, o.Transform.EulerZ, 1);
        // Only the position is written. The body has to jump there and keep its velocity and turn,
        // which gives x = 11 and a rotation of 180 after another second.
        o.Transform.WorldPosition = new Vec3(10, 5, 0);
        w.Host.Step(60);
        Assert.Equal(11f, o.Transform.WorldPosition.X, 2);
        Assert.Equal(5f, o.Transform.WorldPosition.Y, 2);
        Assert.Equal(180f, o.Transform.EulerZ, 1);
    }

    [Fact]
    public void Gravity_comes_from_the_settings_and_is_scaled_per_body()
    {
        // This test brings its own settings and so does not go through World, which would have
        // emptied the log.
        ContactLog.Lines.Clear();
        string scene = PhysicsScene.Scene(
            PhysicsScene.Box("Full", 0, 0, "Dynamic"),
            PhysicsScene.Box("Half", 5, 0, "Dynamic", bodyExtra: ", \"GravityScale\": 0.5"),
            PhysicsScene.Box("None", 10, 0, "Dynamic", bodyExtra: ", \"GravityScale\": 0"));
        using var w = new TestWorld(scene, """{ "gravity": [0, -10] }""");
        w.Host.Step(60);
        float full = w.Scene.FindByPath("Full")!.GetComponent<RigidBody>()!.Velocity.Y;
        float half = w.Scene.FindByPath("Half")!.GetComponent<RigidBody>()!.Velocity.Y;
        // Rounded to whole units, because the exact speed after 60 steps depends on how the engine
        // integrates.
        Assert.Equal(-10f, full, 0);
        Assert.Equal(full / 2, half, 1);
        Assert.Equal(0f, w.Scene.FindByPath("None")!.Transform.WorldPosition.Y);
    }

    [Fact]
    public void Bodies_join_the_engine_while_time_stands_still()
    {
        using var w = World();
        // Static and shared with later tests, so the finally block has to restore it even when the
        // assertion fails.
        GameTime.TimeScale = 0;
        try
        {
            var o = w.Scene.CreateObject("Late");
            o.AddComponent<RigidBody>();
            o.AddComponent<CircleCollider>();
            w.Host.Step();
            // The collider joins the RigidBody on its own object, so the two components make one
            // body and not two.
            Assert.Equal(1, w.Scene.Physics.BodyCount);
        }
        finally { GameTime.TimeScale = 1; }
    }

    [Fact]
    public void Destroyed_objects_leave_the_engine()
    {
        using var w = World(
            PhysicsScene.Box("A", 0, 0, "Dynamic"),
            PhysicsScene.Box("B", 5, 0, "none"));
        // Brings both objects into the engine first; otherwise the count before would not include
        // them.
        w.Host.Step();
        int before = w.Scene.Physics.BodyCount;
        SceneObject.Destroy(w.Scene.FindByPath("A"));
        SceneObject.Destroy(w.Scene.FindByPath("B"));
        w.Host.Step();
        // B has no RigidBody, but its collider still holds a body in the engine, so the count
        // falls by two.
        Assert.Equal(before - 2, w.Scene.Physics.BodyCount);
    }
}
