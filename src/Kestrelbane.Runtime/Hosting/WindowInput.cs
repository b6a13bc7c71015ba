using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// The window's input, read many times a frame (the host samples after every poll of the window
/// library, and polls while the frame waits for its time) so that nothing is lost between frames:
/// every press and release of the pointer is kept in order with its position, every key press is kept,
/// and <see cref="TakeFrame"/> hands the next frame what it should see. Presses and releases that the
/// window library cannot tell apart (both in one poll) come from <see cref="X11Display"/> where there is
/// one. Allocates nothing after construction.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private static readonly (KeyboardKey Key, GameKey Game)[] KeyMap =
    [
        (KeyboardKey.Escape, GameKey.Escape), (KeyboardKey.Enter, GameKey.Enter), (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Left, GameKey.Left), (KeyboardKey.Right, GameKey.Right), (KeyboardKey.Up, GameKey.Up), (KeyboardKey.Down, GameKey.Down),
        (KeyboardKey.Space, GameKey.Space), (KeyboardKey.F1, GameKey.F1), (KeyboardKey.F2, GameKey.F2), (KeyboardKey.F3, GameKey.F3),
        (KeyboardKey.F12, GameKey.F12), (KeyboardKey.Tab, GameKey.Tab),
        (KeyboardKey.W, GameKey.W), (KeyboardKey.A, GameKey.A), (KeyboardKey.S, GameKey.S), (KeyboardKey.D, GameKey.D),
        .. BindableKeys(),
    ];

    /// <summary>The other letters, the digits and F4 to F10, by name (GameKey.J is KeyboardKey.J, GameKey.Digit1 is KeyboardKey.One).</summary>
    private static IEnumerable<(KeyboardKey, GameKey)> BindableKeys()
    {
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (var g = GameKey.B; g <= GameKey.F10; g++)
        {
            string name = g.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal)) name = digits[name[5] - '0'];
            if (Enum.TryParse(name, out KeyboardKey k)) yield return (k, g);
        }
    }

    private readonly PointerEdges _edges = new();
    private const int KeyQueueLength = 32;
    private readonly GameKey[] _keyQueue = new GameKey[KeyQueueLength];
    private int _keyHead, _keyCount;
    private readonly X11Display? _x11;
    private int _x11Counted;
    private int _x11Quiet;
    private int _balance;
    private int _balanceAge;
    private Vec2 _mouse;

    public WindowInput(bool useX11)
    {
        _x11 = useX11 ? X11Display.TryOpen() : null;
    }

    /// <summary>Whether press-and-release pairs that arrive together are seen (an X display was reached).</summary>
    public bool HasEventSource => _x11 != null;

    private PadButtons _padSampled, _padPressed;

    /// <summary>The gamepad read at every sample (the first one there, or −1); the host sets it each frame.</summary>
    public int Pad { get; set; } = -1;

    /// <summary>Buttons of <see cref="Pad"/> that went down since the last call, held or not by now.</summary>
    public PadButtons TakePadPresses()
    {
        var p = _padPressed;
        _padPressed = PadButtons.None;
        return p;
    }

    /// <summary>The buttons the game uses that are down on a gamepad now.</summary>
    public static PadButtons PadButtonsDown(int pad)
    {
        var held = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) held |= PadButtons.A;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) held |= PadButtons.B;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp)) held |= PadButtons.Y;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft)) held |= PadButtons.X;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) held |= PadButtons.Start;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) held |= PadButtons.DPadUp;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) held |= PadButtons.DPadDown;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) held |= PadButtons.DPadLeft;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) held |= PadButtons.DPadRight;
        return held;
    }

    public bool FullScreenPressed { get; private set; }
    /// <summary>The mouse wheel since the last frame, in notches (up positive).</summary>
    public float Wheel { get; private set; }

    /// <summary>Reads the window library's state after one of its polls. Call it after every poll, before the next.</summary>
    public void Sample()
    {
        // The key queue is emptied by the next poll: keep what it holds now.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11) FullScreenPressed = true;
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            foreach (var (rk, game) in KeyMap)
            {
                if (rk != key) continue;
                QueueKey(game == GameKey.Tab && shift ? GameKey.BackTab : game);
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Wheel += wheel;

        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var m = Raylib.GetMousePosition();
        if (!down && Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            m = Raylib.GetTouchPosition(0);
        }
        _mouse = new Vec2(m.X, m.Y);
        if (down != _edges.SampledDown) _edges.Add(down, _mouse);

        // A gamepad button tapped between two frames still counts as a press.
        if (Pad >= 0)
        {
            var pad = PadButtonsDown(Pad);
            _padPressed |= pad & ~_padSampled;
            _padSampled = pad;
        }

        ReadEventSource();
    }

    // A press the event source saw that the polls never did (pressed and released in one poll) is added
    // as a press and a release, once both have settled: the button up in both, for two samples running.
    // The two sources are read over separate connections, so either may be a little ahead: the balance
    // of presses seen by one and not the other is kept, and a shortfall on the polled side is forgotten
    // after a while (a press the event source did not count, e.g. one taken by a window above the game).
    private void ReadEventSource()
    {
        if (_x11 == null) return;
        _x11.Read();
        if (_edges.SampledDown || _x11.Down)
        {
            _x11Quiet = 0;
            return;
        }
        if (++_x11Quiet < 2) return;
        int change = _x11.Presses - _x11Counted - _edges.TakePressesSeen();
        _x11Counted = _x11.Presses;
        if (change != 0) { _balance += change; _balanceAge = 0; }
        else if (_balance < 0 && ++_balanceAge > 200) _balance = 0;
        if (_balance <= 0) return;
        var (x, y) = _x11.LastPress;
        var at = new Vec2(x, y);
        for (int i = 0; i < _balance && i < 2; i++)
        {
            _edges.Add(true, at);
            _edges.Add(false, at);
        }
        _edges.TakePressesSeen();
        _balance = 0;
    }

    /// <summary>
    /// Sets this frame's pointer and keys from what was gathered since the last frame. A press and its
    /// release gathered together reach the frame together (pressed and released in one frame); a second
    /// press waits for the next frame.
    /// </summary>
    public void TakeFrame(PictureBox box)
    {
        var (held, pressed, released, windowPos) = _edges.TakeFrame(_mouse);
        PointerInput.SetFrame(held, box.WindowToPicture(windowPos.X, windowPos.Y), pressed, released);
        PointerInput.Wheel = Wheel;

        // Keys act in the order they came, one a frame: two pressed together (Enter, then Esc) reach
        // two frames, so each acts on what the one before left on the screen.
        KeyInput.ClearFrame();
        if (_keyCount > 0)
        {
            KeyInput.SetPressed(_keyQueue[_keyHead], true);
            _keyHead = (_keyHead + 1) % KeyQueueLength;
            _keyCount--;
        }
        foreach (var (rk, game) in KeyMap)
            if (rk != KeyboardKey.KpEnter) KeyInput.SetDown(game, Raylib.IsKeyDown(rk));
    }

    // A key press waits its turn; far behind (the game stalled), the oldest is forgotten.
    private void QueueKey(GameKey key)
    {
        if (_keyCount == KeyQueueLength)
        {
            _keyHead = (_keyHead + 1) % KeyQueueLength;
            _keyCount--;
        }
        _keyQueue[(_keyHead + _keyCount) % KeyQueueLength] = key;
        _keyCount++;
    }

    /// <summary>Clears the one-frame flags once the frame has used them.</summary>
    public void EndFrame()
    {
        FullScreenPressed = false;
        Wheel = 0;
    }

    public void Dispose() => _x11?.Dispose();
}

/// <summary>
/// The pointer's presses and releases in the order they happened, each with its position, in a fixed
/// ring; and the frame-by-frame view of them (pressed, released, held). Pure logic, tested on its own.
/// </summary>
internal sealed class PointerEdges
{
    private const int Capacity = 64;
    private readonly bool[] _down = new bool[Capacity];
    private readonly Vec2[] _pos = new Vec2[Capacity];
    private int _head, _count;
    private bool _frameDown;
    private int _pressesSeen;

    /// <summary>The button's state at the last sample.</summary>
    public bool SampledDown { get; private set; }

    /// <summary>A press (down) or a release (up) at a position; one that does not change the state is dropped.</summary>
    public void Add(bool down, Vec2 position)
    {
        if (down == SampledDown) return;
        SampledDown = down;
        if (down) _pressesSeen++;
        if (_count == Capacity)
        {
            // Far behind (the game stalled): forget the oldest press and release together.
            _head = (_head + 2) % Capacity;
            _count -= 2;
        }
        int i = (_head + _count) % Capacity;
        _down[i] = down;
        _pos[i] = position;
        _count++;
    }

    /// <summary>Presses added since the last call.</summary>
    public int TakePressesSeen()
    {
        int n = _pressesSeen;
        _pressesSeen = 0;
        return n;
    }

    public (bool Held, bool Pressed, bool Released, Vec2 Position) TakeFrame(Vec2 current)
    {
        bool pressed = false, released = false;
        Vec2 at = current;
        if (_count > 0 && _down[_head] != _frameDown)
        {
            if (_down[_head])
            {
                pressed = true;
                at = _pos[_head];
                Pop();
                _frameDown = true;
                if (_count > 0 && !_down[_head])
                {
                    released = true;
                    Pop();
                    _frameDown = false;
                }
            }
            else
            {
                released = true;
                at = _pos[_head];
                Pop();
                _frameDown = false;
            }
        }
        // While a press waits for the next frame, this frame sees the pointer where it went down.
        if (!pressed && !released && _count > 0) at = _pos[_head];
        return (_frameDown, pressed, released, at);
    }

    private void Pop()
    {
        _head = (_head + 1) % Capacity;
        _count--;
    }

    public void Reset()
    {
        _head = _count = 0;
        _frameDown = SampledDown = false;
        _pressesSeen = 0;
    }
}
