namespace Kestrelbane.Runtime;

/// <summary>
/// Keyboard and gamepad use of the panels: one focused button, drawn with a ring while the keys are in
/// use (the mouse hides the ring again). The arrow keys move the focus to the nearest button that way,
/// Tab and Shift+Tab through the buttons in drawing order; Enter or Space press the focused button, or,
/// while no ring is shown, the panel's default button at once (and the ring appears).
/// A key that a shown button takes as its shortcut (<see cref="PanelButton.ShortcutKey"/>) is left to
/// it: Left and Right browse the levels in the level selection. Esc is always the panels' own.
/// When the focused button goes (its panel closed), the ring goes with it: a panel that appears does not
/// take it over, and the next key shows where the focus is before it moves anything. A button marked
/// <see cref="PanelButton.KeysOnlyFocus"/> (a link out of the game) is never where the ring starts, and
/// Enter never presses it unless the ring is on it. One highlight at a time: while the ring is shown,
/// no button draws as hovered.
/// </summary>
public static class PanelFocus
{
    /// <summary>The focused button; none until the keys are first used, or when it is no longer shown.</summary>
    public static PanelButton? Focused { get => HostContext.Current.Focused; internal set => HostContext.Current.Focused = value; }

    /// <summary>True while the ring is drawn (the last input was a key or a gamepad).</summary>
    public static bool Shown { get => HostContext.Current.FocusShown; set => HostContext.Current.FocusShown = value; }

    /// <summary>True while the ring is drawn on a live button: the pointer's hover look gives way to it.</summary>
    public static bool RingShown => Shown && Focused is { IsLive: true };

    /// <summary>The game turns navigation off while the keys steer (during play).</summary>
    public static bool Enabled { get => HostContext.Current.FocusEnabled; set => HostContext.Current.FocusEnabled = value; }
}

/// <summary>The focus moves of <see cref="PanelFocus"/>, over the live buttons of a frame in drawing order.</summary>
internal sealed class FocusNavigator
{
    private readonly List<PanelButton> _buttons = new(64);

    public void Update(List<SceneObject> drawOrder)
    {
        _buttons.Clear();
        bool horizontalTaken = false, enterTaken = false;
        PanelButton? enterButton = null, firstInGame = null;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var b = drawOrder[i].GetComponent<PanelButton>();
            if (b == null || !b.IsLive || !b.Interactable || b.GetComponent<PanelRect>() == null) continue;
            _buttons.Add(b);
            if (b.ShortcutKey is GameKey.Left or GameKey.Right) horizontalTaken = true;
            if (b.ShortcutKey == GameKey.Enter) { enterTaken = true; enterButton ??= b; }
            if (!b.KeysOnlyFocus) firstInGame ??= b;
        }
        // Where the ring starts, and what Enter presses while there is none: never a link out of the game.
        var start = enterButton is { KeysOnlyFocus: false } ? enterButton : firstInGame;
        var focused = PanelFocus.Focused;
        if (focused != null && !_buttons.Contains(focused))
        {
            // The focused button went with its panel: so does the ring, until a key brings it back.
            PanelFocus.Focused = focused = null;
            PanelFocus.Shown = false;
        }
        if (!PanelFocus.Enabled || _buttons.Count == 0) return;
        if (PanelFocus.Shown && focused == null) PanelFocus.Shown = false;

        int dx = 0, dy = 0, tab = 0;
        if (KeyInput.Take(GameKey.Up)) dy = 1;
        else if (KeyInput.Take(GameKey.Down)) dy = -1;
        else if (!horizontalTaken && KeyInput.Take(GameKey.Left)) dx = -1;
        else if (!horizontalTaken && KeyInput.Take(GameKey.Right)) dx = 1;
        else if (KeyInput.Take(GameKey.Tab)) tab = 1;
        else if (KeyInput.Take(GameKey.BackTab)) tab = -1;

        if (dx != 0 || dy != 0 || tab != 0)
        {
            if (!PanelFocus.Shown || focused == null)
            {
                // The first key shows where the focus is before it moves anything.
                PanelFocus.Focused = focused ?? start ?? _buttons[0];
                PanelFocus.Shown = true;
                return;
            }
            PanelFocus.Focused = tab != 0 ? Step(focused, tab) : Nearest(focused, dx, dy) ?? focused;
            return;
        }

        if (PanelFocus.Shown && focused != null)
        {
            if (KeyInput.Take(GameKey.Enter) || KeyInput.Take(GameKey.Space)) focused.Invoke();
            return;
        }
        // No ring yet (or the mouse hid it): Enter and Space press the panel's default button at once,
        // the one its Enter key is for or else its first, and the ring shows where the keys now are. A
        // button that takes Enter as its shortcut presses itself; Space presses it here.
        if (start == null) return;
        bool enter = !enterTaken && KeyInput.Take(GameKey.Enter);
        if (enter || KeyInput.Take(GameKey.Space))
        {
            PanelFocus.Focused = start;
            PanelFocus.Shown = true;
            start.Invoke();
        }
        else if (enterTaken && KeyInput.WasPressed(GameKey.Enter))
        {
            PanelFocus.Focused = start;
            PanelFocus.Shown = true;
        }
    }

    private PanelButton Step(PanelButton from, int by)
    {
        int i = _buttons.IndexOf(from);
        int n = _buttons.Count;
        return _buttons[((i + by) % n + n) % n];
    }

    // The next button that way, as the eye reads it: the nearest line of buttons in that direction (the
    // gap between the edges counts, so a wide button and a row of small ones line up); in that line the
    // buttons that overlap the focused one across the move, the first of them (left-most when moving up
    // or down, top-most when moving sideways), or else the one nearest across.
    private PanelButton? Nearest(PanelButton from, int dx, int dy)
    {
        var r = from.GetComponent<PanelRect>()!.ScreenRect;
        var c = r.Centre;
        bool vertical = dy != 0;
        float fromFar = vertical ? (dy > 0 ? r.YMax : -r.Y) : (dx > 0 ? r.XMax : -r.X);
        float fromLo = vertical ? r.X : r.Y, fromHi = vertical ? r.XMax : r.YMax;

        // The nearest line: the smallest gap, and everything within half a button of it.
        float nearest = float.MaxValue, depth = 0;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (!Ahead(_buttons[i], from, c, dx, dy, out var b)) continue;
            float gap = (vertical ? (dy > 0 ? b.Y : -b.YMax) : (dx > 0 ? b.X : -b.XMax)) - fromFar;
            if (gap < nearest) { nearest = gap; depth = vertical ? b.Height : b.Width; }
        }
        if (nearest == float.MaxValue) return null;

        PanelButton? best = null;
        float bestKey = float.MaxValue;
        bool bestOverlaps = false;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (!Ahead(_buttons[i], from, c, dx, dy, out var b)) continue;
            float gap = (vertical ? (dy > 0 ? b.Y : -b.YMax) : (dx > 0 ? b.X : -b.XMax)) - fromFar;
            if (gap > nearest + depth * 0.5f) continue;
            float lo = vertical ? b.X : b.Y, hi = vertical ? b.XMax : b.YMax;
            bool overlaps = lo < fromHi && hi > fromLo;
            // Reading order across: left to right, top to bottom (y grows upwards).
            float key = overlaps ? (vertical ? lo : -hi) : MathF.Abs((vertical ? b.Centre.X - c.X : b.Centre.Y - c.Y));
            if (overlaps && !bestOverlaps || overlaps == bestOverlaps && key < bestKey)
            {
                best = _buttons[i];
                bestKey = key;
                bestOverlaps = overlaps;
            }
        }
        return best;
    }

    private static bool Ahead(PanelButton candidate, PanelButton from, Vec2 c, int dx, int dy, out Rect rect)
    {
        rect = candidate.GetComponent<PanelRect>()!.ScreenRect;
        if (ReferenceEquals(candidate, from)) return false;
        // Wholly past the focused button's middle that way: a wide button beside a row is not "to the right".
        float near = dx > 0 ? rect.X - c.X : dx < 0 ? c.X - rect.XMax : dy > 0 ? rect.Y - c.Y : c.Y - rect.YMax;
        return near > 0;
    }
}
