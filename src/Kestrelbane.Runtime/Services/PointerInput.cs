namespace Kestrelbane.Runtime;

/// <summary>
/// The primary pointer, fed by the host once per frame from the mouse's left button or the first touch.
/// Positions are screen pixels with the origin at the bottom left, y up.
/// </summary>
public static class PointerInput
{
    /// <summary>Went down this frame.</summary>
    public static bool Pressed { get; private set; }
    /// <summary>Went up this frame.</summary>
    public static bool Released { get; private set; }
    /// <summary>Down now (also in the frame it was pressed).</summary>
    public static bool Held { get; private set; }
    public static Vec2 Position { get; private set; }
    /// <summary>The mouse wheel turned this frame, in notches: up (away from the player) positive.</summary>
    public static float Wheel { get; internal set; }
    public static bool MultiTouchEnabled { get; set; }

    /// <summary>
    /// Lets the window (or a full-screen overlay) hide the pointer from the game for this frame.
    /// </summary>
    public static bool Captured { get; internal set; }

    internal static void SetFrame(bool down, Vec2 position, bool pressedThisFrame, bool releasedThisFrame)
    {
        Position = position;
        Pressed = pressedThisFrame;
        Released = releasedThisFrame;
        Held = down;
    }

    internal static void Reset()
    {
        Pressed = Released = Held = false;
        Position = Vec2.Zero;
        Wheel = 0;
        MultiTouchEnabled = false;
        Captured = false;
    }
}

/// <summary>
/// Keys the game reacts to besides the pointer. <see cref="BackTab"/> is Tab pressed with Shift held.
/// W, A, S and D steer like the arrow keys.
/// </summary>
public enum GameKey { Escape, Enter, Left, Right, Up, Down, Space, F1, F2, F3, F12, Tab, BackTab, W, A, S, D }

/// <summary>
/// Keyboard state for this frame (empty in the headless host unless a test injects keys): the keys
/// pressed since the last frame, and the keys held down now. A key press that one reader acts on can be
/// taken (<see cref="Take"/>) so no later reader in the same frame acts on it again.
/// </summary>
public static class KeyInput
{
    private static readonly bool[] PressedKeys = new bool[Enum.GetValues<GameKey>().Length];
    private static readonly bool[] DownKeys = new bool[PressedKeys.Length];

    public static bool WasPressed(GameKey key) => PressedKeys[(int)key];

    /// <summary>Held down now (the window's key state; in the headless host what a test holds).</summary>
    public static bool IsDown(GameKey key) => DownKeys[(int)key];

    /// <summary>Answers whether the key was pressed this frame and takes the press, so later readers do not see it.</summary>
    public static bool Take(GameKey key)
    {
        if (!PressedKeys[(int)key]) return false;
        PressedKeys[(int)key] = false;
        return true;
    }

    internal static void SetPressed(GameKey key, bool pressed) => PressedKeys[(int)key] = pressed;
    internal static void SetDown(GameKey key, bool down) => DownKeys[(int)key] = down;
    internal static void ClearFrame() => Array.Clear(PressedKeys);
    internal static void ClearDown() => Array.Clear(DownKeys);
}
