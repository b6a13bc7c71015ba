using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>
/// The root of on-screen panels. It scales one reference resolution to the screen: the scale is the
/// smaller of width/referenceWidth and height/referenceHeight, so the whole reference area always fits.
/// Panel coordinates are canvas units with the origin at the bottom left.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;
    private int _sortingOrder;

    /// <summary>Canvases draw in this order (after all sprites).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            SceneObject?.Scene.PanelsChanged();
        }
    }

    protected override void OnEnabledChanged() => SceneObject?.Scene.PanelsChanged();

    public float ScaleFactor => MathF.Min(ScreenInfo.Width / ReferenceWidth, ScreenInfo.Height / ReferenceHeight);

    /// <summary>The canvas's own rectangle in canvas units: the screen divided by the scale.</summary>
    public Rect CanvasRect => new(0, 0, ScreenInfo.Width / ScaleFactor, ScreenInfo.Height / ScaleFactor);
}

/// <summary>
/// A panel rectangle: anchors are fractions of the parent rectangle (0 left/bottom, 1 right/top); the size
/// offset is added to the anchored span; the pivot point sits at the anchors' pivot point plus the position.
/// </summary>
public sealed class PanelRect : Component
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point, in canvas units.</summary>
    public Vec2 Position { get; set; }
    /// <summary>Added to the span of the anchors, in canvas units (with equal anchors: the size).</summary>
    public Vec2 SizeOffset { get; set; } = new(100, 100);

    /// <summary>The canvas this rectangle belongs to (nearest ancestor with one).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units (origin bottom left).</summary>
    public Rect CanvasSpaceRect
    {
        get
        {
            Rect parent = ParentRect();
            float x0 = parent.X + AnchorMin.X * parent.Width, x1 = parent.X + AnchorMax.X * parent.Width;
            float y0 = parent.Y + AnchorMin.Y * parent.Height, y1 = parent.Y + AnchorMax.Y * parent.Height;
            float w = x1 - x0 + SizeOffset.X, h = y1 - y0 + SizeOffset.Y;
            float px = x0 + (x1 - x0) * Pivot.X + Position.X, py = y0 + (y1 - y0) * Pivot.Y + Position.Y;
            return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasSpaceRect;
            float k = Canvas?.ScaleFactor ?? 1;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    private Rect ParentRect()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            var pr = o.GetComponent<PanelRect>();
            if (pr != null) return pr.CanvasSpaceRect;
            var c = o.GetComponent<Canvas>();
            if (c != null) return c.CanvasRect;
        }
        return new Rect(0, 0, ScreenInfo.Width, ScreenInfo.Height);
    }
}

/// <summary>
/// A component that places panel rectangles (fits them to the safe area, stacks buttons). It starts in
/// the frame its object is first shown, at the end of that frame, and <see cref="LayOut"/> runs at the
/// end of every frame while it is live: the picture drawn and the next frame's pointer always meet the
/// layout as it stands, never the one before the panel appeared.
/// </summary>
public interface IPanelLayout
{
    /// <summary>Lays out again if anything it depends on changed; cheap when nothing did.</summary>
    void LayOut();
}

public enum TextAlign { Left, Centre, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A text label drawn inside its panel rectangle.</summary>
public sealed class TextLabel : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set { if (!ReferenceEquals(_text, value) && _text != value) { _text = value ?? ""; Version++; } }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public Colour Colour { get; set; } = Colour.White;
    public TextAlign Align { get; set; } = TextAlign.Centre;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>A soft shadow under the text, for legibility over the moving play field.</summary>
    public bool Shadow { get; set; } = true;
    /// <summary>Grows on every change of the text; a host caches what it drew.</summary>
    public int Version { get; private set; }
}

/// <summary>An image (a sprite, or a plain colour plate with rounded corners) filling its panel rectangle.</summary>
public sealed class PanelImage : Component
{
    public Sprite? Sprite { get; set; }
    public Colour Colour { get; set; } = Colour.White;
    /// <summary>Corner radius of a plain plate, in canvas units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Width of a frame line around a plain plate, in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }
    public Colour OutlineColour { get; set; } = Colour.White;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}

/// <summary>
/// A button: a press inside its rectangle and a release inside it call the bound operation — a public
/// method with no arguments, named in the data, on a component of the target object. While held it
/// draws pressed.
/// </summary>
public sealed class PanelButton : Component, IDataBound
{
    private Component? _boundComponent;
    private MethodInfo? _boundMethod;

    /// <summary>The object whose component carries the operation (default: the button's own object).</summary>
    public SceneObject? Target { get; set; }
    /// <summary>The operation's name, e.g. "pushRestartButton".</summary>
    public string Operation { get; set; } = "";
    public bool Interactable { get; set; } = true;
    /// <summary>A key that presses this button while it is shown (set by the panel's shortcuts); keyboard navigation leaves that key to it.</summary>
    public GameKey? ShortcutKey { get; set; }

    /// <summary>True while the pointer that went down on this button is still down.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>
    /// The ring of keyboard focus starts elsewhere and Enter does not press this button unless a key moved
    /// the ring onto it (a link that leaves the game).
    /// </summary>
    public bool KeysOnlyFocus { get; set; }

    private bool _hovered;

    /// <summary>
    /// True while the pointer is over the button (the window host's hover look) and no focus ring is shown:
    /// one highlight at a time.
    /// </summary>
    public bool IsHovered { get => _hovered && !PanelFocus.RingShown; internal set => _hovered = value; }

    string? IDataBound.Bind()
    {
        if (string.IsNullOrEmpty(Operation)) return null;
        var target = Target ?? SceneObject;
        foreach (var c in target.Components)
        {
            var m = c.GetType().GetMethod(Operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m != null) { _boundComponent = c; _boundMethod = m; return null; }
        }
        return $"field Operation: no component of \"{target.Path}\" has a public operation {Operation}()";
    }

    /// <summary>Calls the bound operation, as a completed click does.</summary>
    public void Invoke()
    {
        if (_boundMethod == null && !string.IsNullOrEmpty(Operation)) ((IDataBound)this).Bind();
        if (_boundMethod == null || _boundComponent == null || _boundComponent.Destroyed) return;
        try { _boundMethod.Invoke(_boundComponent, null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>Immediate-mode boxes and labels, recorded each frame and drawn last. Coordinates are screen points from the top-left corner.</summary>
public sealed class ImmediateDrawing
{
    internal readonly List<(Rect Area, string? Text, bool IsBox)> Commands = new(16);

    public void Box(Rect area) => Commands.Add((area, null, true));
    public void Label(Rect area, string text) => Commands.Add((area, text, false));

    internal void Clear() => Commands.Clear();
    public int Count => Commands.Count;
}
