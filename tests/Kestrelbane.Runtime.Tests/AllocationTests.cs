/*
 * Steps a scene of 400 sprite objects, each with a spinning child, plus a canvas button, and
 * checks that the frame loop allocates no managed memory. Spinner changes transforms in both the
 * frame and the fixed step, so the measured frames have real movement to process. The test warms
 * the host up, then compares the allocation counters around 2000 frames.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

public sealed class Spinner : Component
{
    protected internal override void OnFrame() => Transform.LocalRotation += 1;
    protected internal override void OnFixedStep() => Transform.LocalPosition = Transform.LocalPosition + new Vec3(0.001f, 0, 0);
}

[Collection("host")]
public sealed class AllocationTests
{
    [Fact]
    public void The_frame_loop_with_panels_and_a_held_pointer_allocates_nothing_per_frame()
    {
        var objects = string.Join(",", Enumerable.Range(0, 400).Select(i =>
            $$"""{ "name": "S{{i}}", "components": [ { "type": "Spinner" }, { "type": "SpriteRenderer", "sortingOrder": {{i}} } ], "children": [ { "name": "C", "components": [ { "type": "Spinner" } ] } ] }"""));
        string scene = $$"""
        { "name": "T", "objects": [
          { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "Clicker" } ], "children": [
            { "name": "B", "components": [ { "type": "PanelRect", "sizeOffset": [300, 300] }, { "type": "PanelButton", "target": "Canvas", "operation": "pushThing" } ] } ] },
          {{objects}}
        ] }
        """;
        using var w = new TestWorld(scene);
        // No release follows this press, so the pointer stays held throughout. The 180 steps
        // before the counters are read keep first-use allocations out of the measurement.
        w.Host.PointerPress(270, 480);
        w.Host.Step(120);
        w.Host.PointerMove(100, 100);
        w.Host.Step(60);

        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            w.Host.PointerMove(100 + i % 50, 100);
            w.Host.Step();
        }
        // Taken before the asserts so that their own allocations are not counted. This figure
        // covers the current thread only, while the collection count covers the process.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(gen0, GC.CollectionCount(0));
    }
}
