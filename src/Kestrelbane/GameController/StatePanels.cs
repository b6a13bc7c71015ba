/*
 * Puts up the panels that belong to a game state. GameControllerScript.setCurrentGameState calls
 * hideAll first and then runs the new state's entry, so the methods here turn on what their state
 * needs and rely on the other panels being off already. The panels are held by the session and
 * reached through Global; one that is null is skipped. The clear and game-over panels each serve
 * several states, so their entries also set the text and buttons inside them.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The panels each state shows, and how it prepares them (the entries of <see cref="GameStateTable"/>).</summary>
internal static class StatePanels
{
    private static void show(SceneObject? _panel) => _panel?.SetActive(true);

    /// <summary>Deactivates all thirteen panels.</summary>
    public static void hideAll()
    {
        m_MainMenuPanel?.SetActive(false);
        m_SelectLevelPanel?.SetActive(false);
        m_PauseMenuPanel?.SetActive(false);
        m_ButtonPanel?.SetActive(false);
        m_GameClearPanel?.SetActive(false);
        m_GameOverPanel?.SetActive(false);
        m_LoadingPanel?.SetActive(false);
        m_StartConfirmPanel?.SetActive(false);
        m_WaitingPanel?.SetActive(false);
        m_AdShowPanel?.SetActive(false);
        m_AfterRewardedVideoPanel?.SetActive(false);
        m_AdBackGroundPanel?.SetActive(false);
        m_SelectDifficultyPanel?.SetActive(false);
    }

    public static void mainMenu()
    {
        // Prepared while still hidden, so the panel comes up with its settings already in place.
        m_MainMenuPanel?.GetComponent<MainMenuPanelScript>()?.setInitialSettings();
        show(m_MainMenuPanel);
    }

    public static void selectLevel()
    {
        var select = m_SelectLevelPanel?.GetComponent<SelectLevelPanelScript>();
        if (select != null)
        {
            select.setInitialSettings();
            // These are the panel's own flag and timer, not the play timer in Global; resetting
            // them keeps a new visit from carrying on where the last one stopped.
            select.m_PauseFlag = 0;
            select.m_Time = 0;
            select.refreshClearText();
            select.refreshLevelNumText();
        }
        show(m_SelectLevelPanel);
    }

    public static void selectDifficulty()
    {
        m_SelectDifficultyPanel?.GetComponent<SelectDifficultyPanelScript>()?.setInitialSettings();
        show(m_SelectDifficultyPanel);
    }

    public static void playing() => show(m_ButtonPanel);

    public static void pause() => show(m_PauseMenuPanel);

    public static void clearText()
    {
        var clear = m_GameClearPanel?.GetComponent<GameClearPanelScript>();
        if (clear != null)
        {
            // clearMenu turns these buttons on, so after an earlier clear they have to be turned
            // off again while the text stands alone.
            clear.m_AllButtons?.SetActive(false);
            clear.setInitialSettings();
            clear.m_ClearText?.SetActive(true);
        }
        show(m_GameClearPanel);
    }

    /// <summary>
    /// The state change has already hidden the clear panel and this does not show it again; it
    /// turns off the text inside, which clearText and clearMenu turn back on.
    /// </summary>
    public static void clearRectangle() => m_GameClearPanel?.GetComponent<GameClearPanelScript>()?.m_ClearText?.SetActive(false);

    /// <summary>
    /// In NORMAL and HARD the next-level button is shown unless the level just played has index
    /// m_LEVEL_NUM_MAX - 1, which has no level after it.
    /// </summary>
    public static void clearMenu()
    {
        show(m_GameClearPanel);
        var clear = m_GameClearPanel?.GetComponent<GameClearPanelScript>();
        if (clear == null) return;
        clear.m_ClearText?.SetActive(true);
        clear.m_AllButtons?.SetActive(true);
        clear.setAllLevelClearMessage();
        // EASY keeps no progress: its next-level button is left as it was
        if (m_Progress is ModeProgress progress) clear.m_NextLevelButton?.SetActive(progress.m_LevelNum != m_LEVEL_NUM_MAX - 1);
    }

    public static void gameOverStart() => show(m_AdBackGroundPanel);

    public static void gameOverText()
    {
        show(m_GameOverPanel);
        var over = m_GameOverPanel?.GetComponent<GameOverPanelScript>();
        if (over != null)
        {
            over.m_GameOverText?.SetActive(true);
            over.m_AllButtons?.SetActive(false);
        }
        // The state change took the backdrop down with the other panels, so it is raised again
        // here; gameOverMenu leaves it down.
        show(m_AdBackGroundPanel);
    }

    public static void gameOverMenu()
    {
        show(m_GameOverPanel);
        var over = m_GameOverPanel?.GetComponent<GameOverPanelScript>();
        if (over == null) return;
        over.m_GameOverText?.SetActive(true);
        over.m_AllButtons?.SetActive(true);
        over.setButtons();
    }

    public static void adShow()
    {
        show(m_AdShowPanel);
        show(m_AdBackGroundPanel);
    }

    public static void afterRewardedVideo() => show(m_AfterRewardedVideoPanel);
}
