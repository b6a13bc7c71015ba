using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>Focus after a panel change and the hover look; long recordings and what reading a script costs.</summary>
[Collection("host")]
public sealed class FocusAndReplayTests
{
    // Two panels: A with a link (first in drawing order) and a plain button, B with one button; B starts hidden.
    private const string Scene = """
    { "name": "T", "objects": [
      { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 540, "referenceHeight": 960 }, { "type": "Clicker" } ],
        "children": [
          { "name": "A", "components": [ { "type": "PanelRect" } ],
            "children": [
              { "name": "Link", "components": [ { "type": "PanelRect", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "position": [0, 200], "sizeOffset": [200, 80] },
                  { "type": "PanelButton", "target": "Canvas", "operation": "pushThing" } ] },
              { "name": "Play", "components": [ { "type": "PanelRect", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "position": [0, 0], "sizeOffset": [200, 80] },
                  { "type": "PanelButton", "target": "Canvas", "operation": "pushThing" } ] }
            ] },
          { "name": "B", "active": false, "components": [ { "type": "PanelRect" } ],
            "children": [
              { "name": "Back", "components": [ { "type": "PanelRect", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "position": [0, -200], "sizeOffset": [200, 80] },
                  { "type": "PanelButton", "target": "Canvas", "operation": "pushThing" } ] }
            ] }
        ] }
    ] }
    """;

    private static PanelButton Button(TestWorld w, string path) => w.Scene.FindByPath("Canvas/" + path)!.GetComponent<PanelButton>()!;

    private static void Key(TestWorld w, GameKey key)
    {
        w.Host.PressKey(key);
        w.Host.Step();
    }

    [Fact]
    public void A_link_never_gets_the_ring_or_Enter_unless_a_key_moves_the_ring_onto_it()
    {
        using var w = new TestWorld(Scene);
        w.Host.Step();
        Button(w, "A/Link").KeysOnlyFocus = true;
        var clicker = w.Scene.FindByPath("Canvas")!.GetComponent<Clicker>()!;
        Key(w, GameKey.Down); // the first key shows the ring where it starts: the first button that is not a link
        Assert.Same(Button(w, "A/Play"), PanelFocus.Focused);
        Key(w, GameKey.Up); // a key moves it onto the link
        Assert.Same(Button(w, "A/Link"), PanelFocus.Focused);

        // A panel that appears does not take the ring over: it goes with the panel it was on.
        w.Scene.FindByPath("Canvas/A")!.SetActive(false);
        w.Scene.FindByPath("Canvas/B")!.SetActive(true);
        w.Host.Step();
        Assert.False(PanelFocus.Shown);
        Assert.Null(PanelFocus.Focused);

        // Back to A with the ring hidden: Enter presses the first button that is no link, never the link.
        w.Scene.FindByPath("Canvas/B")!.SetActive(false);
        w.Scene.FindByPath("Canvas/A")!.SetActive(true);
        w.Host.Step();
        Key(w, GameKey.Enter);
        Assert.Same(Button(w, "A/Play"), PanelFocus.Focused);
        Assert.Equal(1, clicker.Count);
    }

    [Fact]
    public void Keys_pressed_together_act_one_a_frame_in_order()
    {
        using var w = new TestWorld(Scene);
        w.Host.Step();
        var seen = new List<string>();
        w.Host.PressKey(GameKey.Enter);
        w.Host.PressKey(GameKey.Escape);
        w.Host.PressKey(GameKey.Tab);
        for (int i = 0; i < 4; i++)
        {
            w.Host.Step();
            seen.Add(string.Join(",", Enum.GetValues<GameKey>().Where(KeyInput.WasPressed)));
        }
        Assert.Equal(["", "Escape", "", ""], seen); // Enter and Tab were taken by the panels in their frames
    }

    [Fact]
    public void Every_key_has_a_place_in_the_key_tables()
    {
        var keys = Enum.GetValues<GameKey>();
        Assert.Equal(KeyInput.KeyCount, keys.Length);
        Assert.All(keys, k => Assert.InRange((int)k, 0, KeyInput.KeyCount - 1));
    }

    [Fact]
    public void Hover_and_the_ring_never_mark_two_buttons_at_once()
    {
        using var w = new TestWorld(Scene);
        w.Host.Step();
        var play = Button(w, "A/Play");
        var link = Button(w, "A/Link");
        play.IsHovered = true; // the pointer rests on Play
        Assert.True(play.IsHovered);
        Key(w, GameKey.Down); // the ring shows on the first button, Link: the hover look gives way
        Assert.Same(link, PanelFocus.Focused);
        Assert.False(play.IsHovered);
        w.Host.PointerMove(10, 10); // the mouse moves: the ring goes, the hover look is back
        w.Host.Step();
        Assert.False(PanelFocus.Shown);
        Assert.True(play.IsHovered);
    }

    [Fact]
    public void An_hour_of_steering_records_compactly_and_replays_to_the_same_file()
    {
        const int Frames = 216_000;
        string file = Path.Combine(Path.GetTempPath(), "kb-hour-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            Vec2 last;
            using (var w = new TestWorld())
            {
                var recorder = ScriptRecorder.Create(file, "an hour");
                recorder.BeforeFrame(w.Host);
                w.Host.PointerPress(270, 480);
                for (int i = 0; i < Frames; i++)
                {
                    w.Host.PointerMove(MathF.Round(270 + 200 * MathF.Sin(i * 0.013f)), MathF.Round(480 + 300 * MathF.Cos(i * 0.009f)));
                    w.Host.Step();
                }
                last = PointerInput.Position;
                recorder.Finish(w.Host);
            }
            long size = new FileInfo(file).Length;
            Assert.True(size > 1 << 20 && size < 4 << 20, $"{size} bytes"); // past the old 1 MiB limit, still small

            var runner = ScriptRunner.Load(file, []);
            var again = new StringWriter();
            using (var w = new TestWorld())
            {
                var recorder = new ScriptRecorder(again, "an hour");
                recorder.BeforeFrame(w.Host);
                int frames = 0;
                while (runner.BeforeFrame(w.Host))
                {
                    w.Host.Step();
                    frames++;
                }
                Assert.Equal(Frames, frames);
                Assert.Equal(last, PointerInput.Position);
                recorder.Finish(w.Host);
            }
            Assert.Equal(File.ReadAllText(file), again.ToString());
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("wait 1")]
    [InlineData("drag 1 -1 -1.5 1 0.25 3")]
    [InlineData("move 270.5 300")]
    [InlineData("keydown W")]
    [InlineData("pad 0.5 -1 A DPadUp")]
    public void Reading_a_replay_allocates_nothing_per_line(string line)
    {
        var parser = new ScriptParser("x.txt", new ScriptPrinter.TypeIndex([typeof(ScriptRunner).Assembly]), "A.b=1");
        string text = new StringBuilder().Insert(0, line + "\n", 5000).ToString();
        for (int round = 0; round < 2; round++)
        {
            parser.Start(new StringReader(text));
            long before = GC.GetAllocatedBytesForCurrentThread();
            int n = 0;
            while (parser.TryNext(out _)) n++;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(5000, n);
            if (round == 1) Assert.Equal(0, allocated);
        }
    }
}
