/*
 * Drives the game from start-up to the end of a level. OnStart loads templates and sprites, finds
 * the panels, fills the missile and particle pools and enters the main menu. From then on OnFrame
 * advances the play timer, steers the plane and calls dispatch, which leaves a state on a
 * condition or after a wait. setCurrentGameState carries out each change, and loadLevel swaps the
 * level object and empties the pools. The state they share sits in static members of Global, so
 * the static methods work without a controller instance at hand.
 */
using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The game-flow controller: start-up, the state machine (the only place the game state changes),
/// the per-frame step (play timer, touch steering, state dispatch), level loading and the pause handler.
/// One of these sits on the "GameController" object of the play scene.
/// </summary>
public sealed class GameControllerScript : Component
{
    /// <summary>The one controller; set first thing at start-up.</summary>
    public static GameControllerScript? m_GameController;

    /// <summary>The save files (replaced by a fresh one at start-up).</summary>
    public SaveController m_SaveController = new();

    /// <summary>
    /// World units the pointer must travel on one axis before a touch counts as a drag.
    /// </summary>
    private const float DEAD_ZONE = 0.1f;
    /// <summary>
    /// The plane moves 1.5 times as far as the pointer, so a short drag covers more of the field.
    /// </summary>
    private const float STEERING_GAIN = 1.5f;
    private const float GOAL_TIME = 30f;
    private const int LAST_LEVEL_INDEX = m_LEVEL_NUM_MAX - 1;

    /// <summary>
    /// Entry i is loaded into m_MissileSpriteSquare[i] and read back with a BlockColor as the
    /// index, so the order must match that enum.
    /// </summary>
    private static readonly string[] SQUARE_SPRITE_PATHS =
    [
        "BlockSprites/block_blue", "BlockSprites/block_dark_gray", "BlockSprites/block_gray", "BlockSprites/block_green",
        "BlockSprites/block_orange", "BlockSprites/block_pink", "BlockSprites/block_purple", "BlockSprites/block_red",
        "BlockSprites/block_white", "BlockSprites/block_yellow", "BlockSprites/block_black",
    ];

    /// <summary>
    /// Same order as BlockColor, from BLUE (0) up to YELLOW (9).
    /// </summary>
    private static readonly string[] BALL_SPRITE_PATHS =
    [
        "BlockSprites/ball_block_blue", "BlockSprites/ball_block_dark_gray", "BlockSprites/ball_block_gray", "BlockSprites/ball_block_green",
        "BlockSprites/ball_block_orange", "BlockSprites/ball_block_pink", "BlockSprites/ball_block_purple", "BlockSprites/ball_block_red",
        "BlockSprites/ball_block_white", "BlockSprites/ball_block_yellow",
    ];

    // ------------------------------------------------------------------ start-up

    protected override void OnStart()
    {
        m_GameController = this;
        GameTime.TargetFrameRate = 60;
        // The step follows from the frame rate, 1/60 of a second. OnFrame adds one step to m_Time
        // per frame, so the play timer keeps pace with real seconds only while the two agree.
        GameTime.FixedStep = 1f / GameTime.TargetFrameRate;
        GameTime.VSyncCount = 0;
        m_SaveController = new SaveController();
        PointerInput.MultiTouchEnabled = true;

        // The templates must be loaded before the pools are filled below, since
        // instantiateAllParticles makes nothing when its template is null.
        m_MissileBlockPrefab = ResourceStore.LoadPinnedTemplate("Prefabs/MissileBlock");
        m_ParticlePrefab = ResourceStore.LoadPinnedTemplate("Prefabs/ParticleBlock");
        m_PlaneColliderStringPrefab = ResourceStore.LoadPinnedTemplate("Prefabs/PlaneColliderString");
        m_PlanePrefab = ResourceStore.LoadPinnedTemplate("Prefabs/Plane");

        for (int i = 0; i < SQUARE_SPRITE_PATHS.Length; i++) m_MissileSpriteSquare[i] = ResourceStore.LoadSprite(SQUARE_SPRITE_PATHS[i]);
        for (int i = 0; i < BALL_SPRITE_PATHS.Length; i++) m_MissileSpriteBall[i] = ResourceStore.LoadSprite(BALL_SPRITE_PATHS[i]);

        measurePlayField();

        m_SaveController.loadGameData();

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

        MissileBlockScript.instantiateAllMissileBlocks();
        ParticleScript.instantiateAllParticles();

        m_TouchingStatus = 0;
        // Also hides the panels that findPanel has just switched on, leaving the main menu. It
        // runs even when a level is started directly below.
        setCurrentGameState(GameState.MAIN_MENU);

        // --play INDEX [--mode ...]: straight into a level
        if (GameLaunch.PlayIndex is int play)
        {
            // The mode comes first because loadLevel reads m_DifficultyMode to choose the template
            // and the level number it sets. The state changes last, so play begins with the level
            // in place.
            GameLaunch.applyMode();
            loadLevel(play, 0);
            setCurrentGameState(GameState.PLAYING);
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
        // With a half-height of 5 and a screen of 1080 by 1920, half is 960, so the field is 5.625
        // wide and 10 high. An odd height comes out slightly larger: 1081 pixels give half = 540
        // and a field height of about 10.009.
        int half = h / 2;
        if (half < 1) half = 1; // a one-pixel-high screen would otherwise divide by zero
        float sw = s * w;
        float sh = s * h;
        m_ScreenWidth = sw / half;
        m_ScreenHeight = sh / half;
    }

    /// <summary>
    /// Returns null, with a log line, when the panel is missing; users of the panel fields
    /// therefore go through null checks. A panel that is found is switched on and stays so until
    /// the next state change hides it.
    /// </summary>
    private static SceneObject? findPanel(SceneObject? canvas, string name)
    {
        if (canvas == null) return null;
        var panel = canvas.FindChild(name);
        if (panel == null) { Log.Line($"start-up: panel \"{name}\" not found under \"Canvas\""); return null; }
        panel.SetActive(true);
        return panel;
    }

    // ------------------------------------------------------------------ state machine

    /// <summary>Changes the state and runs the new state's entry actions (time scale, panels, banners).</summary>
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

    /// <summary>
    /// Accepts a change from any state to any other, and setting the same state again restarts its
    /// clock and entry actions. The time stamp is what getElapsedTimeFromsStateChanged measures
    /// against, so the waits in dispatch count from here.
    /// </summary>
    public static void setCurrentGameState(GameState _gameState)
    {
        m_LastGameState = m_CurrentGameState;
        m_CurrentGameState = _gameState;
        m_LastStateChangedTime = GameTime.RealTimeSinceStartup;
        Log.Line(stateLogLine(_gameState));
        // Comes before the switch so that a case needs to show just its own panels. A state that
        // shows none leaves the screen without panels.
        hideAllPanelsInPlayScene();

        // May be null; the ?. calls below then do nothing and the state change goes on without
        // banners.
        var ad = AdController.P_Inst;
        switch (_gameState)
        {
            case GameState.MAIN_MENU:
                GameTime.TimeScale = 0;
                // The panel gets its settings before it is shown, so it does not appear with old
                // contents.
                m_MainMenuPanel?.GetComponent<MainMenuPanelScript>()?.setInitialSettings();
                show(m_MainMenuPanel);
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.SELECT_LEVEL:
                GameTime.TimeScale = 1;
                var select = m_SelectLevelPanel?.GetComponent<SelectLevelPanelScript>();
                if (select != null)
                {
                    select.setInitialSettings();
                    select.m_PauseFlag = 0;
                    select.m_Time = 0;
                    select.refreshClearText();
                    select.refreshLevelNumText();
                }
                show(m_SelectLevelPanel);
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.SELECT_DIFFICULTY_LEVEL:
                GameTime.TimeScale = 1;
                m_SelectDifficultyPanel?.GetComponent<SelectDifficultyPanelScript>()?.setInitialSettings();
                show(m_SelectDifficultyPanel);
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.PLAYING:
                GameTime.TimeScale = 1;
                show(m_ButtonPanel);
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            // The time scale stays as it was, so missiles already in flight go on moving. The
            // button panel has been hidden above and is not shown again.
            case GameState.PLAYING_AFTER_30_SEC:
                break;

            case GameState.PAUSE:
                GameTime.TimeScale = 0;
                show(m_PauseMenuPanel);
                ad?.HideBannerAd1(); ad?.ShowBannerAd2();
                break;

            case GameState.CLEAR_____START:
                GameTime.TimeScale = 1;
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.CLEAR_____SHOW_CLEAR_TEXT:
                {
                    GameTime.TimeScale = 1;
                    var clear = m_GameClearPanel?.GetComponent<GameClearPanelScript>();
                    if (clear != null)
                    {
                        // The buttons stay off while the clear text is shown; CLEAR_____SHOW_MENU
                        // switches them on.
                        clear.m_AllButtons?.SetActive(false);
                        clear.setInitialSettings();
                        clear.m_ClearText?.SetActive(true);
                    }
                    show(m_GameClearPanel);
                    ad?.HideBannerAd1(); ad?.HideBannerAd2();
                    break;
                }

            case GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON:
                GameTime.TimeScale = 1;
                // The text object itself is switched off, not just the panel; CLEAR_____SHOW_MENU
                // switches it on again.
                m_GameClearPanel?.GetComponent<GameClearPanelScript>()?.m_ClearText?.SetActive(false);
                ad?.ShowBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.CLEAR_____INTERSTITIAL_SHOW_START:
                break;

            case GameState.CLEAR_____SHOW_MENU:
                {
                    // Physics time stops while the menu waits for a choice; dispatch has no exit
                    // from this state.
                    GameTime.TimeScale = 0;
                    show(m_GameClearPanel);
                    var clear = m_GameClearPanel?.GetComponent<GameClearPanelScript>();
                    if (clear != null)
                    {
                        clear.m_ClearText?.SetActive(true);
                        clear.m_AllButtons?.SetActive(true);
                        clear.setAllLevelClearMessage();
                        // After the last level, index 47, there is no next level, so its button is
                        // hidden. NORMAL and HARD keep separate level numbers, and each mode tests
                        // its own.
                        switch (m_DifficultyMode)
                        {
                            case DifficultyMode.NORMAL: clear.m_NextLevelButton?.SetActive(m_LevelNum != LAST_LEVEL_INDEX); break;
                            case DifficultyMode.HARD: clear.m_NextLevelButton?.SetActive(m_LevelNum_Hard != LAST_LEVEL_INDEX); break;
                            default: break; // EASY: left as it was
                        }
                    }
                    ad?.HideBannerAd1(); ad?.ShowBannerAd2();
                    break;
                }

            case GameState.GAME_OVER_____START:
                GameTime.TimeScale = 1;
                show(m_AdBackGroundPanel);
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT:
                {
                    GameTime.TimeScale = 1;
                    show(m_GameOverPanel);
                    var over = m_GameOverPanel?.GetComponent<GameOverPanelScript>();
                    if (over != null)
                    {
                        over.m_GameOverText?.SetActive(true);
                        // First the text alone; the buttons follow in GAME_OVER_____SHOW_MENU,
                        // after the advertisement step.
                        over.m_AllButtons?.SetActive(false);
                    }
                    show(m_AdBackGroundPanel);
                    ad?.HideBannerAd1(); ad?.HideBannerAd2();
                    break;
                }

            case GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON:
                GameTime.TimeScale = 1;
                ad?.ShowBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.GAME_OVER_____INTERSTITIAL_SHOW_START:
                break;

            case GameState.GAME_OVER_____SHOW_MENU:
                {
                    GameTime.TimeScale = 0;
                    show(m_GameOverPanel);
                    var over = m_GameOverPanel?.GetComponent<GameOverPanelScript>();
                    if (over != null)
                    {
                        over.m_GameOverText?.SetActive(true);
                        over.m_AllButtons?.SetActive(true);
                        over.setButtons();
                    }
                    ad?.HideBannerAd1(); ad?.ShowBannerAd2();
                    break;
                }

            // Both the clear and the game-over sequence can end up here through the banner route.
            // dispatch has no case for this state, so it lasts until some other call changes it.
            case GameState.AD_SHOW_WITH_CLOSE_BUTTON:
                GameTime.TimeScale = 0;
                show(m_AdShowPanel);
                show(m_AdBackGroundPanel);
                ad?.ShowBannerAd1(); ad?.HideBannerAd2();
                break;

            case GameState.REWARD_INTERSTITIAL_SHOW_START:
                break;

            case GameState.AFTER_REWARDED_VIDEO:
                GameTime.TimeScale = 0;
                show(m_AfterRewardedVideoPanel);
                ad?.HideBannerAd1(); ad?.HideBannerAd2();
                break;

            default:
                // TOUCH_WAIT, LOADING, WAITING, START_CONFIRM and values outside the enumeration: panels hidden, nothing else.
                break;
        }
    }

    /// <summary>
    /// Lets a state run without its panel, since findPanel may have returned null.
    /// </summary>
    private static void show(SceneObject? panel) => panel?.SetActive(true);

    /// <summary>Real time since start-up minus the time of the latest state change, in seconds.</summary>
    public static float getElapsedTimeFromsStateChanged() => GameTime.RealTimeSinceStartup - m_LastStateChangedTime;

    /// <summary>Deactivates all thirteen panels.</summary>
    public static void hideAllPanelsInPlayScene()
    {
        m_MainMenuPanel?.SetActive(false);
        m_SelectLevelPanel?.SetActive(false);
        m_PauseMenuPanel?.SetActive(false);
        m_ButtonPanel?.SetActive(false);
        m_GameClearPanel?.SetActive(false);
        m_GameOverPanel?.SetActive(false);
        m_LoadingPanel?.SetActive(false);
        m_StartConfirmPanel?.SetActive(false);
        m_WaitingPanel?.SetActive(false);
        m_AdShowPanel?.SetActive(false);
        m_AfterRewardedVideoPanel?.SetActive(false);
        m_AdBackGroundPanel?.SetActive(false);
        m_SelectDifficultyPanel?.SetActive(false);
    }

    /// <summary>True when no active object tagged "MissileBlock" is left in the scene.</summary>
    public static bool checkAllBlocksAreOutside() => !SceneObject.AnyActiveWithTag("MissileBlock");

    // ------------------------------------------------------------------ per-frame step

    protected override void OnFrame()
    {
        // 1. play timer: one fixed step per rendered frame while a level is played
        if (m_CurrentGameState == GameState.PLAYING) m_Time += GameTime.FixedStep;

        // 2. touch steering (and the keys and the gamepad, which also move the menus' focus outside play)
        bool playing = m_CurrentGameState is GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC;
        // The flag was read before dispatch, so a state change made further down reaches steering
        // and panel focus in the next frame.
        if (playing) steer();
        PanelFocus.Enabled = !playing;

        // 3. state dispatch
        dispatch();
    }

    /// <summary>
    /// Follows one touch through m_TouchingStatus: 0 is no touch, 1 is down but still inside the
    /// dead zone, 2 is dragging. Does nothing without a camera, which also leaves the keys without
    /// effect.
    /// </summary>
    private void steer()
    {
        var cam = OrthoCamera.Main;
        if (cam == null) return;
        // ScreenToWorld needs a depth besides the pixel position; the controller's own depth is
        // used, so the pointer lands on the plane through this object.
        float depth = cam.WorldToScreen(Transform.WorldPosition).Z;
        Vec2 pointer = PointerInput.Position;
        Vec3 p = cam.ScreenToWorld(new Vec3(pointer.X, pointer.Y, depth));

        if (PointerInput.Pressed)
        {
            m_TouchingStatus = 1;
            m_FirstTouchPosX = p.X;
            m_FirstTouchPosY = p.Y;
        }
        else if (PointerInput.Released)
        {
            m_TouchingStatus = 0;
        }
        else if (PointerInput.Held)
        {
            switch (m_TouchingStatus)
            {
                // Reached when the button is held but its press was not counted, for example when
                // loadLevel cleared the status during the hold.
                case 0:
                    m_TouchingStatus = 1;
                    break;
                case 1:
                    // One axis over 0.1 is enough: a travel of 0.11 by 0 starts the drag, 0.08 by
                    // 0.08 does not. The drag starts from the present point, so the distance
                    // covered inside the dead zone is dropped and the plane does not jump.
                    if (MathF.Abs(p.X - m_FirstTouchPosX) > DEAD_ZONE || MathF.Abs(p.Y - m_FirstTouchPosY) > DEAD_ZONE)
                    {
                        m_LastTouchPosX = p.X;
                        m_LastTouchPosY = p.Y;
                        m_TouchingStatus = 2;
                    }
                    break;
                case 2:
                    steeringStep(p);
                    break;
                default:
                    break;
            }
        }
        // The keys and the gamepad steer only while no finger or mouse button is down: a drag wins.
        if (!PointerInput.Held && !PointerInput.Pressed) keySteeringStep();
    }

    /// <summary>Top speed of the plane under the arrow keys, WASD or a gamepad, in world units per second.</summary>
    public const float KEY_STEERING_SPEED = 6f;

    /// <summary>
    /// The plane moves by the held direction (arrow keys or WASD, the d-pad, the left stick; at most
    /// full speed, diagonals no faster), one fixed step's worth per frame, clamped to the field like a drag.
    /// </summary>
    private static void keySteeringStep()
    {
        var plane = m_Plane;
        // There is no plane in a preview, or when the level's marker or the plane template is
        // missing.
        if (plane == null) return;
        float x = 0, y = 0;
        if (KeyInput.IsDown(GameKey.Left) || KeyInput.IsDown(GameKey.A)) x -= 1;
        if (KeyInput.IsDown(GameKey.Right) || KeyInput.IsDown(GameKey.D)) x += 1;
        if (KeyInput.IsDown(GameKey.Up) || KeyInput.IsDown(GameKey.W)) y += 1;
        if (KeyInput.IsDown(GameKey.Down) || KeyInput.IsDown(GameKey.S)) y -= 1;
        var pad = GamepadInput.Steering;
        // Stick and keys add up; a sum longer than 1 is brought back to full speed by the division
        // below.
        x += pad.X;
        y += pad.Y;
        float len = MathF.Sqrt(x * x + y * y);
        // Opposite keys cancel to zero and end here, as does a stick at rest.
        if (len < 1e-4f) return;
        // Divides by the length only when it exceeds 1. Right and Up together have length 1.414,
        // so each axis moves about 0.071 and the whole step stays 0.1. A stick at half tilt keeps
        // its length of 0.5 and moves 0.05.
        float step = KEY_STEERING_SPEED * GameTime.FixedStep / MathF.Max(1, len);
        Vec3 q = plane.Transform.WorldPosition;
        var n = new Vec3(q.X + x * step, q.Y + y * step, q.Z);
        // The order matters: the new position is corrected first, then the collider string gets
        // the corrected and the old position, and the plane moves last. q must be read before that
        // move.
        PlaneScript.checkAndCorrectPos(ref n);
        PlaneScript.setPlaneColliderStringPos(n, q);
        plane.Transform.WorldPosition = n;
    }

    /// <summary>
    /// Moves the plane by the pointer's travel since the last step, not to the pointer itself, so
    /// the finger need not touch the plane. A travel of 0.2 moves it 0.3.
    /// </summary>
    private static void steeringStep(Vec3 p)
    {
        var plane = m_Plane;
        if (plane != null)
        {
            float dx = p.X - m_LastTouchPosX;
            float dy = p.Y - m_LastTouchPosY;
            Vec3 q = plane.Transform.WorldPosition;
            var n = new Vec3(q.X + STEERING_GAIN * dx, q.Y + STEERING_GAIN * dy, q.Z);
            PlaneScript.checkAndCorrectPos(ref n);
            PlaneScript.setPlaneColliderStringPos(n, q);
            plane.Transform.WorldPosition = n;
        }
        // Stored even when the position was corrected at the edge of the field. Dragging back then
        // moves the plane at once, without first making up the distance lost at the edge.
        m_LastTouchPosX = p.X;
        m_LastTouchPosY = p.Y;
    }

    /// <summary>
    /// Looks at the state once per frame, so it takes one transition at most and a new state is
    /// examined in the next frame. The waits use real time and also run while the time scale is 0.
    /// </summary>
    private static void dispatch()
    {
        switch (m_CurrentGameState)
        {
            case GameState.PLAYING:
                // m_Time grows only in PLAYING, so time spent in PAUSE does not count. At 1/60 per
                // frame the goal of 30 is passed after about 1800 frames.
                if (m_GoalTime - m_Time < 0)
                {
                    // Stops the shooters: ShootBlockScript.fireStep returns at once while this is
                    // set. With no new missiles from them, the field can empty, which the next
                    // state waits for.
                    m_After30secFlag = true;
                    setCurrentGameState(GameState.PLAYING_AFTER_30_SEC);
                }
                break;
            case GameState.PLAYING_AFTER_30_SEC:
                // The level counts as cleared once the last active missile is gone, not when the
                // timer ends.
                if (checkAllBlocksAreOutside()) recordClear();
                break;
            case GameState.CLEAR_____START:
                if (getElapsedTimeFromsStateChanged() > 1) setCurrentGameState(GameState.CLEAR_____SHOW_CLEAR_TEXT);
                break;
            case GameState.CLEAR_____SHOW_CLEAR_TEXT:
                // Two seconds for the clear text, then the advertisement step chooses the next
                // state. The game-over text below takes the same route after one second.
                if (getElapsedTimeFromsStateChanged() > 2)
                    routeAdvertisement(GameState.CLEAR_____INTERSTITIAL_SHOW_START, GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, GameState.CLEAR_____SHOW_MENU);
                break;
            case GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON:
                if (getElapsedTimeFromsStateChanged() > 2) setCurrentGameState(GameState.AD_SHOW_WITH_CLOSE_BUTTON);
                break;
            case GameState.CLEAR_____INTERSTITIAL_SHOW_START:
                if (getElapsedTimeFromsStateChanged() > 1) setCurrentGameState(GameState.CLEAR_____SHOW_MENU);
                break;
            case GameState.GAME_OVER_____START:
                if (getElapsedTimeFromsStateChanged() > 1) setCurrentGameState(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT);
                break;
            case GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT:
                if (getElapsedTimeFromsStateChanged() > 1)
                    routeAdvertisement(GameState.GAME_OVER_____INTERSTITIAL_SHOW_START, GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, GameState.GAME_OVER_____SHOW_MENU);
                break;
            case GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON:
                if (getElapsedTimeFromsStateChanged() > 2) setCurrentGameState(GameState.AD_SHOW_WITH_CLOSE_BUTTON);
                break;
            case GameState.GAME_OVER_____INTERSTITIAL_SHOW_START:
                if (getElapsedTimeFromsStateChanged() > 1) setCurrentGameState(GameState.GAME_OVER_____SHOW_MENU);
                break;
            case GameState.REWARD_INTERSTITIAL_SHOW_START:
                if (getElapsedTimeFromsStateChanged() > 1) setCurrentGameState(GameState.AFTER_REWARDED_VIDEO);
                break;
            default:
                break;
        }
    }

    /// <summary>The field is empty after the goal time: unlock the next level, set the clear flag, save, start the clear sequence.</summary>
    private static void recordClear()
    {
        switch (m_DifficultyMode)
        {
            case DifficultyMode.HARD:
                {
                    int n = m_LevelNum_Hard + 1;
                    // Raises the highest playable level and does not lower it. With a maximum of
                    // 5, clearing level 5 gives 6, while replaying level 2 gives n = 3 and changes
                    // nothing. Clearing 47 gives 48, which the first test rejects.
                    if (n <= LAST_LEVEL_INDEX && n >= m_CouldPlayLevelNumMax_Hard) m_CouldPlayLevelNumMax_Hard = n;
                    break;
                }
            case DifficultyMode.NORMAL:
                {
                    int n = m_LevelNum + 1;
                    if (n <= LAST_LEVEL_INDEX && n >= m_CouldPlayLevelNumMax) m_CouldPlayLevelNumMax = n;
                    break;
                }
            // EASY unlocks nothing and sets no clear flag, yet the save and the clear sequence
            // below still run.
            default:
                break;
        }
        switch (m_DifficultyMode)
        {
            case DifficultyMode.HARD:
                // The unsigned comparison rejects a negative level number as well as one past the
                // end of the array.
                if ((uint)m_LevelNum_Hard < (uint)m_ClearFlag_Hard.Length) m_ClearFlag_Hard[m_LevelNum_Hard] = 1;
                break;
            case DifficultyMode.NORMAL:
                if ((uint)m_LevelNum < (uint)m_ClearFlag_Normal.Length) m_ClearFlag_Normal[m_LevelNum] = 1;
                break;
            default:
                break;
        }
        // Saves after the unlock and the flag have been set, so that both are in memory when the
        // save is made.
        m_GameController?.m_SaveController.saveGameData1();
        setCurrentGameState(GameState.CLEAR_____START);
    }

    /// <summary>An interstitial when the pacing allows one, else banner 1 when it may show, else straight to the menu.</summary>
    private static void routeAdvertisement(GameState _interstitial, GameState _banner, GameState _menu)
    {
        // The banner is asked about only when the interstitial is refused, and without an
        // AdController the menu follows directly. The banner itself is shown by the entry actions
        // of the banner state, whereas the interstitial is started here.
        var ad = AdController.P_Inst;
        if (ad != null && ad.CheckInterstitialShow())
        {
            ad.ShowInterstitial();
            setCurrentGameState(_interstitial);
        }
        else if (ad != null && ad.CheckBannerAd1Show())
        {
            setCurrentGameState(_banner);
        }
        else
        {
            setCurrentGameState(_menu);
        }
    }

    // ------------------------------------------------------------------ pause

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

    // ------------------------------------------------------------------ level loading

    /// <summary>
    /// Tears down the current level and, by mode, builds level <paramref name="_levelNum"/> for play (0),
    /// as a preview (1), or nothing (any other mode).
    /// </summary>
    public static void loadLevel(int _levelNum, int _mode)
    {
        ResourceStore.ReleaseUnused();
        // A number outside 0 to 47 falls back to level 0, so -1 and 48 both load the first level.
        int idx = _levelNum >= 0 && _levelNum < m_LEVEL_NUM_MAX ? _levelNum : 0;

        // A preview leaves the level numbers and the timer alone. In EASY the timer restarts but
        // no level number is stored.
        if (_mode == 0)
        {
            if (m_DifficultyMode == DifficultyMode.HARD) m_LevelNum_Hard = idx;
            else if (m_DifficultyMode == DifficultyMode.NORMAL) m_LevelNum = idx;
            m_GoalTime = GOAL_TIME;
            m_Time = 0;
        }
        m_TouchingStatus = 0;
        // The pooled particles are created without a parent, so destroying the level object would
        // not remove them; they have to be freed separately.
        ParticleScript.resetParticles();
        MissileBlockScript.resetMissiles();
        // Cleared so that the shooters of the new level fire again.
        m_After30secFlag = false;

        // The plane and its collider string are children of this object and go with it. Their
        // references are cleared too, since the steering code takes a non-null m_Plane as a plane
        // it may move.
        if (m_LevelDataObject != null) SceneObject.Destroy(m_LevelDataObject);
        m_LevelDataObject = null;
        m_Plane = null;
        m_PlaneColliderString = null;

        // Other modes stop after the teardown, which leaves an empty field.
        if (_mode != 0 && _mode != 1) return;

        string path = levelTemplatePath(m_DifficultyMode, idx);
        var template = ResourceStore.LoadTemplate(path);
        if (template == null)
        {
            // a file that is there but cannot be read has its own problem line already
            Log.Line($"level template \"{path}\" is missing or could not be read; the field stays empty");
            return;
        }

        m_LevelDataObject = template.Instantiate(null);
        // Found by name before the real plane is created, so the search is for the placeholder in
        // the level that marks the starting point.
        var marker = SceneObject.Find("Plane");
        if (marker == null)
        {
            Log.Line($"level template \"{path}\" has no active \"Plane\" marker; the level is shown without a plane");
            return;
        }
        // Hidden in a preview as well; its position is still read below for play.
        marker.SetActive(false);

        if (_mode != 0) return;
        if (m_PlanePrefab == null)
        {
            Log.Line("no plane template (\"Prefabs/Plane\"); the level is shown without a plane");
            return;
        }
        // Made a child of the level object so that the next loadLevel removes it together with the
        // level.
        m_Plane = m_PlanePrefab.Instantiate(m_LevelDataObject);
        m_Plane.Transform.WorldPosition = marker.Transform.WorldPosition;
        // Needs the plane's final starting position, so it comes after the plane has been placed.
        // It then joins the level object for the same teardown.
        m_PlaneColliderString = PlaneScript.addPlaneColliderString(m_Plane.Transform.WorldPosition);
        m_PlaneColliderString?.SetParent(m_LevelDataObject, true);
    }

    /// <summary>The resource path of a level's template: the level data number of the index, by difficulty.</summary>
    internal static string levelTemplatePath(DifficultyMode _mode, int _idx)
    {
        // The index must lie within the table; loadLevel has already limited it to 0 to 47. Index
        // 2 gives number 8, and in NORMAL the path "Prefabs/LevelData/LevelData008", as D3 pads to
        // three digits.
        int number = m_LevelJyunban[_idx];
        return _mode switch
        {
            DifficultyMode.HARD => string.Format(CultureInfo.InvariantCulture, "Prefabs/LevelDataHard/LevelDataHard{0:D3}", number),
            DifficultyMode.NORMAL => string.Format(CultureInfo.InvariantCulture, "Prefabs/LevelData/LevelData{0:D3}", number),
            DifficultyMode.EASY => string.Format(CultureInfo.InvariantCulture, "Prefabs/LevelDataEasy/LevelDataEasy{0:D3}", number),
            _ => "Prefabs/LevelData/LevelData000",
        };
    }
}
