using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Keyboard shortcuts of a panel: Esc, Enter and the left and right arrow keys press the panel's button named
/// for each, when that button is shown (Space and a gamepad's A count as Enter, B as Esc). At most one
/// shortcut acts per frame, so a panel that a key opens does not take the same key press again. The
/// buttons are marked with their keys, so that moving the keyboard focus leaves those keys to them;
/// while the focus ring is shown, Enter and Space press the focused button instead.
/// </summary>
public sealed class KeyShortcutScript : Component
{
    public SceneObject? m_EscapeButton;
    public SceneObject? m_EnterButton;
    public SceneObject? m_LeftButton;
    public SceneObject? m_RightButton;

    protected override void OnStart()
    {
        mark(m_EscapeButton, GameKey.Escape);
        mark(m_EnterButton, GameKey.Enter);
        mark(m_LeftButton, GameKey.Left);
        mark(m_RightButton, GameKey.Right);
    }

    private static void mark(SceneObject? _button, GameKey _key)
    {
        var b = _button?.GetComponent<PanelButton>();
        if (b != null) b.ShortcutKey ??= _key;
    }

    protected override void OnFrame()
    {
        if (GameSession.Current.m_KeyShortcutFrame == GameTime.FrameCount) return;
        if (tryPress(GameKey.Escape, m_EscapeButton)) return;
        if (tryPress(GameKey.Enter, m_EnterButton)) return;
        if (tryPress(GameKey.Space, m_EnterButton)) return;
        if (tryPress(GameKey.Left, m_LeftButton)) return;
        tryPress(GameKey.Right, m_RightButton);
    }

    private static bool tryPress(GameKey _key, SceneObject? _button)
    {
        if (_button == null || !KeyInput.WasPressed(_key)) return false;
        var b = _button.GetComponent<PanelButton>();
        if (b == null || !b.IsLive || !b.Interactable) return false;
        GameSession.Current.m_KeyShortcutFrame = GameTime.FrameCount;
        b.Invoke();
        return true;
    }
}
