namespace Kestrelbane.Runtime;

/// <summary>The gamepad buttons the game uses, as bits of <see cref="GamepadInput.SetFrame"/>'s mask.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    DPadUp = 8,
    DPadDown = 16,
    DPadLeft = 32,
    DPadRight = 64,
    Y = 128,
    X = 256,
}

/// <summary>
/// The first connected gamepad, fed by the host once per frame. Gamepads may come and go at any time:
/// with none connected everything reads as released and centred. For the menus its presses also arrive
/// as keys: the d-pad (or a flick of the left stick) as the arrow keys, A as Enter, B and Start as Esc, Y as R
/// (restart) and X as W (watch the proof).
/// </summary>
public static class GamepadInput
{
    /// <summary>Below this the stick counts as centred (worn sticks rest a little off centre).</summary>
    public const float DeadZone = 0.2f;
    private const float FlickOn = 0.6f, FlickOff = 0.35f;

    private static HostContext C => HostContext.Current;

    public static bool Connected => C.PadConnected;
    /// <summary>The left stick, y up, with the dead zone taken out; length at most 1.</summary>
    public static Vec2 LeftStick => C.LeftStick;
    public static PadButtons Held => C.PadHeld;

    /// <summary>The steering direction of the d-pad and the stick together, length at most 1.</summary>
    public static Vec2 Steering
    {
        get
        {
            var c = C;
            var held = c.PadHeld;
            float x = c.LeftStick.X, y = c.LeftStick.Y;
            if ((held & PadButtons.DPadLeft) != 0) x -= 1;
            if ((held & PadButtons.DPadRight) != 0) x += 1;
            if ((held & PadButtons.DPadUp) != 0) y += 1;
            if ((held & PadButtons.DPadDown) != 0) y -= 1;
            return ClampLength(x, y);
        }
    }

    /// <summary>
    /// This frame's gamepad: connected or not, the raw left stick (y up, each axis −1..1) and the buttons
    /// held. Presses (buttons going down since the last frame, and <paramref name="tapped"/>: those the
    /// host saw go down and up again in between) are passed on to <see cref="KeyInput"/>.
    /// </summary>
    internal static void SetFrame(bool connected, Vec2 rawStick, PadButtons held, PadButtons tapped = PadButtons.None)
    {
        if (!connected) { rawStick = Vec2.Zero; held = tapped = PadButtons.None; }
        var c = C;
        c.PadConnected = connected;
        c.PadRawStick = rawStick;
        c.PadTapped = tapped;
        Array.Clear(c.PadKeysPressed);
        float len = MathF.Sqrt(rawStick.X * rawStick.X + rawStick.Y * rawStick.Y);
        if (len <= DeadZone || float.IsNaN(len)) c.LeftStick = Vec2.Zero;
        else
        {
            // The dead zone is taken out so that the stick's speed rises from 0 at its edge.
            float k = MathF.Min(1, (len - DeadZone) / (1 - DeadZone)) / len;
            c.LeftStick = new Vec2(rawStick.X * k, rawStick.Y * k);
        }
        var pressed = (held & ~c.PadHeld) | tapped;
        c.PadHeld = held;
        if ((pressed & PadButtons.A) != 0) PressKey(GameKey.Enter);
        if ((pressed & (PadButtons.B | PadButtons.Start)) != 0) PressKey(GameKey.Escape);
        if ((pressed & PadButtons.Y) != 0) PressKey(GameKey.R);
        if ((pressed & PadButtons.X) != 0) PressKey(GameKey.W);
        if ((pressed & PadButtons.DPadUp) != 0) PressKey(GameKey.Up);
        if ((pressed & PadButtons.DPadDown) != 0) PressKey(GameKey.Down);
        if ((pressed & PadButtons.DPadLeft) != 0) PressKey(GameKey.Left);
        if ((pressed & PadButtons.DPadRight) != 0) PressKey(GameKey.Right);
        Flick(rawStick.Y, 1, GameKey.Up);
        Flick(-rawStick.Y, 2, GameKey.Down);
        Flick(-rawStick.X, 4, GameKey.Left);
        Flick(rawStick.X, 8, GameKey.Right);
    }

    // A stick pushed past FlickOn is one press; it must come back under FlickOff before the next.
    private static void Flick(float amount, int bit, GameKey key)
    {
        var c = C;
        if ((c.PadFlick & bit) == 0 && amount >= FlickOn)
        {
            c.PadFlick |= bit;
            PressKey(key);
        }
        else if ((c.PadFlick & bit) != 0 && amount < FlickOff) c.PadFlick &= ~bit;
    }

    private static void PressKey(GameKey key)
    {
        KeyInput.SetPressed(key, true);
        C.PadKeysPressed[(int)key] = true;
    }

    /// <summary>The stick as the host gave it this frame, before the dead zone.</summary>
    internal static Vec2 RawStick => C.PadRawStick;

    /// <summary>The buttons the host saw go down and up again before this frame.</summary>
    internal static PadButtons Tapped => C.PadTapped;

    /// <summary>Whether this frame's press of the key came from the gamepad (a recording leaves those to the pad).</summary>
    internal static bool PressedKey(GameKey key) => C.PadKeysPressed[(int)key];

    private static Vec2 ClampLength(float x, float y)
    {
        float len = MathF.Sqrt(x * x + y * y);
        return len > 1 ? new Vec2(x / len, y / len) : new Vec2(x, y);
    }
}
