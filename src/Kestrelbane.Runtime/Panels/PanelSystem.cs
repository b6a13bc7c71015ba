namespace Kestrelbane.Runtime;

/// <summary>
/// Walks the canvases in drawing order and routes the pointer to buttons: a press on the topmost live
/// button under the pointer arms it; releasing over the same button calls its operation.
/// </summary>
internal sealed class PanelSystem
{
    private readonly List<SceneObject> _order = new(256);
    // the objects of the draw order that carry a button, in the same order, with their rectangles
    private readonly List<(PanelButton Button, PanelRect? Rect)> _buttons = new(64);
    private readonly List<Canvas> _canvases = new(4);
    private PanelButton? _armed;
    private readonly FocusNavigator _focus = new();

    private Scene? _orderScene;
    private int _orderVersion;

    /// <summary>Live panel objects of every canvas, in drawing order (parents before children). Kept from one call
    /// to the next while nothing it depends on changes (<see cref="Scene.PanelVersion"/>); callers only read it.</summary>
    public List<SceneObject> DrawOrder(Scene scene)
    {
        if (ReferenceEquals(scene, _orderScene) && scene.PanelVersion == _orderVersion) return _order;
        _orderScene = scene;
        _orderVersion = scene.PanelVersion;
        _order.Clear();
        _buttons.Clear();
        _canvases.Clear();
        // The scene keeps its canvases; those on top-level objects draw, by sorting order, then creation order
        // (insertion sort: no allocation).
        var all = scene.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.SceneObject.Parent != null || !c.IsLive) continue;
            int j = _canvases.Count - 1;
            _canvases.Add(c);
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++) Walk(_canvases[i].SceneObject);
        return _order;
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyPending) return;
        _order.Add(o);
        if (o.GetComponent<PanelButton>() is { } b) _buttons.Add((b, o.GetComponent<PanelRect>()));
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    /// <summary>The topmost live, interactable button whose rectangle holds the screen point. Only the objects with
    /// a button are asked (kept with the draw order: a button or rectangle made changes the scene's panel version).</summary>
    public PanelButton? HitTest(Scene scene, Vec2 screenPoint)
    {
        DrawOrder(scene);
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var (b, r) = _buttons[i];
            if (!b.IsLive || !b.Interactable) continue;
            if (r != null && r.ScreenRect.Contains(screenPoint)) return b;
        }
        return null;
    }

    /// <summary>Routes this frame's pointer to the buttons; called once per frame before the frame steps.</summary>
    public void Update(Scene scene)
    {
        if (PointerInput.Captured)
        {
            if (_armed != null) { _armed.IsPressed = false; _armed = null; }
            return;
        }
        _focus.Update(DrawOrder(scene));
        var pos = PointerInput.Position;
        PanelButton? over = null;
        if (PointerInput.Pressed || PointerInput.Held || PointerInput.Released || _armed != null) over = HitTest(scene, pos);

        if (PointerInput.Pressed)
        {
            if (_armed != null) _armed.IsPressed = false;
            _armed = over;
            if (_armed != null) _armed.IsPressed = true;
        }
        if (_armed != null && !PointerInput.Pressed)
        {
            if (!_armed.IsLive) { _armed.IsPressed = false; _armed = null; }
            else _armed.IsPressed = PointerInput.Held && over == _armed;
        }
        if (PointerInput.Released && _armed != null)
        {
            var b = _armed;
            _armed = null;
            b.IsPressed = false;
            if (over == b && b.IsLive) b.Invoke();
        }
    }

    public void Reset()
    {
        _orderScene = null;
        _armed = null;
        PanelFocus.Focused = null;
    }
}
