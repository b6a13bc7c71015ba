using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

/// <summary>Steering with the keys and a gamepad, and the menus without a mouse, through injected input.</summary>
[Collection("game")]
public sealed class KeyboardPlayTests
{
    private static readonly Vec3 Start = new(0, -3, 0); // the test level's plane marker

    private static FlowWorld Playing()
    {
        var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(1);
        return f;
    }

    private static Vec3 PlanePos => m_Plane!.Transform.WorldPosition;

    public static TheoryData<string, int, float, float> Holds => new()
    {
        // what is held, frames, where the plane ends (field: x in [-2.8125, 2.8125], y in [-5, 5])
        { "Right", 20, 2f, -3f },                      // 6 units/s: 2 units in a third of a second
        { "W", 20, 0f, -1f },
        { "Up+Left", 20, -1.41421f, -1.58579f },       // a diagonal is no faster
        { "Right", 40, 2.8125f, -3f },                 // clamped at the field's edge like a drag
        { "S", 200, 0f, -5f },
        { "stick:1,0", 20, 2f, -3f },
        { "stick:0.6,0", 20, 1f, -3f },                // half-way past the dead zone: half speed
        { "stick:0.12,0.12", 20, 0f, -3f },            // inside the dead zone: still
        { "dpad:DPadDown", 20, 0f, -5f },
        { "dpad:DPadLeft,stick:-1,0", 20, -2f, -3f },  // both at once: still full speed at most
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Held_keys_and_the_gamepad_move_the_plane_at_six_units_a_second_inside_the_field(string held, int frames, float x, float y)
    {
        using var f = Playing();
        var stick = Vec2.Zero;
        var pad = PadButtons.None;
        foreach (string part in held.Split(',', '+'))
        {
            if (part.StartsWith("stick:", StringComparison.Ordinal)) stick = new Vec2(float.Parse(part[6..], System.Globalization.CultureInfo.InvariantCulture), stick.Y);
            else if (part.StartsWith("dpad:", StringComparison.Ordinal)) pad |= Enum.Parse<PadButtons>(part[5..]);
            else if (float.TryParse(part, System.Globalization.CultureInfo.InvariantCulture, out float sy)) stick = new Vec2(stick.X, sy);
            else f.Host.SetKeyDown(Enum.Parse<GameKey>(part), true);
        }
        if (stick != Vec2.Zero || pad != PadButtons.None) f.Host.SetGamepad(true, stick, pad);
        f.Host.Step(frames);
        Assert.Equal(x, PlanePos.X, 3);
        Assert.Equal(y, PlanePos.Y, 3);
    }

    [Fact]
    public void A_drag_wins_over_the_keys_while_the_pointer_is_held()
    {
        using var f = Playing();
        var p = FlowWorld.ToPixels(0, 0);
        f.Host.PointerPress(p.X, p.Y);
        f.Host.SetKeyDown(GameKey.Right, true);
        f.Host.Step(10); // held in the dead zone: nothing moves
        Assert.Equal(Start, PlanePos);
        var q = FlowWorld.ToPixels(0.2f, 0);
        f.Host.PointerMove(q.X, q.Y);
        f.Host.Step(1);
        Assert.Equal(2, m_TouchingStatus);
        q = FlowWorld.ToPixels(0.2f, 1f);
        f.Host.PointerMove(q.X, q.Y);
        f.Host.Step(1); // the drag alone: 1.5 units up, nothing sideways
        Assert.Equal(0f, PlanePos.X, 4);
        Assert.Equal(-1.5f, PlanePos.Y, 4);
        f.Host.PointerRelease();
        f.Host.Step(7); // released: the key steers again
        Assert.Equal(0.7f, PlanePos.X, 3);
        Assert.Equal(-1.5f, PlanePos.Y, 4);
    }

    [Fact]
    public void The_keys_do_not_steer_outside_play_and_the_collider_string_follows_them()
    {
        using var f = Playing();
        f.Host.SetKeyDown(GameKey.Left, true);
        f.Host.Step(3);
        var q = PlanePos;
        Assert.Equal(-0.3f, q.X, 3);
        var s = m_PlaneColliderString!.Transform.WorldPosition;
        Assert.True(s.X < 0 && s.X > q.X - 0.11f); // laid between the last two positions
        GameControllerScript.setCurrentGameState(GameState.PAUSE);
        f.Host.Step(10);
        Assert.Equal(q, PlanePos);
    }

    [Fact]
    public void The_menus_work_with_the_keys_alone_from_the_main_menu_into_play_and_back()
    {
        using var f = new FlowWorld();
        m_CouldPlayLevelNumMax = 3;
        PanelFocus.Shown = false;
        Key(f, GameKey.Down); // the first key shows the focus, on the button Enter would press
        Assert.True(PanelFocus.Shown);
        Assert.Equal("SelectLevelButton", PanelFocus.Focused!.SceneObject.Name);
        Key(f, GameKey.Tab);
        Assert.NotEqual("SelectLevelButton", PanelFocus.Focused!.SceneObject.Name);
        Key(f, GameKey.BackTab);
        Assert.Equal("SelectLevelButton", PanelFocus.Focused!.SceneObject.Name);
        Key(f, GameKey.Left); // Left and Right stay the mode arrows here
        Assert.Equal("HARD", f.World.Text(Main + "ModePlate/DifficultyText"));
        Assert.Equal("SelectLevelButton", PanelFocus.Focused!.SceneObject.Name);
        Key(f, GameKey.Right);
        Key(f, GameKey.Space);
        Assert.Equal(GameState.SELECT_DIFFICULTY_LEVEL, m_CurrentGameState);

        // The difficulty selection: arrows move between the two modes and the back button.
        f.Host.Step();
        Assert.True(PanelFocus.Shown);
        string first = PanelFocus.Focused!.SceneObject.Name;
        Key(f, GameKey.Down);
        Key(f, GameKey.Up);
        Assert.Equal(first, PanelFocus.Focused!.SceneObject.Name);
        while (PanelFocus.Focused!.SceneObject.Name != "NormalButton") Key(f, GameKey.Tab);
        Key(f, GameKey.Enter);
        Assert.Equal(GameState.SELECT_LEVEL, m_CurrentGameState);

        // The level selection keeps Left and Right for the level.
        Key(f, GameKey.Right);
        Assert.Equal(1, SelectLevelPanelScript.m_LevelNum);
        Key(f, GameKey.Left);
        Assert.Equal(0, SelectLevelPanelScript.m_LevelNum);
        while (PanelFocus.Focused!.SceneObject.Name != "StartButton") Key(f, GameKey.Tab);
        Key(f, GameKey.Enter);
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);

        // In play the arrows steer and move no focus; Esc pauses, B on a gamepad resumes.
        Key(f, GameKey.Down);
        Key(f, GameKey.Escape);
        Assert.Equal(GameState.PAUSE, m_CurrentGameState);
        f.Host.SetGamepad(true);
        f.Host.Step();
        Pad(f, PadButtons.DPadDown);
        Assert.True(PanelFocus.Shown);
        Pad(f, PadButtons.B);
        Assert.Equal(GameState.PLAYING, m_CurrentGameState);
        f.Host.SetGamepad(false); // unplugged: nothing is held any more
        f.Host.Step();
        Assert.False(GamepadInput.Connected);
        Assert.Equal(PadButtons.None, GamepadInput.Held);

        // A plugged in again works at once: Start pauses, the d-pad and A choose the main menu.
        f.Host.SetGamepad(true);
        f.Host.Step();
        Pad(f, PadButtons.Start);
        Assert.Equal(GameState.PAUSE, m_CurrentGameState);
        for (int i = 0; i < 12 && PanelFocus.Focused?.SceneObject.Name != "MainMenuButton"; i++) Pad(f, PadButtons.DPadDown);
        Assert.Equal("MainMenuButton", PanelFocus.Focused!.SceneObject.Name);
        Pad(f, PadButtons.A);
        Assert.Equal(GameState.MAIN_MENU, m_CurrentGameState);
    }

    private static void Key(FlowWorld f, GameKey key)
    {
        f.Host.PressKey(key);
        f.Host.Step();
    }

    private static void Pad(FlowWorld f, PadButtons button)
    {
        f.Host.SetGamepad(true, held: button);
        f.Host.Step();
        f.Host.SetGamepad(true);
        f.Host.Step();
    }
}
