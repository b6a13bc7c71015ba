using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

/// <summary>The first-play steering hint: shown until the first steering input, once per install (the settings file keeps it, the save files never).</summary>
public sealed class SteeringHintTests
{
    private const string Hint = Hud + "SteeringHint";

    private static void Play(GameWorld w)
    {
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        w.Host.Step(2);
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("key")]
    [InlineData("gamepad")]
    public void The_hint_shows_on_the_first_play_until_the_player_steers_and_never_again(string how)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kb-hint-" + Guid.NewGuid().ToString("N"));
        string[] saves;
        byte[] settings;
        using (var w = new GameWorld(dataDir: dir))
        {
            w.Host.Step(1);
            Assert.False(w.Active(Hint));
            Play(w);
            Assert.True(w.Active(Hint));
            w.Host.Step(120); // it waits for the player, not for time
            Assert.True(w.Active(Hint));

            switch (how)
            {
                case "drag":
                    w.Host.PointerPress(540, 600);
                    w.Host.Step(1);
                    w.Host.PointerMove(540, 700);
                    w.Host.Step(2);
                    break;
                case "key":
                    w.Host.SetKeyDown(GameKey.W, true);
                    w.Host.Step(1);
                    w.Host.SetKeyDown(GameKey.W, false);
                    break;
                default:
                    w.Host.SetGamepad(true, new Vec2(0.9f, 0));
                    w.Host.Step(1);
                    w.Host.SetGamepad(true);
                    break;
            }
            w.Host.Step(1);
            Assert.False(w.Active(Hint));
            // Written at once, in play: a game killed in this level does not show it again.
            Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
            Assert.Contains("\"steeringHintShown\": true", File.ReadAllText(PlayerSettingsFile.PathIn(dir)), StringComparison.Ordinal);
            settings = File.ReadAllBytes(PlayerSettingsFile.PathIn(dir));
            saves = Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n != PlayerSettings.FILE_NAME).Order().ToArray()!;
        }
        Assert.DoesNotContain(saves, n => n!.Contains("hint", StringComparison.OrdinalIgnoreCase));

        // The next run of the same install (the world removed its folder when it closed).
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(PlayerSettingsFile.PathIn(dir), settings);

        using (var w = new GameWorld(dataDir: dir))
        {
            w.Host.Step(1);
            Play(w);
            Assert.False(w.Active(Hint));
        }
    }

    /// <summary>Leaving a level without steering keeps the hint for the next one.</summary>
    [Fact]
    public void A_level_left_without_steering_shows_the_hint_again_next_time()
    {
        using var w = new GameWorld();
        w.Host.Step(1);
        Play(w);
        w.Press(Hud + "PauseButton");
        w.Host.Step(1);
        Assert.False(w.Host.Find(Hint)!.ActiveInHierarchy);
        Play(w);
        Assert.True(w.Active(Hint));
    }
}
