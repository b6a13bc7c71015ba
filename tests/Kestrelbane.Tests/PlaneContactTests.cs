using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>The plane and its collider string against real missiles in the real physics world.</summary>
public sealed class PlaneContactTests
{
    private static FlowWorld Playing(GameState state = GameState.PLAYING)
    {
        var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0); // the plane starts at (0, -3)
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        if (state != GameState.PLAYING)
        {
            Global.m_After30secFlag = true;
            GameControllerScript.setCurrentGameState(state);
            StillMissile(2.5f, 4.5f); // keeps the field from counting as empty
        }
        f.Host.Step(1);
        return f;
    }

    /// <summary>A still enemy missile, 0.3 × 0.3, that stays in the field.</summary>
    private static void StillMissile(float x, float y) =>
        MissileBlockScript.setMissileBlock(x, y, 0, 0, 0.3f, 1, ShootBlockScript.MissileShape.SQUARE, BlockColor.RED,
            ShootBlockScript.MissileType.ENEMY, true, false);

    private static void Finger(FlowWorld f, float x, float y, bool press = false)
    {
        var p = FlowWorld.ToPixels(x, y);
        if (press) f.Host.PointerPress(p.X, p.Y); else f.Host.PointerMove(p.X, p.Y);
        f.Host.Step(1);
    }

    private static int ActiveParticles() => Global.m_Particle.Count(p => p != null && p.ActiveSelf);

    /// <summary>Drags the plane from (0, -1.5) to (0, 1.5) in one frame, across a missile at the origin.</summary>
    private static void FastCrossing(FlowWorld f)
    {
        Finger(f, 0, -4, press: true);
        Finger(f, 0, -3.8f);     // out of the dead zone
        Finger(f, 0, -2.8f);     // plane to (0, -1.5)
        Assert.Equal(-1.5f, Global.m_Plane!.Transform.WorldPosition.Y, 4);
        Finger(f, 0, -0.8f);     // plane to (0, 1.5): it never overlaps the missile at a physics step
        f.Host.Step(2);
    }

    [Fact]
    public void A_drag_across_a_missile_within_one_frame_ends_the_attempt_through_the_collider_string()
    {
        using var f = Playing();
        StillMissile(0, 0);
        FastCrossing(f);
        Assert.Equal(GameState.GAME_OVER_____START, Global.m_CurrentGameState);
        Assert.False(Global.m_Plane!.ActiveSelf);
        Assert.False(Global.m_PlaneColliderString!.ActiveSelf);
        Assert.Equal(150, ActiveParticles());
    }

    [Fact]
    public void After_the_goal_time_the_same_crossing_is_survived()
    {
        using var f = Playing(GameState.PLAYING_AFTER_30_SEC);
        StillMissile(0, 0);
        FastCrossing(f);
        Assert.Equal(GameState.PLAYING_AFTER_30_SEC, Global.m_CurrentGameState);
        Assert.True(Global.m_Plane!.ActiveSelf);
        Assert.Equal(0, ActiveParticles());
    }

    [Theory]
    [InlineData(GameState.PLAYING)]
    [InlineData(GameState.PLAYING_AFTER_30_SEC)]
    public void A_missile_touching_the_plane_bursts_it_before_and_after_the_goal_time(GameState state)
    {
        using var f = Playing(state);
        StillMissile(0.1f, -3);
        f.Host.Step(2);
        Assert.Equal(GameState.GAME_OVER_____START, Global.m_CurrentGameState);
        Assert.Equal(state, Global.m_LastGameState);
        Assert.False(Global.m_Plane!.ActiveSelf);
        Assert.Equal(150, ActiveParticles());
        Assert.False(Global.m_ClearFlag_Normal[0] != 0);
    }

    // what the plane is steered into: its layer and tag, and whether it has a body of its own
    [Theory]
    [InlineData("Wall", "Wall", false)]
    [InlineData("ShootBlock", "ShootBlock", true)]
    [InlineData("MoveBlock", "MoveBlock", true)]
    public void Steering_the_plane_into_a_wall_or_a_block_ends_the_attempt_like_a_missile(string layer, string tag, bool kinematic)
    {
        using var f = Playing(GameState.PLAYING_AFTER_30_SEC); // the string no longer counts: the plane's own contact does it
        var obstacle = f.World.Scene.CreateObject("TestObstacle", Global.m_LevelDataObject);
        obstacle.LayerName = layer;
        obstacle.Tag = tag;
        obstacle.Transform.WorldPosition = new Vec3(1.2f, -3, 0);
        if (kinematic) obstacle.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
        obstacle.AddComponent<BoxCollider>().Size = new Vec2(0.3f, 2);
        f.Host.Step(2);
        Assert.Equal(GameState.PLAYING_AFTER_30_SEC, Global.m_CurrentGameState);

        Finger(f, 0, 0, press: true);
        Finger(f, 0.2f, 0);
        for (int i = 1; i <= 8 && Global.m_CurrentGameState == GameState.PLAYING_AFTER_30_SEC; i++) Finger(f, 0.2f + 0.1f * i, 0); // 0.15 a frame
        f.Host.Step(1);
        Assert.Equal(GameState.GAME_OVER_____START, Global.m_CurrentGameState);
        Assert.False(Global.m_Plane!.ActiveSelf);
        Assert.True(Global.m_Plane.Transform.WorldPosition.X < 1.2f);
    }

    [Fact]
    public void Two_missiles_touching_in_one_step_make_one_game_over()
    {
        using var f = Playing();
        StillMissile(0.1f, -3);
        StillMissile(-0.1f, -3);
        StillMissile(0, -2.9f);
        f.Host.Step(1);
        Assert.Equal(GameState.GAME_OVER_____START, Global.m_CurrentGameState);
        Assert.Equal(GameState.PLAYING, Global.m_LastGameState); // one state change only
        Assert.Equal(150, ActiveParticles());
    }

    [Theory]
    [InlineData(GameState.CLEAR_____START)]
    [InlineData(GameState.GAME_OVER_____START)]
    [InlineData(GameState.SELECT_LEVEL)]
    public void Contacts_in_other_states_are_ignored(GameState state)
    {
        using var f = Playing();
        GameControllerScript.setCurrentGameState(state);
        StillMissile(0.1f, -3);
        f.Host.Step(2);
        Assert.Equal(state, Global.m_CurrentGameState);
        Assert.True(Global.m_Plane!.ActiveSelf);
        Assert.Equal(0, ActiveParticles());
    }

    [Fact]
    public void A_goal_entering_the_collider_string_has_no_effect()
    {
        using var f = Playing();
        // the test level's goal sits at (0, 4): sweep the plane past it without touching it
        Finger(f, -2, -4, press: true);
        Finger(f, -2, -3.8f);
        Finger(f, -2, 0.2f);                 // plane to (0, 3)
        Finger(f, -2.6f, 0.8f);              // plane to (-0.9, 3.9)
        Finger(f, -1.4f, 0.8f);              // plane to (0.9, 3.9): the string crosses the goal
        f.Host.Step(2);
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.True(Global.m_Plane!.ActiveSelf);
    }
}
