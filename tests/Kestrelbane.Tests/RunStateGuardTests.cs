/*
 * Checks by reflection that no state of a played run outlives its host. One test compares the
 * static fields of two assemblies with the two lists of accepted ones. The others work on live
 * hosts: StateSnapshot turns all it reaches from a host's context into path and text pairs, and
 * Differences compares two such snapshots, taken before and after a scripted run or a deliberate
 * change. The last test runs two hosts on two threads, kept in step by a barrier, and compares
 * what each sees through the same static properties.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.MenuPaths;

namespace Kestrelbane.Tests;

/// <summary>
/// Per-run state lives in the host's context (<see cref="HostContext"/>, with the game's <see cref="GameSession"/>
/// in it), never in a static: a host started after a played run starts from the same state as a fresh one,
/// two hosts side by side keep to their own, and the statics left are only those the process needs once.
/// </summary>
public sealed class RunStateGuardTests
{
    /// <summary>Static fields that may change, each with its reason; none holds anything of a run.</summary>
    private static readonly (string Field, string Reason)[] MutableStatics =
    [
        ("Kestrelbane.Runtime.Ads.AdNetwork+NoticeWorker.t_onWorker", "marks the ad network's notice threads (a fact about the thread, not a run)"),
        ("Kestrelbane.Runtime.RaylibFonts._lookup", "the one search of the system's fonts, started at the first window and kept for the process"),
        ("Kestrelbane.Runtime.GlTextures._library", "the system's OpenGL library, looked up once for the process where the window library's own calls are not found"),
        ("Kestrelbane.Runtime.X11Display.s_windowLost", "the X server's error handler, installed once per process, reports into these"),
        ("Kestrelbane.Runtime.X11Display.s_connectionLost", "the X server's error handler, installed once per process, reports into these"),
        ("Kestrelbane.Runtime.X11Display.s_handlersSet", "the X server's error handlers are installed once per process"),
        ("Kestrelbane.Runtime.AlsaQuiet.s_installed", "the sound library's error handler is installed once per process"),
        ("Kestrelbane.Runtime.AlsaQuiet.s_count", "the sound library's error handler, installed once per process, counts into these"),
        ("Kestrelbane.Runtime.AlsaQuiet.s_first", "the sound library's error handler, installed once per process, counts into these"),
        ("Kestrelbane.Runtime.Log.<ToStdoutWithoutFile>k__BackingField", "set once for the process by the launcher (the terminal gets the log when no file does)"),
        ("Kestrelbane.LevelMemory.<CollectOnLoad>k__BackingField", "set once for the process by the launcher (a level load collects the old levels' garbage when the game has the process to itself)"),
    ];

    /// <summary>Static read-only collections that fill as the process runs, each with its reason.</summary>
    private static readonly (string Field, string Reason)[] GrowingStatics =
    [
        ("Kestrelbane.Runtime.ComponentRegistry.Types", "the component types data may name, by name: the same for every run of the process"),
        ("Kestrelbane.Runtime.ComponentRegistry.Members", "a cache of each component type's settable members"),
        ("Kestrelbane.Runtime.ComponentSteps.Cache", "a cache of which steps each component type overrides"),
        ("Kestrelbane.Runtime.Ads.AdNetwork.Workers", "the notice threads every host's ads are raised on (each batch in its host's context)"),
        ("Kestrelbane.Runtime.Ads.HouseAdCreative.All", "the house ads' fixed creatives (records)"),
        ("Kestrelbane.GameStateTable.Rows", "the game-state table (records)"),
        ("Kestrelbane.GameStateTable.ByState", "the same rows by state"),
    ];

    /// <summary>
    /// The assemblies that define GameHost and Global. They set the scope twice: their static
    /// fields are checked, and objects of their types are the ones a snapshot follows field by
    /// field.
    /// </summary>
    private static readonly Assembly[] Assemblies = [typeof(GameHost).Assembly, typeof(Global).Assembly];

    /// <summary>
    /// Both lists must match exactly, so a new static that is not listed fails the test, and so
    /// does an entry whose field was renamed, removed or made read-only.
    /// </summary>
    [Fact]
    public void No_static_holds_state_of_a_run()
    {
        var mutable = new List<string>();
        var growing = new List<string>();
        // Types the compiler makes, such as those that cache lambdas, are passed over: their
        // cached delegates sit in writable static fields and would otherwise be reported as
        // mutable.
        foreach (var a in Assemblies)
            foreach (var t in a.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.Contains('<', StringComparison.Ordinal)))
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The "and" binds first: constants are skipped, and so are read-only fields
                    // with a compiler-made name, such as the backing field of a get-only property.
                    // The backing field of a settable property is writable and goes on to the
                    // check, which is why names like <CollectOnLoad>k__BackingField stand in the
                    // list.
                    if (f.IsLiteral || f.Name.Contains('<', StringComparison.Ordinal) && f.IsInitOnly) continue;
                    // FullName joins a nested type to its outer type with a plus sign, so the
                    // lists have to spell it that way, as in AdNetwork+NoticeWorker.t_onWorker.
                    string name = t.FullName + "." + f.Name;
                    // A writable field counts whatever its type. A read-only one counts only if
                    // its content can change: a string[] or int[] is passed over, while a
                    // dictionary or an array of a class is listed.
                    if (!f.IsInitOnly) mutable.Add(name);
                    else if (CanGrow(f.FieldType)) growing.Add(name);
                }
        Assert.Equal(MutableStatics.Select(m => m.Field).Order(StringComparer.Ordinal), mutable.Order(StringComparer.Ordinal));
        Assert.Equal(GrowingStatics.Select(m => m.Field).Order(StringComparer.Ordinal), growing.Order(StringComparer.Ordinal));
    }

    /// <summary>A collection that can change or hold objects (arrays of texts and numbers are fixed tables here).</summary>
    private static bool CanGrow(Type t) =>
        t.IsArray ? !t.GetElementType()!.IsValueType && t.GetElementType() != typeof(string) : t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Both hosts are built with the same arguments and stepped once before their snapshot, so the
    /// played run is the only intended difference. The data folder is shared too: a second path
    /// would itself show up as a difference wherever the context holds it.
    /// </summary>
    [Fact]
    public void A_host_started_after_a_played_run_starts_from_the_same_state_as_a_fresh_one()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kb-guard-" + Guid.NewGuid().ToString("N"));
        Dictionary<string, string> fresh, afterRun;
        using (var w = new GameWorld(540, 960, dataDir: dataDir))
        {
            w.Host.Step(1);
            fresh = StateSnapshot.Take(w.Host.Context, Assemblies);
            PlayARun(w);
        }
        using (var w = new GameWorld(540, 960, dataDir: dataDir))
        {
            w.Host.Step(1);
            afterRun = StateSnapshot.Take(w.Host.Context, Assemblies);
        }

        // Two empty snapshots would have no differences, so this and the next assertion prove that
        // the walk went deep enough to mean something, and that it reached the session's progress.
        Assert.True(fresh.Count > 1000, $"the snapshot read only {fresh.Count} values");
        Assert.Contains(fresh.Keys, k => k.StartsWith("context.<Session>k__BackingField.Normal.m_ClearFlag", StringComparison.Ordinal));
        var leaks = StateSnapshot.Differences(fresh, afterRun).ToList();
        Assert.True(leaks.Count == 0,
            "state a played run left for the next one:\n" +
            string.Join("\n", leaks.Take(40).Select(d => $"  {d.Path}: fresh {d.Fresh} / after a run {d.AfterRun}")) +
            (leaks.Count > 40 ? $"\n  ... and {leaks.Count - 40} more" : ""));
    }

    /// <summary>
    /// The counterpart of the test above: it makes two known changes and expects to find them,
    /// which shows that an empty list of differences is not due to a blind snapshot. No step runs
    /// between the two snapshots.
    /// </summary>
    [Fact]
    public void The_snapshot_sees_the_session_and_what_the_scene_reaches()
    {
        using var w = new GameWorld(540, 960);
        w.Host.Step(1);
        var before = StateSnapshot.Take(w.Host.Context, Assemblies);
        var camera = SceneObject.Find("Main Camera")!;
        var pos = camera.Transform.LocalPosition;
        Global.m_CouldPlayLevelNumMax_Hard = 3;
        camera.Transform.LocalPosition = new Vec3(pos.X + 1, pos.Y, pos.Z);
        var paths = StateSnapshot.Differences(before, StateSnapshot.Take(w.Host.Context, Assemblies)).Select(d => d.Path).ToList();

        // The value was set through the static Global, yet it must appear under the context's
        // session, in the part for the hard mode.
        Assert.Contains("context.<Session>k__BackingField.Hard.m_CouldPlayLevelNumMax", paths);
        // Only the end of the path is checked, because its beginning depends on where the walk
        // first met the camera's transform.
        Assert.True(paths.Any(p => p.EndsWith("._localPosition.X", StringComparison.Ordinal)), string.Join("\n", paths));
    }

    [Fact]
    public void Two_sessions_side_by_side_in_one_process_keep_their_own_progress()
    {
        // Two hosts, each on a thread of its own, in step: one unlocks and clears levels and plays,
        // the other stays in the menus; neither sees what the other did.
        using var turn = new Barrier(2);
        var seen = new (int Max, int Cleared, GameState State, int Selected)[2];
        var adLines = new int[2];
        var failures = new Exception?[2];
        void Run(int me)
        {
            try
            {
                using var w = new GameWorld(540, 960, seed: (ulong)(me + 1));
                w.Host.Step(2);
                // The barrier is passed three times: when both hosts are running, when the first
                // has made its changes, and when both have stepped on. So the second host steps
                // and reads only after the changes it must not see.
                turn.SignalAndWait();
                if (me == 0)
                {
                    Global.m_CouldPlayLevelNumMax = 7;
                    Global.m_ClearFlag_Normal[2] = 1;
                    SelectLevelPanelScript.m_LevelNum = 5;
                    GameControllerScript.loadLevel(5, 0);
                    GameControllerScript.setCurrentGameState(GameState.PLAYING);
                }
                turn.SignalAndWait();
                w.Host.Step(30);
                turn.SignalAndWait();
                seen[me] = (Global.m_CouldPlayLevelNumMax, Global.m_ClearFlag_Normal.Sum(), Global.m_CurrentGameState, SelectLevelPanelScript.m_LevelNum);
                // the ad network's notices, raised on its worker threads, reached this host and no other
                lock (w.LogLines) adLines[me] = w.LogLines.Count(l => l.Contains("ads initialized", StringComparison.Ordinal));
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the whole test process, so it is
                // kept for the assertions below. Leaving the barrier lets the other thread go on
                // instead of waiting for a partner that will not come.
                failures[me] = e;
                turn.RemoveParticipant();
            }
        }
        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var t in threads) t.Start();
        // Joining comes before any result is read, so the arrays hold their final values by then.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a host did not finish");
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        Assert.Equal((7, 1, GameState.PLAYING, 5), seen[0]);
        Assert.Equal((0, 0, GameState.MAIN_MENU, 0), seen[1]);
        // Exactly one line each: a notice raised in the wrong host's context would give counts
        // such as 2 and 0.
        Assert.Equal([1, 1], adLines);
    }

    /// <summary>
    /// The menus, a level played to its end with a drag, a pause, the sound switched, a link and the app sent away and back;
    /// then the skip to the next level, played a second, and the level selection.
    /// </summary>
    private static void PlayARun(GameWorld w)
    {
        // Set before the link button is pressed: this launcher only reports success and opens
        // nothing.
        AppServices.UrlLauncher = _ => true;
        w.Press(Main + "ModePlate/RightArrowButton");
        w.Press(Main + "ModePlate/LeftArrowButton");
        w.Press(Main + "TwitterButton");
        w.Press(Main + "SelectLevelButton");
        w.Host.Step(5);
        w.Press(Difficulty + "NormalButton");
        w.Host.Step(5);
        w.Press(Levels + "BottomPlate/StartButton");
        w.Host.Step(30);
        w.Host.PointerPress(270, 200); // a drag steers the plane
        // The steps between press, move and release put each of them in a frame of its own;
        // without them the game would meet the whole drag at once.
        w.Host.Step(2);
        w.Host.PointerMove(300, 220);
        w.Host.Step(10);
        w.Host.PointerRelease();
        w.Host.Step(20);
        w.Press(Hud + "SoundButton");
        w.Press(Hud + "PauseButton");
        w.Host.Step(10);
        w.Press(Pause + "ResumeButton");
        w.Host.SetAppPaused(true);
        w.Host.Step(2);
        w.Host.SetAppPaused(false);
        w.Host.Step();
        // The run goes on whether or not the app's absence left the game paused; Resume is pressed
        // only when it did.
        if (Global.m_CurrentGameState == GameState.PAUSE) w.Press(Pause + "ResumeButton");
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now); // no ad waits in the way
        // Waits at most 3600 steps, a minute at 60 frames a second. Either ending stops the wait,
        // so a run that unexpectedly clears the level is reported by the next assertion rather
        // than as a timeout.
        Assert.True(w.StepUntil(() => Global.m_CurrentGameState is GameState.GAME_OVER_____SHOW_MENU or GameState.CLEAR_____SHOW_MENU, 60 * 60));
        Assert.Equal(GameState.GAME_OVER_____SHOW_MENU, Global.m_CurrentGameState); // the seed's run, untouched, meets a missile
        w.Press(Over + "AllButtons/SkipButton");
        Assert.True(w.StepUntil(() => Global.m_CurrentGameState == GameState.AFTER_REWARDED_VIDEO, 600));
        w.Press(AfterVideo + "NextLevelButton");
        w.Host.Step(60);
        w.Press(Hud + "PauseButton");
        w.Press(Pause + "SeleceLevelButton");
        w.Host.Step(10);
        // The skip moved the selection on from level index 0 to 1, so the run has certainly
        // changed session state that a leak would carry over.
        Assert.Equal(1, SelectLevelPanelScript.m_LevelNum);
        w.Press(Levels + "BottomPlate/MainMenuButton");
        w.Host.Step(30);
    }
}

/// <summary>
/// The values a host's context reaches, as "path = value" lines. The game's and the
/// runtime's own objects are followed field by field (to a fixed depth), collections element by element;
/// other libraries' objects are written by their text or type. An object met again is written as the path
/// where it was first met, so the paths do not depend on object identity.
/// </summary>
internal static class StateSnapshot
{
    /// <summary>
    /// The context itself is at depth 0. An object reached at depth 16 is written by its type name
    /// only, while nulls and simple values there still get their text.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// Limits the elements visited, not the count written: a list of 700 gives "count 700" and the
    /// elements 0 to 599, so growth beyond the limit still shows.
    /// </summary>
    private const int MaxElements = 600;

    /// <summary>
    /// The result holds only texts, so it stays as it was while the game plays on and after the
    /// host is disposed.
    /// </summary>
    public static Dictionary<string, string> Take(HostContext context, IReadOnlyList<Assembly> assemblies)
    {
        var w = new Walker(assemblies);
        w.Visit("context", context, 0);
        return w.Values;
    }

    /// <summary>
    /// The first pass finds values that changed or vanished, the second those that are new. A list
    /// that grows from two elements to three gives a changed count and a new path ending in [2],
    /// with "(none)" as its fresh value.
    /// </summary>
    public static IEnumerable<(string Path, string Fresh, string AfterRun)> Differences(Dictionary<string, string> fresh, Dictionary<string, string> afterRun)
    {
        foreach (var (path, v) in fresh.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!afterRun.TryGetValue(path, out var w)) yield return (path, v, "(none)");
            else if (v != w) yield return (path, v, w);
        }
        foreach (var (path, w) in afterRun.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (!fresh.ContainsKey(path)) yield return (path, "(none)", w);
    }

    private sealed class Walker(IReadOnlyList<Assembly> own)
    {
        public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Compared by reference, since two separate records with equal content are equal to each
        /// other and would otherwise be taken for one object.
        /// </summary>
        private readonly Dictionary<object, string> _seen = new(ReferenceEqualityComparer.Instance);

        private bool IsOwn(Type t) => own.Contains(t.Assembly);

        public void Visit(string path, object? value, int depth)
        {
            if (value == null) { Values[path] = "null"; return; }
            var type = value.GetType();
            // Simple values come before the check for objects already met, so a string held in two
            // places is written out in both.
            if (Simple(value) is { } text) { Values[path] = text; return; }
            // Value types are left out because reading a field boxes a new copy each time, so
            // their identity says nothing. An object is noted before its fields are followed,
            // which is what ends a cycle of references.
            if (!type.IsValueType)
            {
                if (_seen.TryGetValue(value, out var first)) { Values[path] = "same as " + first; return; }
                _seen[value] = path;
            }
            switch (value)
            {
                case Delegate d:
                    // A delegate is written as the methods it calls, so a handler left subscribed
                    // shows as a longer list; the objects it is bound to are not followed from
                    // here.
                    Values[path] = "delegate " + string.Join(" + ", d.GetInvocationList().Select(x => x.Method.DeclaringType?.FullName + "." + x.Method.Name));
                    return;
                case Type or MemberInfo or Assembly or Thread or WaitHandle:
                    Values[path] = type.Name + " " + value;
                    return;
            }
            if (depth >= MaxDepth) { Values[path] = type.FullName + " (deeper)"; return; }
            // Dictionaries are enumerable too, so they must be caught before the sequences to have
            // their keys, not positions, in the path.
            if (value is IDictionary dict) { Dictionary(path, dict, depth); return; }
            // An array type belongs to the assembly of its element type, so an array of a game
            // type counts as own and needs the extra test to be read by element. Own collection
            // classes are followed by their fields instead.
            if (value is IEnumerable items && (!IsOwn(type) || type.IsArray)) { Sequence(path, type, items, depth); return; }
            if (!IsOwn(type))
            {
                // Another library's object: its own text when it has one, else only its kind.
                var toString = type.GetMethod(nameof(ToString), Type.EmptyTypes);
                Values[path] = toString != null && toString.DeclaringType != typeof(object) && toString.DeclaringType != typeof(ValueType)
                    ? type.Name + " " + SafeText(value)
                    : type.FullName ?? type.Name;
                return;
            }
            Values[path] = type.FullName!;
            // Goes up the base classes one at a time, because reflection on a derived type does
            // not return the private fields of its bases. Pointer fields are not followed.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPointer) Visit(path + "." + f.Name, f.GetValue(value), depth + 1);
        }

        private void Sequence(string path, Type type, IEnumerable items, int depth)
        {
            var list = new List<object?>();
            // The elements are copied before any is visited. If the collection changes during the
            // copy, enumeration throws, and a note takes the place of its content.
            try { foreach (var x in items) list.Add(x); }
            catch (InvalidOperationException) { Values[path] = type.Name + " (changed while read)"; return; }
            // Sets have no order of their own: their elements by their text.
            bool unordered = type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>));
            if (unordered) list = list.OrderBy(x => Simple(x!) ?? x?.GetType().FullName, StringComparer.Ordinal).ToList();
            Values[path] = $"{type.Name} count {list.Count}";
            for (int i = 0; i < Math.Min(list.Count, MaxElements); i++) Visit($"{path}[{i}]", list[i], depth + 1);
        }

        private void Dictionary(string path, IDictionary dict, int depth)
        {
            var entries = new List<(string Key, object? Value)>();
            try { foreach (DictionaryEntry e in dict) entries.Add((Simple(e.Key) ?? e.Key.GetType().FullName + " " + SafeText(e.Key), e.Value)); }
            catch (InvalidOperationException) { Values[path] = dict.GetType().Name + " (changed while read)"; return; }
            Values[path] = $"{dict.GetType().Name} count {entries.Count}";
            // Sorting by key text makes the order independent of insertion, so two snapshots keep
            // the same first 600 of equal key sets and first meet shared objects at the same
            // paths. A string key keeps its quotes in the path.
            foreach (var (key, v) in entries.OrderBy(e => e.Key, StringComparer.Ordinal).Take(MaxElements)) Visit($"{path}[{key}]", v, depth + 1);
        }

        /// <summary>
        /// Null means that the value has no short text and must be looked into. Strings are quoted
        /// so that the text "null" differs from a null reference, and floats use the round-trip
        /// format so that even the smallest change shows.
        /// </summary>
        private static string? Simple(object value) => value switch
        {
            string s => "\"" + s + "\"",
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            Enum e => e.GetType().Name + "." + e,
            IFormattable x when value.GetType().IsPrimitive || value is decimal or DateTime or DateTimeOffset or TimeSpan or Guid =>
                x.ToString(null, CultureInfo.InvariantCulture),
            bool or char => value.ToString(),
            _ => null,
        };

        private static string SafeText(object value)
        {
            // Only these two exceptions are replaced by a text; any other goes up and fails the
            // test.
            try { return value.ToString() ?? ""; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return "(no text)"; }
        }
    }
}
