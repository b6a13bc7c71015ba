using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// One mode's progress: the level last played, the highest level the player may choose, and which
/// levels are cleared. NORMAL and HARD keep one each; EASY keeps none.
/// </summary>
public sealed class ModeProgress
{
    /// <summary>The level index last played in this mode (0..47).</summary>
    public int m_LevelNum;

    /// <summary>The highest level index the player may choose in this mode.</summary>
    public int m_CouldPlayLevelNumMax;

    /// <summary>1 for a cleared level, by index.</summary>
    public readonly int[] m_ClearFlag = new int[m_LEVEL_NUM_MAX_FOR_HAIRETU];

    /// <summary>Opens the level after <paramref name="_levelNum"/> when there is one and it is not open yet.</summary>
    public void unlockAfter(int _levelNum)
    {
        int next = _levelNum + 1;
        if (next <= m_LEVEL_NUM_MAX - 1 && next >= m_CouldPlayLevelNumMax) m_CouldPlayLevelNumMax = next;
    }

    /// <summary>Marks the current level cleared (an index outside the table is left alone).</summary>
    public void markCurrentCleared()
    {
        if ((uint)m_LevelNum < (uint)m_ClearFlag.Length) m_ClearFlag[m_LevelNum] = 1;
    }
}

/// <summary>
/// Everything one run of the game keeps: play timing, steering, the play field's size, the mode and each
/// mode's progress, the game state, the level's objects, the pools, the loaded templates and sprites, the
/// panels, the components that are one of a kind, and the settings read at start. A host start makes a
/// new one; <see cref="Global"/> and the components' static names read and write the current one.
/// </summary>
public sealed class GameSession
{
    // Play timing
    public float m_GoalTime;
    public float m_Time;
    public bool m_After30secFlag;

    // Touch steering
    public int m_TouchingStatus;
    public float m_FirstTouchPosX, m_FirstTouchPosY, m_LastTouchPosX, m_LastTouchPosY;

    // Screen metrics (world units)
    public float m_ScreenWidth, m_ScreenHeight;
    /// <summary>The screen whose pixels the pointer is given in for steering; (0, 0): the picture's own (a proof gives its recorded one).</summary>
    public (int Width, int Height) m_PointerScreen;

    // Difficulty and progress
    public DifficultyMode m_DifficultyMode = DifficultyMode.NORMAL;
    public readonly ModeProgress Normal = new();
    public readonly ModeProgress Hard = new();

    /// <summary>The progress record of a mode; none for a mode without progress (EASY).</summary>
    public ModeProgress? progressOf(DifficultyMode _mode) => _mode switch
    {
        DifficultyMode.HARD => Hard,
        DifficultyMode.NORMAL => Normal,
        _ => null,
    };

    /// <summary>The level index the level selection shows (a different number from the mode's current level).</summary>
    public int m_SelectedLevelNum;

    // Game state
    public GameState m_CurrentGameState = GameState.MAIN_MENU;
    public GameState m_LastGameState = GameState.MAIN_MENU;
    public float m_LastStateChangedTime;

    // Scene objects of the current level
    public SceneObject? m_LevelDataObject, m_Plane, m_PlaneColliderString;

    /// <summary>Set by a shooter that fired this frame.</summary>
    public int m_ShootFlag;

    // Pools
    public readonly ScenePool<MissileBlockScript> Missiles = new(m_MISSILE_BLOCK_NUM_MAX);
    public readonly ScenePool<ParticleScript> Particles = new(m_PARTICLE_NUM_MAX);
    public int m_LayerParticle = -1, m_LayerNoCollide = -1;

    // Sprite tables, indexed by BlockColor
    public readonly Sprite?[] m_MissileSpriteSquare = new Sprite?[m_MISSILE_COLOR_NUM_MAX];
    public readonly Sprite?[] m_MissileSpriteBall = new Sprite?[m_MISSILE_COLOR_NUM_MAX];

    // Object templates
    public ObjectTemplate? m_MissileBlockPrefab, m_ParticlePrefab, m_PlaneColliderStringPrefab, m_PlanePrefab;

    // Panels
    public SceneObject? m_MainMenuPanel, m_SelectLevelPanel, m_PauseMenuPanel, m_ButtonPanel, m_GameClearPanel, m_GameOverPanel;
    public SceneObject? m_LoadingPanel, m_StartConfirmPanel, m_WaitingPanel, m_AdShowPanel, m_AfterRewardedVideoPanel;
    public SceneObject? m_AdBackGroundPanel, m_SelectDifficultyPanel;

    // The components there is one of
    public GameControllerScript? GameController;
    public AdController? AdController;
    public SoundController? SoundController;
    public SoundFile? SoundFile;
    /// <summary>The desktop shell's stats keeper and proof player (on the scene's "Desktop" object).</summary>
    public StatsRecorder? Stats;
    public ProofPlayback? Proof;

    /// <summary>The frame a key shortcut last pressed a button in (one shortcut per frame).</summary>
    public long m_KeyShortcutFrame = -1;

    /// <summary>What the command line asked for this run.</summary>
    public readonly LaunchRequest Launch = new();

    /// <summary>The hosts of the outbound links, read from the environment at start.</summary>
    public string SocialHost = GameSettings.DefaultSocialHost, VideoHost = GameSettings.DefaultVideoHost, StoreHost = GameSettings.DefaultStoreHost;

    /// <summary>The ad unit ids and test devices, read from the environment at start.</summary>
    public readonly AdSettings.Values Ads = new();

    // The player's settings file: what is in force, a change not yet written, the files it goes through
    public PlayerSettings PlayerSettings = new();
    public bool m_SettingsDirty;
    internal ISaveFileLayer SettingsFiles = SaveFileLayer.Disk;
    // what the settings file is written with, kept from one write to the next: the writer, and the file's paths
    // for the directory they were made for
    internal KeptJsonWriter? SettingsWriter;
    internal (string Directory, string Path, string Temp)? SettingsPaths;

    /// <summary>The options panel while it is open.</summary>
    public OptionsPanelScript? OpenOptions;

    /// <summary>The current level's pictures that a missile palette changes, each with its template's picture (Looks).</summary>
    internal readonly List<(SpriteRenderer Renderer, string Designed)> LevelLooks = new();

    /// <summary>The session of the run of the host in use on this thread (see <see cref="HostContext"/>).</summary>
    public static GameSession Current
    {
        get
        {
            var context = HostContext.Current;
            return context.Session as GameSession ?? begin(context);
        }
    }

    /// <summary>Makes a new session the current host's (a host start).</summary>
    public static GameSession Begin() => begin(HostContext.Current);

    private static GameSession begin(HostContext _context)
    {
        var session = new GameSession();
        _context.Session = session;
        return session;
    }
}

/// <summary>How the command line asks a run to start: straight into a level, and in which mode.</summary>
public sealed class LaunchRequest
{
    public int? PlayIndex;
    public DifficultyMode? Mode;
    public DifficultyMode? SavedMode;
}
