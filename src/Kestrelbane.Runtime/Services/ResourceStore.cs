using System.Text.Json;

namespace Kestrelbane.Runtime;

/// <summary>
/// Resources by path under the game's resource folder: "Prefabs/Plane" → Resources/Prefabs/Plane.json,
/// "BlockSprites/block_red" → Resources/BlockSprites/block_red.png, "Sounds/collided" → Resources/Sounds/collided.wav.
/// A missing resource yields none. A damaged one yields none too (or, for a template with faults in
/// some fields, the template without them) and a problem naming the file and the field
/// (<see cref="DataProblems"/>); loading never throws on what a file holds.
/// </summary>
public static class ResourceStore
{
    /// <summary>The largest data file read (templates, scenes, sprite settings); a larger one is refused.</summary>
    public const int MaxDataFileBytes = 16 << 20;
    /// <summary>The largest image or sound file read.</summary>
    public const int MaxMediaFileBytes = 64 << 20;

    /// <summary>One host's resource folder and what it has read from it.</summary>
    internal sealed class Caches
    {
        public string Root = DefaultRoot;
        public Dictionary<string, ObjectTemplate?> Templates = new(StringComparer.Ordinal);
        public Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
        public Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
        /// <summary>Templates being read now: one that names itself as a field value stops here.</summary>
        public HashSet<string> Reading = new(StringComparer.Ordinal);
        /// <summary>Template paths that stay cached across <see cref="ReleaseUnused"/> (those loaded at start-up).</summary>
        public HashSet<string> Pinned = new(StringComparer.Ordinal);
    }

    private static Caches R => HostContext.Current.Resources;
    private static Dictionary<string, ObjectTemplate?> Templates => R.Templates;
    private static Dictionary<string, Sprite?> Sprites => R.Sprites;
    private static Dictionary<string, AudioClip?> Clips => R.Clips;
    private static HashSet<string> Reading => R.Reading;
    private static HashSet<string> Pinned => R.Pinned;

    /// <summary>The resource folder; by default "Resources" beside the executable.</summary>
    public static string Root { get => R.Root; set => R.Root = value; }

    /// <summary>"Resources" beside the executable.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string FileFor(string path, string extension) =>
        System.IO.Path.Combine(Root, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + extension);

    public static bool IsSafePath(string path) =>
        !string.IsNullOrWhiteSpace(path) && !path.Contains("..", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(path)
        && path.IndexOf('\\') < 0 && path.IndexOf('\0') < 0;

    /// <summary>Loads an object template; none when the file is missing or cannot be read as one (said as a problem).</summary>
    public static ObjectTemplate? LoadTemplate(string path)
    {
        if (Templates.TryGetValue(path, out var t)) return t;
        t = null;
        if (!IsSafePath(path)) { Log.Line($"template path refused: \"{JsonPath.Shorten(path)}\""); return null; }
        string file = FileFor(path, ".json");
        if (!Reading.Add(path))
        {
            DataProblems.Report(file, "", "the template names itself as a field value (directly or through other templates); that value is left empty");
            return null;
        }
        try
        {
            if (ReadData(file) is { } bytes && TemplateReader.ReadObjectFile(file, bytes) is { } node)
                t = new ObjectTemplate(path, file, node);
        }
        finally { Reading.Remove(path); }
        Templates[path] = t;
        return t;
    }

    /// <summary>Loads a template and keeps it cached for the whole run.</summary>
    public static ObjectTemplate? LoadPinnedTemplate(string path)
    {
        Pinned.Add(path);
        return LoadTemplate(path);
    }

    /// <summary>
    /// A data file's bytes; none when it is missing (silently) or cannot be read or is too large (a problem).
    /// </summary>
    internal static byte[]? ReadData(string file, int maxBytes = MaxDataFileBytes)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.CanSeek && fs.Length > maxBytes)
            {
                DataProblems.Report(file, "", $"larger than {maxBytes >> 20} MiB; not read");
                return null;
            }
            var buffer = new byte[fs.CanSeek ? fs.Length : maxBytes + 1];
            int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (n > maxBytes)
            {
                DataProblems.Report(file, "", $"larger than {maxBytes >> 20} MiB; not read");
                return null;
            }
            return n == buffer.Length ? buffer : buffer[..n];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DataProblems.Report(file, "", $"cannot be read ({e.Message})");
            return null;
        }
    }

    public static Sprite? LoadSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var s)) return s;
        s = null;
        if (IsSafePath(path))
        {
            string file = FileFor(path, ".png");
            if (ReadData(file, MaxMediaFileBytes) is { } png)
            {
                if (PngCheck.Check(png, out int w, out int h) is { } fault) DataProblems.Report(file, fault.Where, fault.Message + "; the sprite is left out");
                else s = new Sprite(path, file, w, h, ReadPixelsPerUnit(FileFor(path, ".sprite.json")));
            }
        }
        Sprites[path] = s;
        return s;
    }

    /// <summary>The sidecar "NAME.sprite.json" ({ "pixelsPerUnit": 128 }); 0 (the default) when there is none or it is damaged.</summary>
    internal static float ReadPixelsPerUnit(string sidecar)
    {
        if (ReadData(sidecar) is not { } bytes) return 0;
        using var doc = TemplateReader.Parse(sidecar, bytes);
        if (doc == null) return 0;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            DataProblems.Report(sidecar, JsonPath.Root, $"sprite settings are one JSON object, not {TemplateReader.Kind(doc.RootElement)}");
            return 0;
        }
        float ppu = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { DataProblems.Report(sidecar, JsonPath.Root, "a field name is not valid UTF-8"); continue; }
            var at = JsonPathAt.Root.Field(name);
            if (name != "pixelsPerUnit") { DataProblems.Report(sidecar, at, $"unknown field \"{JsonPath.Shorten(name)}\" (sprite settings have pixelsPerUnit)"); continue; }
            if (!TemplateReader.ReadFloat(sidecar, p.Value, at, out float v)) continue;
            if (v <= 0) { DataProblems.Report(sidecar, at, $"pixels per unit must be more than 0, not {p.Value.GetRawText()}"); continue; }
            ppu = v;
        }
        return ppu;
    }

    public static AudioClip? LoadClip(string path)
    {
        if (Clips.TryGetValue(path, out var c)) return c;
        c = null;
        if (IsSafePath(path))
        {
            string file = FileFor(path, ".wav");
            if (File.Exists(file))
            {
                try { c = AudioClip.FromWavFile(path, file); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DataProblems.Report(file, "", $"not a usable sound ({e.Message}); left out");
                }
            }
        }
        Clips[path] = c;
        return c;
    }

    /// <summary>Reads a scene file "Scenes/NAME.json"; none when missing (logged) or not a scene file (a problem).</summary>
    internal static (string Name, string File, List<TemplateNode> Roots)? ReadScene(string name)
    {
        if (!IsSafePath(name)) { Log.Line($"scene name refused: \"{JsonPath.Shorten(name)}\""); return null; }
        string file = FileFor("Scenes/" + name, ".json");
        if (!File.Exists(file)) { Log.Line($"scene {name}: {file} not found"); return null; }
        if (ReadData(file) is not { } bytes) return null;
        if (TemplateReader.ReadSceneFile(file, bytes) is not { } scene) return null;
        return (scene.Name, file, scene.Roots);
    }

    /// <summary>
    /// Lets go of cached templates nothing pinned but <paramref name="keep"/> (the template about to be
    /// built again, as on a retry of the same level: it is neither read nor made again). Any other level's
    /// template is read again on its next load.
    /// </summary>
    public static void ReleaseUnused(string? keep = null)
    {
        List<string>? drop = null;
        foreach (var k in Templates.Keys) if (!Pinned.Contains(k) && k != keep) (drop ??= new()).Add(k);
        if (drop != null) foreach (var k in drop) Templates.Remove(k);
    }

    /// <summary>
    /// Until disposed, resources come from another folder with caches of their own (the data check reads
    /// every file afresh without disturbing what a running game holds).
    /// </summary>
    internal static IDisposable Isolate(string root)
    {
        var r = R;
        var saved = (r.Root, r.Templates, r.Sprites, r.Clips, r.Pinned, r.Reading, PhysicsSettings.Current);
        r.Templates = new(StringComparer.Ordinal);
        r.Sprites = new(StringComparer.Ordinal);
        r.Clips = new(StringComparer.Ordinal);
        r.Pinned = new(StringComparer.Ordinal);
        r.Reading = new(StringComparer.Ordinal);
        r.Root = root;
        return new Restore(() => (r.Root, r.Templates, r.Sprites, r.Clips, r.Pinned, r.Reading, PhysicsSettings.Current) = saved);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
