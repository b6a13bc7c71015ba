using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// How the command line asks the game to start: straight into a level (--play INDEX, --mode) instead
/// of the main menu. Read at the end of start-up; kept by the run's session (a host start asks for
/// nothing), so the launcher sets it in the host's BeforeScene step.
/// </summary>
public static class GameLaunch
{
    private static LaunchRequest L => GameSession.Current.Launch;

    /// <summary>The level index (0-based) to start in; null for the main menu.</summary>
    public static int? PlayIndex { get => L.PlayIndex; set => L.PlayIndex = value; }
    /// <summary>The mode of that level; null for the game's current mode.</summary>
    public static Global.DifficultyMode? Mode { get => L.Mode; set => L.Mode = value; }

    /// <summary>
    /// The player's own mode, as loaded, while the command line's mode is in force: a mode given on the
    /// command line holds for that run only, so saving writes this one until the player picks a mode.
    /// </summary>
    public static Global.DifficultyMode? SavedMode { get => L.SavedMode; set => L.SavedMode = value; }

    /// <summary>Puts the command line's mode in force for this run (start-up).</summary>
    public static void applyMode()
    {
        if (Mode is not Global.DifficultyMode mode) return;
        SavedMode = Global.m_DifficultyMode;
        Global.m_DifficultyMode = mode;
    }

    /// <summary>The player chose a mode in the menus: from now on that one is saved.</summary>
    public static void modeChosen() => SavedMode = null;

    /// <summary>The mode the save file keeps.</summary>
    public static Global.DifficultyMode modeToSave() => SavedMode ?? Global.m_DifficultyMode;
}
