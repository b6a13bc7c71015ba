/*
 * Checks what state the game is in once start-up is over: the measured play field, the frozen main
 * menu, the debug scene's redirect and a level requested at launch. Each test builds its own
 * FlowWorld, passing a screen size or a configure hook where start-up must differ, then reads the
 * static Global and GameTime values it left. The panel list at the end also serves the state
 * machine tests.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// Both sizes are pixels * 5 / half, where half is the height / 2 in whole pixels. For 1080 x
    /// 1919, half is 959, so the width is 1080 * 5 / 959 = 5.6308655 and the height 1919 * 5 / 959
    /// = 10.005214; an exact half of 959.5 would give a height of 10.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5.625f, 10f)]
    [InlineData(1080, 1919, 5.6308655f, 10.005214f)] // half = 959: the remainder is dropped
    [InlineData(540, 960, 5.625f, 10f)]
    public void The_play_field_is_measured_with_the_whole_pixel_half_height(int w, int h, float width, float height)
    {
        using var f = new FlowWorld(w, h);
        Assert.Equal(width, Global.m_ScreenWidth);
        Assert.Equal(height, Global.m_ScreenHeight);
    }

    [Fact]
    public void Start_up_ends_in_the_main_menu_with_time_frozen_and_the_runtime_set_up()
    {
        using var f = new FlowWorld();
        Assert.Same(f.Host.Find("GameController")!.GetComponent<GameControllerScript>(), GameControllerScript.m_GameController);
        Assert.Equal(GameState.MAIN_MENU, Global.m_CurrentGameState);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(60, GameTime.TargetFrameRate);
        Assert.Equal(1f / 60f, GameTime.FixedStep);
        Assert.Equal(0, GameTime.VSyncCount);
        Assert.True(PointerInput.MultiTouchEnabled);
        Assert.Equal(0, Global.m_TouchingStatus);
        Assert.True(f.Host.Find("CommonObjects/1")!.ActiveSelf);
        Assert.NotNull(Global.m_PlanePrefab);
        Assert.NotNull(Global.m_PlaneColliderStringPrefab);
        Assert.Null(Global.m_LevelDataObject);
        Assert.Null(Global.m_Plane);

        // Null is ruled out first because the next check dereferences each panel. Equality with a
        // one-name list then also proves the others hidden.
        var panels = AllPanels();
        Assert.All(panels, p => Assert.NotNull(p));
        Assert.Equal(["--MainMenuPanel--"], panels.Where(p => p!.ActiveSelf).Select(p => p!.Name));
        Assert.Same(f.Host.Find("Canvas/--SelectDifficultyPanel--"), Global.m_SelectDifficultyPanel);
    }

    [Fact]
    public void The_debug_scene_goes_straight_to_the_play_scene()
    {
        using var f = new FlowWorld(configure: o => o.SceneName = "DebugScene");
        Assert.Equal("PlayScene", f.World.Scene.Name);
        // The scene has already changed here, but the menu state is checked only after a frame has
        // run in it.
        f.Host.Step(1);
        Assert.Equal(GameState.MAIN_MENU, Global.m_CurrentGameState);
        Assert.NotNull(GameControllerScript.m_GameController);
    }

    [Theory]
    [InlineData(2, Global.DifficultyMode.NORMAL, "TestLevel008")]
    [InlineData(14, Global.DifficultyMode.HARD, "TestLevelHard045")]
    [InlineData(60, Global.DifficultyMode.EASY, "TestLevelEasy000")]
    public void A_level_asked_for_on_the_command_line_starts_in_play(int index, Global.DifficultyMode mode, string level)
    {
        // The request is placed in the hook that runs before the scene is set up; no step follows,
        // so play must begin within start-up itself.
        using var f = new FlowWorld(configure: o => o.BeforeScene = () => { GameLaunch.PlayIndex = index; GameLaunch.Mode = mode; });
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.Equal(mode, Global.m_DifficultyMode);
        Assert.Equal(level, Global.m_LevelDataObject?.Name);
        Assert.NotNull(Global.m_Plane);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(30f, Global.m_GoalTime);
    }

    /// <summary>
    /// Reads the Global fields afresh on each call, so call it once a world is up. A panel left out
    /// of this list escapes the checks that everything else is hidden.
    /// </summary>
    internal static SceneObject?[] AllPanels() =>
    [
        Global.m_MainMenuPanel, Global.m_SelectLevelPanel, Global.m_PauseMenuPanel, Global.m_ButtonPanel, Global.m_GameClearPanel,
        Global.m_GameOverPanel, Global.m_LoadingPanel, Global.m_StartConfirmPanel, Global.m_WaitingPanel, Global.m_AdShowPanel,
        Global.m_AfterRewardedVideoPanel, Global.m_AdBackGroundPanel, Global.m_SelectDifficultyPanel,
    ];
}
