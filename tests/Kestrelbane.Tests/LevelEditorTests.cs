/*
 * Checks the level editor, which turns the left-to-right placement of the LevelData objects in a
 * scene into a text file with the order of the levels. The first class builds small scenes by hand
 * and calls the save method directly, to pin down sorting, file format and a failed write. The
 * second starts the real LevelEditor scene and works it through host input: button, keys, wheel
 * and drag. Output paths are pointed into the world's data directory before each save.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

public sealed class LevelEditorTests
{
    /// <summary>
    /// Places the given layouts, saves twice and returns the lines of the file. Only x is varied,
    /// as it decides the order.
    /// </summary>
    private static string[] Save(GameWorld w, params (int Data, float X)[] layouts)
    {
        foreach (var (data, x) in layouts)
            w.Scene.CreateObject($"LevelData{data:D3}").Transform.LocalPosition = new Vec3(x, 0);
        var editor = w.Scene.CreateObject("Editor").AddComponent<LevelEditorScript>();
        editor.u_OutputPath = Path.Combine(w.DataDir, "sub", "LevelDataJyunban.txt");
        // The folder has to exist before the save; with a missing one the editor only logs a line,
        // as the test further down shows.
        Directory.CreateDirectory(Path.GetDirectoryName(editor.u_OutputPath)!);
        editor.pushSaveButton();
        editor.pushSaveButton(); // a second save overwrites
        return File.ReadAllLines(editor.u_OutputPath);
    }

    /// <summary>
    /// Layouts that are not in the scene sort behind those that are, even behind one at x 50000.
    /// Layouts move by swapping: 5 alone at the front changes places with 0 and leaves 1 to 4 where
    /// they were. At equal x the lower number comes first here (1 before 2), and number 100 is
    /// outside the range and ignored.
    /// </summary>
    public static TheoryData<(int, float)[], int[]> Orders => new()
    {
        { [], [0, 1, 2, 3, 4, 5, 6] },
        { [(5, -3f)], [5, 1, 2, 3, 4, 0, 6, 7] },
        { [(0, 2f), (1, 1f), (2, 1f)], [1, 2, 0, 3, 4, 5] },
        { [(100, 0f), (3, 50000f)], [3, 1, 2, 0, 4] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Writes_one_hundred_lines_in_the_order_of_the_layouts((int, float)[] layouts, int[] expectedStart)
    {
        using var w = new GameWorld();
        var lines = Save(w, layouts);
        Assert.Equal(100, lines.Length);
        // A line holds the layout number and then the one-based position, so layout 5 in first
        // place reads "5,//Level001".
        for (int i = 0; i < expectedStart.Length; i++) Assert.Equal($"{expectedStart[i]},//Level{i + 1:D3}", lines[i]);
        Assert.EndsWith("//Level100", lines[99]);
        Assert.Contains("save button", w.LogLines);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_one_log_line_not_a_crash()
    {
        using var w = new GameWorld();
        var editor = w.Scene.CreateObject("Editor").AddComponent<LevelEditorScript>();
        editor.u_OutputPath = Path.Combine(w.DataDir, "no-such-dir", "x", "LevelDataJyunban.txt");
        editor.pushSaveButton();
        Assert.Contains(w.LogLines, l => l.StartsWith("level order not saved to", StringComparison.Ordinal));
    }
}

public sealed class LevelEditorSceneTests
{
    [Fact]
    public void The_editor_scene_writes_the_level_order_the_game_plays()
    {
        using var w = new GameWorld(configure: o => o.SceneName = "LevelEditor");
        w.Host.Step(2);
        // The editor scene runs with time stopped, so browsing and saving have to work at a time
        // scale of 0.
        Assert.Equal(0, GameTime.TimeScale);
        Assert.DoesNotContain(w.LogLines, l => l.Contains("not found") || l.Contains("unknown") || l.Contains("left empty"));
        var editor = w.Scene.FindByPath("Editor")!.GetComponent<LevelEditorScript>()!;
        editor.u_OutputPath = Path.Combine(w.DataDir, "LevelDataJyunban.txt");
        Assert.True(w.Host.PressButton("Canvas/SaveButton"));
        var lines = File.ReadAllLines(editor.u_OutputPath);
        // Compares the scene's placement with the order table used by the game: moving a layout in
        // the scene without changing the table, or the reverse, fails here.
        for (int p = 0; p < 50; p++) Assert.Equal($"{Constants.m_LevelJyunban[p]},//Level{p + 1:D3}", lines[p]);
    }

    [Fact]
    public void The_layouts_are_browsed_with_the_arrow_keys_the_wheel_and_a_drag_and_the_save_says_where_it_went()
    {
        using var w = new GameWorld(configure: o => o.SceneName = "LevelEditor");
        w.Host.Step(2);
        var editor = w.Scene.FindByPath("Editor")!.GetComponent<LevelEditorScript>()!;
        var cam = OrthoCamera.Main!;
        float X(int data) => w.Scene.FindByPath($"LevelData{data:D3}")!.Transform.WorldPosition.X;
        float CamX() => cam.Transform.WorldPosition.X;
        Assert.Equal(0, editor.m_ShownIndex);
        Assert.Equal("DATA 000   ·   #1", w.Host.Find("Canvas/LabelLevelData000")!.GetComponent<TextLabel>()!.Text);

        w.Host.PressKey(GameKey.Right);
        // Sixty frames give the camera time to arrive; its x is then compared with the layout's to
        // two decimals.
        w.Host.Step(60);
        Assert.Equal(1, editor.m_ShownIndex);
        Assert.Equal(X(Constants.m_LevelJyunban[1]), CamX(), 2);
        w.Host.ScrollWheel(-1); // towards the player: onwards
        w.Host.Step(60);
        Assert.Equal(2, editor.m_ShownIndex);
        w.Host.PressKey(GameKey.Left);
        w.Host.Step(60);
        Assert.Equal(1, editor.m_ShownIndex);

        // Dragging left by most of a layout's spacing and letting go settles on the next one.
        float pixelsPerUnit = ScreenInfo.Height / (2 * cam.OrthographicSize);
        // The drag covers six world units, converted to pixels through the camera's visible
        // height. Press and move each get a frame of their own before the release, so the editor
        // can see the movement.
        w.Host.PointerPress(800, 1200);
        w.Host.Step();
        w.Host.PointerMove(800 - 6 * pixelsPerUnit, 1200);
        w.Host.Step();
        w.Host.PointerRelease();
        w.Host.Step(60);
        Assert.Equal(2, editor.m_ShownIndex);
        Assert.Equal(X(Constants.m_LevelJyunban[2]), CamX(), 2);

        // The detour through "out" checks that the log and the hint show the resolved full path
        // instead of the text that was set.
        editor.u_OutputPath = Path.Combine(w.DataDir, "out", "..", "LevelDataJyunban.txt");
        w.LogLines.Clear();
        w.Host.PressKey(GameKey.Enter);
        w.Host.Step();
        string full = Path.Combine(w.DataDir, "LevelDataJyunban.txt");
        Assert.Contains($"level order saved to {full}", w.LogLines);
        Assert.Equal($"Saved to {full}", w.Host.Find("Canvas/Hint")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(100, File.ReadAllLines(full).Length);
        // No temporary file may be left beside the saved one.
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }

    [Fact]
    public void F3_shows_the_overlay_in_the_editor_and_Esc_leaves_it_for_the_main_menu()
    {
        using var w = new GameWorld(configure: o => o.SceneName = "LevelEditor");
        w.Host.Step(2);
        var overlay = w.Scene.FindByPath("DebugOverlay")!.GetComponent<AllocMem>()!;
        Assert.False(overlay.show);
        w.Host.PressKey(GameKey.F3);
        w.Host.Step();
        Assert.True(overlay.show);
        w.Host.PressKey(GameKey.Escape);
        w.Host.Step(30);
        // Leaving replaces the scene, so the current one is asked for here instead of the world's.
        Assert.Equal("PlayScene", Scene.Current!.Name);
        Assert.Equal(Constants.GameState.MAIN_MENU, Global.m_CurrentGameState);
    }
}
