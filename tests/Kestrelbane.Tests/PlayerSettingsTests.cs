/*
 * Checks the player's settings from four sides: encoding and decoding in memory, saving and
 * loading through a replaceable file layer, the options panel driven by presses, and whole runs
 * that must end alike under different looks. Changed builds settings away from their defaults and
 * Text turns settings into one string, so two sets compare in a single assertion. Decode puts its
 * problems in a list the caller passes in, while the load and save checks read the world's log
 * lines. PlayerSettings.Current and PlayerSettingsFile.s_Files are static, so a check that swaps
 * the file layer has to put it back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

/// <summary>The player's settings file (settings.json): its round trip, damaged values, writes cut short, and what it does in the game.</summary>
public sealed class PlayerSettingsTests
{
    /// <summary>
    /// Values away from the defaults, so that a setting which Decode dropped would fall back and
    /// show up as a difference. Each call builds a new object, which lets a check call it twice and
    /// compare the results without sharing state.
    /// </summary>
    private static PlayerSettings Changed()
    {
        var s = new PlayerSettings
        {
            m_MasterVolume = 40,
            m_EffectsVolume = 0,
            m_FullScreen = true,
            m_VSync = true,
            m_Window = new WindowPlacement(-1200, 30, 700, 1200, true),
            m_Palette = MissilePalette.ColourSafe,
            m_ReducedEffects = true,
            m_StrongOutline = true,
            m_SteeringHintShown = true,
        };
        // Keys swapped between two actions read back as written.
        Assert.True(s.m_Keys.TryBind(InputAction.Pause, 0, GameKey.J, out _));
        // A has to leave SteerLeft before SteerRight can take it, because TryBind refuses a key
        // that another action holds. With the two lines the other way round the second bind would
        // fail.
        s.m_Keys.Clear(InputAction.SteerLeft, 1);
        Assert.True(s.m_Keys.TryBind(InputAction.SteerRight, 1, GameKey.A, out _));
        return s;
    }

    /// <summary>
    /// Equality here means equality of the written form: two settings count as the same when Encode
    /// gives the same text. A new setting is covered by these comparisons once Encode writes it.
    /// </summary>
    private static string Text(PlayerSettings s) => Encoding.UTF8.GetString(s.Encode());

    [Fact]
    public void Every_setting_reads_back_as_it_was_written()
    {
        // The keys are also asserted one by one below, because they show that an emptied slot
        // reads back as null and does not get its default key again.
        var problems = new List<string>();
        var back = PlayerSettings.Decode(Changed().Encode(), problems);
        Assert.Empty(problems);
        Assert.Equal(Text(Changed()), Text(back));
        Assert.Equal(GameKey.J, back.m_Keys.Key(InputAction.Pause, 0));
        Assert.Null(back.m_Keys.Key(InputAction.SteerLeft, 1));
        Assert.Equal(GameKey.A, back.m_Keys.Key(InputAction.SteerRight, 1));

        // The same list is used again. It was found empty above, so a line in it now can only come
        // from decoding the defaults.
        var defaults = PlayerSettings.Decode(new PlayerSettings().Encode(), problems);
        Assert.Empty(problems);
        Assert.Equal(Text(new PlayerSettings()), Text(defaults));
    }

    /// <summary>
    /// The rows cover wrong types, numbers out of range, missing names and key values that are well
    /// formed but not allowed. A for the overlay clashes with the key that steers left, and R and W
    /// are held for restarting and watching a proof. The digit row matters because Enum.TryParse
    /// takes a numeric string as an enum value, and "7" must still be refused as a key name.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        // the change to a written file, what its one line names, what the value reads as
        { "masterVolume=250", "masterVolume is 250", "masterVolume=100" },
        { "masterVolume=-1", "masterVolume is -1", "masterVolume=100" },
        { "masterVolume=55.5", "masterVolume is 55.5", "masterVolume=100" },
        { "effectsVolume=\"loud\"", "effectsVolume is \"loud\"", "effectsVolume=100" },
        { "effectsVolume", "effectsVolume is missing", "effectsVolume=100" },
        { "vsync=1", "vsync is 1", "vsync=false" },
        { "palette=\"neon\"", "palette is \"neon\"", "palette=designed" },
        { "window={\"x\":0,\"y\":0,\"width\":50,\"height\":900,\"maximised\":false}", "window is", "window=null" },
        { "window=[1,2]", "window is [1,2]", "window=null" },
        { "keys.pause=[\"Escape\"]", "keys.pause is", "pause=P" },
        { "keys.pause=[\"P\",\"Q\"]", "keys.pause is", "pause=P" },
        { "keys.pause=[\"NoSuchKey\"]", "keys.pause is", "pause=P" },
        { "keys.pause=[\"7\"]", "keys.pause is", "pause=P" },
        { "keys.left=[null,\"A\"]", "keys.left is", "left=Left" },
        { "keys.overlay=[\"A\"]", "A is bound to two actions", "overlay=F3" },
        { "keys.overlay=[\"W\"]", "keys.overlay is", "overlay=F3" },
        { "keys.pause=[\"R\"]", "keys.pause is", "pause=P" },
        { "keys", "keys is missing", "pause=P" },
        { "steeringHintShown=\"yes\"", "steeringHintShown is", "steeringHintShown=false" },
    };

    /// <summary>One damaged value takes its default with one line; every other value is read as written.</summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_value_takes_its_default_with_one_line(string change, string line, string expected)
    {
        // These values differ from the defaults on purpose. If one damaged value made Decode reset
        // everything, the volume would read 100 instead of 70, vsync false and the palette
        // designed, and the checks at the end would fail.
        var written = new PlayerSettings { m_MasterVolume = 70, m_EffectsVolume = 60, m_VSync = true, m_Palette = MissilePalette.HighContrast, m_SteeringHintShown = true };
        var json = JsonNode.Parse(written.Encode())!.AsObject();
        // A change is a name and a JSON value, split at the first equals sign only.
        // "keys.pause=[\"R\"]" gives the path keys, pause, so the array is put under "pause"
        // inside the "keys" object. A change with no equals sign, such as "effectsVolume", removes
        // that name from the file.
        string[] kv = change.Split('=', 2);
        string[] path = kv[0].Split('.');
        var at = path.Length == 2 ? json[path[0]]!.AsObject() : json;
        if (kv.Length == 1) at.Remove(path[^1]);
        else at[path[^1]] = JsonNode.Parse(kv[1]);

        var problems = new List<string>();
        var s = PlayerSettings.Decode(Encoding.UTF8.GetBytes(json.ToJsonString()), problems);

        // One line is expected even where two actions are involved, as when the overlay is given
        // A: the clash is reported once, not once for each action.
        Assert.Single(problems);
        Assert.Contains(line, problems[0], StringComparison.Ordinal);
        // The part before the equals sign tells Describe what to read, so "pause=P" asks for
        // "pause" and compares the whole string.
        Assert.Equal(expected, Describe(s, expected.Split('=')[0]));
        // The values the change did not touch are as written.
        if (kv[0] != "masterVolume") Assert.Equal(70, s.m_MasterVolume);
        if (kv[0] != "vsync") Assert.True(s.m_VSync);
        if (kv[0] != "palette") Assert.Equal(MissilePalette.HighContrast, s.m_Palette);
    }

    /// <summary>
    /// The switch binds tighter than the plus, so it picks the value alone and the name is put in
    /// front of it. Key names stand for slot 0 of their action. A name with no arm gives "?", which
    /// makes the row fail on its comparison with a readable message.
    /// </summary>
    private static string Describe(PlayerSettings s, string name) => name + "=" + name switch
    {
        "masterVolume" => s.m_MasterVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "effectsVolume" => s.m_EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "vsync" => s.m_VSync ? "true" : "false",
        "palette" => PlayerSettings.PaletteFileName(s.m_Palette),
        "window" => s.m_Window?.ToString() ?? "null",
        "pause" => s.m_Keys.Key(InputAction.Pause, 0).ToString()!,
        "left" => s.m_Keys.Key(InputAction.SteerLeft, 0).ToString()!,
        "overlay" => s.m_Keys.Key(InputAction.Overlay, 0).ToString()!,
        "steeringHintShown" => s.m_SteeringHintShown ? "true" : "false",
        _ => "?",
    };

    /// <summary>
    /// Two kinds of failure are told apart: text that does not parse, such as an empty or cut file,
    /// and text that parses but has an array or a string at its top.
    /// </summary>
    [Theory]
    [InlineData("", "not readable as JSON")]
    [InlineData("{\"masterVolume\": 40", "not readable as JSON")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("\"settings\"", "not a JSON object")]
    [InlineData("\u00ff\u00fe{}", "not readable as JSON")]
    public void A_file_that_is_no_settings_at_all_gives_every_default_with_one_line(string content, string line)
    {
        var problems = new List<string>();
        // Latin1 turns each character up to U+00FF into the one byte of that value, so the last
        // row becomes FF FE 7B 7D. UTF-8 would have encoded the first two characters as valid
        // two-byte sequences and the row would no longer test broken bytes.
        var s = PlayerSettings.Decode(Encoding.Latin1.GetBytes(content), problems);
        Assert.Single(problems);
        Assert.Contains(line, problems[0], StringComparison.Ordinal);
        Assert.Equal(Text(new PlayerSettings()), Text(s));
    }

    /// <summary>
    /// The second "cut" row starts with no file at all, so after the failed write a load must give
    /// the defaults, not a partly written file.
    /// </summary>
    public static TheoryData<string, bool> Cuts => new()
    {
        // the failure, whether a settings file was there before
        { "cut", true },
        { "cut", false },
        { "rename", true },
        { "read-only", true },
    };

    /// <summary>A write killed half-way (or whose rename fails) leaves the last settings whole; the next write puts the new ones.</summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_write_cut_short_keeps_the_last_settings(string failure, bool before)
    {
        using var w = new GameWorld();
        var old = new PlayerSettings { m_MasterVolume = 30 };
        // The old settings are saved before the faulty layer goes in, so this write goes to the
        // disk in the ordinary way.
        if (before) Assert.True(PlayerSettingsFile.Save(w.DataDir, old));
        // One of the three faults is active in each run. The cut applies to names ending in ".tmp"
        // because a save first writes a temporary file and then puts it in the place of the real
        // one, which is the step that FailReplace breaks.
        var layer = new FaultyFileLayer
        {
            CutWrite = p => failure == "cut" && p.EndsWith(".tmp", StringComparison.Ordinal),
            FailReplace = p => failure == "rename",
            ReadOnlyDirectory = failure == "read-only",
        };
        // The layer is static, so without the finally below every later save in the process would
        // go through the faulty one.
        PlayerSettingsFile.s_Files = layer;
        try
        {
            // Cleared so that the count below sees only what the two failing saves log.
            w.LogLines.Clear();
            Assert.False(PlayerSettingsFile.Save(w.DataDir, Changed()));
            Assert.False(PlayerSettingsFile.Save(w.DataDir, Changed()));
            // Two failed saves, one line: a failure that repeats is not logged again.
            Assert.Single(w.LogLines, l => l.StartsWith("settings: ", StringComparison.Ordinal) && l.Contains("not written", StringComparison.Ordinal));
            // A failed save leaves no temporary file behind, whichever step it failed in.
            Assert.False(File.Exists(PlayerSettingsFile.PathIn(w.DataDir) + ".tmp"));
        }
        finally { PlayerSettingsFile.s_Files = SaveFileLayer.Disk; }

        // Read through the disk layer again: 30 is the volume of the old file, 100 the default
        // when there was none.
        var read = PlayerSettingsFile.Load(w.DataDir);
        Assert.Equal(before ? 30 : 100, read.m_MasterVolume);
        // An earlier failure must not stick: with the disk layer back, the next save succeeds and
        // the new settings replace the old ones.
        Assert.True(PlayerSettingsFile.Save(w.DataDir, Changed()));
        Assert.Equal(Text(Changed()), Text(PlayerSettingsFile.Load(w.DataDir)));
    }

    [Fact]
    public void A_settings_file_too_long_to_be_ours_gives_the_defaults_with_one_line()
    {
        using var w = new GameWorld();
        // The padding makes the file 20 bytes longer than the limit: 19 characters before the
        // spaces and one after them. A result of 100, not 5, shows that the content was not used.
        File.WriteAllText(PlayerSettingsFile.PathIn(w.DataDir), "{\"masterVolume\": 5," + new string(' ', PlayerSettingsFile.MAX_FILE_BYTES) + "}");
        w.LogLines.Clear();
        Assert.Equal(100, PlayerSettingsFile.Load(w.DataDir).m_MasterVolume);
        Assert.Single(w.LogLines, l => l.Contains("longer than", StringComparison.Ordinal));
    }

    /// <summary>A host starts with the file's settings in force: volumes, vsync, full screen, the window's place, the palette.</summary>
    [Fact]
    public void The_game_starts_with_the_settings_of_the_file()
    {
        // The file has to exist before the world is built, because the settings are read as the
        // host starts. The directory name is unique, so runs do not meet each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "kb-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var json = JsonNode.Parse(Changed().Encode())!.AsObject();
        // One damaged value in an otherwise good file. It must cost one log line and leave the
        // other settings in force.
        json["effectsVolume"] = 500;
        File.WriteAllBytes(Path.Combine(dir, PlayerSettings.FILE_NAME), Encoding.UTF8.GetBytes(json.ToJsonString()));
        using var w = new GameWorld(dataDir: dir);
        w.Host.Step(1);

        Assert.Single(w.LogLines, l => l.StartsWith("settings: ", StringComparison.Ordinal));
        Assert.Contains(w.LogLines, l => l.Contains("effectsVolume is 500", StringComparison.Ordinal));
        Assert.Equal(0.4f, AudioOutput.Volume, 3);
        // Changed writes an effects volume of 0, but the damaged 500 took its place, so the
        // default of 100 applies and the gain is 1. A gain of 0 would mean the check had read the
        // unspoilt value.
        Assert.All(SoundController.P_Inst!.VoicesOfChannel(0), v => Assert.Equal(1f, v!.Gain));
        Assert.Equal(1, GameTime.VSyncCount);
        Assert.True(DisplayControl.FullScreen);
        Assert.Equal(new WindowPlacement(-1200, 30, 700, 1200, true), DisplayControl.StartPlacement);
        // The palette changes the picture, not the index: a block is still looked up by its own
        // BlockColor, and under the colour-safe palette the entry for BLUE holds the purple
        // sprite.
        Assert.Equal(ResourceStore.LoadSprite("BlockSprites/block_purple"), m_MissileSpriteSquare[(int)BlockColor.BLUE]);
        Assert.Equal(ResourceStore.LoadSprite("BlockSprites/block_yellow"), m_MissileSpriteSquare[(int)BlockColor.GREEN]);
    }

    /// <summary>The GENERAL page's buttons put each change in force at once and write it; the pause menu's OPTIONS returns to the pause menu.</summary>
    [Fact]
    public void The_general_options_are_in_force_at_once_and_written()
    {
        const string General = "Canvas/--OptionsPanel--/SafeArea/Card/GeneralPage/";
        using var w = new GameWorld();
        w.Host.Step(2);
        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        w.Host.Step(1);
        w.Press(Hud + "PauseButton");
        w.Host.Step(1);
        w.Press(Pause + "OptionsButton");
        w.Host.Step(1);
        Assert.False(w.Active("Canvas/--PauseMenuPanel--"));

        // Each press moves a volume by 10, so three take the master from 100 to 70 and the single
        // effects press gives 90.
        for (int i = 0; i < 3; i++) w.Press(General + "MasterDownButton");
        w.Press(General + "EffectsDownButton");
        w.Press(General + "VSyncButton");
        w.Press(General + "WindowButton");
        w.Press(General + "PaletteButton");
        w.Press(General + "EffectsLookButton");
        w.Press(General + "OutlineButton");
        w.Host.Step(1);

        Assert.Equal(0.7f, AudioOutput.Volume, 3);
        // The two volumes are applied in different places: the master to the audio output, the
        // effects volume to the voices of the channel. The gain is therefore 0.9 and not 0.9 times
        // 0.7.
        Assert.All(SoundController.P_Inst!.VoicesOfChannel(1), v => Assert.Equal(0.9f, v!.Gain, 3));
        Assert.Equal(1, GameTime.VSyncCount);
        Assert.True(DisplayControl.FullScreen);
        Assert.Equal("70 %", w.Text(General + "MasterValue"));
        Assert.Equal("HIGH CONTRAST", w.Text(General + "PaletteButton/Label"));
        Assert.NotNull(m_Plane!.FindChild("PlaneOutline"));
        Assert.Equal(ResourceStore.LoadSprite("BlockSprites/block_yellow"), m_MissileSpriteSquare[(int)BlockColor.BLUE]);
        // Loaded from the disk while the panel is still open, which proves that the changes are
        // written without leaving the page.
        var written = PlayerSettingsFile.Load(w.DataDir);
        Assert.Equal((70, 90, true, true, MissilePalette.HighContrast, true, true),
            (written.m_MasterVolume, written.m_EffectsVolume, written.m_VSync, written.m_FullScreen, written.m_Palette, written.m_ReducedEffects, written.m_StrongOutline));

        // From 70 the first three presses give 80, 90 and 100; the other three must change
        // nothing.
        for (int i = 0; i < 6; i++) w.Press(General + "MasterUpButton");
        Assert.Equal("100 %", w.Text(General + "MasterValue")); // no further than 100

        // The panel returns to the menu it was opened from, and the game stays paused underneath
        // it.
        w.Press("Canvas/--OptionsPanel--/SafeArea/Card/BackButton");
        w.Host.Step(1);
        Assert.True(w.Active("Canvas/--PauseMenuPanel--"));
        Assert.Equal(GameState.PAUSE, m_CurrentGameState);
    }

    /// <summary>A key is rebound in the options panel; a key in use elsewhere is refused; the new key steers; the defaults come back.</summary>
    [Fact]
    public void Keys_are_rebound_in_the_options_and_steer_the_plane()
    {
        const string Options = "Canvas/--OptionsPanel--/SafeArea/Card/";
        using var w = new GameWorld();
        w.Host.Step(2);
        w.Press(Main + "OptionsButton");
        w.Host.Step(1);
        Assert.False(w.Active("Canvas/--MainMenuPanel--"));
        w.Press(Options + "ControlsTab");
        // Pressing a key's button starts a wait for the next key, and that key is then bound to
        // this action and slot. J is not bound to another action by default, so it is accepted.
        w.Press(Options + "ControlsPage/KeyLeft0");
        w.Host.Step(1);
        w.Host.PressKey(GameKey.J);
        w.Host.Step(1);
        Assert.Equal(GameKey.J, PlayerSettings.Current.m_Keys.Key(InputAction.SteerLeft, 0));
        Assert.Equal("J", w.Text(Options + "ControlsPage/KeyLeft0/Label"));

        w.Press(Options + "ControlsPage/KeyPause0");
        w.Host.Step(1);
        w.Host.PressKey(GameKey.D); // the second key of RIGHT
        w.Host.Step(1);
        // A refused key changes nothing, and the wait goes on. That is why the first Escape that
        // follows only ends the wait.
        Assert.Equal(GameKey.P, PlayerSettings.Current.m_Keys.Key(InputAction.Pause, 0));
        Assert.Equal("D IS ALREADY USED FOR RIGHT · TRY ANOTHER", w.Text(Options + "ControlsPage/Status"));
        w.Host.PressKey(GameKey.Escape); // cancels the binding, not the panel
        w.Host.Step(1);
        Assert.True(w.Active("Canvas/--OptionsPanel--"));
        // Nothing is awaited now, so this Escape closes the panel and brings back the main menu.
        w.Host.PressKey(GameKey.Escape);
        w.Host.Step(1);
        Assert.False(w.Active("Canvas/--OptionsPanel--"));
        Assert.True(w.Active("Canvas/--MainMenuPanel--"));
        Assert.Contains("\"J\"", File.ReadAllText(PlayerSettingsFile.PathIn(w.DataDir)), StringComparison.Ordinal);

        GameControllerScript.loadLevel(0, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        w.Host.Step(1);
        // Measured after the level's first step. Ten frames with J held move the plane one unit to
        // the left, 0.1 a frame.
        float x0 = m_Plane!.Transform.WorldPosition.X;
        w.Host.SetKeyDown(GameKey.J, true);
        w.Host.Step(10);
        w.Host.SetKeyDown(GameKey.J, false);
        Assert.Equal(x0 - 1f, m_Plane!.Transform.WorldPosition.X, 3);

        PlayerSettings.Current.m_Keys = KeyBindings.Defaults();
        Assert.Equal(GameKey.Left, PlayerSettings.Current.m_Keys.Key(InputAction.SteerLeft, 0));
    }

    /// <summary>R restarts and W watches a proof (the gamepad's Y and X press them too): no other action gets them; W steers up as in WASD.</summary>
    [Theory]
    [InlineData(InputAction.Pause, GameKey.R, "R RESTARTS")]
    [InlineData(InputAction.SteerLeft, GameKey.R, "R RESTARTS")]
    [InlineData(InputAction.SteerUp, GameKey.R, "R RESTARTS")]
    [InlineData(InputAction.Screenshot, GameKey.W, "W WATCHES THE PROOF")]
    [InlineData(InputAction.SteerDown, GameKey.W, "W WATCHES THE PROOF")]
    [InlineData(InputAction.Overlay, GameKey.Space, "SPACE STAYS THE MENUS' KEY")]
    [InlineData(InputAction.SteerUp, GameKey.W, "")]
    [InlineData(InputAction.Pause, GameKey.Q, "")]
    public void The_restart_and_watch_keys_are_refused_to_other_actions(InputAction action, GameKey key, string reason)
    {
        // No key is bound in an empty set, so a refusal can only come from the rule about the key
        // itself and not from a clash with another action's default.
        var keys = KeyBindings.Empty();
        // The reason column carries both expectations: an empty one means that the bind succeeds
        // and gives no reason.
        Assert.Equal(reason.Length == 0, keys.TryBind(action, 0, key, out string why));
        Assert.Equal(reason, why);
    }

    /// <summary>In the options: R is refused and named; while a key is awaited the screenshot key takes no screenshot.</summary>
    [Fact]
    public void A_key_being_bound_refuses_R_and_holds_the_screenshot_key_back()
    {
        const string Options = "Canvas/--OptionsPanel--/SafeArea/Card/";
        using var w = new GameWorld();
        w.Host.Step(2);
        Assert.Equal(GameKey.F12, DisplayControl.ScreenshotKey);
        w.Press(Main + "OptionsButton");
        w.Host.Step(1);
        w.Press(Options + "ControlsTab");
        w.Press(Options + "ControlsPage/KeyPause0");
        w.Host.Step(1);
        // The screenshot key is null for as long as a key is awaited, so pressing F12 reaches the
        // binding and takes no picture. It stays null after the refusal of R, since the wait is
        // not over.
        Assert.Null(DisplayControl.ScreenshotKey);
        w.Host.PressKey(GameKey.R);
        w.Host.Step(1);
        Assert.Equal("R RESTARTS · TRY ANOTHER", w.Text(Options + "ControlsPage/Status"));
        Assert.Equal(GameKey.P, PlayerSettings.Current.m_Keys.Key(InputAction.Pause, 0));
        Assert.Null(DisplayControl.ScreenshotKey);
        w.Host.PressKey(GameKey.F12); // the screenshot's own key, refused as in use: no screenshot either
        w.Host.Step(1);
        Assert.Equal("F12 IS ALREADY USED FOR SCREENSHOT · TRY ANOTHER", w.Text(Options + "ControlsPage/Status"));
        w.Host.PressKey(GameKey.Q);
        w.Host.Step(2);
        // An accepted key ends the wait, and only then does the screenshot key come back.
        Assert.Equal(GameKey.Q, PlayerSettings.Current.m_Keys.Key(InputAction.Pause, 0));
        Assert.Equal(GameKey.F12, DisplayControl.ScreenshotKey);
    }
}

/// <summary>The accessibility looks change what is drawn and nothing else: the same run ends the same under each.</summary>
public sealed class LooksTests
{
    /// <summary>
    /// Plays hard level 31 without input until the plane is hit, then 20 frames more, and describes
    /// the moment twice: Field holds what the game computes, the other values what is drawn. The
    /// looks may change the second and never the first.
    /// </summary>
    private static (string Field, string[] Pictures, int Particles, int ParticlesDrawn) Run(MissilePalette palette, bool reduced, bool outline)
    {
        using var w = new GameWorld(540, 960);
        // The looks are set before the first step and before the level is loaded, because objects
        // made with the level take them over as they are created.
        PlayerSettings.Current.m_Palette = palette;
        PlayerSettings.Current.m_ReducedEffects = reduced;
        PlayerSettings.Current.m_StrongOutline = outline;
        w.Host.Step(1);
        Global.m_DifficultyMode = Global.DifficultyMode.HARD;
        GameControllerScript.loadLevel(31, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        // The plane, left still, is hit sooner or later; a little after, its particles are flying.
        Assert.True(w.StepUntil(() => Global.m_CurrentGameState == GameState.GAME_OVER_____START, 2400));
        w.Host.Step(20);
        var field = new System.Text.StringBuilder();
        // A sorted set with ordinal order keeps each picture name once and in an order that does
        // not depend on the scene's.
        var pictures = new SortedSet<string>(StringComparer.Ordinal);
        int particles = 0, particlesDrawn = 0;
        foreach (var o in w.Scene.AllObjects)
        {
            if (!o.ActiveInHierarchy) continue;
            var r = o.GetComponent<SpriteRenderer>();
            if (r?.Sprite != null && r.Enabled) pictures.Add(r.Sprite.Name);
            if (o.Tag == "Particle")
            {
                // Each active particle is counted, whether or not its renderer is enabled. The gap
                // between the two counts is what reduced effects leave out.
                particles++;
                if (r is { Enabled: true }) particlesDrawn++;
            }
            if (o.Tag is "MissileBlock" or "MoveBlock" or "Particle" or "Plane")
                field.Append(o.Tag).Append(' ').Append(o.Transform.WorldPosition.ToString()).Append('\n');
        }
        // State and time close the text, so a run that is hit at another moment differs even if
        // the positions happen to agree.
        field.Append(Global.m_CurrentGameState).Append(' ').Append(Global.m_Time);
        return (field.ToString(), pictures.ToArray(), particles, particlesDrawn);
    }

    [Fact]
    public void Palettes_reduced_effects_and_the_outline_change_only_what_is_drawn()
    {
        var designed = Run(MissilePalette.Designed, false, false);
        // All three looks are switched on in this one run, so equal fields clear them together.
        var contrast = Run(MissilePalette.HighContrast, true, true);
        var safe = Run(MissilePalette.ColourSafe, false, false);
        Assert.Contains("Particle ", designed.Field, StringComparison.Ordinal); // the plane burst: the particles are in it
        Assert.Equal(designed.Field, contrast.Field);
        Assert.Equal(designed.Field, safe.Field);
        // Reduced effects draw one particle in three (the pool is made with the first level, after the settings).
        Assert.Equal(designed.Particles, designed.ParticlesDrawn);
        Assert.Equal(designed.Particles, contrast.Particles);
        // The bound is looser than one in three, as the active particles need not split evenly: of
        // 30, about 10 are drawn and up to 15 pass. At least one must remain visible.
        Assert.InRange(contrast.ParticlesDrawn, 1, contrast.Particles / 2);

        Assert.Contains("Sprites/move_block", designed.Pictures);
        Assert.DoesNotContain("Sprites/move_block", contrast.Pictures);
        Assert.Contains("Sprites/move_block_contrast", contrast.Pictures);
        // High contrast: every coloured face is yellow.
        Assert.All(contrast.Pictures.Where(p => p.StartsWith("BlockSprites/", StringComparison.Ordinal)), p => Assert.EndsWith("_yellow", p, StringComparison.Ordinal));
        Assert.DoesNotContain(safe.Pictures, p => p.EndsWith("_green", StringComparison.Ordinal) || p.EndsWith("_blue", StringComparison.Ordinal) || p.EndsWith("_pink", StringComparison.Ordinal));
    }
}
