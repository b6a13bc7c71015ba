using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// Keeps the player's stats (<see cref="PlayerStats"/>) by watching the game's state each frame: an
/// attempt begins when a level is played (a new level instance in <c>PLAYING</c>), its time runs while
/// the plane flies (paused time does not count), and it ends cleared, crashed, or left (a menu, another
/// level). Each ended attempt is written at once; the proof playback is never counted. Lives on the
/// scene's "DesktopStats" object, after the game controller, so it sees a state change in the frame that
/// made it (whose log line is written then too: play writes nothing to the disk in a frame of its own);
/// <see cref="Find"/> gives it to the panels.
/// </summary>
public sealed class StatsRecorder : Component
{
    private SceneObject? m_AttemptLevel;
    private SceneObject? m_LastLevel;
    private DifficultyMode m_AttemptMode;
    private int m_AttemptIndex = -1;
    private double m_AttemptSeconds;

    /// <summary>The stats in force; empty until the scene starts.</summary>
    public PlayerStats Stats { get; private set; } = new();

    /// <summary>Where the stats are read and written; the disk unless a test sets another.</summary>
    internal ISaveFileLayer Files { get; set; } = SaveFileLayer.Disk;

    /// <summary>The recorder of the running game; none outside one.</summary>
    public static StatsRecorder? Find() => GameSession.Current.Stats;

    protected override void OnCreate() => GameSession.Current.Stats = this;

    protected override void OnStart() => Stats = PlayerStats.Load(Files, AppServices.DataDirectory);

    protected override void OnFrame()
    {
        var state = m_CurrentGameState;
        var level = m_LevelDataObject;
        if (m_AttemptLevel != null)
        {
            if (!ReferenceEquals(level, m_AttemptLevel)) end(false);
            else if (state is GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC) m_AttemptSeconds += GameTime.FixedStep;
            else if (state is >= GameState.CLEAR_____START and <= GameState.CLEAR_____SHOW_MENU) end(true);
            else if (state is >= GameState.GAME_OVER_____START and <= GameState.GAME_OVER_____SHOW_MENU) end(false);
            else if (state is GameState.MAIN_MENU or GameState.SELECT_LEVEL or GameState.SELECT_DIFFICULTY_LEVEL) end(false);
        }
        if (m_AttemptLevel == null && state == GameState.PLAYING && level != null && !ReferenceEquals(level, m_LastLevel))
        {
            m_LastLevel = level;
            if (ProofPlayback.IsPlaying) return;
            int index = levelIndexOf(level);
            if (index < 0) return;
            m_AttemptLevel = level;
            m_AttemptMode = m_DifficultyMode;
            m_AttemptIndex = index;
            m_AttemptSeconds = GameTime.FixedStep; // this frame's step already ran
        }
    }

    private void end(bool _cleared)
    {
        Stats.RecordAttempt(m_AttemptMode, m_AttemptIndex, m_AttemptSeconds, _cleared);
        m_AttemptLevel = null;
        Stats.Save(Files, AppServices.DataDirectory);
    }

    /// <summary>The level index of a level instance, from its template's name ("LevelDataHard017": data number 17); −1 when it is none.</summary>
    internal static int levelIndexOf(SceneObject _level)
    {
        string name = _level.Name;
        int digits = 0;
        while (digits < name.Length && char.IsAsciiDigit(name[name.Length - 1 - digits])) digits++;
        if (digits == 0 || !int.TryParse(name.AsSpan(name.Length - digits), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return -1;
        int index = Array.IndexOf(m_LevelJyunban, number);
        return index < m_LEVEL_NUM_MAX ? index : -1;
    }

    /// <summary>"BEST 00:24 · 7 TRIES" for a level; "NOT PLAYED YET" before its first attempt.</summary>
    public static string levelLine(LevelStats? _s)
    {
        if (_s == null || _s.Attempts == 0) return "NOT PLAYED YET";
        string tries = _s.Attempts == 1 ? "1 TRY" : _s.Attempts.ToString(CultureInfo.InvariantCulture) + " TRIES";
        return $"BEST {PlayerStats.Clock(_s.BestSeconds)} · {tries}";
    }
}
