using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>What a player can bind keys to.</summary>
public enum InputAction { SteerLeft, SteerRight, SteerUp, SteerDown, Pause, Screenshot, Overlay }

/// <summary>
/// The one place where keys become actions: for each action its keys (two for steering, one for the
/// rest), read by the steering, the HUD, the overlay and the window's screenshot. The keys are the
/// physical keys of <see cref="GameKey"/>, so a recording keeps the key pressed and plays back through
/// the bindings in force. Esc, Enter, Tab and Space stay the menus' own and are never bound (Esc always
/// pauses, the gamepad's Start too); R restarts and W watches a proof, so neither is bound to another
/// action (W steers up in the default layout).
/// </summary>
public sealed class KeyBindings
{
    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private readonly GameKey?[][] m_Keys;

    private KeyBindings(GameKey?[][] _keys) => m_Keys = _keys;

    /// <summary>Arrows and WASD steer, P pauses, F12 takes a screenshot, F3 shows the overlay.</summary>
    public static KeyBindings Defaults() => new(
    [
        [GameKey.Left, GameKey.A], [GameKey.Right, GameKey.D], [GameKey.Up, GameKey.W], [GameKey.Down, GameKey.S],
        [GameKey.P], [GameKey.F12], [GameKey.F3],
    ]);

    /// <summary>No key for any action (to be filled by <see cref="TryBind"/>).</summary>
    public static KeyBindings Empty() => new(Array.ConvertAll(Actions, a => new GameKey?[SlotCount(a)]));

    /// <summary>How many keys an action has: two for the steering directions, one for the rest.</summary>
    public static int SlotCount(InputAction _action) => _action <= InputAction.SteerDown ? 2 : 1;

    public GameKey? Key(InputAction _action, int _slot) => m_Keys[(int)_action][_slot];

    public KeyBindings Copy() => new(Array.ConvertAll(m_Keys, k => (GameKey?[])k.Clone()));

    /// <summary>Keys that stay the menus' own.</summary>
    public static bool IsReserved(GameKey _key) => _key is GameKey.Escape or GameKey.Enter or GameKey.Tab or GameKey.BackTab or GameKey.Space;

    /// <summary>
    /// Why a key cannot be an action's, if it cannot: the menus' keys, R (restart, also the gamepad's Y) and W
    /// (watch the proof, also the gamepad's X), which only steering up may share, as it does in the default
    /// WASD (steering acts in play only, where W watches nothing).
    /// </summary>
    public static string? ReservedFor(InputAction _action, GameKey _key) => _key switch
    {
        _ when IsReserved(_key) => $"{KeyName(_key)} STAYS THE MENUS' KEY",
        GameKey.R => "R RESTARTS",
        GameKey.W when _action != InputAction.SteerUp => "W WATCHES THE PROOF",
        _ => null,
    };

    /// <summary>The action and slot that already use a key, if any.</summary>
    public (InputAction Action, int Slot)? UserOf(GameKey _key)
    {
        foreach (var a in Actions)
            for (int s = 0; s < SlotCount(a); s++)
                if (m_Keys[(int)a][s] == _key) return (a, s);
        return null;
    }

    /// <summary>
    /// Binds a key to an action's slot. Refused (false, with the reason) for a key reserved from the action
    /// (<see cref="ReservedFor"/>) or one another action or slot already uses; binding a slot to the key it has is no change and succeeds.
    /// </summary>
    public bool TryBind(InputAction _action, int _slot, GameKey _key, out string _reason)
    {
        _reason = ReservedFor(_action, _key) ?? "";
        if (_reason.Length > 0) return false;
        if (UserOf(_key) is { } user && user != (_action, _slot))
        {
            _reason = $"{KeyName(_key)} IS ALREADY USED FOR {ActionName(user.Action)}";
            return false;
        }
        m_Keys[(int)_action][_slot] = _key;
        return true;
    }

    /// <summary>Leaves an action's slot without a key (only a steering direction's second slot may be empty).</summary>
    public void Clear(InputAction _action, int _slot) => m_Keys[(int)_action][_slot] = null;

    /// <summary>Every action has its first key, and no key is used twice nor reserved.</summary>
    public bool IsValid()
    {
        var seen = new HashSet<GameKey>();
        foreach (var a in Actions)
        {
            if (m_Keys[(int)a][0] == null) return false;
            foreach (var k in m_Keys[(int)a])
                if (k is { } key && (ReservedFor(a, key) != null || !seen.Add(key))) return false;
        }
        return true;
    }

    /// <summary>Held down now, by any of the action's keys.</summary>
    public bool IsDown(InputAction _action)
    {
        foreach (var k in m_Keys[(int)_action])
            if (k is { } key && KeyInput.IsDown(key)) return true;
        return false;
    }

    /// <summary>Pressed this frame, by any of the action's keys.</summary>
    public bool WasPressed(InputAction _action)
    {
        foreach (var k in m_Keys[(int)_action])
            if (k is { } key && KeyInput.WasPressed(key)) return true;
        return false;
    }

    /// <summary>The name the settings file and the script language's <c>key NAME</c> use for a key.</summary>
    public static string FileName(GameKey _key)
    {
        // the names made once: naming an enum value makes an object each time (the settings file names every bound key)
        for (int i = 0; i < KeyValues.Length; i++)
            if (KeyValues[i] == _key) return KeyFileNames[i];
        return _key.ToString();
    }

    private static readonly GameKey[] KeyValues = Enum.GetValues<GameKey>();
    private static readonly string[] KeyFileNames = Array.ConvertAll(KeyValues, k => k.ToString());

    public static bool TryParse(string _name, out GameKey _key) =>
        Enum.TryParse(_name, ignoreCase: false, out _key) && Enum.IsDefined(_key) && !int.TryParse(_name, out _);

    /// <summary>A key as the options panel shows it ("LEFT", "F12", "1").</summary>
    public static string KeyName(GameKey _key) => _key switch
    {
        >= GameKey.Digit0 and <= GameKey.Digit9 => ((int)(_key - GameKey.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => _key.ToString().ToUpperInvariant(),
    };

    public static string ActionName(InputAction _action) => _action switch
    {
        InputAction.SteerLeft => "LEFT",
        InputAction.SteerRight => "RIGHT",
        InputAction.SteerUp => "UP",
        InputAction.SteerDown => "DOWN",
        InputAction.Pause => "PAUSE",
        InputAction.Screenshot => "SCREENSHOT",
        InputAction.Overlay => "OVERLAY",
        _ => _action.ToString().ToUpperInvariant(),
    };

    /// <summary>The name of an action in the settings file.</summary>
    public static string FileName(InputAction _action) => _action switch
    {
        InputAction.SteerLeft => "left",
        InputAction.SteerRight => "right",
        InputAction.SteerUp => "up",
        InputAction.SteerDown => "down",
        InputAction.Pause => "pause",
        InputAction.Screenshot => "screenshot",
        InputAction.Overlay => "overlay",
        _ => _action.ToString(),
    };
}
