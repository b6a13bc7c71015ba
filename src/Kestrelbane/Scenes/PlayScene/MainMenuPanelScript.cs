using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The main menu: the selected difficulty mode with two arrows, the way on to the difficulty selection
/// and the four outbound links.
/// </summary>
public sealed class MainMenuPanelScript : LinkPanelScript
{
    /// <summary>The object whose label shows the selected mode's name.</summary>
    public SceneObject? m_DifficultyText;

    /// <summary>Called by the state machine on entering MAIN_MENU: the label shows the mode in force.</summary>
    public void setInitialSettings() => setDifficultyMode(m_DifficultyMode);

    /// <summary>Selects HARD, NORMAL or EASY and shows its name; any other value changes nothing.</summary>
    public void setDifficultyMode(DifficultyMode _mode) => PanelCommon.setDifficultyMode(m_DifficultyText, _mode);

    // Both arrows toggle between HARD and NORMAL; from EASY the right one goes to NORMAL, the left one to HARD.
    public void pushRightArrowButton()
    {
        switch (m_DifficultyMode)
        {
            case DifficultyMode.HARD: setDifficultyMode(DifficultyMode.NORMAL); break;
            case DifficultyMode.NORMAL: setDifficultyMode(DifficultyMode.HARD); break;
            case DifficultyMode.EASY: setDifficultyMode(DifficultyMode.NORMAL); break;
        }
    }

    public void pushLeftArrowButton()
    {
        switch (m_DifficultyMode)
        {
            case DifficultyMode.HARD: setDifficultyMode(DifficultyMode.NORMAL); break;
            case DifficultyMode.NORMAL: setDifficultyMode(DifficultyMode.HARD); break;
            case DifficultyMode.EASY: setDifficultyMode(DifficultyMode.HARD); break;
        }
    }

    public void pushSelectLevelButton() => GameControllerScript.setCurrentGameState(GameState.SELECT_DIFFICULTY_LEVEL);

    /// <summary>Has no behaviour; the menu shows no such button.</summary>
    public void pushResumeButton() { }
}
