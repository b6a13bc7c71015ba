using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>The window host's pure pieces: letterboxing, pointer mapping, atlas packing, sprite order, sprite corners, text placement, button looks.</summary>
public class PictureLayoutTests
{
    /// <summary>
    /// The smaller of the two scale factors wins and the rest is split evenly. For 900x700 that is
    /// 700/960, so the width is 540 * 700/960 = 393.75, rounded to 394, and the left bar is (900 -
    /// 394) / 2 = 253. A window without area still yields a 1x1 box, not an empty one.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]      // exact fit
    [InlineData(1080, 1920, 540, 960, 0, 0, 1080, 1920)]  // same aspect, bigger
    [InlineData(900, 700, 540, 960, 253, 0, 394, 700)]    // wide window: bars left and right
    [InlineData(540, 1200, 540, 960, 0, 120, 540, 960)]   // tall window: bars above and below
    [InlineData(1280, 1024, 1080, 1920, 352, 0, 576, 1024)]
    [InlineData(0, 700, 540, 960, 0, 0, 1, 1)]            // a minimised window has no area
    public void Fit_keeps_the_aspect_centred(int ww, int wh, int aw, int ah, int x, int y, int w, int h)
    {
        Assert.Equal(new PictureBox(x, y, w, h), PictureBox.Fit(ww, wh, aw, ah));
    }

    /// <summary>
    /// The box offset is subtracted and y is flipped against the box height: a point 980 below the
    /// top edge gives 960 - 980 = -20. Converting back must return the starting point, and these
    /// whole numbers are exact in a float, so no tolerance is needed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 960f)]       // the picture's top-left corner
    [InlineData(540f, 960f, 540f, 0f)]   // its bottom-right corner
    [InlineData(270f, 480f, 270f, 480f)]
    [InlineData(-10f, 980f, -10f, -20f)] // outside the picture stays outside, unclamped
    public void Window_points_map_to_picture_pixels_with_the_origin_bottom_left(float px, float py, float ex, float ey)
    {
        var box = new PictureBox(100, 30, 540, 960);
        var p = box.WindowToPicture(px + 100, py + 30);
        Assert.Equal(new Vec2(ex, ey), p);
        Assert.Equal(px + 100, box.PictureToWindowX(p.X));
        Assert.Equal(py + 30, box.PictureToWindowY(p.Y));
    }

    [Fact]
    public void Picture_rectangles_flip_to_window_rectangles()
    {
        var box = new PictureBox(10, 20, 540, 960);
        // A picture rectangle is anchored at its bottom edge and a window rectangle at its top, so
        // the height takes part in the flip: 20 + 960 - (910 + 50) = 20. The top-left variant
        // below only adds the box offset.
        Assert.Equal(new Rect(10, 20, 100, 50), box.PictureToWindow(new Rect(0, 910, 100, 50)));
        Assert.Equal(new Rect(15, 25, 310, 80), box.TopLeftToWindow(new Rect(5, 5, 310, 80)));
    }

    /// <summary>
    /// On the 1280x800 monitor the height is cut to 744, and the width follows as 744 * 540/960 =
    /// 418.5, which comes out as 418. A scale of NaN or 0 counts as 1, and a monitor size of 0x0
    /// sets no limit.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 2f, 3840, 2160, 1080, 1920)]   // high-DPI display: scaled up
    [InlineData(540, 960, 1f, 1280, 800, 418, 744)]      // monitor too short: shrunk, aspect kept
    [InlineData(540, 960, float.NaN, 1920, 1080, 540, 960)]
    [InlineData(540, 960, 0f, 0, 0, 540, 960)]           // no monitor figures: as asked
    public void Initial_window_size_follows_the_display_scale_and_fits_the_monitor(int pw, int ph, float dpi, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSizing.Initial(pw, ph, dpi, mw, mh));
    }

    [Theory]
    [InlineData(100, 100, 540, 960, true)]       // on the first display
    [InlineData(2000, 100, 540, 960, true)]      // on the second, right of it
    [InlineData(1700, 100, 540, 960, false)]     // across the two: not wholly on either
    [InlineData(100, 10, 540, 960, false)]       // title bar above the top of the display
    [InlineData(100, 100, 540, 1200, false)]     // taller than the display
    [InlineData(-800, 100, 540, 960, false)]     // on a display that was unplugged
    [InlineData(100, 100, 40, 60, false)]        // smaller than any window kept
    public void A_remembered_window_place_is_used_only_where_it_fits_a_display(int x, int y, int w, int h, bool fits)
    {
        (int, int, int, int)[] displays = [(0, 0, 1920, 1080), (1920, 0, 2560, 1440)];
        Assert.Equal(fits, new WindowPlacement(x, y, w, h, false).FitsOn(displays));
    }
}

public class AtlasPackerTests
{
    [Fact]
    public void Packed_rectangles_stay_inside_the_page_and_never_overlap()
    {
        var packer = new ShelfPacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        // The fixed seed asks for the same sizes in every run on a given runtime. Sides range from
        // 4 to 59, since the upper bound of Next is exclusive.
        var rng = new Random(7);
        while (true)
        {
            int w = rng.Next(4, 60), h = rng.Next(4, 60);
            if (!packer.TryAdd(w, h, out int x, out int y)) break;
            placed.Add((x, y, w, h));
        }
        // Guards the checks below against passing on an almost empty list, as they would if the
        // packer refused early.
        Assert.True(placed.Count > 10);
        foreach (var a in placed) Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 256 && a.Y + a.H <= 256, $"{a} leaves the page");
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // Two rectangles are apart if one ends at or before the start of the other on
                // either axis. Sharing an edge is allowed, because the far edge is not part of a
                // rectangle.
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    /// <summary>
    /// One pixel over the page side is enough for refusal, in either direction. A zero width is
    /// refused too, although it would take no room.
    /// </summary>
    [Theory]
    [InlineData(257, 10)]
    [InlineData(10, 257)]
    [InlineData(0, 10)]
    public void A_rectangle_that_cannot_fit_is_refused(int w, int h)
    {
        Assert.False(new ShelfPacker(256, 256).TryAdd(w, h, out _, out _));
    }

    [Fact]
    public void A_full_page_refuses_more_and_a_bigger_page_is_asked_for()
    {
        var packer = new ShelfPacker(64, 64);
        for (int i = 0; i < 4; i++) Assert.True(packer.TryAdd(32, 32, out _, out _));
        Assert.False(packer.TryAdd(32, 32, out _, out _));
    }

    [Theory]
    [InlineData(2048, 1024, 2048, 2048)] // the shorter side doubles
    [InlineData(2048, 2048, 4096, 2048)] // a square page grows wider first
    [InlineData(8192, 4096, 8192, 8192)]
    [InlineData(8192, 8192, 8192, 8192)] // never past the largest side
    public void A_full_page_grows_by_its_shorter_side(int width, int height, int nextWidth, int nextHeight)
    {
        Assert.Equal((nextWidth, nextHeight), ShelfPacker.Larger(width, height, 8192));
    }

    [Theory]
    [InlineData(250, 4, 60, 4)]   // a face's glyphs: many, of mixed heights
    [InlineData(3, 100, 300, 4)]  // a few large ones
    [InlineData(1, 1, 1, 0)]      // one pixel, no padding: the smallest page
    public void Tight_pages_keep_every_picture_inside_and_its_padding_clear(int count, int least, int most, int pad)
    {
        var rng = new Random(count);
        var sizes = new (int W, int H)[count];
        long padded = 0;
        for (int i = 0; i < count; i++)
        {
            // every tenth empty, as a face's space or a glyph it lacks
            sizes[i] = i % 10 == 9 ? (0, 0) : (rng.Next(least, most + 1), rng.Next(least, most + 1));
            padded += (long)(sizes[i].W + 2 * pad) * (sizes[i].H + 2 * pad);
        }
        var (width, height, at) = ShelfPacker.Tight(sizes, pad);

        Assert.True(width >= 64 && (width & (width - 1)) == 0, $"width {width}");
        Assert.True(height % 16 == 0 && height <= width, $"height {height}");
        // At most a narrower page's worth of waste: the page is not the square raylib's packer makes.
        Assert.True((long)width * height <= Math.Max(64 * 64, 2 * padded), $"{width}x{height} for {padded} pixels");
        for (int i = 0; i < count; i++)
        {
            var (x, y) = at[i];
            Assert.True(x >= pad && y >= pad && x + sizes[i].W + pad <= width && y + sizes[i].H + pad <= height, $"{i} leaves the page");
            for (int j = i + 1; j < count; j++)
            {
                var (x2, y2) = at[j];
                bool apart = x + sizes[i].W + 2 * pad <= x2 || x2 + sizes[j].W + 2 * pad <= x || y + sizes[i].H + 2 * pad <= y2 || y2 + sizes[j].H + 2 * pad <= y;
                Assert.True(apart, $"{i} and {j} closer than their padding");
            }
        }
    }

    [Theory]
    [InlineData(960, 1920, 1)]   // the game's window: half its canvas's height
    [InlineData(480, 1920, 1)]   // smaller still: half size is the least kept
    [InlineData(961, 1920, 0)]   // a pixel taller: full size
    [InlineData(1920, 1920, 0)]
    [InlineData(1200, 1920, 0)]  // full screen on a 1920x1200 display
    [InlineData(960, 960, 0)]
    [InlineData(960, 0, 0)]      // no canvas says what the pictures are made for: full size
    [InlineData(0, 1920, 0)]     // no picture (minimised)
    public void The_page_halves_its_pictures_only_in_a_picture_half_as_tall_as_they_are_made_for(int pictureHeight, float madeFor, int shrink)
    {
        Assert.Equal(shrink, RaylibAtlas.ShrinkFor(pictureHeight, madeFor));
    }
}

[Collection("host")]
public class SpriteQueueTests
{
    private const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    /// <summary>
    /// Each object tests one rule: A and C tie at 5, D relies on the default order, and Off,
    /// NoSprite and Clear must be left out for being inactive, having no sprite and having zero
    /// alpha. The callback writes the image that the scene names without its extension.
    /// </summary>
    private static TestWorld World() => new(
        """
        { "name": "T", "objects": [
          { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] },
          { "name": "A", "components": [ { "type": "SpriteRenderer", "sprite": "S/dot", "sortingOrder": 5 } ] },
          { "name": "B", "components": [ { "type": "SpriteRenderer", "sprite": "S/dot", "sortingOrder": -1 } ] },
          { "name": "C", "components": [ { "type": "SpriteRenderer", "sprite": "S/dot", "sortingOrder": 5 } ] },
          { "name": "D", "components": [ { "type": "SpriteRenderer", "sprite": "S/dot" } ] },
          { "name": "Off", "active": false, "components": [ { "type": "SpriteRenderer", "sprite": "S/dot" } ] },
          { "name": "NoSprite", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "Clear", "components": [ { "type": "SpriteRenderer", "sprite": "S/dot", "colour": "#ffffff00" } ] }
        ] }
        """, files: w => { Directory.CreateDirectory(Path.Combine(w.Root, "S")); File.WriteAllBytes(Path.Combine(w.Root, "S", "dot.png"), Convert.FromBase64String(Png1x1)); });

    private static string Names(SpriteQueue q)
    {
        var names = new List<string>();
        for (int i = 0; i < q.Count; i++) names.Add(q[i].SceneObject.Name);
        return string.Join(",", names);
    }

    [Fact]
    public void Live_sprites_draw_by_sorting_order_then_creation_order()
    {
        using var w = World();
        var q = new SpriteQueue();
        q.Collect(w.Scene);
        // The orders are B -1, D 0, A 5 and C 5; A precedes C because it was created first.
        Assert.Equal("B,D,A,C", Names(q));

        w.Host.Find("A")!.GetComponent<SpriteRenderer>()!.SortingOrder = -5;
        w.Host.Find("D")!.GetComponent<SpriteRenderer>()!.Enabled = false;
        w.Host.Find("Off")!.SetActive(true);
        // Collecting into the same queue replaces its contents, so the disabled D disappears. Off,
        // now active, sorts at the default 0, between B at -1 and C at 5.
        q.Collect(w.Scene);
        Assert.Equal("A,B,Off,C", Names(q));
    }

    [Fact]
    public void Collecting_again_allocates_nothing()
    {
        using var w = World();
        var q = new SpriteQueue();
        // The first call may grow the queue's storage, so it stays outside the measurement. The
        // scene then stays unchanged for the 100 measured calls.
        q.Collect(w.Scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) q.Collect(w.Scene);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class SpriteCornerTests
{
    // A 540x960 picture at (10, 20) in the window; camera half-height 5: 96 pixels per unit.
    private static readonly PictureBox Box = new(10, 20, 540, 960);

    [Theory]
    // x, y, degrees, scale x, scale y → top-left corner and bottom-right corner in the window
    [InlineData(0f, 0f, 0f, 1f, 1f, 232f, 452f, 328f, 548f)]     // one unit square at the centre
    [InlineData(1f, 2f, 0f, 1f, 1f, 328f, 260f, 424f, 356f)]     // moved right 1, up 2 (window y goes down)
    [InlineData(0f, 0f, 90f, 1f, 1f, 232f, 548f, 328f, 452f)]    // a quarter turn counter-clockwise: top-left goes bottom-left
    [InlineData(0f, 0f, 0f, 2f, 0.5f, 184f, 476f, 376f, 524f)]   // stretched
    [InlineData(0f, 0f, 0f, -1f, 1f, 328f, 452f, 232f, 548f)]    // mirrored: left and right swap
    public void Sprite_corners_follow_the_world_placement(float x, float y, float deg, float sx, float sy, float tlx, float tly, float brx, float bry)
    {
        // The camera looks at the origin, which lands at the box centre: (10 + 270, 20 + 480) =
        // (280, 500). Half a unit is 48 pixels, so the plain square runs from 232 to 328 across
        // and from 452 to 548 down.
        var view = WorldToWindow.For(Box, new Vec3(0, 0, -10), 5);
        var m = Affine2.FromTrs(x, y, deg, sx, sy);
        // The two 0.5 values are half the sprite's size before scaling. The corners belong to the
        // sprite, not to the screen, so after a turn or a mirroring "top left" may lie elsewhere;
        // two opposite corners are enough to show this.
        view.Corners(m, 0.5f, 0.5f, out var tl, out _, out var br, out _);
        Assert.Equal(tlx, tl.X, 3);
        Assert.Equal(tly, tl.Y, 3);
        Assert.Equal(brx, br.X, 3);
        Assert.Equal(bry, br.Y, 3);
    }

    [Fact]
    public void The_camera_position_is_the_picture_centre()
    {
        // The camera is moved off the origin so that a mapping that ignored its position would
        // fail. Its z plays no part in the expected point.
        var view = WorldToWindow.For(Box, new Vec3(3, -2, -10), 5);
        var p = view.Apply(3, -2);
        Assert.Equal(10 + 270f, p.X, 3);
        Assert.Equal(20 + 480f, p.Y, 3);
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// The result is the top-left corner of the text. Centred, the 100x30 text leaves 100 and 50
    /// pixels spare in the 200x80 area, and half of each gives 10 + 50 = 60 and 20 + 25 = 45.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 10f, 20f)]
    [InlineData(TextAlign.Centre, TextVerticalAlign.Middle, 60f, 45f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 110f, 70f)]
    public void Text_is_placed_by_its_alignment(TextAlign a, TextVerticalAlign v, float x, float y)
    {
        Assert.Equal(new Vec2(x, y), TextLayout.Place(new Rect(10, 20, 200, 80), 100, 30, a, v));
    }

    /// <summary>
    /// Size shrinks by area / width, so 48 * 200/400 = 24. For a width of 4800 that would be 2,
    /// which is raised to the minimum of 8. A size of 6 is neither raised to the minimum nor shrunk
    /// further.
    /// </summary>
    [Theory]
    [InlineData(48f, 100f, 200f, 48f)]  // fits: as asked
    [InlineData(48f, 400f, 200f, 24f)]  // twice too wide: half the size
    [InlineData(48f, 4800f, 200f, 8f)]  // never below the minimum
    [InlineData(6f, 400f, 200f, 6f)]    // already below the minimum: left alone
    public void Text_too_wide_for_its_area_is_drawn_smaller(float size, float width, float area, float expected)
    {
        Assert.Equal(expected, TextLayout.FitSize(size, width, area), 3);
    }

    [Theory]
    [InlineData("GAME OVER", true)]
    [InlineData("LEVEL 001\nBEST 00:12", true)] // lines and digits
    [InlineData("CAFÉ", false)]                  // the large faces hold printable ASCII only: drawn from the 64 px face
    [InlineData("★ 3", false)]
    public void Drawn_text_knows_whether_a_large_face_can_draw_it(string text, bool ascii)
    {
        var t = new TextBytes();
        t.Set("é");
        t.Set(text);
        Assert.Equal(ascii, t.Ascii);
    }
}

public class PointerEdgesTests
{
    // Per frame, the presses (D) and releases (U) the window gave since the last frame, in order;
    // out: held, pressed, released as each frame sees them.
    [Theory]
    [InlineData("D - - U", "HP. H.. H.. ..R")]     // an ordinary press, hold and release
    [InlineData("DU -", ".PR ...")]                // down and up within one frame: a click in that frame
    [InlineData("DUD U", ".PR .PR")]               // a second press waits for the next frame, its release with it
    [InlineData("DUDU -", ".PR .PR")]              // a double click inside one frame: one click a frame
    [InlineData("UD U", "HP. ..R")]                // a release with no press before it is dropped
    [InlineData("- -", "... ...")]
    public void Presses_and_releases_reach_the_frames_in_order_and_none_is_lost(string polls, string expected)
    {
        var e = new PointerEdges();
        var got = new List<string>();
        foreach (string frame in polls.Split(' '))
        {
            // Edges are queued before the frame is taken, as a window would deliver them between
            // frames. For "DUD" the first frame takes one press and its release, and the second
            // press stays queued until the next frame.
            foreach (char c in frame)
                if (c != '-') e.Add(c == 'D', new Vec2(got.Count, 0));
            var s = e.TakeFrame(new Vec2(-1, -1));
            got.Add($"{(s.Held ? "H" : ".")}{(s.Pressed ? "P" : ".")}{(s.Released ? "R" : ".")}");
        }
        while (got.Count < expected.Split(' ').Length)
        {
            var s = e.TakeFrame(new Vec2(-1, -1));
            got.Add($"{(s.Held ? "H" : ".")}{(s.Pressed ? "P" : ".")}{(s.Released ? "R" : ".")}");
        }
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void A_press_reaches_the_frame_at_the_position_where_it_went_down()
    {
        var e = new PointerEdges();
        e.Add(true, new Vec2(10, 20));
        e.Add(false, new Vec2(30, 40));
        // The press position wins over both the later release at (30, 40) and the current position
        // passed in. The next frame has no press left, so it reports the position it is given.
        Assert.Equal(new Vec2(10, 20), e.TakeFrame(new Vec2(99, 99)).Position);
        Assert.Equal(new Vec2(99, 99), e.TakeFrame(new Vec2(99, 99)).Position);
    }
}

[Collection("host")]
public class ButtonLookTests
{
    [Fact]
    public void A_held_button_is_darker_and_smaller_about_its_centre_and_a_hovered_one_lighter()
    {
        using var w = new TestWorld(
            """
            { "name": "T", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 540, "referenceHeight": 960 } ], "children": [
              { "name": "B", "components": [ { "type": "PanelRect", "sizeOffset": [200, 100] }, { "type": "PanelButton" } ], "children": [
                { "name": "Label", "components": [ { "type": "PanelRect" }, { "type": "TextLabel", "text": "GO" } ] } ] } ] } ] }
            """);
        var button = w.Host.Find("Canvas/B")!.GetComponent<PanelButton>()!;
        var label = w.Host.Find("Canvas/B/Label")!;
        // The look is asked for the label, not the button, so a child takes on the state of the
        // button above it. Untouched, that look changes nothing.
        Assert.True(ButtonLook.For(label).IsPlain);

        button.IsPressed = true;
        var look = ButtonLook.For(label);
        var box = new PictureBox(0, 0, 540, 960);
        // The 200x100 button shrinks by 0.94 to 188x94 around its centre at (270, 480), so the
        // left and top edges move to 270 - 94 and 480 - 47.
        var r = look.Apply(box.PictureToWindow(button.GetComponent<PanelRect>()!.ScreenRect), box);
        Assert.Equal(new Rect(270 - 94, 480 - 47, 188, 94), r);
        Assert.Equal(new Colour(0.78f, 0.78f, 0.78f, 1), look.Tint(Colour.White));

        button.IsPressed = false;
        button.IsHovered = true;
        // Mid grey is used because it leaves room above it for the lightening to show.
        Assert.True(ButtonLook.For(label).Tint(new Colour(0.5f, 0.5f, 0.5f)).R > 0.5f);

        // IsHovered is still true here, so the darker result shows that a disabled button's look
        // takes precedence over hovering.
        button.Interactable = false;
        Assert.True(ButtonLook.For(label).Tint(Colour.White).R < 0.6f);
    }
}
