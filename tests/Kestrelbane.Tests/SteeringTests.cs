/*
 * Drives the plane's steering through simulated pointer input and checks where the plane, its
 * collider string and the touch state in Global end up. Most tests begin with Playing, which loads
 * level 0 and presses the finger at the world origin, then call MoveFinger, which sets the pointer
 * and runs one frame. The touch status reads 0 with no finger taken up, 1 while pressed inside the
 * dead zone and 2 while dragging. The first move out of the dead zone only starts the drag, so
 * tests make that move before the ones they measure. Two tests call PlaneScript directly to check
 * clamping and string placement.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests do not overlap the other
/// measurement tests.
/// </summary>
[Collection("measurements")]
public sealed class SteeringTests
{
    private static readonly Vec3 Start = new(0, -3, 0); // the test level's plane marker

    /// <summary>Level 0 in play, the finger pressed at the world origin.</summary>
    private static FlowWorld Playing()
    {
        // The step between entering play and pressing matters: the press must arrive while the
        // level is already in play, or the touch is judged against an older first touch. The
        // caller disposes the returned world.
        var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(1);
        MoveFinger(f, 0, 0, press: true);
        return f;
    }

    /// <summary>
    /// Takes an absolute world position, not a travel, and costs exactly one frame, so two calls
    /// with the same position mean a finger held still for a frame.
    /// </summary>
    private static void MoveFinger(FlowWorld f, float x, float y, bool press = false)
    {
        var p = FlowWorld.ToPixels(x, y);
        if (press) f.Host.PointerPress(p.X, p.Y); else f.Host.PointerMove(p.X, p.Y);
        f.Host.Step(1);
    }

    private static Vec3 PlanePos => Global.m_Plane!.Transform.WorldPosition;

    /// <summary>
    /// The zone is tested per axis, not by distance: (0.0999, 0.0999) is about 0.141 from the press
    /// and still starts nothing, while 0.1001 on one axis is enough.
    /// </summary>
    [Theory]
    [InlineData(0.0999f, 0.0999f, false)]
    [InlineData(-0.0999f, 0.0999f, false)]
    [InlineData(0.1001f, 0f, true)]
    [InlineData(0f, -0.1001f, true)]
    [InlineData(-0.1001f, 0.05f, true)]
    public void The_drag_starts_only_beyond_the_dead_zone_and_without_moving_the_plane(float x, float y, bool drags)
    {
        using var f = Playing();
        Assert.Equal(1, Global.m_TouchingStatus);
        MoveFinger(f, x, y);
        Assert.Equal(drags ? 2 : 1, Global.m_TouchingStatus);
        Assert.Equal(Start, PlanePos);
        // The drag's reference point is where the finger left the zone, so the travel spent
        // getting out is never applied to the plane.
        if (drags)
        {
            Assert.Equal(x, Global.m_LastTouchPosX, 4);
            Assert.Equal(y, Global.m_LastTouchPosY, 4);
        }
    }

    // finger moves (world units, relative, one per frame) after the drag has started; the plane's end position.
    // The field is 5.625 × 10; the plane's centre keeps half its picture inside it: x in [-2.5625, 2.5625], y in [-4.75, 4.75].
    [Theory]
    [InlineData(new[] { 1f, 0f }, 1.5f, -3f)]
    [InlineData(new[] { 0f, -1f }, 0f, -4.5f)]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 1.5f, -1.5f)]
    [InlineData(new[] { 3f, 0f, -1f, 0f }, 1.0625f, -3f)]
    [InlineData(new[] { 0f, -2f, 0f, 1f }, 0f, -3.25f)]
    [InlineData(new[] { -4f, 7f }, -2.5625f, 4.75f)]
    public void The_plane_follows_the_finger_at_one_and_a_half_times_inside_the_field(float[] moves, float endX, float endY)
    {
        using var f = Playing();
        float fx = 0.2f, fy = 0;
        MoveFinger(f, fx, fy); // leaves the dead zone
        for (int i = 0; i < moves.Length; i += 2)
        {
            fx += moves[i];
            fy += moves[i + 1];
            MoveFinger(f, fx, fy);
        }
        // Travel beyond an edge is lost, not stored. With moves of 3 and then -1, x goes to 4.5,
        // is held at 2.5625, and comes back by 1.5 to 1.0625.
        Assert.Equal(endX, PlanePos.X, 4);
        Assert.Equal(endY, PlanePos.Y, 4);
        Assert.Equal(0f, PlanePos.Z);
    }

    [Fact]
    public void Each_steering_step_lays_the_collider_string_from_the_new_position_back_to_the_old()
    {
        using var f = Playing();
        MoveFinger(f, 0.2f, 0);
        MoveFinger(f, 1.2f, 0);
        // The plane went from x 0 to 1.5, so the string is centred at 0.75 with length 1.5, and
        // its 180 degrees point from the new position back to the old.
        var s = Global.m_PlaneColliderString!.Transform;
        Assert.Equal(0.75f, s.WorldPosition.X, 4);
        Assert.Equal(-3f, s.WorldPosition.Y, 4);
        Assert.Equal(180f, s.WorldRotation, 3);
        Assert.Equal(1.5f, s.LocalScale.X, 4);
        // a lifted finger leaves the string where it was
        f.Host.PointerRelease();
        f.Host.Step(3);
        Assert.Equal(1.5f, s.LocalScale.X, 4);
        Assert.Equal(1.5f, PlanePos.X, 4);
        // a finger held still shrinks it to the plane's own position
        MoveFinger(f, 0, 0, press: true);
        // The first of these moves only restarts the drag; the second has no travel, which gives
        // the zero length.
        MoveFinger(f, 0.5f, 0);
        MoveFinger(f, 0.5f, 0);
        Assert.Equal(0f, s.LocalScale.X);
        Assert.Equal(PlanePos, s.WorldPosition);
    }

    [Fact]
    public void A_release_ends_the_drag_and_the_next_touch_starts_from_its_own_point()
    {
        using var f = Playing();
        MoveFinger(f, 0.2f, 0);
        MoveFinger(f, 1.2f, 0);
        f.Host.PointerRelease();
        f.Host.Step(1);
        Assert.Equal(0, Global.m_TouchingStatus);
        MoveFinger(f, -2, 2, press: true); // the plane never jumps under the finger
        Assert.Equal(1.5f, PlanePos.X, 4);
        // This move leaves the dead zone; only the next one, -0.5 in x, steers: 1.5 - 0.75 = 0.75.
        MoveFinger(f, -2, 2.5f);
        MoveFinger(f, -2.5f, 2.5f);
        Assert.Equal(0.75f, PlanePos.X, 4);
        Assert.Equal(-3f, PlanePos.Y, 4);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leaves_the_touch_status_at_one()
    {
        using var f = Playing();
        f.Host.PointerRelease();
        // This frame takes the status back to 0, so the 1 checked below must come from the new
        // press.
        f.Host.Step(1);
        var p = FlowWorld.ToPixels(1, 1);
        f.Host.PointerPress(p.X, p.Y);
        f.Host.PointerRelease();
        f.Host.Step(1);
        Assert.Equal(1, Global.m_TouchingStatus);
        Assert.Equal(1f, Global.m_FirstTouchPosX, 4);
        Assert.Equal(Start, PlanePos);
    }

    [Fact]
    public void A_finger_already_down_when_play_begins_is_taken_up_against_the_previous_first_touch()
    {
        using var f = new FlowWorld();
        var p = FlowWorld.ToPixels(2, 2);
        f.Host.PointerPress(p.X, p.Y);
        f.Host.Step(2); // in the main menu: no steering
        Assert.Equal(0, Global.m_TouchingStatus);
        // Stands in for a touch from earlier play. The press was used up in the menu, so play
        // keeps this point as the first touch, and the resting finger at (2, 2) is already outside
        // the zone on y.
        Global.m_FirstTouchPosX = 2;
        Global.m_FirstTouchPosY = 1.5f;
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(1);
        Assert.Equal(1, Global.m_TouchingStatus);
        f.Host.Step(1);
        Assert.Equal(2, Global.m_TouchingStatus); // 0.5 away from the old first touch
        Assert.Equal(Start, PlanePos);
    }

    [Fact]
    public void After_the_goal_time_the_plane_still_steers_and_in_the_menus_it_does_not()
    {
        using var f = Playing();
        MoveFinger(f, 0.2f, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING_AFTER_30_SEC);
        MoveFinger(f, 1.2f, 0);
        Assert.Equal(1.5f, PlanePos.X, 4);
        GameControllerScript.setCurrentGameState(GameState.PAUSE);
        MoveFinger(f, 2.2f, 0);
        Assert.Equal(1.5f, PlanePos.X, 4);
        // Pausing stops the steering without ending the drag: the status keeps its value.
        Assert.Equal(2, Global.m_TouchingStatus);
    }

    // visible field w × h, position → where the plane may be: the designed 5.625 × 10 field where it is drawn,
    // less half the plane's picture (0.25) at every edge
    [Theory]
    [InlineData(5.625f, 10f, 7f, -15f, 0f, 2.5625f, -4.75f, 0f)]
    [InlineData(5.625f, 10f, 2.5625f, 4.75f, 0f, 2.5625f, 4.75f, 0f)]
    [InlineData(5.625f, 10f, -1f, 2f, 3f, -1f, 2f, 3f)]
    [InlineData(14.2857f, 10f, -6f, 0f, 0f, -2.5625f, 0f, 0f)]
    [InlineData(4.6154f, 10f, 2.4f, 4.9f, -1f, 2.0577f, 4.75f, -1f)]
    [InlineData(4.2857f, 10f, -3f, -6f, 0f, -1.8929f, -4.75f, 0f)]
    [InlineData(0.2f, 10f, 1f, 0f, 0f, 0f, 0f, 0f)]
    public void Clamping_keeps_the_plane_inside_the_designed_and_drawn_field(float w, float h, float x, float y, float z, float ex, float ey, float ez)
    {
        // The narrower of the drawn and designed widths counts: 4.6154 / 2 - 0.25 = 2.0577, while
        // 14.2857 is cut to 5.625. At width 0.2 the limit would be negative, and x becomes 0. No
        // level is needed, since the limits follow the two globals set here.
        using var f = new FlowWorld();
        Global.m_ScreenWidth = w;
        Global.m_ScreenHeight = h;
        var pos = new Vec3(x, y, z);
        PlaneScript.checkAndCorrectPos(ref pos);
        Assert.Equal(ex, pos.X, 3);
        Assert.Equal(ey, pos.Y, 3);
        Assert.Equal(ez, pos.Z);
    }

    // start, end → centre, angle, length
    [Theory]
    [InlineData(0f, 0f, -2f, 0f, -1f, 0f, 180f, 2f)]
    [InlineData(0f, 0f, 0f, -3f, 0f, -1.5f, -90f, 3f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 3f, 4f, 1.5f, 2f, 53.130104f, 5f)]
    [InlineData(2f, 1f, -1f, -3f, 0.5f, -1f, -126.8699f, 5f)]
    public void The_collider_string_covers_the_segment(float sx, float sy, float ex, float ey, float cx, float cy, float angle, float length)
    {
        using var f = Playing();
        // The angle is that of end minus start: (2, 1) to (-1, -3) gives (-3, -4), hence -126.87
        // degrees and length 5. Equal points give angle 0 and length 0.
        PlaneScript.setPlaneColliderStringPos(new Vec3(sx, sy), new Vec3(ex, ey));
        var t = Global.m_PlaneColliderString!.Transform;
        Assert.Equal(cx, t.WorldPosition.X, 4);
        Assert.Equal(cy, t.WorldPosition.Y, 4);
        Assert.Equal(angle, t.WorldRotation, 3);
        Assert.Equal(new Vec3(length, 1, 1), t.LocalScale);
    }

    [Fact]
    public void Steering_allocates_nothing()
    {
        using var f = Playing();
        MoveFinger(f, 0.2f, 0);
        // The offsets repeat every 40 and 30 frames, so 120 frames are one full cycle and the
        // measured 600 are five more over the same positions.
        for (int i = 0; i < 120; i++) MoveFinger(f, 0.2f + 0.01f * (i % 40), 0.01f * (i % 30));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) MoveFinger(f, 0.2f + 0.01f * (i % 40), 0.01f * (i % 30));
        // Read before the assertions, so that their own allocations are not counted. The counter
        // covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty result: frames outside play do not steer, and would prove
        // nothing about steering.
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        Assert.Equal(0, allocated);
    }
}
