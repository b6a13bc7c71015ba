namespace Kestrelbane.Runtime;

/// <summary>
/// The primary pointer, fed by the host once per frame from the mouse's left button or the first touch.
/// Positions are screen pixels with the origin at the bottom left, y up.
/// </summary>
public static class PointerInput
{
    private static HostContext C => HostContext.Current;

    /// <summary>Went down this frame.</summary>
    public static bool Pressed => C.PointerPressed;
    /// <summary>Went up this frame.</summary>
    public static bool Released => C.PointerReleased;
    /// <summary>Down now (also in the frame it was pressed).</summary>
    public static bool Held => C.PointerHeld;
    public static Vec2 Position => C.PointerPosition;
    /// <summary>The mouse wheel turned this frame, in notches: up (away from the player) positive.</summary>
    public static float Wheel { get => C.Wheel; internal set => C.Wheel = value; }
    public static bool MultiTouchEnabled { get => C.MultiTouch; set => C.MultiTouch = value; }

    /// <summary>
    /// Lets the window (or a full-screen overlay) hide the pointer from the game for this frame.
    /// </summary>
    public static bool Captured { get => C.PointerCaptured; internal set => C.PointerCaptured = value; }

    internal static void SetFrame(bool down, Vec2 position, bool pressedThisFrame, bool releasedThisFrame)
    {
        var c = C;
        c.PointerPosition = position;
        c.PointerPressed = pressedThisFrame;
        c.PointerReleased = releasedThisFrame;
        c.PointerHeld = down;
    }
}

/// <summary>
/// Keys the game reacts to besides the pointer. <see cref="BackTab"/> is Tab pressed with Shift held.
/// W, A, S and D steer like the arrow keys. The rest of the letters, the digits and F4 to F10 are there
/// for keys a player binds to an action of their own choosing. New keys go at the end, so that a key's
/// number never changes.
/// </summary>
public enum GameKey
{
    Escape, Enter, Left, Right, Up, Down, Space, F1, F2, F3, F12, Tab, BackTab, W, A, S, D,
    B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F4, F5, F6, F7, F8, F9, F10,
}

/// <summary>
/// Keyboard state for this frame (empty in the headless host unless a test injects keys): the keys
/// pressed since the last frame, and the keys held down now. A key press that one reader acts on can be
/// taken (<see cref="Take"/>) so no later reader in the same frame acts on it again.
/// </summary>
public static class KeyInput
{
    /// <summary>How many keys there are (the length of <see cref="GameKey"/>, whose last key is F10; counted
    /// without reflection, which would cost the start of every run some milliseconds).</summary>
    public const int KeyCount = (int)GameKey.F10 + 1;

    private static bool[] PressedKeys => HostContext.Current.PressedKeys;
    private static bool[] DownKeys => HostContext.Current.DownKeys;

    public static bool WasPressed(GameKey key) => PressedKeys[(int)key];

    /// <summary>Held down now (the window's key state; in the headless host what a test holds).</summary>
    public static bool IsDown(GameKey key) => DownKeys[(int)key];

    /// <summary>Answers whether the key was pressed this frame and takes the press, so later readers do not see it.</summary>
    public static bool Take(GameKey key)
    {
        var pressed = PressedKeys;
        if (!pressed[(int)key]) return false;
        pressed[(int)key] = false;
        return true;
    }

    internal static void SetPressed(GameKey key, bool pressed) => PressedKeys[(int)key] = pressed;
    internal static void SetDown(GameKey key, bool down) => DownKeys[(int)key] = down;
    internal static void ClearFrame() => Array.Clear(PressedKeys);
    internal static void ClearDown() => Array.Clear(DownKeys);
}
