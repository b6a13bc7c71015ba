using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// How the command line asks the game to start: straight into a level (--play INDEX, --mode) instead
/// of the main menu. Read at the end of start-up; put back to "nothing asked" at every host start,
/// so the launcher sets it in the host's BeforeScene step.
/// </summary>
public static class GameLaunch
{
    /// <summary>The level index (0-based) to start in; null for the main menu.</summary>
    public static int? PlayIndex;
    /// <summary>The mode of that level; null for the game's current mode.</summary>
    public static Global.DifficultyMode? Mode;

    static GameLaunch()
    {
        Reset();
        StaticState.Register(Reset);
    }

    public static void Reset()
    {
        PlayIndex = null;
        Mode = null;
    }
}
