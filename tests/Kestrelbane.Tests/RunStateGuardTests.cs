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
/// Per-run state: every static field of the runtime and the game (private ones too, and what the
/// <c>Current</c> singletons reach) must be the same when a host starts after a played run as when a
/// host starts afresh. A static that one run leaves behind for the next shows up here by its path.
/// </summary>
[Collection("game")]
public sealed class RunStateGuardTests
{
    /// <summary>
    /// The differences a played run may leave, each with its reason: caches that only make a later run
    /// faster and never change what it does. Matched against the field path from its start.
    /// </summary>
    private static readonly (string Pattern, string Reason)[] Allowed =
    [
        (@"^Kestrelbane\.Runtime\.ComponentRegistry\.Members\b",
            "a cache of each component type's settable members, filled as templates name them"),
        (@"^Kestrelbane\.Runtime\.ComponentSteps\.Cache\b",
            "a cache of which steps each component type overrides, filled as instances are made"),
        (@"\+<>c\.<>9__",
            "the compiler's cached delegates for lambdas that capture nothing, made on first use"),
        (@"^Kestrelbane\.Runtime\.Ads\.AdNetwork\._generation$",
            "counts host starts, so a notice still on a worker thread from the last run is dropped"),
        (@"^Kestrelbane\.Runtime\.Ads\.AdNetwork\.Workers\[\d+\]\._thread$",
            "the simulated network's worker threads, started on first use and kept for the process"),
        (@"^Kestrelbane\.Runtime\.Ads\.AdNetwork\.Device$",
            "the device id, a hash of the machine and user names worked out on first use"),
        (@"^Kestrelbane\.Runtime\.ResourceStore\.(Sprites|Clips)\b",
            "pictures and sounds read once per process from the same resource folder (dropped when a host starts from another)"),
    ];

    private static readonly Assembly[] Assemblies = [typeof(GameHost).Assembly, typeof(Global).Assembly];

    [Fact]
    public void A_host_started_after_a_played_run_finds_the_same_static_state_as_a_fresh_one()
    {
        // Every static constructor first, so the resets they register exist for both starts.
        foreach (var a in Assemblies)
            foreach (var t in a.GetTypes())
                if (!t.ContainsGenericParameters) RuntimeHelpers.RunClassConstructor(t.TypeHandle);

        string dataDir = Path.Combine(Path.GetTempPath(), "kb-guard-" + Guid.NewGuid().ToString("N"));
        Dictionary<string, string> fresh, afterRun;
        using (var w = new GameWorld(540, 960, dataDir: dataDir))
        {
            w.Host.Step(1);
            fresh = StateSnapshot.Take(Assemblies);
            PlayARun(w);
        }
        using (var w = new GameWorld(540, 960, dataDir: dataDir))
        {
            w.Host.Step(1);
            afterRun = StateSnapshot.Take(Assemblies);
        }

        Assert.True(fresh.Count > 1000, $"the snapshot read only {fresh.Count} values");
        var leaks = StateSnapshot.Differences(fresh, afterRun)
            .Where(d => !Allowed.Any(a => Regex.IsMatch(d.Path, a.Pattern)))
            .ToList();
        Assert.True(leaks.Count == 0,
            "static state a played run left for the next one (reset it with StaticState.Register, or list a harmless cache in Allowed):\n" +
            string.Join("\n", leaks.Take(40).Select(d => $"  {d.Path}: fresh {d.Fresh} / after a run {d.AfterRun}")) +
            (leaks.Count > 40 ? $"\n  ... and {leaks.Count - 40} more" : ""));
    }

    [Fact]
    public void The_snapshot_sees_private_statics_and_what_the_current_scene_reaches()
    {
        using var w = new GameWorld(540, 960);
        w.Host.Step(1);
        var before = StateSnapshot.Take(Assemblies);
        // Any private static number, and a position deep in the current scene.
        var hidden = Assemblies.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .First(f => f.FieldType == typeof(int) && !f.IsInitOnly && !f.IsLiteral);
        int old = (int)hidden.GetValue(null)!;
        var camera = SceneObject.Find("Main Camera")!;
        var pos = camera.Transform.LocalPosition;
        try
        {
            hidden.SetValue(null, old + 1);
            camera.Transform.LocalPosition = new Vec3(pos.X + 1, pos.Y, pos.Z);
            var paths = StateSnapshot.Differences(before, StateSnapshot.Take(Assemblies)).Select(d => d.Path).ToList();

            Assert.Contains(hidden.DeclaringType!.FullName + "." + hidden.Name, paths);
            Assert.True(paths.Any(p => p.Contains("<Scene>", StringComparison.Ordinal) && p.EndsWith("._localPosition.X", StringComparison.Ordinal)), string.Join("\n", paths));
        }
        finally { hidden.SetValue(null, old); }
    }

    /// <summary>
    /// The menus, a level played to its end with a drag, a pause, the sound switched, a link and the app sent away and back;
    /// then the skip to the next level, played a second, and the level selection.
    /// </summary>
    private static void PlayARun(GameWorld w)
    {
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
        if (Global.m_CurrentGameState == GameState.PAUSE) w.Press(Pause + "ResumeButton");
        var ads = AdController.P_Inst!;
        ads.P_OneHourAdFreeRewardReceivedTime = ads.GetSecondsFromUnixEpoch(GameTime.Now); // no ad waits in the way
        Assert.True(w.StepUntil(() => Global.m_CurrentGameState is GameState.GAME_OVER_____SHOW_MENU or GameState.CLEAR_____SHOW_MENU, 60 * 60));
        Assert.Equal(GameState.GAME_OVER_____SHOW_MENU, Global.m_CurrentGameState); // the seed's run, untouched, meets a missile
        w.Press(Over + "AllButtons/SkipButton");
        Assert.True(w.StepUntil(() => Global.m_CurrentGameState == GameState.AFTER_REWARDED_VIDEO, 600));
        w.Press(AfterVideo + "NextLevelButton");
        w.Host.Step(60);
        w.Press(Hud + "PauseButton");
        w.Press(Pause + "SeleceLevelButton");
        w.Host.Step(10);
        Assert.Equal(1, SelectLevelPanelScript.m_LevelNum);
        w.Press(Levels + "BottomPlate/MainMenuButton");
        w.Host.Step(30);
    }
}

/// <summary>
/// The values of every static field of some assemblies, as "path = value" lines. The game's and the
/// runtime's own objects are followed field by field (to a fixed depth), collections element by element;
/// other libraries' objects are written by their text or type. An object met again is written as the path
/// where it was first met, so the paths do not depend on object identity.
/// </summary>
internal static class StateSnapshot
{
    private const int MaxDepth = 8;
    private const int MaxElements = 600;

    public static Dictionary<string, string> Take(IReadOnlyList<Assembly> assemblies)
    {
        var w = new Walker(assemblies);
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes().Where(t => !t.ContainsGenericParameters).OrderBy(t => t.FullName, StringComparer.Ordinal))
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsPointer) continue;
                    w.Visit(t.FullName + "." + f.Name, f.GetValue(null), 0);
                }
        return w.Values;
    }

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
        private readonly Dictionary<object, string> _seen = new(ReferenceEqualityComparer.Instance);

        private bool IsOwn(Type t) => own.Contains(t.Assembly);

        public void Visit(string path, object? value, int depth)
        {
            if (value == null) { Values[path] = "null"; return; }
            var type = value.GetType();
            if (Simple(value) is { } text) { Values[path] = text; return; }
            if (!type.IsValueType)
            {
                if (_seen.TryGetValue(value, out var first)) { Values[path] = "same as " + first; return; }
                _seen[value] = path;
            }
            switch (value)
            {
                case Delegate d:
                    Values[path] = "delegate " + string.Join(" + ", d.GetInvocationList().Select(x => x.Method.DeclaringType?.FullName + "." + x.Method.Name));
                    return;
                case Type or MemberInfo or Assembly or Thread or WaitHandle:
                    Values[path] = type.Name + " " + value;
                    return;
            }
            if (depth >= MaxDepth) { Values[path] = type.FullName + " (deeper)"; return; }
            if (value is IDictionary dict) { Dictionary(path, dict, depth); return; }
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
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPointer) Visit(path + "." + f.Name, f.GetValue(value), depth + 1);
        }

        private void Sequence(string path, Type type, IEnumerable items, int depth)
        {
            var list = new List<object?>();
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
            foreach (var (key, v) in entries.OrderBy(e => e.Key, StringComparer.Ordinal).Take(MaxElements)) Visit($"{path}[{key}]", v, depth + 1);
        }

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
            try { return value.ToString() ?? ""; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return "(no text)"; }
        }
    }
}
