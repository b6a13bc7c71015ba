/*
 * Forwards static names to the GameSession of the host in use, so code that imports this class
 * with "using static" can treat per-run state as plain globals. Each access looks the session up
 * afresh through S, and GameSession.Current makes one if the host has none yet. The state itself
 * lives in the session; only the save-file names are stored here, shared by the whole process. The
 * links are put together on each access from the hosts in GameSettings.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// The game's shared state by its well-known names. Each name reads and writes the current run's
/// <see cref="GameSession"/> (a host start makes a new one), so scripts, data and saves see the names
/// they always did while no run's state outlives its host.
/// </summary>
public static class Global
{
    /// <summary>
    /// The numbers are explicit: default(DifficultyMode) is HARD, while a new session starts in
    /// NORMAL. Only HARD and NORMAL have a progress record.
    /// </summary>
    public enum DifficultyMode { HARD = 0, NORMAL = 1, EASY = 2 }

    /// <summary>
    /// Looked up on every access and not cached, because a host start replaces the session; a
    /// cached one would keep serving the run before.
    /// </summary>
    private static GameSession S => GameSession.Current;

    // Play timing
    public static float m_GoalTime { get => S.m_GoalTime; set => S.m_GoalTime = value; }
    /// <summary>
    /// Seconds played, advanced by PlayTimer.tick one fixed step per frame and only in PLAYING, so
    /// a pause does not count. The goal has passed once this is strictly greater than m_GoalTime:
    /// at exactly 30 of 30 it has not.
    /// </summary>
    public static float m_Time { get => S.m_Time; set => S.m_Time = value; }
    public static bool m_After30secFlag { get => S.m_After30secFlag; set => S.m_After30secFlag = value; }

    // Touch steering
    public static int m_TouchingStatus { get => S.m_TouchingStatus; set => S.m_TouchingStatus = value; }
    /// <summary>
    /// Where the pointer went down, in world units; PlaySteering measures its dead zone from here,
    /// on each axis separately.
    /// </summary>
    public static float m_FirstTouchPosX { get => S.m_FirstTouchPosX; set => S.m_FirstTouchPosX = value; }
    public static float m_FirstTouchPosY { get => S.m_FirstTouchPosY; set => S.m_FirstTouchPosY = value; }
    /// <summary>
    /// The pointer's position at the previous drag step. It is first set when the pointer leaves
    /// the dead zone, so the distance covered inside the zone does not make the plane jump. With a
    /// gain of 1.5, a pointer going from 2.0 to 2.2 moves the plane by 0.3.
    /// </summary>
    public static float m_LastTouchPosX { get => S.m_LastTouchPosX; set => S.m_LastTouchPosX = value; }
    public static float m_LastTouchPosY { get => S.m_LastTouchPosY; set => S.m_LastTouchPosY = value; }

    // Screen metrics (world units)
    public static float m_ScreenWidth { get => S.m_ScreenWidth; set => S.m_ScreenWidth = value; }
    public static float m_ScreenHeight { get => S.m_ScreenHeight; set => S.m_ScreenHeight = value; }

    // Difficulty and progress (NORMAL's record without a suffix, HARD's with one)
    public static DifficultyMode m_DifficultyMode { get => S.m_DifficultyMode; set => S.m_DifficultyMode = value; }
    /// <summary>
    /// This is NORMAL's record whichever mode is in force; code that should follow the mode goes
    /// through m_Progress and handles its null in EASY.
    /// </summary>
    public static int m_LevelNum { get => S.Normal.m_LevelNum; set => S.Normal.m_LevelNum = value; }
    public static int m_LevelNum_Hard { get => S.Hard.m_LevelNum; set => S.Hard.m_LevelNum = value; }
    /// <summary>
    /// Raised by ModeProgress.unlockAfter and not lowered there: clearing level 3 turns a 3 into 4,
    /// but leaves a 10 as it is. It stops at m_LEVEL_NUM_MAX - 1.
    /// </summary>
    public static int m_CouldPlayLevelNumMax { get => S.Normal.m_CouldPlayLevelNumMax; set => S.Normal.m_CouldPlayLevelNumMax = value; }
    public static int m_CouldPlayLevelNumMax_Hard { get => S.Hard.m_CouldPlayLevelNumMax; set => S.Hard.m_CouldPlayLevelNumMax = value; }
    /// <summary>
    /// The session's own array, not a copy: writing an element changes the progress directly, and
    /// the array cannot be swapped for another, so it has to be filled in place.
    /// </summary>
    public static int[] m_ClearFlag_Normal => S.Normal.m_ClearFlag;
    public static int[] m_ClearFlag_Hard => S.Hard.m_ClearFlag;

    /// <summary>The progress record of the mode in force; none in EASY.</summary>
    public static ModeProgress? m_Progress => S.progressOf(S.m_DifficultyMode);

    // Game state
    public static GameState m_CurrentGameState { get => S.m_CurrentGameState; set => S.m_CurrentGameState = value; }
    /// <summary>
    /// setCurrentGameState copies the current state here just before replacing it, so entering the
    /// same state twice makes the two equal.
    /// </summary>
    public static GameState m_LastGameState { get => S.m_LastGameState; set => S.m_LastGameState = value; }
    /// <summary>
    /// Stamped from real time since start-up, not from the play timer, so the time spent in a state
    /// goes on counting while play is paused.
    /// </summary>
    public static float m_LastStateChangedTime { get => S.m_LastStateChangedTime; set => S.m_LastStateChangedTime = value; }

    // Scene objects of the current level
    public static SceneObject? m_LevelDataObject { get => S.m_LevelDataObject; set => S.m_LevelDataObject = value; }
    /// <summary>
    /// May be null, and steering then moves nothing; a drag still records the pointer, so a plane
    /// that appears later does not jump by the movement missed.
    /// </summary>
    public static SceneObject? m_Plane { get => S.m_Plane; set => S.m_Plane = value; }
    public static SceneObject? m_PlaneColliderString { get => S.m_PlaneColliderString; set => S.m_PlaneColliderString = value; }

    // Pools
    public static SceneObject?[] m_MissileBlock => S.Missiles.Objects;
    /// <summary>
    /// The pool's own array, whose slots may be null.
    /// </summary>
    public static SceneObject?[] m_Particle => S.Particles.Objects;

    // Sprite tables, indexed by BlockColor
    public static Sprite?[] m_MissileSpriteSquare => S.m_MissileSpriteSquare;
    public static Sprite?[] m_MissileSpriteBall => S.m_MissileSpriteBall;

    // Object templates
    public static ObjectTemplate? m_MissileBlockPrefab { get => S.m_MissileBlockPrefab; set => S.m_MissileBlockPrefab = value; }
    public static ObjectTemplate? m_ParticlePrefab { get => S.m_ParticlePrefab; set => S.m_ParticlePrefab = value; }
    public static ObjectTemplate? m_PlaneColliderStringPrefab { get => S.m_PlaneColliderStringPrefab; set => S.m_PlaneColliderStringPrefab = value; }
    public static ObjectTemplate? m_PlanePrefab { get => S.m_PlanePrefab; set => S.m_PlanePrefab = value; }

    // Panels
    public static SceneObject? m_MainMenuPanel { get => S.m_MainMenuPanel; set => S.m_MainMenuPanel = value; }
    /// <summary>
    /// Null is allowed for each panel; StatePanels then skips it without an error.
    /// </summary>
    public static SceneObject? m_SelectLevelPanel { get => S.m_SelectLevelPanel; set => S.m_SelectLevelPanel = value; }
    public static SceneObject? m_PauseMenuPanel { get => S.m_PauseMenuPanel; set => S.m_PauseMenuPanel = value; }
    public static SceneObject? m_ButtonPanel { get => S.m_ButtonPanel; set => S.m_ButtonPanel = value; }
    public static SceneObject? m_GameClearPanel { get => S.m_GameClearPanel; set => S.m_GameClearPanel = value; }
    public static SceneObject? m_GameOverPanel { get => S.m_GameOverPanel; set => S.m_GameOverPanel = value; }
    public static SceneObject? m_LoadingPanel { get => S.m_LoadingPanel; set => S.m_LoadingPanel = value; }
    public static SceneObject? m_StartConfirmPanel { get => S.m_StartConfirmPanel; set => S.m_StartConfirmPanel = value; }
    public static SceneObject? m_WaitingPanel { get => S.m_WaitingPanel; set => S.m_WaitingPanel = value; }
    public static SceneObject? m_AdShowPanel { get => S.m_AdShowPanel; set => S.m_AdShowPanel = value; }
    public static SceneObject? m_AfterRewardedVideoPanel { get => S.m_AfterRewardedVideoPanel; set => S.m_AfterRewardedVideoPanel = value; }
    public static SceneObject? m_AdBackGroundPanel { get => S.m_AdBackGroundPanel; set => S.m_AdBackGroundPanel = value; }
    public static SceneObject? m_SelectDifficultyPanel { get => S.m_SelectDifficultyPanel; set => S.m_SelectDifficultyPanel = value; }

    // Save-file names
    public static readonly string m_LevelNumFileName = "level_num";
    /// <summary>
    /// The file names come in pairs for NORMAL and HARD, with none for EASY, which has no progress.
    /// Changing a string here means a save written under the old name is no longer found by it.
    /// </summary>
    public static readonly string m_LevelNumFileName_Hard = "level_num_hard";
    public static readonly string m_SoundFlagFileName = "sound_flag";
    public static readonly string m_CouldPlayLevelNumMaxFileName = "could_play_level_num_max";
    public static readonly string m_CouldPlayLevelNumMaxFileName_Hard = "could_play_level_num_max_hard";
    public static readonly string m_ClearFlagFileName = "clear_flag";
    public static readonly string m_ClearFlagHardFileName = "clear_flag_hard";
    /// <summary>
    /// The mode to be saved comes from GameLaunch.modeToSave, which may differ from
    /// m_DifficultyMode while a command-line mode is in force.
    /// </summary>
    public static readonly string m_DifficultyModeFileName = "difficulty_mode";
    public static readonly string m_OneHourAdFreeRewardReceivedTimeFileName = "one_hour_ad_free_reward_received_time";

    // Outbound links: the hosts are settings (GameSettings); paths and queries are fixed.
    public static string m_TwitterLink => "https://" + GameSettings.SocialHost + "/Brindlewick";
    /// <summary>
    /// Read the links after GameSettings.Read has run for the host; it also passes these same hosts
    /// to the URL opener, which is what lets the links open.
    /// </summary>
    public static string m_YoutubeLink => "https://" + GameSettings.VideoHost + "/@Brindlewick";
    public static string m_MoreGamesLink => "https://" + GameSettings.StoreHost + "/store/apps/developer?id=Brindlewick";
    public static string m_AppUrl => "https://" + GameSettings.StoreHost + "/store/apps/details?id=com.brindlewick.Kestrelbane&hl=ja";
}
