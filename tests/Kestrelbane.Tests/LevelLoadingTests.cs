/*
 * Checks what GameControllerScript.loadLevel does to the scene and to the shared state in Global:
 * which template it picks, what it tears down, and when it makes a plane and its collider string.
 * FlowWorld supplies a few test levels, so names such as TestLevel008 stand where the game would
 * have its own. Old objects are destroyed at the end of a frame, which is why the tests step the
 * host once before looking at them. The last class checks that a replaced level can be garbage
 * collected.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

public sealed class LevelLoadingTests
{
    [Theory]
    [InlineData(Mode.NORMAL, 0, "Prefabs/LevelData/LevelData000")]
    [InlineData(Mode.NORMAL, 2, "Prefabs/LevelData/LevelData008")]
    [InlineData(Mode.HARD, 14, "Prefabs/LevelDataHard/LevelDataHard045")]
    [InlineData(Mode.EASY, 35, "Prefabs/LevelDataEasy/LevelDataEasy049")]
    [InlineData((Mode)7, 5, "Prefabs/LevelData/LevelData000")]
    public void The_template_path_comes_from_the_mode_and_the_level_order_table(Mode mode, int index, string path)
    {
        // The index is a position in the order table, not a layout number: position 2 gives layout
        // 008 on normal. A mode outside the enum falls back to the first normal template whatever
        // the index, as 7 with index 5 shows.
        Assert.Equal(path, GameControllerScript.levelTemplatePath(mode, index));
    }

    // mode, difficulty, index asked, the level built (none), whether a plane is made
    [Theory]
    [InlineData(0, Mode.NORMAL, 48, "TestLevel000", true)]
    [InlineData(0, Mode.NORMAL, -1, "TestLevel000", true)]
    [InlineData(0, Mode.NORMAL, 2, "TestLevel008", true)]
    [InlineData(0, Mode.HARD, 14, "TestLevelHard045", true)]
    [InlineData(0, Mode.EASY, 0, "TestLevelEasy000", true)]
    [InlineData(1, Mode.NORMAL, -1, "TestLevel000", false)]
    [InlineData(1, Mode.HARD, 99, "TestLevelHard000", false)]
    [InlineData(2, Mode.NORMAL, 0, null, false)]
    [InlineData(5, Mode.NORMAL, 0, null, false)]
    [InlineData(-1, Mode.NORMAL, 0, null, false)]
    public void A_load_builds_the_level_and_the_plane_by_mode(int mode, Mode difficulty, int index, string? built, bool plane)
    {
        using var f = new FlowWorld();
        Global.m_DifficultyMode = difficulty;
        // These values differ from what a load writes, so a later check can tell a field that was
        // set from one that was left alone.
        Global.m_LevelNum = 5;
        Global.m_LevelNum_Hard = 6;
        Global.m_GoalTime = 12;
        Global.m_Time = 3;
        Global.m_TouchingStatus = 2;
        Global.m_After30secFlag = true;
        GameControllerScript.loadLevel(3, 1); // something to tear down
        var previous = Global.m_LevelDataObject;

        GameControllerScript.loadLevel(index, mode);
        f.Host.Step(1);

        // The previous level may be null, since the load above does not have to find a template
        // for index 3.
        Assert.True(previous == null || previous.IsDestroyed);
        Assert.Equal(built, Global.m_LevelDataObject?.Name);
        Assert.Equal(0, Global.m_TouchingStatus);
        Assert.False(Global.m_After30secFlag);
        // Indexes outside 0 to 47 load the first level, so 48, -1 and 99 end at 0.
        int idx = index is >= 0 and < 48 ? index : 0;
        if (mode == 0)
        {
            // Mode 0 stores the index only in the counter of the current difficulty: hard with 14
            // leaves the normal counter at 5, and easy touches neither of the two.
            Assert.Equal(difficulty == Mode.NORMAL ? idx : 5, Global.m_LevelNum);
            Assert.Equal(difficulty == Mode.HARD ? idx : 6, Global.m_LevelNum_Hard);
            Assert.Equal(30f, Global.m_GoalTime);
        }
        else
        {
            // The other modes must leave progress, goal time and clock alone, even mode 1, which
            // does build a level.
            Assert.Equal(5, Global.m_LevelNum);
            Assert.Equal(6, Global.m_LevelNum_Hard);
            Assert.Equal(12f, Global.m_GoalTime);
            Assert.Equal(3f, Global.m_Time);
        }
        if (built != null)
        {
            // The template's "Plane" child only marks the starting place. It is switched off, and
            // the real plane is made at its position.
            var marker = Global.m_LevelDataObject!.FindChild("Plane")!;
            Assert.False(marker.ActiveSelf);
        }
        if (plane)
        {
            var p = Global.m_Plane!;
            var s = Global.m_PlaneColliderString!;
            Assert.Same(Global.m_LevelDataObject, p.Parent);
            Assert.Same(Global.m_LevelDataObject, s.Parent);
            Assert.Equal(Global.m_LevelDataObject!.FindChild("Plane")!.Transform.WorldPosition, p.Transform.WorldPosition);
            Assert.Equal(p.Transform.WorldPosition, s.Transform.WorldPosition);
            // The string starts with no extent in x.
            Assert.Equal(new Vec3(0, 1, 1), s.Transform.LocalScale);
            Assert.True(p.ActiveInHierarchy);
            Assert.NotNull(p.GetComponent<PlaneScript>());
            Assert.NotNull(s.GetComponent<PlaneColliderStringScript>());
        }
        else
        {
            Assert.Null(Global.m_Plane);
            Assert.Null(Global.m_PlaneColliderString);
        }
    }

    [Fact]
    public void Restarting_a_level_replaces_the_plane()
    {
        using var f = new FlowWorld();
        GameControllerScript.loadLevel(0, 0);
        f.Host.Step(1);
        var oldPlane = Global.m_Plane!;
        var oldString = Global.m_PlaneColliderString!;
        GameControllerScript.loadLevel(0, 0);
        // The new plane is in Global as soon as the load returns, while the old one goes only with
        // the next frame. Code running in between must use the Global reference, since both
        // objects can still exist.
        Assert.NotSame(oldPlane, Global.m_Plane);
        Assert.True(Global.m_Plane!.ActiveInHierarchy);
        f.Host.Step(1);
        Assert.True(oldPlane.IsDestroyed);
        Assert.True(oldString.IsDestroyed);
        Assert.Single(f.World.Scene.AllObjects, o => o.GetComponent<PlaneScript>() != null);
    }

    [Fact]
    public void A_level_without_a_plane_marker_is_shown_without_a_plane_and_steering_does_nothing()
    {
        using var f = new FlowWorld();
        GameControllerScript.loadLevel(1, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        Assert.Equal("TestLevel001", Global.m_LevelDataObject?.Name);
        Assert.Null(Global.m_Plane);
        // The log has to name both the level and the missing child, so that whoever builds levels
        // can find the gap.
        Assert.Contains(f.LogLines, l => l.Contains(FlowWorld.NoMarkerLevel, StringComparison.Ordinal) && l.Contains("\"Plane\"", StringComparison.Ordinal));

        // a drag with no plane and no collider string is harmless
        var c = FlowWorld.ToPixels(0, 0);
        f.Host.PointerPress(c.X, c.Y);
        f.Host.Step(1);
        for (int i = 1; i <= 5; i++) { f.Host.PointerMove(c.X + 40 * i, c.Y); f.Host.Step(1); }
        Assert.Equal(2, Global.m_TouchingStatus);
        // Calling the method directly covers the case of no collider string, whatever the drag
        // above reached; it has to return without throwing.
        PlaneScript.setPlaneColliderStringPos(new Vec3(1, 1), new Vec3(2, 2));
    }

    [Fact]
    public void A_missing_level_template_leaves_the_field_empty()
    {
        using var f = new FlowWorld();
        // A level is loaded first, so the nulls below show that the failed load cleared it away.
        GameControllerScript.loadLevel(0, 0);
        Global.m_DifficultyMode = Mode.EASY;
        GameControllerScript.loadLevel(5, 0); // no such easy test level
        f.Host.Step(1);
        Assert.Null(Global.m_LevelDataObject);
        Assert.Null(Global.m_Plane);
        Assert.Contains(f.LogLines, l => l.Contains(FlowWorld.MissingLevel, StringComparison.Ordinal));
    }
}

/// <summary>
/// The collection a level load makes when the game has the process to itself (the launcher's setting; it stops
/// every host in the process, so these run alone): nothing of a level outlives its teardown.
/// </summary>
[Collection("environment")]
public sealed class LevelMemoryTests
{
    [Fact]
    public void A_load_collects_the_levels_before_it_and_nothing_keeps_them()
    {
        using var f = new FlowWorld();
        var old = PlayAndWatch(f);
        LevelMemory.CollectOnLoad = true;
        try
        {
            // The runtime counts a collection of an older generation here as well, so each of the
            // two loads adds at least one whichever kind it makes.
            int young = GC.CollectionCount(1);
            GameControllerScript.loadLevel(2, 0); // the first level is destroyed at the end of this frame
            f.Host.Step(30);
            GameControllerScript.loadLevel(0, 0); // and garbage by the next load
            f.Host.Step(30);
            Assert.True(GC.CollectionCount(1) >= young + 2);
            // whichever generation the old level reached, nothing holds it any more
            GC.Collect();
            // One live entry means that something, such as a static field or an event handler,
            // still refers to the old level, its plane, a component or the transform.
            Assert.DoesNotContain(old, w => w.IsAlive);
            Assert.Equal("TestLevel000", Global.m_LevelDataObject?.Name);
            Assert.True(Global.m_Plane!.ActiveInHierarchy);
        }
        finally
        {
            // The switch is static and would otherwise stay on for tests that run later in the
            // process.
            LevelMemory.CollectOnLoad = false;
        }
    }

    // apart, so that no slot of the test's own frame holds the level
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] PlayAndWatch(FlowWorld f)
    {
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        f.Host.Step(30);
        var level = Global.m_LevelDataObject!;
        var plane = Global.m_Plane!;
        // Weak references watch the objects without keeping them alive. Four are taken, as a
        // component or transform could be held even when its object is not.
        return [new(level), new(plane), new(plane.Components[0]), new(level.Transform)];
    }
}
