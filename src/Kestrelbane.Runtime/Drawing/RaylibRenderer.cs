/*
 * Turns one frame of a scene into raylib draw calls. DrawPicture is the main path: it stores the
 * picture box, has the atlas packed and uploaded, then draws world sprites, panels, the focus
 * ring, overlays, immediate-mode commands and the notice, later ones over earlier ones. Shapes end
 * in FillRect and StrokeRect, and text in DrawText, which takes strings encoded by TextBytes.
 * Overlays, the ring and the notice get there through Painter, which converts bottom-left picture
 * coordinates to window ones. BetweenFrames belongs outside drawing, since it may replace font
 * textures.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>A drawn string as NUL-terminated UTF-8, kept so that drawing it again allocates nothing.</summary>
internal sealed class TextBytes
{
    /// <summary>
    /// Only grows, and is reused by later calls of Set, so bytes past the terminator may be left
    /// over from a longer text.
    /// </summary>
    public byte[] Buffer = new byte[64];
    /// <summary>
    /// Counts encoded bytes, not characters, and leaves out the closing NUL.
    /// </summary>
    public int Length;
    /// <summary>
    /// The label version these bytes were encoded from; LabelBytes compares it to decide whether to
    /// encode again. Scratch texts leave it at -1.
    /// </summary>
    public int Version = -1;
    public bool MultiLine;
    /// <summary>True when every character is printable ASCII (what the large faces hold).</summary>
    public bool Ascii = true;

    /// <summary>Encodes the text (tabs become spaces: the faces have no tab glyph).</summary>
    public void Set(ReadOnlySpan<char> text)
    {
        // The worst case plus one byte for the NUL. Twenty characters need at most 63 + 1 = 64
        // bytes and fit the first buffer; twenty-one need 67, so it grows to 128.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (Buffer.Length < max) Buffer = new byte[Math.Max(max, Buffer.Length * 2)];
        Length = Encoding.UTF8.GetBytes(text, Buffer);
        MultiLine = false;
        Ascii = true;
        // Looking at single bytes is enough: in UTF-8 each byte of a multi-byte character is 0x80
        // or more, so none can be mistaken for a tab or a line break. A line break leaves Ascii
        // true, as DrawText cuts the text there and never draws it.
        for (int i = 0; i < Length; i++)
        {
            if (Buffer[i] >= 0x80) Ascii = false;
            if (Buffer[i] == (byte)'\t') Buffer[i] = (byte)' ';
            else if (Buffer[i] == (byte)'\r') Buffer[i] = (byte)' ';
            else if (Buffer[i] == (byte)'\n') MultiLine = true;
        }
        // raylib reads up to a NUL, and DrawText and Widest also use this byte as the end of the
        // last line.
        Buffer[Length] = 0;
    }
}

/// <summary>
/// Draws one picture of the scene with raylib: sprites from one atlas in one batch, then the canvases'
/// panels, then the overlays, then the immediate-mode boxes and labels. Nothing here allocates per frame
/// once every sprite and label has been seen.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly Colour ImmediateBoxColour = new(0.05f, 0.05f, 0.07f, 0.72f);
    /// <summary>
    /// In points, like the gap below and the box's corner radius; DrawImmediate multiplies them by
    /// PointScale.
    /// </summary>
    private const int ImmediateTextSize = 13;
    private const int ImmediateLineGap = 3;

    private readonly SpriteQueue _sprites = new();
    /// <summary>
    /// Keyed by the label object itself, so two labels with equal text keep separate bytes. Emptied
    /// when another scene is drawn.
    /// </summary>
    private readonly Dictionary<TextLabel, TextBytes> _labels = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Shared by DrawString and DrawImmediate; its content lasts only until the next Set, so it
    /// must be drawn straight after encoding.
    /// </summary>
    private readonly TextBytes _scratch = new();
    private readonly Painter _painter;
    private Scene? _labelsScene;

    /// <param name="mipmapsAfterFirstPicture">The window's first picture is drawn without mipmaps; the first
    /// <see cref="BetweenFrames"/> makes them (making them is slow on a software renderer the first time).</param>
    public RaylibRenderer(bool mipmapsAfterFirstPicture = false)
    {
        // The window must be open by now, because the fonts constructor makes textures. Atlas and
        // fonts get the same flag, and BetweenFrames later finishes both.
        Atlas = new RaylibAtlas { DeferMipmaps = mipmapsAfterFirstPicture };
        Fonts = new RaylibFonts(mipmapsAfterFirstPicture);
        _painter = new Painter(this);
    }

    public RaylibAtlas Atlas { get; }
    public RaylibFonts Fonts { get; }
    /// <summary>
    /// Set at the start of DrawPicture and read by DrawPanels, DrawImmediate and Painter, which
    /// would otherwise place things by the previous frame's box.
    /// </summary>
    internal PictureBox Box { get; private set; }

    /// <summary>The window's scale for immediate-mode points (1 on an ordinary display).</summary>
    public float PointScale { get; set; } = 1;

    /// <summary>Between frames: the mipmaps the first picture went without, and fonts again if larger text was drawn.</summary>
    public void BetweenFrames()
    {
        Atlas.FinishMipmaps();
        Fonts.Refresh();
    }

    /// <summary>Draws the whole picture into the current frame buffer (the caller brackets it with Begin/EndDrawing).</summary>
    public void DrawPicture(FrameLoop loop, in PictureBox box)
    {
        Box = box;
        var scene = loop.Scene;
        // Comes before any packing in this frame, so that sprites are packed at the detail chosen
        // for this box height.
        if (scene != null) Atlas.FitDetail(RaylibAtlas.ShrinkFor(box.Height, MadeForHeight(scene)));
        // The first picture packs everything it shows before the page is uploaded once.
        if (!Atlas.HasTexture && scene != null) PackFirstPicture(loop, scene);
        Atlas.Commit();
        // Clears the whole window, so the strips outside the picture box stay black. The second
        // clear, after the scissor is set, reaches only the box and gives it the camera's
        // background.
        Raylib.ClearBackground(Color.Black);
        if (scene == null) return;
        Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        var cam = OrthoCamera.Main;
        Raylib.ClearBackground(ToColor(cam?.Background ?? Colour.Black));
        if (cam != null) DrawSprites(scene, cam, box);
        DrawPanels(loop, scene);
        DrawFocusRing();
        // Overlays are drawn in list order, each over the ones before it and over the panels.
        for (int i = 0; i < loop.Overlays.Count; i++) loop.Overlays[i].Draw(_painter);
        DrawImmediate(loop.Immediate);
        DrawNotice(box);
        Raylib.EndScissorMode();
    }

    /// <summary>The picture height the scene's pictures are made for: its canvases' tallest reference height (0 without a canvas).</summary>
    private static float MadeForHeight(Scene scene)
    {
        // Starting from 0 is what gives the "no canvas" result that is passed on to ShrinkFor.
        float tallest = 0;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) tallest = MathF.Max(tallest, canvases[i].ReferenceHeight);
        return tallest;
    }

    // ----- keyboard focus and notices -----

    private static readonly Colour FocusColour = new(1f, 1f, 1f, 1f);

    // A bright double ring just outside the focused button, while the keys are in use.
    private void DrawFocusRing()
    {
        if (!PanelFocus.Shown || PanelFocus.Focused is not { IsLive: true } b) return;
        var rect = b.GetComponent<PanelRect>();
        if (rect == null) return;
        var r = rect.ScreenRect;
        // A 200 by 50 button gives 0.06 * 50 = 3, raised to 4, so the ring's rectangle is 208 by
        // 58 with a radius of 14.5. From a short side of about 67 pixels on, the pad grows with
        // the button.
        float pad = MathF.Max(4, 0.06f * MathF.Min(r.Width, r.Height));
        var outer = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float radius = MathF.Min(outer.Width, outer.Height) * 0.25f;
        // The wider dark stroke goes first and the white one over it, so a dark edge stays visible
        // and the ring stands out on bright pictures too.
        _painter.StrokeRect(outer, new Colour(0, 0, 0, 0.6f), 6, radius);
        _painter.StrokeRect(outer, FocusColour, 3, radius);
    }

    private void DrawNotice(in PictureBox box)
    {
        if (ScreenNotice.Text is not { } text) return;
        // A box 1080 high gives text of about 28 pixels. The width is estimated from the character
        // count instead of measured: 20 characters make 28.08 * (12.4 + 2), about 404 pixels, with
        // a limit of 90% of the box.
        float size = MathF.Max(14, box.Height * 0.026f);
        float w = MathF.Min(box.Width * 0.9f, size * (text.Length * 0.62f + 2));
        // Relative to the picture with y upwards, so the notice sits 12% above the bottom edge;
        // Painter adds the box's own offset.
        var area = new Rect((box.Width - w) * 0.5f, box.Height * 0.12f, w, size * 2.2f);
        _painter.FillRect(area, new Colour(0.05f, 0.06f, 0.09f, 0.92f), size * 0.6f);
        _painter.StrokeRect(area, new Colour(1, 1, 1, 0.35f), 2, size * 0.6f);
        // If the estimated width is too small, DrawText shrinks the text to fit the area.
        _painter.Text(text, area, size, Colour.White);
    }

    // ----- sprites -----

    public void DrawSprites(Scene scene, OrthoCamera cam, in PictureBox box)
    {
        _sprites.Collect(scene);
        int n = _sprites.Count;
        if (n == 0) return;
        // Every sprite must be in the page before the first quad goes out: one texture, one batch.
        for (int i = 0; i < n; i++) Atlas.Region(_sprites[i].Sprite!);
        Atlas.Commit();
        var view = WorldToWindow.For(box, cam.Transform.WorldPosition, cam.OrthographicSize);
        EmitQuads(view, n);
    }

    /// <summary>
    /// Expects each collected sprite to have been through Atlas.Region and the page to be
    /// committed, since the region is read from HostData unchecked.
    /// </summary>
    private void EmitQuads(in WorldToWindow view, int n)
    {
        Rlgl.SetTexture(Atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            var r = _sprites[i];
            var s = r.Sprite!;
            var reg = (AtlasRegion)s.HostData!;
            ref readonly var m = ref r.Transform.WorldMatrix;
            var size = s.WorldSize;
            view.Corners(m, size.X * 0.5f, size.Y * 0.5f, out var tl, out var bl, out var br, out var tr);
            var c = r.Colour;
            Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            // A mirrored placement turns the winding round; keep the quad front-facing.
            if (m.A * m.D - m.B * m.C >= 0)
            {
                // Texture coordinates stay paired with their own corner in both branches; only the
                // order of the corners differs.
                Rlgl.TexCoord2f(reg.U0, reg.V0); Rlgl.Vertex2f(tl.X, tl.Y);
                Rlgl.TexCoord2f(reg.U0, reg.V1); Rlgl.Vertex2f(bl.X, bl.Y);
                Rlgl.TexCoord2f(reg.U1, reg.V1); Rlgl.Vertex2f(br.X, br.Y);
                Rlgl.TexCoord2f(reg.U1, reg.V0); Rlgl.Vertex2f(tr.X, tr.Y);
            }
            else
            {
                // A scale of (-1, 1) gives a determinant of -1 and lands here. Sending the corners
                // in reverse order undoes the turned winding, while the picture itself still
                // appears mirrored.
                Rlgl.TexCoord2f(reg.U1, reg.V0); Rlgl.Vertex2f(tr.X, tr.Y);
                Rlgl.TexCoord2f(reg.U1, reg.V1); Rlgl.Vertex2f(br.X, br.Y);
                Rlgl.TexCoord2f(reg.U0, reg.V1); Rlgl.Vertex2f(bl.X, bl.Y);
                Rlgl.TexCoord2f(reg.U0, reg.V0); Rlgl.Vertex2f(tl.X, tl.Y);
            }
        }
        Rlgl.End();
        // Lets go of the atlas so that later vertices are not drawn with it by accident.
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws a sprite into a window rectangle (panels, overlays) from the atlas.</summary>
    internal void DrawSpriteRect(Sprite sprite, Rect area, Colour tint, bool preserveAspect)
    {
        // A sprite not yet packed costs an upload of its own here. DrawPanels avoids that by
        // packing ahead; sprites first shown by an overlay take this path.
        if (!Atlas.Holds(sprite))
        {
            Atlas.Region(sprite);
            Atlas.Commit();
        }
        var reg = (AtlasRegion)sprite.HostData!;
        if (preserveAspect && sprite.PixelWidth > 0 && sprite.PixelHeight > 0)
        {
            // The smaller ratio lets the whole sprite fit. A 100 by 50 sprite in a 200 by 200 area
            // gets k = min(2, 4) = 2, becomes 200 by 100 and is moved down 50 to the centre.
            float k = MathF.Min(area.Width / sprite.PixelWidth, area.Height / sprite.PixelHeight);
            float w = sprite.PixelWidth * k, h = sprite.PixelHeight * k;
            area = new Rect(area.X + (area.Width - w) * 0.5f, area.Y + (area.Height - h) * 0.5f, w, h);
        }
        var src = new Rectangle(reg.X, reg.Y, reg.W, reg.H);
        Raylib.DrawTexturePro(Atlas.Texture, src, ToRectangle(area), Vector2.Zero, 0, ToColor(tint));
    }

    // ----- panels -----

    internal void DrawPanels(FrameLoop loop, Scene scene)
    {
        // Labels of the previous scene would otherwise be kept alive by the dictionary.
        if (!ReferenceEquals(_labelsScene, scene)) { _labels.Clear(); _labelsScene = scene; }
        var order = loop.Panels.DrawOrder(scene);
        for (int i = 0; i < order.Count; i++)
        {
            var o = order[i];
            var rect = o.GetComponent<PanelRect>();
            if (rect == null) continue;
            var image = o.GetComponent<PanelImage>();
            var label = o.GetComponent<TextLabel>();
            if ((image == null || !image.IsLive) && (label == null || !label.IsLive)) continue;
            var look = ButtonLook.For(o);
            // The button's look moves or scales the window rectangle, and its Scale is also
            // applied to radius, outline and font size below, so that the parts of a button change
            // together.
            var area = look.Apply(Box.PictureToWindow(rect.ScreenRect), Box);
            float canvasScale = rect.Canvas?.ScaleFactor ?? 1;
            if (image != null && image.IsLive)
            {
                // The first missing sprite packs those of all later panels as well, so the
                // remaining panels normally find theirs held.
                if (image.Sprite != null && !Atlas.Holds(image.Sprite)) AddPanelSprites(order, i);
                DrawImage(image, area, canvasScale * look.Scale, look);
            }
            // Drawn after the image of the same object, so the text lies on top of it.
            if (label != null && label.IsLive && label.Text.Length > 0)
            {
                var bytes = LabelBytes(label);
                DrawText(bytes, area, label.FontSize * canvasScale * look.Scale, look.Tint(label.Colour), label.Align, label.VerticalAlign, label.Bold, label.Shadow);
            }
        }
    }

    /// <summary>
    /// Packs without uploading; DrawPicture commits afterwards. World sprites are left out when
    /// there is no camera, since they are not drawn then either.
    /// </summary>
    private void PackFirstPicture(FrameLoop loop, Scene scene)
    {
        if (OrthoCamera.Main != null)
        {
            _sprites.Collect(scene);
            for (int i = 0; i < _sprites.Count; i++) Atlas.Region(_sprites[i].Sprite!);
        }
        var order = loop.Panels.DrawOrder(scene);
        for (int j = 0; j < order.Count; j++)
        {
            var image = order[j].GetComponent<PanelImage>();
            if (image != null && image.IsLive && image.Sprite != null) Atlas.Region(image.Sprite);
        }
    }

    /// <summary>
    /// Packs the pictures of every live panel image from <paramref name="from"/> on and uploads the page once:
    /// a menu that comes in with many new pictures costs one upload, not one per picture.
    /// </summary>
    private void AddPanelSprites(List<SceneObject> order, int from)
    {
        for (int j = from; j < order.Count; j++)
        {
            var image = order[j].GetComponent<PanelImage>();
            if (image != null && image.IsLive && image.Sprite != null) Atlas.Region(image.Sprite);
        }
        Atlas.Commit();
    }

    private void DrawImage(PanelImage image, Rect area, float scale, in ButtonLook look)
    {
        var colour = look.Tint(image.Colour);
        if (image.Sprite != null)
        {
            // A sprite takes the place of both fill and outline: the method returns even when the
            // tint is fully transparent.
            if (colour.A > 0) DrawSpriteRect(image.Sprite, area, colour, image.PreserveAspect);
            return;
        }
        float radius = image.CornerRadius * scale;
        if (colour.A > 0) FillRect(area, colour, radius);
        if (image.OutlineWidth > 0 && image.OutlineColour.A > 0)
            StrokeRect(area, look.Tint(image.OutlineColour), MathF.Max(1, image.OutlineWidth * scale), radius);
    }

    private TextBytes LabelBytes(TextLabel label)
    {
        // Encodes only when the label is new or its version has changed; otherwise the stored
        // bytes are returned as they are.
        if (!_labels.TryGetValue(label, out var t))
        {
            // The count triggers a clean-up and is no upper limit: live labels are kept, so the
            // dictionary can grow past 1024.
            if (_labels.Count > 1024) PruneLabels();
            t = new TextBytes();
            _labels[label] = t;
        }
        if (t.Version != label.Version)
        {
            t.Set(label.Text);
            t.Version = label.Version;
        }
        return t;
    }

    private void PruneLabels()
    {
        var dead = new List<TextLabel>();
        foreach (var k in _labels.Keys) if (k.Destroyed) dead.Add(k);
        foreach (var k in dead) _labels.Remove(k);
    }

    // ----- shapes and text, in window pixels (y down) -----

    internal static void FillRect(Rect area, Colour colour, float radius)
    {
        // Also keeps shortSide above zero for the division below.
        if (area.Width <= 0 || area.Height <= 0) return;
        var r = ToRectangle(area);
        float shortSide = MathF.Min(area.Width, area.Height);
        // raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
        // area gives 20 / 40 = 0.5. The limit of 1 makes larger radii fully round ends, and radii
        // under half a pixel are drawn square.
        if (radius >= 0.5f) Raylib.DrawRectangleRounded(r, MathF.Min(1, 2 * radius / shortSide), Segments(radius), ToColor(colour));
        else Raylib.DrawRectangleRec(r, ToColor(colour));
    }

    internal static void StrokeRect(Rect area, Colour colour, float lineWidth, float radius)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        float shortSide = MathF.Min(area.Width, area.Height);
        // Opposite sides of the frame can meet in the middle but not cross.
        lineWidth = MathF.Min(lineWidth, shortSide * 0.5f);
        if (radius >= 0.5f)
        {
            // The frame lies inside the rectangle, like a square one's.
            float half = lineWidth * 0.5f;
            var inner = new Rect(area.X + half, area.Y + half, area.Width - lineWidth, area.Height - lineWidth);
            // The radius shrinks with the inset: for a 100 by 40 area, line width 6 and radius 10,
            // inner is 94 by 34, r is 7 and the roundness 14 / 34, about 0.41. A line thicker than
            // twice the radius gives 0 instead of a negative value.
            float r = MathF.Max(0, radius - half);
            float innerShort = MathF.Max(1, MathF.Min(inner.Width, inner.Height));
            Raylib.DrawRectangleRoundedLinesEx(ToRectangle(inner), MathF.Min(1, 2 * r / innerShort), Segments(radius), lineWidth, ToColor(colour));
        }
        else Raylib.DrawRectangleLinesEx(ToRectangle(area), lineWidth, ToColor(colour));
    }

    /// <summary>
    /// Larger corners get more segments: radius 6 gives 3, raised to 4; radius 20 gives 10; from 48
    /// on it stays at 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);

    /// <summary>Draws text aligned in a window rectangle; text too wide for it is drawn smaller. Lines are aligned one by one.</summary>
    internal void DrawText(TextBytes t, Rect area, float size, Colour colour, TextAlign align, TextVerticalAlign verticalAlign, bool bold, bool shadow, float lineGap = -1, bool fit = true)
    {
        if (t.Length == 0 || size < 1 || colour.A <= 0) return;
        var font = Fonts.Get(bold, size, t.Ascii);
        // Pinned because raylib gets raw pointers into the buffer, and because lines are cut by
        // writing into it.
        fixed (byte* p = t.Buffer)
        {
            int lines = 1;
            if (t.MultiLine) for (int i = 0; i < t.Length; i++) if (p[i] == (byte)'\n') lines++;
            float spacing = Fonts.Spacing(size);
            float widest = Widest(font, p, t.Length, size, spacing);
            if (fit)
            {
                float fitted = TextLayout.FitSize(size, widest, area.Width);
                // A smaller size can select another face and spacing, so both are looked up again
                // and the width is measured anew before the block is placed.
                if (fitted != size) { size = fitted; font = Fonts.Get(bold, size, t.Ascii); spacing = Fonts.Spacing(size); widest = Widest(font, p, t.Length, size, spacing); }
            }
            // Noted after fitting, so a large face is requested only for the size really drawn,
            // not for one that was shrunk.
            Fonts.Asked(bold, size, t.Ascii);
            // A negative lineGap means the default of a fifth of the size. At size 20 the gap is
            // 4, and three lines are 3 * 20 + 2 * 4 = 68 high.
            float gap = lineGap >= 0 ? lineGap : MathF.Round(size * 0.2f);
            float height = lines * size + (lines - 1) * gap;
            var block = TextLayout.Place(area, widest, height, align, verticalAlign);
            float shadowOffset = MathF.Max(1, MathF.Round(size * 0.06f));
            // A dark shadow under dark text only muddies it.
            if (shadow && 0.2126f * colour.R + 0.7152f * colour.G + 0.0722f * colour.B < 0.4f) shadow = false;
            // Follows the text's own alpha, so the shadow fades together with it.
            var shadowColour = ToColor(new Colour(0, 0, 0, 0.45f * colour.A));
            var mainColour = ToColor(colour);
            int start = 0;
            float y = block.Y;
            // Runs one step past the text so that the last line, which has no line break, is drawn
            // too. For "ab", a break and "cd", lines are drawn at i = 2 and i = 5.
            for (int i = 0; i <= t.Length; i++)
            {
                if (i < t.Length && p[i] != (byte)'\n') continue;
                // Each line is ended in place with a NUL and the byte put back after drawing.
                // Label bytes are kept between frames, so a lost line break would cut the text
                // short the next time.
                byte saved = p[i];
                p[i] = 0;
                var lineStart = (sbyte*)(p + start);
                float x = block.X;
                // Left-aligned lines share the block's edge, and a single line is already placed
                // by TextLayout.Place; only the others need their own width.
                if (lines > 1 && align != TextAlign.Left)
                {
                    float w = Raylib.MeasureTextEx(font, lineStart, size, spacing).X;
                    x = MathF.Round(align == TextAlign.Right ? block.X + widest - w : block.X + (widest - w) * 0.5f);
                }
                if (shadow) Raylib.DrawTextEx(font, lineStart, new Vector2(x + shadowOffset, y + shadowOffset), size, spacing, shadowColour);
                Raylib.DrawTextEx(font, lineStart, new Vector2(x, y), size, spacing, mainColour);
                p[i] = saved;
                start = i + 1;
                y += size + gap;
            }
        }
    }

    /// <summary>The width of the widest line.</summary>
    private static float Widest(Font font, byte* p, int length, float size, float spacing)
    {
        // Cuts and restores lines the same way as DrawText, so the buffer must be writable and
        // have its NUL at index length.
        float widest = 0;
        int start = 0;
        for (int i = 0; i <= length; i++)
        {
            if (i < length && p[i] != (byte)'\n') continue;
            byte saved = p[i];
            p[i] = 0;
            float w = Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, spacing).X;
            p[i] = saved;
            if (w > widest) widest = w;
            start = i + 1;
        }
        return widest;
    }

    internal void DrawString(string text, Rect area, float size, Colour colour, TextAlign align, TextVerticalAlign verticalAlign, bool shadow = false, bool bold = false)
    {
        _scratch.Set(text);
        DrawText(_scratch, area, size, colour, align, verticalAlign, bold, shadow);
    }

    // ----- immediate-mode drawing: picture points from the top-left corner -----

    private void DrawImmediate(ImmediateDrawing d)
    {
        var cmds = d.Commands;
        float k = PointScale;
        for (int i = 0; i < cmds.Count; i++)
        {
            var (a, text, isBox) = cmds[i];
            var area = Box.TopLeftToWindow(new Rect(a.X * k, a.Y * k, a.Width * k, a.Height * k));
            // A command is either a box or a label; any text on a box command is not drawn.
            if (isBox) FillRect(area, ImmediateBoxColour, 4 * k);
            else if (!string.IsNullOrEmpty(text))
            {
                _scratch.Set(text);
                // With fit off the text keeps its size and may run past its area.
                DrawText(_scratch, area, ImmediateTextSize * k, Colour.White, TextAlign.Left, TextVerticalAlign.Top, false, false, ImmediateLineGap * k, fit: false);
            }
        }
    }

    // ----- conversions -----

    internal static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
    /// <summary>
    /// ToByte limits each channel to 0 to 255 and rounds: 0.5 becomes 128.
    /// </summary>
    internal static Color ToColor(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    internal static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        // Fonts go first: their unloading flushes the pending batch, which may still refer to the
        // atlas texture.
        Fonts.Dispose();
        Atlas.Dispose();
    }

    /// <summary>The overlays' painter: screen pixels with the origin at the bottom left.</summary>
    private sealed class Painter(RaylibRenderer r) : IPainter
    {
        /// <summary>
        /// Only the rectangle is converted; radii, line widths and text sizes are passed on as
        /// window pixels.
        /// </summary>
        public void FillRect(Rect area, Colour colour, float cornerRadius = 0) => RaylibRenderer.FillRect(r.Box.PictureToWindow(area), colour, cornerRadius);
        public void StrokeRect(Rect area, Colour colour, float lineWidth, float cornerRadius = 0) => RaylibRenderer.StrokeRect(r.Box.PictureToWindow(area), colour, lineWidth, cornerRadius);
        public void Text(string text, Rect area, float sizePixels, Colour colour, TextAlign align = TextAlign.Centre, TextVerticalAlign verticalAlign = TextVerticalAlign.Middle, bool bold = false)
            => r.DrawString(text, r.Box.PictureToWindow(area), sizePixels, colour, align, verticalAlign, bold: bold);
        /// <summary>
        /// Keeps the sprite's proportions, so it may fill only part of the area.
        /// </summary>
        public void Sprite(Sprite sprite, Rect area, Colour tint) => r.DrawSpriteRect(sprite, r.Box.PictureToWindow(area), tint, true);
    }
}
