/*
 * Holds the state that the game's scripts share, and builds the outbound link addresses from the
 * hosts in GameSettings. The first use of a static member runs the static constructor, which fills
 * in the starting values through Reset and registers Reset with StaticState. GameSetup forces that
 * first use in its BeforeScene step, calls Reset again, and only then reads the settings and runs
 * the host's own BeforeScene callback. Values written before that step are therefore lost, while
 * values written by the callback stay. GameLaunch.applyMode later swaps the difficulty held here
 * and keeps the earlier one for saving.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// The game's shared state: plain static fields, one writer each, all on the main thread.
/// Starting a host puts every field back to its initial value.
/// </summary>
public static class Global
{
    /// <summary>
    /// HARD is 0, so it is also what an unset DifficultyMode holds; the NORMAL start has to be
    /// assigned explicitly in Reset.
    /// </summary>
    public enum DifficultyMode { HARD = 0, NORMAL = 1, EASY = 2 }

    // Play timing
    public static float m_GoalTime;
    public static float m_Time;
    public static bool m_After30secFlag;

    // Touch steering
    public static int m_TouchingStatus;
    public static float m_FirstTouchPosX;
    public static float m_FirstTouchPosY;
    public static float m_LastTouchPosX;
    public static float m_LastTouchPosY;

    // Screen metrics (world units)
    public static float m_ScreenWidth;
    public static float m_ScreenHeight;

    // Difficulty and progress
    public static DifficultyMode m_DifficultyMode;
    public static int m_LevelNum;
    /// <summary>
    /// Progress is held in two sets, plain and _Hard, although there are three modes; EASY has no
    /// set of its own.
    /// </summary>
    public static int m_LevelNum_Hard;
    public static int m_CouldPlayLevelNumMax;
    public static int m_CouldPlayLevelNumMax_Hard;
    /// <summary>
    /// The array reference is fixed but its elements are writable. Reset clears it in place, so
    /// code that kept a reference sees the cleared flags too.
    /// </summary>
    public static readonly int[] m_ClearFlag_Normal = new int[m_LEVEL_NUM_MAX_FOR_HAIRETU];
    public static readonly int[] m_ClearFlag_Hard = new int[m_LEVEL_NUM_MAX_FOR_HAIRETU];

    // Game state
    public static GameState m_CurrentGameState;
    public static GameState m_LastGameState;
    public static float m_LastStateChangedTime;

    // Scene objects of the current level
    public static SceneObject? m_LevelDataObject;
    public static SceneObject? m_Plane;
    public static SceneObject? m_PlaneColliderString;

    // Pools
    public static readonly SceneObject?[] m_MissileBlock = new SceneObject?[m_MISSILE_BLOCK_NUM_MAX];
    /// <summary>
    /// Slots are null until filled and again after Reset, so a reader must allow for an empty slot.
    /// </summary>
    public static readonly SceneObject?[] m_Particle = new SceneObject?[m_PARTICLE_NUM_MAX];

    // Sprite tables, indexed by BlockColor
    public static readonly Sprite?[] m_MissileSpriteSquare = new Sprite?[m_MISSILE_COLOR_NUM_MAX];
    public static readonly Sprite?[] m_MissileSpriteBall = new Sprite?[m_MISSILE_COLOR_NUM_MAX];

    // Object templates
    public static ObjectTemplate? m_MissileBlockPrefab;
    public static ObjectTemplate? m_ParticlePrefab;
    public static ObjectTemplate? m_PlaneColliderStringPrefab;
    public static ObjectTemplate? m_PlanePrefab;

    // Panels
    public static SceneObject? m_MainMenuPanel;
    public static SceneObject? m_SelectLevelPanel;
    public static SceneObject? m_PauseMenuPanel;
    public static SceneObject? m_ButtonPanel;
    public static SceneObject? m_GameClearPanel;
    public static SceneObject? m_GameOverPanel;
    public static SceneObject? m_LoadingPanel;
    public static SceneObject? m_StartConfirmPanel;
    public static SceneObject? m_WaitingPanel;
    public static SceneObject? m_AdShowPanel;
    public static SceneObject? m_AfterRewardedVideoPanel;
    public static SceneObject? m_AdBackGroundPanel;
    public static SceneObject? m_SelectDifficultyPanel;

    // Save-file names
    public static readonly string m_LevelNumFileName = "level_num";
    public static readonly string m_LevelNumFileName_Hard = "level_num_hard";
    public static readonly string m_SoundFlagFileName = "sound_flag";
    public static readonly string m_CouldPlayLevelNumMaxFileName = "could_play_level_num_max";
    public static readonly string m_CouldPlayLevelNumMaxFileName_Hard = "could_play_level_num_max_hard";
    public static readonly string m_ClearFlagFileName = "clear_flag";
    public static readonly string m_ClearFlagHardFileName = "clear_flag_hard";
    public static readonly string m_DifficultyModeFileName = "difficulty_mode";
    public static readonly string m_OneHourAdFreeRewardReceivedTimeFileName = "one_hour_ad_free_reward_received_time";

    // Outbound links: the hosts are settings (GameSettings); paths and queries are fixed.
    public static string m_TwitterLink => "https://" + GameSettings.SocialHost + "/Brindlewick";
    /// <summary>
    /// The address is built on each read, so it follows a host changed by GameSettings.Read; a copy
    /// kept from before that call would still name the old host.
    /// </summary>
    public static string m_YoutubeLink => "https://" + GameSettings.VideoHost + "/@Brindlewick";
    public static string m_MoreGamesLink => "https://" + GameSettings.StoreHost + "/store/apps/developer?id=Brindlewick";
    public static string m_AppUrl => "https://" + GameSettings.StoreHost + "/store/apps/details?id=com.brindlewick.Kestrelbane&hl=ja";

    /// <summary>
    /// Field initialisers run before this body, so the arrays already exist when Reset clears them.
    /// </summary>
    static Global()
    {
        Reset();
        // A static constructor runs once per process, so Reset is registered once however many
        // hosts are started.
        StaticState.Register(Reset);
    }

    /// <summary>Puts every field back to its value at class initialisation.</summary>
    public static void Reset()
    {
        // A new mutable field needs a line in this method, or its value carries over from one host
        // start to the next.
        m_GoalTime = 0; m_Time = 0; m_After30secFlag = false;
        m_TouchingStatus = 0; m_FirstTouchPosX = m_FirstTouchPosY = m_LastTouchPosX = m_LastTouchPosY = 0;
        m_ScreenWidth = m_ScreenHeight = 0;
        // Zeroing this like the numbers around it would select HARD.
        m_DifficultyMode = DifficultyMode.NORMAL;
        m_LevelNum = m_LevelNum_Hard = 0;
        m_CouldPlayLevelNumMax = m_CouldPlayLevelNumMax_Hard = 0;
        Array.Clear(m_ClearFlag_Normal);
        Array.Clear(m_ClearFlag_Hard);
        m_CurrentGameState = GameState.MAIN_MENU;
        m_LastGameState = GameState.MAIN_MENU;
        m_LastStateChangedTime = 0;
        m_LevelDataObject = m_Plane = m_PlaneColliderString = null;
        // Clearing only drops the references held here; it does not destroy the scene objects.
        Array.Clear(m_MissileBlock);
        Array.Clear(m_Particle);
        Array.Clear(m_MissileSpriteSquare);
        Array.Clear(m_MissileSpriteBall);
        m_MissileBlockPrefab = m_ParticlePrefab = m_PlaneColliderStringPrefab = m_PlanePrefab = null;
        m_MainMenuPanel = m_SelectLevelPanel = m_PauseMenuPanel = m_ButtonPanel = m_GameClearPanel = m_GameOverPanel = null;
        m_LoadingPanel = m_StartConfirmPanel = m_WaitingPanel = m_AdShowPanel = m_AfterRewardedVideoPanel = null;
        m_AdBackGroundPanel = m_SelectDifficultyPanel = null;
    }
}
