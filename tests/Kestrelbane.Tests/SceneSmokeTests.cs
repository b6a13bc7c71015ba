/*
 * Starts the game, runs two frames and looks up each expected panel by name under the Canvas root,
 * then scans the log so that a reference reported as not found or unknown also fails the test.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

public sealed class SceneSmokeTests
{
    [Fact]
    public void The_play_scene_builds_with_all_thirteen_panels_under_the_canvas()
    {
        using var w = new GameWorld();
        w.Host.Step(2);
        var canvas = w.Scene.FindRoot("Canvas");
        Assert.NotNull(canvas);
        string[] names = ["--MainMenuPanel--", "--SelectLevelPanel--", "--PauseMenuPanel--", "--ButtonPanel--", "--GameClearPanel--",
            "--GameOverPanel--", "--LoadingPanel--", "--StartConfirmPanel--", "--WaitingPanel--", "--AdShowPanel--",
            "--AfterRewardedVideoPanel--", "--AdBackGroundPanel--", "--SelectDifficultyPanel--"];
        foreach (var n in names) Assert.NotNull(canvas!.FindChild(n));
        Assert.DoesNotContain(w.LogLines, l => l.Contains("not found") || l.Contains("unknown"));
    }
}
