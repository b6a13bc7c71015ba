using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The controller's start-up: clocks and input, the templates and sprite tables, the play field's size,
/// the saved progress, the panels, the main menu (or the level the command line asks for). The pools are
/// made with the first level built (<see cref="LevelLoader"/>): the menus never use them.
/// </summary>
internal static class GameStartup
{
    private static readonly string[] SQUARE_SPRITE_PATHS =
    [
        "BlockSprites/block_blue", "BlockSprites/block_dark_gray", "BlockSprites/block_gray", "BlockSprites/block_green",
        "BlockSprites/block_orange", "BlockSprites/block_pink", "BlockSprites/block_purple", "BlockSprites/block_red",
        "BlockSprites/block_white", "BlockSprites/block_yellow", "BlockSprites/block_black",
    ];

    private static readonly string[] BALL_SPRITE_PATHS =
    [
        "BlockSprites/ball_block_blue", "BlockSprites/ball_block_dark_gray", "BlockSprites/ball_block_gray", "BlockSprites/ball_block_green",
        "BlockSprites/ball_block_orange", "BlockSprites/ball_block_pink", "BlockSprites/ball_block_purple", "BlockSprites/ball_block_red",
        "BlockSprites/ball_block_white", "BlockSprites/ball_block_yellow",
    ];

    public static void run(GameControllerScript _controller)
    {
        GameSession.Current.GameController = _controller;
        GameTime.TargetFrameRate = 60;
        GameTime.FixedStep = 1f / GameTime.TargetFrameRate;
        GameTime.VSyncCount = 0;
        _controller.m_SaveController = new SaveController();
        PointerInput.MultiTouchEnabled = true;

        m_MissileBlockPrefab = ResourceStore.LoadPinnedTemplate("Prefabs/MissileBlock");
        m_ParticlePrefab = ResourceStore.LoadPinnedTemplate("Prefabs/ParticleBlock");
        m_PlaneColliderStringPrefab = ResourceStore.LoadPinnedTemplate("Prefabs/PlaneColliderString");
        m_PlanePrefab = ResourceStore.LoadPinnedTemplate("Prefabs/Plane");

        for (int i = 0; i < SQUARE_SPRITE_PATHS.Length; i++) m_MissileSpriteSquare[i] = ResourceStore.LoadSprite(SQUARE_SPRITE_PATHS[i]);
        for (int i = 0; i < BALL_SPRITE_PATHS.Length; i++) m_MissileSpriteBall[i] = ResourceStore.LoadSprite(BALL_SPRITE_PATHS[i]);

        measurePlayField();

        _controller.m_SaveController.loadGameData();

        var common = SceneObject.Find("CommonObjects");
        var one = common?.FindChild("1");
        if (one != null) one.SetActive(true);
        else Log.Line(common == null ? "start-up: scene object \"CommonObjects\" not found" : "start-up: \"CommonObjects\" has no child \"1\"");

        var canvas = SceneObject.Find("Canvas");
        if (canvas == null) Log.Line("start-up: scene object \"Canvas\" not found");
        m_MainMenuPanel = findPanel(canvas, "--MainMenuPanel--");
        m_SelectLevelPanel = findPanel(canvas, "--SelectLevelPanel--");
        m_PauseMenuPanel = findPanel(canvas, "--PauseMenuPanel--");
        m_ButtonPanel = findPanel(canvas, "--ButtonPanel--");
        m_GameClearPanel = findPanel(canvas, "--GameClearPanel--");
        m_GameOverPanel = findPanel(canvas, "--GameOverPanel--");
        m_LoadingPanel = findPanel(canvas, "--LoadingPanel--");
        m_StartConfirmPanel = findPanel(canvas, "--StartConfirmPanel--");
        m_WaitingPanel = findPanel(canvas, "--WaitingPanel--");
        m_AdShowPanel = findPanel(canvas, "--AdShowPanel--");
        m_AfterRewardedVideoPanel = findPanel(canvas, "--AfterRewardedVideoPanel--");
        m_AdBackGroundPanel = findPanel(canvas, "--AdBackGroundPanel--");
        m_SelectDifficultyPanel = findPanel(canvas, "--SelectDifficultyPanel--");

        m_TouchingStatus = 0;
        GameControllerScript.setCurrentGameState(Constants.GameState.MAIN_MENU);

        // --play INDEX [--mode ...]: straight into a level
        if (GameLaunch.PlayIndex is int play)
        {
            GameLaunch.applyMode();
            LevelLoader.load(play, 0);
            GameControllerScript.setCurrentGameState(Constants.GameState.PLAYING);
        }
    }

    /// <summary>
    /// The visible play field in world units: the camera's half-height s over half the screen height in
    /// whole pixels (the remainder dropped), times the screen's width and height.
    /// </summary>
    private static void measurePlayField()
    {
        int w = ScreenInfo.Width;
        int h = ScreenInfo.Height;
        var cam = OrthoCamera.Main;
        float s;
        if (cam != null) s = cam.OrthographicSize;
        else
        {
            s = 5f;
            Log.Line("start-up: no orthographic camera in the scene; the play field is measured with a half-height of 5");
        }
        (m_ScreenWidth, m_ScreenHeight) = playFieldOf(w, h, s);
    }

    /// <summary>The play field a screen of <paramref name="_w"/> × <paramref name="_h"/> pixels shows with a camera of half-height <paramref name="_s"/>.</summary>
    internal static (float Width, float Height) playFieldOf(int _w, int _h, float _s)
    {
        int half = _h / 2;
        if (half < 1) half = 1; // a one-pixel-high screen would otherwise divide by zero
        float sw = _s * _w;
        float sh = _s * _h;
        return (sw / half, sh / half);
    }

    private static SceneObject? findPanel(SceneObject? canvas, string name)
    {
        if (canvas == null) return null;
        var panel = canvas.FindChild(name);
        if (panel == null) { Log.Line($"start-up: panel \"{name}\" not found under \"Canvas\""); return null; }
        panel.SetActive(true);
        return panel;
    }
}
