using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// What the player's settings do to the running game, and when they are written: read at every host
/// start (before the window opens, so it opens where it was), put in force as the scene starts and
/// whenever the options change, and written when they change and when the app goes to the background.
/// </summary>
public static class DesktopShell
{
    /// <summary>A change not yet written (written outside play, so play never waits for the disk).</summary>
    private static bool s_Dirty { get => GameSession.Current.m_SettingsDirty; set => GameSession.Current.m_SettingsDirty = value; }

    private static PlayerSettings S => PlayerSettings.Current;

    /// <summary>Reads the settings file; what the window needs before it opens is handed to it at once.</summary>
    public static void loadAtStart()
    {
        PlayerSettings.Current = PlayerSettingsFile.Load(AppServices.DataDirectory);
        DisplayControl.StartPlacement = S.m_Window;
        DisplayControl.FullScreen = S.m_FullScreen;
        applyKeysAndSound();
    }

    /// <summary>Everything in force, once the scene's own start-up has run (volumes on the voices, vsync, looks).</summary>
    public static void applyAll()
    {
        applyKeysAndSound();
        GameTime.VSyncCount = S.m_VSync ? 1 : 0;
        DisplayControl.FullScreen = S.m_FullScreen;
        Looks.applyPalette(S.m_Palette);
        Looks.applyReducedEffects(S.m_ReducedEffects);
        Looks.applyPlaneOutline(m_Plane, S.m_StrongOutline);
    }

    /// <summary>The bound screenshot key, except while a key is being bound: that key is the binding's, not a screenshot.</summary>
    internal static void applyScreenshotKey() =>
        DisplayControl.ScreenshotKey = OptionsPanelScript.isBindingKey ? null : S.m_Keys.Key(InputAction.Screenshot, 0) ?? GameKey.F12;

    private static void applyKeysAndSound()
    {
        applyScreenshotKey();
        AudioOutput.Volume = S.m_MasterVolume / 100f;
        var sound = SoundController.P_Inst;
        if (sound == null) return;
        float gain = S.m_EffectsVolume / 100f;
        for (int ch = 0; ch < 2; ch++)
            foreach (var v in sound.VoicesOfChannel(ch))
                if (v != null) v.Gain = gain;
    }

    /// <summary>A setting changed: it is put in force now and written at once (outside play) or when play stops.</summary>
    public static void changed()
    {
        applyAll();
        s_Dirty = true;
        saveIfDue();
    }

    /// <summary>Writes a pending change unless a level is being played.</summary>
    public static void saveIfDue()
    {
        if (!s_Dirty || m_CurrentGameState is GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC) return;
        save();
    }

    /// <summary>The app goes to the background (or closes): the window's place and full screen are taken in, and all is written if anything changed.</summary>
    public static void appPaused()
    {
        if (DisplayControl.FullScreen != S.m_FullScreen)
        {
            S.m_FullScreen = DisplayControl.FullScreen;
            s_Dirty = true;
        }
        if (DisplayControl.Placement is { } p && p != S.m_Window)
        {
            S.m_Window = p;
            s_Dirty = true;
        }
        if (s_Dirty) save();
    }

    /// <summary>Marks the steering hint as shown and writes it at once, in play too (once per install): a game killed
    /// in that level must not show it again.</summary>
    public static void steeringHintShown()
    {
        if (S.m_SteeringHintShown) return;
        S.m_SteeringHintShown = true;
        save();
    }

    private static void save()
    {
        s_Dirty = false;
        PlayerSettingsFile.Save(AppServices.DataDirectory, S);
    }
}
