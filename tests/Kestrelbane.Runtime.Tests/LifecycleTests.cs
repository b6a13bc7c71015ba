/*
 * Checks the order of component callbacks, fixed steps and time scale, deferred destruction,
 * transforms, camera mapping and template loading, each in a TestWorld stepped by hand. The
 * callback tests use Recorder, which appends its label and the event to one static list; tests
 * clear that list just before the part they measure. Most tests share one scene with a camera, an
 * active object A and an inactive object B.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by all instances, so the order between objects can be read from one list; it also
    /// outlives a test, so clear it before relying on its exact contents.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    /// <summary>
    /// Given in data as an object name: "Other": "B" on A becomes the object B, even though B is
    /// inactive and listed after A.
    /// </summary>
    public SceneObject? Other;
    protected internal override void OnCreate() => Calls.Add(Label + ":create");
    protected internal override void OnStart() => Calls.Add(Label + ":start");
    protected internal override void OnFrame() => Calls.Add(Label + ":frame");
    protected internal override void OnFixedStep() => Calls.Add(Label + ":fixed");
    protected internal override void OnActivated() => Calls.Add(Label + ":on");
    protected internal override void OnDeactivated() => Calls.Add(Label + ":off");
    protected internal override void OnDestroyed() => Calls.Add(Label + ":destroyed");
}

[Collection("host")]
public sealed class LifecycleTests
{
    private const string Scene = """
    { "name": "T", "objects": [
      { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] },
      { "name": "A", "components": [ { "type": "Recorder", "Label": "a", "Other": "B" } ] },
      { "name": "B", "active": false, "components": [ { "type": "Recorder", "Label": "b" } ] }
    ] }
    """;

    [Fact]
    public void Steps_run_in_order_and_inactive_objects_start_on_first_activation()
    {
        Recorder.Calls.Clear();
        using var w = new TestWorld(Scene);
        // Both components are created on load, but only the active one is told it was activated; b
        // has neither "on" nor "start" yet.
        Assert.Equal(["a:create", "b:create", "a:on"], Recorder.Calls);
        Recorder.Calls.Clear();
        w.Host.Step();
        Assert.Equal(["a:start", "a:fixed", "a:frame"], Recorder.Calls);

        var a = w.Scene.FindByPath("A")!.GetComponent<Recorder>()!;
        Assert.Equal("B", a.Other!.Name);
        Recorder.Calls.Clear();
        a.Other.SetActive(true);
        w.Host.Step();
        // b gets its delayed start before the fixed steps, while a, already started, does not
        // start again. Each phase runs through all objects before the next: both fixed steps, then
        // both frames.
        Assert.Equal(["b:on", "b:start", "a:fixed", "b:fixed", "a:frame", "b:frame"], Recorder.Calls);
    }

    [Fact]
    public void No_fixed_step_at_time_scale_zero_and_one_per_headless_frame_at_one()
    {
        using var w = new TestWorld(Scene);
        w.Host.Step(10);
        Assert.Equal(10, w.Host.Loop.FixedStepCount);
        // Static, so it is put back to 1 below before the last run of steps.
        GameTime.TimeScale = 0;
        w.Host.Step(10);
        Assert.Equal(10, w.Host.Loop.FixedStepCount);
        GameTime.TimeScale = 1;
        w.Host.Step(1000);
        Assert.Equal(1010, w.Host.Loop.FixedStepCount);
        // Real time also counts the 10 frames at scale zero: 10 + 10 + 1000 = 1020 frames of 1/60
        // s, or 17 s, against 1010 fixed steps.
        Assert.Equal(1020 / 60.0, GameTime.RealTimeSinceStartupPrecise, 9);
    }

    [Fact]
    public void Destroy_with_children_takes_effect_at_end_of_step_and_find_sees_active_only()
    {
        using var w = new TestWorld(Scene);
        var parent = w.Scene.CreateObject("P");
        var child = w.Scene.CreateObject("C", parent);
        Assert.Same(child, SceneObject.Find("C"));
        child.SetActive(false);
        Assert.Null(SceneObject.Find("C"));
        // FindChild on the parent still reaches an inactive child, unlike the global Find.
        Assert.Same(child, parent.FindChild("C"));
        child.SetActive(true);

        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Null(SceneObject.Find("C")); // a pending destroy is no longer found
        // The step's end carries out the pending destroy, for the child as well as the parent.
        w.Host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, w.Scene.AllObjects);
    }

    [Fact]
    public void Set_parent_keeps_world_placement()
    {
        using var w = new TestWorld(Scene);
        var p = w.Scene.CreateObject("P");
        p.Transform.LocalPosition = new Vec3(2, 3);
        p.Transform.LocalRotation = 90;
        p.Transform.LocalScale = new Vec3(2, 2, 1);
        var c = w.Scene.CreateObject("C");
        c.Transform.LocalPosition = new Vec3(5, -1);
        c.Transform.LocalRotation = 30;
        // The local values must be recomputed to hold the world placement. The offset (3, -4)
        // turned back by 90 degrees is (-4, -3), halved by the parent's scale to (-2, -1.5); the
        // local turn becomes -60 and the local scale 0.5.
        c.SetParent(p);
        Assert.Equal(5, c.Transform.WorldPosition.X, 4);
        Assert.Equal(-1, c.Transform.WorldPosition.Y, 4);
        Assert.Equal(30, c.Transform.EulerZ, 3);
        Assert.Equal(1, c.Transform.LossyScale.X, 5);
        // and world placement follows the parent afterwards
        p.Transform.LocalPosition = new Vec3(3, 3);
        Assert.Equal(6, c.Transform.WorldPosition.X, 4);
        c.Transform.WorldRotation = -90;
        // EulerZ reads -90 as 270.
        Assert.Equal(270, c.Transform.EulerZ, 3);
    }

    [Fact]
    public void World_and_screen_round_trip_with_origin_bottom_left()
    {
        using var w = new TestWorld(Scene, width: 1080, height: 1920);
        var cam = OrthoCamera.Main!;
        var s = cam.WorldToScreen(new Vec3(0, 0, 0));
        // The world origin falls in the middle of the 1080 by 1920 screen, and Z is the distance
        // from the camera at -10 to the plane at 0.
        Assert.Equal(540, s.X, 3);
        Assert.Equal(960, s.Y, 3);
        Assert.Equal(10, s.Z, 3);
        var top = cam.WorldToScreen(new Vec3(0, 5, 0));
        // Five units up reaches the top edge, so 960 pixels cover 5 units, or 192 pixels a unit,
        // with Y growing upwards.
        Assert.Equal(1920, top.Y, 3);
        // The depth from the first conversion is passed back in, which is what returns the point
        // to the plane Z = 0.
        var back = cam.ScreenToWorld(new Vec3(100, 200, s.Z));
        var again = cam.WorldToScreen(back);
        Assert.Equal(100, again.X, 3);
        Assert.Equal(200, again.Y, 3);
        Assert.Equal(0, back.Z, 4);
    }

    [Fact]
    public void Data_can_start_a_component_disabled()
    {
        using var w = new TestWorld(Scene, files: t =>
            t.Write("Prefabs/Off.json", """{ "name": "Off", "components": [ { "type": "Recorder", "Label": "off", "enabled": false } ] }"""));
        var o = ResourceStore.LoadTemplate("Prefabs/Off")!.Instantiate();
        var r = o.GetComponent<Recorder>()!;
        Assert.False(r.Enabled);
        // Cleared after instantiation, so only events of the coming steps are judged.
        Recorder.Calls.Clear();
        w.Host.Step();
        Assert.DoesNotContain("off:start", Recorder.Calls);
        // Enabling makes up for the missed start: it comes in the next step.
        r.Enabled = true;
        w.Host.Step();
        Assert.Contains("off:start", Recorder.Calls);
    }

    [Fact]
    public void A_template_error_names_the_file_and_the_field()
    {
        using var w = new TestWorld(Scene, files: t =>
        {
            t.Write("Prefabs/Bad.json", """{ "name": "X", "components": [ { "type": "Recorder", "Labl": "x" } ] }""");
            t.Write("Prefabs/Unknown.json", """{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""");
            t.Write("Prefabs/Broken.json", """{ "name": "X", """);
        });
        // A bad field or component is left out; the rest of the template stands.
        Assert.Single(ResourceStore.LoadTemplate("Prefabs/Bad")!.Instantiate().Components.OfType<Recorder>());
        Assert.Single(w.LogLines, l => l.Contains("Bad.json: $.components[0].Labl: Recorder has no field \"Labl\" (did you mean Label?)"));
        // Lets go of the loaded template so that the next load reads the file again, giving the
        // same error a chance to be logged twice.
        ResourceStore.ReleaseUnused();
        ResourceStore.LoadTemplate("Prefabs/Bad")!.Instantiate();
        Assert.Single(w.LogLines, l => l.Contains("Bad.json")); // read again, built again: said once a run
        Assert.Empty(ResourceStore.LoadTemplate("Prefabs/Unknown")!.Instantiate().Components);
        Assert.Contains(w.LogLines, l => l.Contains("Unknown.json: $.components[0].type:") && l.Contains("NoSuchThing"));
        // Text that cannot be parsed gives no template at all, unlike a wrong field or type; a
        // missing file gives null as well.
        Assert.Null(ResourceStore.LoadTemplate("Prefabs/Broken"));
        Assert.Contains(w.LogLines, l => l.Contains("Broken.json") && l.Contains("not valid JSON"));
        Assert.Null(ResourceStore.LoadTemplate("Prefabs/Missing"));
    }
}
