using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The player's settings in the running scene (on the "DesktopShell" object, after the game controller
/// and the sound player so that their start-up has run first): puts the settings in force, gives each new
/// level and plane the chosen looks, pauses and resumes with the bound pause key, and writes the settings
/// when play stops or the app goes to the background.
/// </summary>
public sealed class DesktopShellScript : Component
{
    private SceneObject? m_LevelSeen;
    private SceneObject? m_PlaneSeen;

    protected override void OnStart() => DesktopShell.applyAll();

    protected override void OnFrame()
    {
        var s = PlayerSettings.Current;
        if (!ReferenceEquals(m_LevelDataObject, m_LevelSeen))
        {
            m_LevelSeen = m_LevelDataObject;
            Looks.levelBuilt(m_LevelSeen, s.m_Palette);
            // the particle pool is made with the first level, after the settings were first put in force
            if (s.m_ReducedEffects) Looks.applyReducedEffects(true);
        }
        if (!ReferenceEquals(m_Plane, m_PlaneSeen))
        {
            m_PlaneSeen = m_Plane;
            if (s.m_StrongOutline) Looks.applyPlaneOutline(m_PlaneSeen, true);
        }
        // While a key is being bound, the menus' keyboard navigation must not take it (the game
        // controller, which runs before this, turns navigation back on outside play).
        if (OptionsPanelScript.isBindingKey) PanelFocus.Enabled = false;
        DesktopShell.applyScreenshotKey();
        pauseKey(s.m_Keys);
        DesktopShell.saveIfDue();
    }

    /// <summary>The bound pause key pauses play, and resumes it from the pause menu, as the buttons do.</summary>
    private static void pauseKey(KeyBindings _keys)
    {
        if (!_keys.WasPressed(InputAction.Pause)) return;
        if (m_CurrentGameState == GameState.PLAYING)
            m_ButtonPanel?.GetComponent<ButtonPanelScript>()?.pushPauseButton();
        else if (m_CurrentGameState == GameState.PAUSE && OptionsPanelScript.s_Open == null)
            m_PauseMenuPanel?.GetComponent<PauseMenuPanelScript>()?.pushResumeButton();
    }

    protected override void OnAppPaused(bool paused)
    {
        if (paused) DesktopShell.appPaused();
    }
}
