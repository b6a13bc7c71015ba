/*
 * Measures the built panels in canvas units and checks that buttons are large enough, stay on the
 * screen, do not collide and have an operation bound. The layout test shows one panel per case,
 * gathers its rectangles with two recursive walks, Collect for buttons and CollectItems for
 * visible texts and buttons, and compares them pair by pair with Overlap. Another test hides a
 * button and checks that the card closes up. Rectangles are read only after a frame has run,
 * because the layout has to settle first.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

public sealed class PanelLayoutTests
{
    /// <summary>
    /// Five screens times the 13 panel names give 65 cases. A name added to PanelNames is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<int, int, int, string> Screens()
    {
        var d = new TheoryData<int, int, int, string>();
        // width, height, unsafe top and bottom (a notch and a gesture bar, 14% of the height together)
        foreach (var (w, h, inset) in new[] { (540, 960, 0), (1080, 1920, 0), (720, 1280, 0), (600, 1300, 0), (540, 960, 1) })
            foreach (var n in PanelNames) d.Add(w, h, inset, n);
        return d;
    }

    [Theory, MemberData(nameof(Screens))]
    public void Every_button_is_a_large_target_inside_the_screen_and_no_two_things_overlap(int width, int height, int inset, string panelName)
    {
        // The inset value is only a switch: 0 means none, and anything else gives 20 at the sides
        // and parts of the height at top and bottom. For 960 these are 80 and 60.
        using var w = new GameWorld(width, height, configure: o => o.SafeInsets = inset == 0 ? (0, 0, 0, 0) : (20, height / 12, 20, height / 16));
        w.Host.Step();
        var panel = w.Show(panelName);
        var buttons = new List<(string Path, Rect R)>();
        Collect(panel, buttons);
        var items = new List<(SceneObject O, Rect R)>();
        CollectItems(panel, items);
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                if (!IsAncestor(items[i].O, items[j].O) && !IsAncestor(items[j].O, items[i].O))
                    Assert.False(Overlap(items[i].R, items[j].R), $"{items[i].O.Path} overlaps {items[j].O.Path}");
        var canvas = w.Host.Find("Canvas")!.GetComponent<Canvas>()!;
        var screen = canvas.CanvasRect;
        foreach (var (path, r) in buttons)
        {
            // The limit is in canvas units and not pixels, so it applies alike to all the tested
            // resolutions.
            Assert.True(r.Width >= 96 && r.Height >= 96, $"{path} is {r.Width}×{r.Height} canvas units");
            Assert.True(r.X >= screen.X && r.Y >= screen.Y && r.XMax <= screen.XMax + 0.01f && r.YMax <= screen.YMax + 0.01f, $"{path} leaves the screen: {r}");
        }
        // Collect also takes hidden buttons, so this second pass covers those that the visible
        // items above leave out; a button that appears later must have its own place too.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].R, buttons[j].R), $"{buttons[i].Path} overlaps {buttons[j].Path}");
    }

    [Fact]
    public void Every_panel_builds_without_a_log_line_and_every_button_is_bound()
    {
        using var w = new GameWorld();
        w.Host.Step();
        Assert.DoesNotContain(w.LogLines, l => l.Contains("Panels/") || l.Contains("Canvas/"));
        // The walk needs no shown panel, and it reaches hidden buttons as well, so a button that
        // starts out hidden must also have its operation.
        foreach (var n in PanelNames)
            foreach (var b in Buttons(w.Host.Find("Canvas/" + n)!))
                Assert.False(string.IsNullOrEmpty(b.Operation), b.SceneObject.Path + " has no operation");
    }

    [Theory]
    [InlineData("--GameClearPanel--", "NextLevelButton", "RestartButton")]
    [InlineData("--GameOverPanel--", "SkipButton", "SeleceLevelButton")]
    public void A_hidden_button_leaves_no_gap_in_its_card(string panelName, string hidden, string below)
    {
        using var w = new GameWorld();
        w.Host.Step();
        w.Show(panelName);
        string card = "Canvas/" + panelName + "/SafeArea/AllButtons";
        // YMax is the upper edge, as y grows upwards here; distances from the card's top are
        // therefore the card's YMax minus the row's.
        float Top(string n) => w.Host.Find(card + "/" + n)!.GetComponent<PanelRect>()!.CanvasSpaceRect.YMax;
        Rect Card() => w.Host.Find(card)!.GetComponent<PanelRect>()!.CanvasSpaceRect;
        // Taken before the button is hidden, since the card shrinks and moves afterwards.
        float hiddenFromTop = Card().YMax - Top(hidden);
        float cardHeight = Card().Height;
        w.Host.Find(card + "/" + hidden)!.SetActive(false);
        w.Host.Step();
        // The card must lose more than 100 units, so a mere rounding change does not pass for a
        // closed gap.
        Assert.True(Card().Height < cardHeight - 100, $"the card kept its height {cardHeight}");
        // the row that followed now starts where the hidden one began, counted from the card's top
        Assert.Equal(hiddenFromTop, Card().YMax - Top(below), 1);
    }

    private static IEnumerable<PanelButton> Buttons(SceneObject o)
    {
        if (o.GetComponent<PanelButton>() is { } b) yield return b;
        foreach (var c in o.Children)
            foreach (var x in Buttons(c)) yield return x;
    }

    /// <summary>
    /// Adds a button before its children and does not look at ActiveSelf, so the list holds hidden
    /// buttons too.
    /// </summary>
    private static void Collect(SceneObject o, List<(string, Rect)> into)
    {
        if (o.GetComponent<PanelButton>() != null) into.Add((o.Path, o.GetComponent<PanelRect>()!.CanvasSpaceRect));
        foreach (var c in o.Children) Collect(c, into);
    }

    // Shown texts and buttons; a text inside a button belongs to it.
    private static void CollectItems(SceneObject o, List<(SceneObject, Rect)> into)
    {
        // Leaving here drops the whole branch, so children of a hidden object do not count even
        // when their own flag is on.
        if (!o.ActiveSelf) return;
        bool button = o.GetComponent<PanelButton>() != null;
        if (button || o.GetComponent<TextLabel>() != null) into.Add((o, o.GetComponent<PanelRect>()!.CanvasSpaceRect));
        if (button) return;
        foreach (var c in o.Children) CollectItems(c, into);
    }

    /// <summary>
    /// Climbs from b to the root. An object is not its own ancestor, and the walk ends with false
    /// when the parents run out.
    /// </summary>
    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>
    /// Rectangles must share more than half a unit on both axes, so neighbours that touch or are
    /// off by rounding do not count. With a right edge at 100, a neighbour starting at 99.6 passes
    /// and one at 99.4 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
