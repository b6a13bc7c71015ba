namespace Kestrelbane.Runtime;

/// <summary>
/// Keyboard and gamepad use of the panels: one focused button, drawn with a ring while the keys are in
/// use (the mouse hides the ring again). The arrow keys move the focus to the nearest button that way,
/// Tab and Shift+Tab through the buttons in drawing order; Enter or Space press the focused button.
/// A key that a shown button takes as its shortcut (<see cref="PanelButton.ShortcutKey"/>) is left to
/// it: Left and Right browse the levels in the level selection. Esc is always the panels' own.
/// </summary>
public static class PanelFocus
{
    /// <summary>The focused button; none until the keys are first used, or when it is no longer shown.</summary>
    public static PanelButton? Focused { get; internal set; }

    /// <summary>True while the ring is drawn (the last input was a key or a gamepad).</summary>
    public static bool Shown { get; set; }

    /// <summary>The game turns navigation off while the keys steer (during play).</summary>
    public static bool Enabled { get; set; } = true;

    internal static void Reset()
    {
        Focused = null;
        Shown = false;
        Enabled = true;
    }
}

/// <summary>The focus moves of <see cref="PanelFocus"/>, over the live buttons of a frame in drawing order.</summary>
internal sealed class FocusNavigator
{
    private readonly List<PanelButton> _buttons = new(64);

    public void Update(List<SceneObject> drawOrder)
    {
        _buttons.Clear();
        bool horizontalTaken = false, enterTaken = false;
        PanelButton? enterButton = null;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var b = drawOrder[i].GetComponent<PanelButton>();
            if (b == null || !b.IsLive || !b.Interactable || b.GetComponent<PanelRect>() == null) continue;
            _buttons.Add(b);
            if (b.ShortcutKey is GameKey.Left or GameKey.Right) horizontalTaken = true;
            if (b.ShortcutKey == GameKey.Enter) { enterTaken = true; enterButton ??= b; }
        }
        var focused = PanelFocus.Focused;
        if (focused != null && !_buttons.Contains(focused)) PanelFocus.Focused = focused = null;
        if (!PanelFocus.Enabled || _buttons.Count == 0) return;
        if (PanelFocus.Shown && focused == null) PanelFocus.Focused = focused = enterButton ?? _buttons[0];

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
                PanelFocus.Focused = focused ?? enterButton ?? _buttons[0];
                PanelFocus.Shown = true;
                return;
            }
            PanelFocus.Focused = tab != 0 ? Step(focused, tab) : Nearest(focused, dx, dy) ?? focused;
            return;
        }

        if (PanelFocus.Shown && focused != null)
        {
            if (KeyInput.Take(GameKey.Enter) || KeyInput.Take(GameKey.Space)) focused.Invoke();
        }
        else if (!enterTaken && (KeyInput.Take(GameKey.Enter) || KeyInput.Take(GameKey.Space)))
        {
            PanelFocus.Focused = focused ?? _buttons[0];
            PanelFocus.Shown = true;
        }
    }

    private PanelButton Step(PanelButton from, int by)
    {
        int i = _buttons.IndexOf(from);
        int n = _buttons.Count;
        return _buttons[((i + by) % n + n) % n];
    }

    // The button whose centre lies most nearly in the direction (dx, dy) from the focused one; sideways
    // distance counts double, so the next button in a column beats a closer one beside it.
    private PanelButton? Nearest(PanelButton from, int dx, int dy)
    {
        var c = from.GetComponent<PanelRect>()!.ScreenRect.Centre;
        PanelButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (ReferenceEquals(b, from)) continue;
            var p = b.GetComponent<PanelRect>()!.ScreenRect.Centre;
            float ox = p.X - c.X, oy = p.Y - c.Y;
            float along = ox * dx + oy * dy;
            if (along <= 1) continue;
            float across = MathF.Abs(ox * dy - oy * dx);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
