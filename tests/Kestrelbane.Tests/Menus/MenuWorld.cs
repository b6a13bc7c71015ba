using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>The game at the reference size with helpers to reach panels and their buttons by path.</summary>
internal static class MenuPaths
{
    public const string Main = "Canvas/--MainMenuPanel--/SafeArea/";
    public const string Difficulty = "Canvas/--SelectDifficultyPanel--/SafeArea/";
    public const string Levels = "Canvas/--SelectLevelPanel--/SafeArea/";
    public const string Hud = "Canvas/--ButtonPanel--/SafeArea/";
    public const string Pause = "Canvas/--PauseMenuPanel--/SafeArea/Card/";
    public const string Clear = "Canvas/--GameClearPanel--/SafeArea/";
    public const string Over = "Canvas/--GameOverPanel--/SafeArea/";
    public const string AfterVideo = "Canvas/--AfterRewardedVideoPanel--/SafeArea/Card/";
    public const string AdShow = "Canvas/--AdShowPanel--/SafeArea/";

    /// <summary>
    /// Bare names, since the layout tests pass them to Show and also prefix "Canvas/" on their own.
    /// </summary>
    public static readonly string[] PanelNames =
    [
        "--MainMenuPanel--", "--SelectLevelPanel--", "--PauseMenuPanel--", "--ButtonPanel--", "--GameClearPanel--",
        "--GameOverPanel--", "--LoadingPanel--", "--StartConfirmPanel--", "--WaitingPanel--", "--AdShowPanel--",
        "--AfterRewardedVideoPanel--", "--AdBackGroundPanel--", "--SelectDifficultyPanel--",
    ];

    /// <summary>Shows a panel (as its state would) and runs one frame so its components start.</summary>
    public static SceneObject Show(this GameWorld w, string panelName)
    {
        // Stops with the panel's name here, where a bare null would fail later without it.
        var p = w.Host.Find("Canvas/" + panelName) ?? throw new InvalidOperationException("no panel " + panelName);
        p.SetActive(true);
        w.Host.Step();
        return p;
    }

    public static T Script<T>(this GameWorld w, string panelName) where T : Component =>
        w.Host.Find("Canvas/" + panelName)!.GetComponent<T>()!;

    public static string Text(this GameWorld w, string path) => w.Host.Find(path)!.GetComponent<TextLabel>()!.Text;

    public static bool Active(this GameWorld w, string path) => w.Host.Find(path)!.ActiveSelf;

    /// <summary>
    /// A false result from PressButton fails the test and reports the path.
    /// </summary>
    public static void Press(this GameWorld w, string path) => Assert.True(w.Host.PressButton(path), "no live button at " + path);

    /// <summary>From a game just started: the main menu's level button, then NORMAL, a frame after each press.</summary>
    public static void OpenNormalLevelSelection(this GameWorld w)
    {
        w.Host.Step(2);
        w.Press(Main + "SelectLevelButton");
        w.Host.Step(1);
        w.Press(Difficulty + "NormalButton");
        w.Host.Step(1);
    }
}
