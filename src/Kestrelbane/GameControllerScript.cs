using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The game-flow controller on the "GameController" object of the play scene: the only place the game
/// state changes. It runs from <see cref="GameStateTable"/> (every state's entry and exit); start-up
/// (<see cref="GameStartup"/>), steering (<see cref="PlaySteering"/>), the clocks (<see cref="PlayTimer"/>),
/// progress (<see cref="PlayProgress"/>), the ads' routing (<see cref="AdRouting"/>) and level loading
/// (<see cref="LevelLoader"/>) have classes of their own.
/// </summary>
public sealed class GameControllerScript : Component
{
    /// <summary>The one controller of the current run; set first thing at start-up.</summary>
    public static GameControllerScript? m_GameController
    {
        get => GameSession.Current.GameController;
        set => GameSession.Current.GameController = value;
    }

    /// <summary>The save files (replaced by a fresh one at start-up).</summary>
    public SaveController m_SaveController = new();

    /// <summary>Top speed of the plane under the arrow keys, WASD or a gamepad, in world units per second.</summary>
    public const float KEY_STEERING_SPEED = 6f;

    protected override void OnStart() => GameStartup.run(this);

    protected override void OnFrame()
    {
        // 1. play timer: one fixed step per rendered frame while a level is played
        PlayTimer.tick();

        // 2. touch steering (and the keys and the gamepad, which also move the menus' focus outside play)
        bool playing = m_CurrentGameState is GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC;
        if (playing) PlaySteering.step(Transform);
        PanelFocus.Enabled = !playing;

        // 3. the current state's exit
        if (GameStateTable.Of(m_CurrentGameState) is StateRow row) GameStateTable.step(row);
    }

    protected override void OnAppPaused(bool paused)
    {
        // Before start-up has loaded the progress there is nothing to save: writing now would put the
        // initial values over the player's saved levels.
        if (!paused || m_GameController != this) return;
        // Only PLAYING turns into PAUSE; other states, PLAYING_AFTER_30_SEC among them, keep their
        // state. The save below happens in either case.
        if (m_CurrentGameState == GameState.PLAYING) setCurrentGameState(GameState.PAUSE);
        m_SaveController.saveGameData2();
    }

    // "state: PLAYING" and so on, made once so a state change logs without allocating
    private static readonly string[] STATE_LOG_LINES = makeStateLogLines();

    /// <summary>
    /// The array position has to equal the enum value. That holds because GameState runs from 0 to
    /// 22 without a gap; a gap would give later states the wrong text.
    /// </summary>
    private static string[] makeStateLogLines()
    {
        var values = Enum.GetValues<GameState>();
        var lines = new string[values.Length];
        for (int i = 0; i < values.Length; i++) lines[i] = "state: " + values[i];
        return lines;
    }

    /// <summary>
    /// The cast to uint turns a negative value into a very large one, so one comparison rejects
    /// both ends of the range. Such values are formatted on the spot.
    /// </summary>
    private static string stateLogLine(GameState s) =>
        (uint)s < (uint)STATE_LOG_LINES.Length ? STATE_LOG_LINES[(int)s] : "state: " + ((int)s).ToString(CultureInfo.InvariantCulture);

    /// <summary>Changes the state and runs the new state's entry (time scale, panels, banners).</summary>
    public static void setCurrentGameState(GameState _gameState)
    {
        m_LastGameState = m_CurrentGameState;
        m_CurrentGameState = _gameState;
        m_LastStateChangedTime = GameTime.RealTimeSinceStartup;
        Log.Line(stateLogLine(_gameState));
        hideAllPanelsInPlayScene();
        if (GameStateTable.Of(_gameState) is StateRow row) GameStateTable.enter(row);
    }

    /// <summary>Real time since start-up minus the time of the latest state change, in seconds.</summary>
    public static float getElapsedTimeFromsStateChanged() => PlayTimer.sinceStateChange();

    /// <summary>Deactivates all thirteen panels.</summary>
    public static void hideAllPanelsInPlayScene() => StatePanels.hideAll();

    /// <summary>True when no active object tagged "MissileBlock" is left in the scene.</summary>
    public static bool checkAllBlocksAreOutside() => !SceneObject.AnyActiveWithTag("MissileBlock");

    /// <summary>
    /// Tears down the current level and, by mode, builds level <paramref name="_levelNum"/> for play (0),
    /// as a preview (1), or nothing (any other mode).
    /// </summary>
    public static void loadLevel(int _levelNum, int _mode) => LevelLoader.load(_levelNum, _mode);

    /// <summary>The resource path of a level's template: the level data number of the index, by difficulty.</summary>
    internal static string levelTemplatePath(DifficultyMode _mode, int _idx) => LevelLoader.templatePath(_mode, _idx);
}
