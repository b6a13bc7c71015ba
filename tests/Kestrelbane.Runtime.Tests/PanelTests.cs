/*
 * Checks panel layout, button clicks and template references on small JSON scenes loaded into a
 * TestWorld. Clicks go in through the host's pointer or its button helpers, reach a PanelButton,
 * and end in the operation that the button names on its target, where Clicker counts them. The
 * counts in the click test add up from one part to the next, so its parts depend on their order.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>
/// The scene text binds this class and its operation by name, so renaming either means changing the
/// JSON too.
/// </summary>
public sealed class Clicker : Component
{
    public int Count;
    public void pushThing() => Count++;
}

[Collection("host")]
public sealed class PanelTests
{
    /// <summary>
    /// Top stretches across the canvas and hangs from its upper edge; Button hangs from Top's right
    /// edge. Clicker has no pushNothing, so Broken's binding must fail.
    /// </summary>
    private const string Scene = """
    { "name": "T", "objects": [
      { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 1080, "referenceHeight": 1920 }, { "type": "Clicker" } ],
        "children": [
          { "name": "Top", "components": [ { "type": "PanelRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -20], "sizeOffset": [-40, 200] } ],
            "children": [
              { "name": "Button", "components": [
                  { "type": "PanelRect", "anchorMin": [1, 0.5], "anchorMax": [1, 0.5], "pivot": [1, 0.5], "position": [-10, 0], "sizeOffset": [160, 120] },
                  { "type": "PanelButton", "target": "Canvas", "operation": "pushThing" } ] },
              { "name": "Broken", "components": [ { "type": "PanelRect" }, { "type": "PanelButton", "target": "Canvas", "operation": "pushNothing" } ] }
            ] }
        ] }
    ] }
    """;

    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(540, 960, 0.5f)]
    public void Anchors_and_offsets_lay_out_in_canvas_units_scaled_to_the_screen(int w, int h, float k)
    {
        using var world = new TestWorld(Scene, width: w, height: h);
        var top = world.Scene.FindByPath("Canvas/Top")!.GetComponent<PanelRect>()!;
        // The anchors span the full 1080, and the size offset of -40 leaves 1040, centred at x 20.
        // Y runs upward: the top edge is at 1900, so the panel starts at 1700.
        Assert.Equal(new Rect(20, 1920 - 20 - 200, 1040, 200), top.CanvasSpaceRect);
        var button = world.Scene.FindByPath("Canvas/Top/Button")!.GetComponent<PanelRect>()!;
        // Top's right edge is 1060; 10 in from it and 160 wide gives x 890. Centred on y 1800 and
        // 120 high, it starts at 1740.
        Assert.Equal(new Rect(1060 - 10 - 160, 1700 + 100 - 60, 160, 120), button.CanvasSpaceRect);
        Assert.Equal(button.CanvasSpaceRect.X * k, button.ScreenRect.X, 3);
        Assert.Equal(button.CanvasSpaceRect.Width * k, button.ScreenRect.Width, 3);
    }

    [Fact]
    public void A_click_on_a_button_calls_its_bound_operation_and_a_bad_binding_names_the_operation()
    {
        using var world = new TestWorld(Scene);
        // The bad binding is logged at load, and the rest of the scene still works.
        Assert.Contains(world.LogLines, l => l.Contains("Canvas/Top/Broken") && l.Contains("pushNothing"));
        var clicker = world.Scene.FindByPath("Canvas")!.GetComponent<Clicker>()!;
        Assert.True(world.Host.ClickButton("Canvas/Top/Button"));
        Assert.Equal(1, clicker.Count);

        // press on the button, release elsewhere: no click
        var c = world.Host.PanelCentre("Canvas/Top/Button")!.Value;
        world.Host.PointerPress(c.X, c.Y);
        // The press is taken in by a step, so IsPressed is checked only after one.
        world.Host.Step();
        Assert.True(world.Scene.FindByPath("Canvas/Top/Button")!.GetComponent<PanelButton>()!.IsPressed);
        world.Host.PointerMove(10, 10);
        world.Host.PointerRelease();
        world.Host.Step();
        Assert.Equal(1, clicker.Count);

        // a button added to a panel already drawn (and clicked through) takes clicks at once
        world.Scene.FindByPath("Canvas/Top/Broken")!.SetActive(false);
        Assert.True(world.Host.ClickButton("Canvas/Top/Button"));
        var top = world.Scene.FindByPath("Canvas/Top")!;
        var added = top.AddComponent<PanelButton>();
        added.Target = world.Scene.FindByPath("Canvas");
        added.Operation = nameof(Clicker.pushThing);
        // Top's centre is at x 540, clear of Button, which starts at 890, so this click reaches
        // the added button.
        Assert.True(world.Host.ClickButton("Canvas/Top"));
        Assert.Equal(3, clicker.Count);

        // an inactive button takes no clicks
        world.Scene.FindByPath("Canvas/Top")!.SetActive(false);
        // Only the parent was switched off; that alone must stop its child from being pressed.
        Assert.False(world.Host.PressButton("Canvas/Top/Button"));
        Assert.Equal(3, clicker.Count);
    }

    [Fact]
    public void A_nested_template_resolves_its_references_from_its_own_root()
    {
        const string scene = """
        { "name": "T", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
            "children": [ { "template": "Panels/P", "name": "Renamed", "active": false } ] } ] }
        """;
        using var world = new TestWorld(scene, files: t => t.Write("Panels/P.json", """
            { "name": "P", "components": [ { "type": "PanelRect" }, { "type": "Recorder", "Label": "p", "Other": "Child" } ],
              "children": [ { "name": "Child" } ] }
            """));
        var p = world.Scene.FindByPath("Canvas/Renamed")!;
        Assert.False(p.ActiveSelf);
        // "Child" is found beneath the template's own root, though that root sits under Canvas and
        // bears another name here.
        Assert.Same(p.FindChild("Child"), p.GetComponent<Recorder>()!.Other);
        Assert.DoesNotContain(world.LogLines, l => l.Contains("left empty"));
    }
}
