using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The game's clocks: the play timer against the goal time, and the time since the state changed.</summary>
internal static class PlayTimer
{
    /// <summary>Seconds a level is played before its field must be emptied.</summary>
    public const float GOAL_TIME = 30f;

    /// <summary>A level starts: the goal time is set and the play timer starts from zero.</summary>
    public static void start()
    {
        m_GoalTime = GOAL_TIME;
        m_Time = 0;
    }

    /// <summary>One fixed step per rendered frame while a level is played.</summary>
    public static void tick()
    {
        if (m_CurrentGameState == GameState.PLAYING) m_Time += GameTime.FixedStep;
    }

    public static bool goalTimePassed() => m_GoalTime - m_Time < 0;

    /// <summary>Real time since start-up minus the time of the latest state change, in seconds.</summary>
    public static float sinceStateChange() => GameTime.RealTimeSinceStartup - m_LastStateChangedTime;
}
