using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>Counts its steps; in its fixed step it may switch other objects (or its own) on and off.</summary>
public sealed class PoolMember : Component
{
    public static readonly List<string> Calls = new();
    public string Label = "";
    public SceneObject? TurnOn, TurnOff;
    protected internal override void OnStart() => Calls.Add(Label + ":start");
    protected internal override void OnFrame() => Calls.Add(Label + ":frame");
    protected internal override void OnFixedStep()
    {
        Calls.Add(Label + ":fixed");
        TurnOn?.SetActive(true);
        TurnOff?.SetActive(false);
    }
}

/// <summary>
/// A pool of inactive objects costs the steps nothing: their components are neither started nor stepped nor
/// even looked at until their object is active; objects switched on or off during a pass keep creation order.
/// </summary>
[Collection("host")]
public sealed class PooledStepsTests
{
    private static SceneObject Member(Scene scene, string label, bool active)
    {
        var o = scene.CreateObject(label);
        o.AddComponent<PoolMember>().Label = label;
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void Inactive_pooled_objects_are_not_visited_and_start_once_on_first_activation()
    {
        using var w = new TestWorld();
        var pool = Enumerable.Range(0, 500).Select(i => Member(w.Scene, "p" + i, false)).ToList();
        Member(w.Scene, "live", true);
        PoolMember.Calls.Clear();
        w.Host.Step();
        Assert.Equal(["live:start", "live:fixed", "live:frame"], PoolMember.Calls);
        // the camera, the live member: nothing of the pool is listed or waits for its start
        Assert.Equal((1, 1, 0), w.Scene.Listed);

        pool[7].SetActive(true);
        pool[3].SetActive(true);
        Assert.Equal((3, 3, 2), w.Scene.Listed);
        PoolMember.Calls.Clear();
        w.Host.Step();
        Assert.Equal(["p3:start", "p7:start", "p3:fixed", "p7:fixed", "live:fixed", "p3:frame", "p7:frame", "live:frame"], PoolMember.Calls);

        // back in the pool and out again: listed only while active, started only the first time
        pool[3].SetActive(false);
        Assert.Equal((2, 2, 0), w.Scene.Listed);
        pool[3].SetActive(true);
        PoolMember.Calls.Clear();
        w.Host.Step();
        Assert.Equal(["p3:fixed", "p7:fixed", "live:fixed", "p3:frame", "p7:frame", "live:frame"], PoolMember.Calls);
    }

    [Fact]
    public void Objects_switched_during_a_pass_are_stepped_as_creation_order_says()
    {
        using var w = new TestWorld();
        var a = Member(w.Scene, "a", true);
        var b = Member(w.Scene, "b", true);
        var c = Member(w.Scene, "c", true);
        var d = Member(w.Scene, "d", true);
        var e = Member(w.Scene, "e", true);
        w.Host.Step();
        a.SetActive(false);
        e.SetActive(false);

        // b switches itself off and a (made before it) on; c switches d (after it) off and e (after it) on
        var pb = b.GetComponent<PoolMember>()!;
        pb.TurnOff = b; pb.TurnOn = a;
        var pc = c.GetComponent<PoolMember>()!;
        pc.TurnOff = d; pc.TurnOn = e;
        PoolMember.Calls.Clear();
        w.Host.Step();
        // a comes in before the pass's place: stepped from the next pass on; e comes in after it: stepped now
        Assert.Equal(["b:fixed", "c:fixed", "e:fixed", "a:frame", "c:frame", "e:frame"], PoolMember.Calls);
    }
}
