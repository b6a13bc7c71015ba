using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The options panel, over the main menu or the pause menu (which it hides while it is open and shows
/// again when it closes; the game state does not change). Two pages: GENERAL (volumes, window, vsync, the
/// accessibility looks) and CONTROLS (the keys of each action, rebound by pressing the key's button and
/// then the new key; a key another action uses, or one the menus keep, is refused). Every change is in
/// force and written at once. Esc (or B) goes back, or cancels a key being bound.
/// </summary>
public sealed class OptionsPanelScript : Component
{
    public SceneObject? m_GeneralPage;
    public SceneObject? m_ControlsPage;
    public SceneObject? m_GeneralTab;
    public SceneObject? m_ControlsTab;

    private const int VOLUME_STEP = 10;
    private static readonly GameKey[] ALL_KEYS = Enum.GetValues<GameKey>();
    private static readonly Colour TAB_ON = Colour.FromBytes(0xff, 0xb6, 0x27);
    private static readonly Colour TAB_OFF = Colour.FromBytes(0x27, 0x31, 0x4a);
    private static readonly Colour INK_ON = Colour.FromBytes(0x1b, 0x14, 0x05);

    /// <summary>The panel under the options (hidden while they are open) and the state they were opened in.</summary>
    private SceneObject? m_Under;
    private GameState m_OpenedIn;
    /// <summary>The action and slot waiting for a key; none when no key is being bound.</summary>
    private (InputAction Action, int Slot)? m_Binding;
    private long m_BindingSince;

    /// <summary>The options panel while it is open.</summary>
    public static OptionsPanelScript? s_Open { get => GameSession.Current.OpenOptions; private set => GameSession.Current.OpenOptions = value; }

    /// <summary>True while a key is being bound: the menus' keyboard navigation stands aside.</summary>
    public static bool isBindingKey => s_Open?.m_Binding != null;

    private static PlayerSettings S => PlayerSettings.Current;

    /// <summary>Opens the options over the panel of the current state (the main menu or the pause menu).</summary>
    public static void open()
    {
        var panel = SceneObject.Find("Canvas")?.FindChild("--OptionsPanel--");
        var script = panel?.GetComponent<OptionsPanelScript>();
        if (panel == null || script == null)
        {
            Log.Line("options: panel \"--OptionsPanel--\" not found under \"Canvas\"");
            return;
        }
        script.m_OpenedIn = m_CurrentGameState;
        script.m_Under = m_CurrentGameState switch
        {
            GameState.MAIN_MENU => m_MainMenuPanel,
            GameState.PAUSE => m_PauseMenuPanel,
            _ => null,
        };
        script.m_Under?.SetActive(false);
        panel.SetActive(true);
        s_Open = script;
        script.m_Binding = null;
        script.showPage(general: true);
    }

    /// <summary>Back to the panel underneath.</summary>
    public void pushOptionsBackButton()
    {
        close(showUnder: true);
    }

    private void close(bool showUnder)
    {
        m_Binding = null;
        SceneObject.SetActive(false);
        if (ReferenceEquals(s_Open, this)) s_Open = null;
        if (showUnder) m_Under?.SetActive(true);
        m_Under = null;
        DesktopShell.saveIfDue();
    }

    protected override void OnFrame()
    {
        // Something else changed the state (an ad notice, the app going to the background from play):
        // the state machine has set the panels; the options just go.
        if (m_CurrentGameState != m_OpenedIn)
        {
            close(showUnder: false);
            return;
        }
        if (m_Binding is { } b)
        {
            if (GameTime.FrameCount > m_BindingSince) takeKey(b.Action, b.Slot);
            return;
        }
        if (KeyInput.Take(GameKey.Escape)) pushOptionsBackButton();
    }

    // ------------------------------------------------------------------ pages

    public void pushGeneralTabButton() => showPage(general: true);
    public void pushControlsTabButton() => showPage(general: false);

    private void showPage(bool general)
    {
        m_Binding = null;
        m_GeneralPage?.SetActive(general);
        m_ControlsPage?.SetActive(!general);
        tabLook(m_GeneralTab, general);
        tabLook(m_ControlsTab, !general);
        setStatus("");
        refresh();
    }

    private static void tabLook(SceneObject? _tab, bool _on)
    {
        var img = _tab?.GetComponent<PanelImage>();
        if (img != null) img.Colour = _on ? TAB_ON : TAB_OFF;
        var label = _tab?.FindChild("Label")?.GetComponent<TextLabel>();
        if (label != null)
        {
            label.Colour = _on ? INK_ON : Colour.White;
            label.Shadow = !_on;
        }
    }

    /// <summary>Every value label as the settings now are.</summary>
    private void refresh()
    {
        setText(m_GeneralPage, "MasterValue", percent(S.m_MasterVolume));
        setText(m_GeneralPage, "EffectsValue", percent(S.m_EffectsVolume));
        setText(m_GeneralPage, "WindowButton/Label", DisplayControl.FullScreen ? "FULL SCREEN" : "WINDOWED");
        setText(m_GeneralPage, "VSyncButton/Label", S.m_VSync ? "ON" : "OFF");
        setText(m_GeneralPage, "PaletteButton/Label", paletteName(S.m_Palette));
        setText(m_GeneralPage, "EffectsLookButton/Label", S.m_ReducedEffects ? "REDUCED" : "FULL");
        setText(m_GeneralPage, "OutlineButton/Label", S.m_StrongOutline ? "STRONG" : "NORMAL");
        foreach (var a in KeyBindings.Actions)
            for (int s = 0; s < KeyBindings.SlotCount(a); s++)
                setText(m_ControlsPage, keyButton(a, s) + "/Label", S.m_Keys.Key(a, s) is { } k ? KeyBindings.KeyName(k) : "—");
    }

    private static string percent(int _v) => _v.ToString(CultureInfo.InvariantCulture) + " %";

    public static string paletteName(MissilePalette _p) => _p switch
    {
        MissilePalette.HighContrast => "HIGH CONTRAST",
        MissilePalette.ColourSafe => "COLOUR-SAFE",
        _ => "AS DESIGNED",
    };

    private static string keyButton(InputAction _a, int _slot) =>
        "Key" + CultureInfo.InvariantCulture.TextInfo.ToTitleCase(KeyBindings.FileName(_a)) + _slot.ToString(CultureInfo.InvariantCulture);

    private static void setText(SceneObject? _page, string _path, string _text) => PanelCommon.setText(_page?.FindByPath(_path), _text);

    private void setStatus(string _text) => setText(m_ControlsPage, "Status", _text);

    private void changed()
    {
        m_Binding = null;
        DesktopShell.changed();
        refresh();
    }

    // ------------------------------------------------------------------ general

    public void pushMasterDownButton() { S.m_MasterVolume = step(S.m_MasterVolume, -VOLUME_STEP); changed(); }
    public void pushMasterUpButton() { S.m_MasterVolume = step(S.m_MasterVolume, VOLUME_STEP); changed(); }
    public void pushEffectsDownButton() { S.m_EffectsVolume = step(S.m_EffectsVolume, -VOLUME_STEP); changed(); sample(); }
    public void pushEffectsUpButton() { S.m_EffectsVolume = step(S.m_EffectsVolume, VOLUME_STEP); changed(); sample(); }

    private static int step(int _v, int _by) => Math.Clamp((_v + _by) / VOLUME_STEP * VOLUME_STEP, 0, 100);

    /// <summary>The effect at its new volume, so the player hears the change (when the sound switch is on).</summary>
    private static void sample() => SoundController.P_Inst?.PlaySound(SoundFile.SoundType.COLLIDED);

    public void pushWindowButton()
    {
        DisplayControl.FullScreen = !DisplayControl.FullScreen;
        S.m_FullScreen = DisplayControl.FullScreen;
        changed();
    }

    public void pushVSyncButton() { S.m_VSync = !S.m_VSync; changed(); }

    public void pushPaletteButton()
    {
        S.m_Palette = S.m_Palette switch
        {
            MissilePalette.Designed => MissilePalette.HighContrast,
            MissilePalette.HighContrast => MissilePalette.ColourSafe,
            _ => MissilePalette.Designed,
        };
        changed();
    }

    public void pushEffectsLookButton() { S.m_ReducedEffects = !S.m_ReducedEffects; changed(); }
    public void pushOutlineButton() { S.m_StrongOutline = !S.m_StrongOutline; changed(); }

    // ------------------------------------------------------------------ controls

    public void pushKeyLeft0Button() => startBinding(InputAction.SteerLeft, 0);
    public void pushKeyLeft1Button() => startBinding(InputAction.SteerLeft, 1);
    public void pushKeyRight0Button() => startBinding(InputAction.SteerRight, 0);
    public void pushKeyRight1Button() => startBinding(InputAction.SteerRight, 1);
    public void pushKeyUp0Button() => startBinding(InputAction.SteerUp, 0);
    public void pushKeyUp1Button() => startBinding(InputAction.SteerUp, 1);
    public void pushKeyDown0Button() => startBinding(InputAction.SteerDown, 0);
    public void pushKeyDown1Button() => startBinding(InputAction.SteerDown, 1);
    public void pushKeyPause0Button() => startBinding(InputAction.Pause, 0);
    public void pushKeyScreenshot0Button() => startBinding(InputAction.Screenshot, 0);
    public void pushKeyOverlay0Button() => startBinding(InputAction.Overlay, 0);

    public void pushResetKeysButton()
    {
        S.m_Keys = KeyBindings.Defaults();
        changed();
        setStatus("KEYS RESET TO THE DEFAULTS");
    }

    private void startBinding(InputAction _action, int _slot)
    {
        m_Binding = (_action, _slot);
        m_BindingSince = GameTime.FrameCount;
        DesktopShell.applyScreenshotKey(); // from the next frame the screenshot key is the binding's too
        setText(m_ControlsPage, keyButton(_action, _slot) + "/Label", "…");
        setStatus($"PRESS A KEY FOR {KeyBindings.ActionName(_action)} · ESC CANCELS");
    }

    /// <summary>The first key pressed binds the waiting slot; Esc cancels, a refused key says why and waits on.</summary>
    private void takeKey(InputAction _action, int _slot)
    {
        if (KeyInput.Take(GameKey.Escape))
        {
            m_Binding = null;
            refresh();
            setStatus("");
            return;
        }
        foreach (var k in ALL_KEYS)
        {
            if (!KeyInput.WasPressed(k)) continue;
            KeyInput.Take(k);
            if (S.m_Keys.Key(_action, _slot) == k || S.m_Keys.TryBind(_action, _slot, k, out string reason))
            {
                changed();
                setStatus($"{KeyBindings.ActionName(_action)} IS NOW {KeyBindings.KeyName(k)}");
            }
            else setStatus(reason + " · TRY ANOTHER");
            return;
        }
    }
}
