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
}

/// <summary>
/// The first connected gamepad, fed by the host once per frame. Gamepads may come and go at any time:
/// with none connected everything reads as released and centred. For the menus its presses also arrive
/// as keys: the d-pad (or a flick of the left stick) as the arrow keys, A as Enter, B and Start as Esc.
/// </summary>
public static class GamepadInput
{
    /// <summary>Below this the stick counts as centred (worn sticks rest a little off centre).</summary>
    public const float DeadZone = 0.2f;
    private const float FlickOn = 0.6f, FlickOff = 0.35f;

    private static PadButtons s_held;
    private static int s_flick; // bits: up 1, down 2, left 4, right 8

    public static bool Connected { get; private set; }
    /// <summary>The left stick, y up, with the dead zone taken out; length at most 1.</summary>
    public static Vec2 LeftStick { get; private set; }
    public static PadButtons Held => s_held;

    /// <summary>The steering direction of the d-pad and the stick together, length at most 1.</summary>
    public static Vec2 Steering
    {
        get
        {
            float x = LeftStick.X, y = LeftStick.Y;
            if ((s_held & PadButtons.DPadLeft) != 0) x -= 1;
            if ((s_held & PadButtons.DPadRight) != 0) x += 1;
            if ((s_held & PadButtons.DPadUp) != 0) y += 1;
            if ((s_held & PadButtons.DPadDown) != 0) y -= 1;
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
        Connected = connected;
        RawStick = rawStick;
        Tapped = tapped;
        Array.Clear(s_keysPressed);
        float len = MathF.Sqrt(rawStick.X * rawStick.X + rawStick.Y * rawStick.Y);
        if (len <= DeadZone || float.IsNaN(len)) LeftStick = Vec2.Zero;
        else
        {
            // The dead zone is taken out so that the stick's speed rises from 0 at its edge.
            float k = MathF.Min(1, (len - DeadZone) / (1 - DeadZone)) / len;
            LeftStick = new Vec2(rawStick.X * k, rawStick.Y * k);
        }
        var pressed = (held & ~s_held) | tapped;
        s_held = held;
        if ((pressed & PadButtons.A) != 0) PressKey(GameKey.Enter);
        if ((pressed & (PadButtons.B | PadButtons.Start)) != 0) PressKey(GameKey.Escape);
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
        if ((s_flick & bit) == 0 && amount >= FlickOn)
        {
            s_flick |= bit;
            PressKey(key);
        }
        else if ((s_flick & bit) != 0 && amount < FlickOff) s_flick &= ~bit;
    }

    private static void PressKey(GameKey key)
    {
        KeyInput.SetPressed(key, true);
        s_keysPressed[(int)key] = true;
    }

    private static readonly bool[] s_keysPressed = new bool[KeyInput.KeyCount];

    /// <summary>The stick as the host gave it this frame, before the dead zone.</summary>
    internal static Vec2 RawStick { get; private set; }

    /// <summary>The buttons the host saw go down and up again before this frame.</summary>
    internal static PadButtons Tapped { get; private set; }

    /// <summary>Whether this frame's press of the key came from the gamepad (a recording leaves those to the pad).</summary>
    internal static bool PressedKey(GameKey key) => s_keysPressed[(int)key];

    private static Vec2 ClampLength(float x, float y)
    {
        float len = MathF.Sqrt(x * x + y * y);
        return len > 1 ? new Vec2(x / len, y / len) : new Vec2(x, y);
    }

    internal static void Reset()
    {
        s_held = PadButtons.None;
        s_flick = 0;
        RawStick = Vec2.Zero;
        Tapped = PadButtons.None;
        Array.Clear(s_keysPressed);
        Connected = false;
        LeftStick = Vec2.Zero;
    }
}
