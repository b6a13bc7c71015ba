using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

/// <summary>Steering with the keys and a gamepad, and the menus without a mouse, through injected input.</summary>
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
        // what is held, frames, where the plane ends (reach: x in [-2.5625, 2.5625], y in [-4.75, 4.75])
        { "Right", 20, 2f, -3f },                      // 6 units/s: 2 units in a third of a second
        { "W", 20, 0f, -1f },
        { "Up+Left", 20, -1.41421f, -1.58579f },       // a diagonal is no faster
        { "Right", 40, 2.5625f, -3f },                 // clamped at the field's edge like a drag
        { "S", 200, 0f, -4.75f },
        { "stick:1,0", 20, 2f, -3f },
        { "stick:0.6,0", 20, 1f, -3f },                // half-way past the dead zone: half speed
        { "stick:0.12,0.12", 20, 0f, -3f },            // inside the dead zone: still
        { "dpad:DPadDown", 20, 0f, -4.75f },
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

        // The difficulty selection: the ring went with the main menu, and the first key shows it here
        // before it moves anything; then the arrows move between the two modes and the back button.
        f.Host.Step();
        Assert.False(PanelFocus.Shown);
        Key(f, GameKey.Down);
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
        while (PanelFocus.Focused?.SceneObject.Name != "StartButton") Key(f, GameKey.Tab);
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

    [Theory]
    // the ring not shown yet (the mouse was in use): the first Enter or Space presses the panel's default button
    [InlineData("--MainMenuPanel--", GameKey.Enter, GameState.MAIN_MENU, GameState.SELECT_DIFFICULTY_LEVEL)]
    [InlineData("--MainMenuPanel--", GameKey.Space, GameState.MAIN_MENU, GameState.SELECT_DIFFICULTY_LEVEL)]
    [InlineData("--SelectDifficultyPanel--", GameKey.Enter, GameState.SELECT_DIFFICULTY_LEVEL, GameState.SELECT_LEVEL)]
    [InlineData("--SelectDifficultyPanel--", GameKey.Space, GameState.SELECT_DIFFICULTY_LEVEL, GameState.SELECT_LEVEL)]
    public void The_first_Enter_on_a_panel_presses_its_default_button_and_shows_the_ring(string panel, GameKey key, GameState before, GameState after)
    {
        using var w = new GameWorld();
        w.Host.Step();
        foreach (var n in PanelNames) w.Host.Find("Canvas/" + n)!.SetActive(false);
        w.Show(panel);
        m_CurrentGameState = before;
        PanelFocus.Shown = false;
        w.Host.PressKey(key);
        w.Host.Step();
        Assert.Equal(after, m_CurrentGameState);
        Assert.True(PanelFocus.Shown);
    }

    [Fact]
    public void The_arrows_move_to_the_next_button_that_way_as_the_eye_reads_it()
    {
        using var w = new GameWorld();
        w.Host.Step();
        foreach (var n in PanelNames) w.Host.Find("Canvas/" + n)!.SetActive(false);
        w.Show("--GameOverPanel--");
        m_CurrentGameState = GameState.GAME_OVER_____SHOW_MENU;
        PanelFocus.Shown = true;
        for (int i = 0; i < 20 && PanelFocus.Focused?.SceneObject.Name != "AdFree1HourButton"; i++)
        {
            w.Host.PressKey(GameKey.Tab);
            w.Host.Step();
        }
        // (key, the button focused after it): from the wide button down to the first of the icons below,
        // along the row, and up again to the one wide button above them.
        foreach (var (key, name) in new[] { (GameKey.Down, "TwitterButton"), (GameKey.Right, "YoutubeButton"), (GameKey.Right, "MoreGamesButton"), (GameKey.Up, "AdFree1HourButton"), (GameKey.Down, "TwitterButton"), (GameKey.Left, "TwitterButton") })
        {
            w.Host.PressKey(key);
            w.Host.Step();
            Assert.Equal(name, PanelFocus.Focused!.SceneObject.Name);
        }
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

    [Fact]
    public void The_first_level_is_played_from_start_to_clear_with_the_keyboard_alone()
    {
        using var w = new GameWorld();
        w.Host.Step();
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now);
        m_DifficultyMode = DifficultyMode.NORMAL;
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        var player = new KeyboardPlayer(w.Host);
        for (int f = 0; f < 60 * 50 && m_CurrentGameState is GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC; f++)
        {
            player.ChooseKeys();
            w.Host.Step();
        }
        Assert.Equal(GameState.CLEAR_____START, m_CurrentGameState);
        Assert.Equal(1, m_ClearFlag_Normal[0]);
    }

    /// <summary>
    /// A player with only the arrow keys: each frame it holds the direction (or none) that keeps the plane
    /// farthest from what could hit it over the next third of a second, as seen on screen.
    /// </summary>
    private sealed class KeyboardPlayer(HeadlessHost host)
    {
        private static readonly float[] Looks = [1 / 60f, 0.1f, 0.2f, 0.35f];
        /// <summary>A circle (Half.Y = 0, radius Half.X) or a box (half extents, turned by Angle radians).</summary>
        private readonly List<(Vec2 Centre, Vec2 Velocity, Vec2 Half, float Angle)> _things = new();

        public void ChooseKeys()
        {
            var plane = m_Plane!.Transform.WorldPosition;
            var pos = new Vec2(plane.X, plane.Y);
            Gather();
            int bestX = 0, bestY = 0;
            float best = float.MinValue;
            float speed = GameControllerScript.KEY_STEERING_SPEED;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    float len = dx != 0 && dy != 0 ? MathF.Sqrt(2) : 1;
                    float score = float.MaxValue;
                    foreach (float t in Looks)
                    {
                        // it keeps off the rim, where the patrols slide to and fro and turn back at the edges
                        var p = new Vec2(
                            Math.Clamp(pos.X + dx * speed * t / len, -m_ScreenWidth / 2 + 0.75f, m_ScreenWidth / 2 - 0.75f),
                            Math.Clamp(pos.Y + dy * speed * t / len, -m_ScreenHeight / 2 + 1.05f, 1.5f));
                        score = MathF.Min(score, MathF.Min(Clearance(p, t), 1.2f) + 0.5f * t);
                    }
                    // Home is the lower middle: room to go either way.
                    var end = new Vec2(pos.X + dx * 0.1f, pos.Y + dy * 0.1f);
                    score -= 0.02f * MathF.Sqrt(end.X * end.X + (end.Y + 3) * (end.Y + 3));
                    if (score > best) { best = score; bestX = dx; bestY = dy; }
                }
            host.SetKeyDown(GameKey.Left, bestX < 0);
            host.SetKeyDown(GameKey.Right, bestX > 0);
            host.SetKeyDown(GameKey.Down, bestY < 0);
            host.SetKeyDown(GameKey.Up, bestY > 0);
        }

        private void Gather()
        {
            _things.Clear();
            int planeLayer = PhysicsSettings.Current.LayerIndex("Plane");
            foreach (var o in host.Scene.AllObjects)
            {
                if (!o.ActiveInHierarchy || o.Name is "Plane" || !PhysicsSettings.Current.Meet(o.Layer, planeLayer)) continue;
                foreach (var c in o.Components)
                {
                    if (c is not Collider col || !col.IsLive || col.IsTrigger) continue;
                    var scale = o.Transform.LossyScale;
                    var half = col is BoxCollider b
                        ? new Vec2(MathF.Abs(b.Size.X * scale.X) / 2, MathF.Abs(b.Size.Y * scale.Y) / 2)
                        : new Vec2(((CircleCollider)col).Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 0);
                    _things.Add((o.Transform.LocalToWorld(col.Offset), col.AttachedBody?.Velocity ?? Vec2.Zero, half, o.Transform.WorldRotation * MathF.PI / 180));
                }
            }
        }

        private float Clearance(Vec2 p, float t)
        {
            float best = float.MaxValue;
            foreach (var (c, v, half, angle) in _things)
            {
                float x = p.X - (c.X + v.X * t), y = p.Y - (c.Y + v.Y * t);
                if (half.Y == 0)
                {
                    best = MathF.Min(best, MathF.Sqrt(x * x + y * y) - half.X);
                    continue;
                }
                // distance to the turned box's surface (negative inside)
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                float qx = MathF.Abs(x * cos + y * sin) - half.X, qy = MathF.Abs(-x * sin + y * cos) - half.Y;
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                best = MathF.Min(best, MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0));
            }
            return best;
        }
    }
}
