using System.Text.Json;

namespace Kestrelbane.Runtime;

/// <summary>
/// Resources by path under the game's resource folder: "Prefabs/Plane" → Resources/Prefabs/Plane.json,
/// "BlockSprites/block_red" → Resources/BlockSprites/block_red.png, "Sounds/collided" → Resources/Sounds/collided.wav.
/// A missing or unreadable resource yields none and one log line naming the file.
/// </summary>
public static class ResourceStore
{
    private static readonly Dictionary<string, ObjectTemplate?> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);

    /// <summary>The resource folder; by default "Resources" beside the executable.</summary>
    public static string Root { get; set; } = DefaultRoot;

    /// <summary>"Resources" beside the executable.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Template paths that stay cached across <see cref="ReleaseUnused"/> (those loaded at start-up).</summary>
    private static readonly HashSet<string> Pinned = new(StringComparer.Ordinal);

    public static string FileFor(string path, string extension) =>
        System.IO.Path.Combine(Root, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + extension);

    public static bool IsSafePath(string path) =>
        !string.IsNullOrWhiteSpace(path) && !path.Contains("..", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(path) && path.IndexOf('\\') < 0;

    /// <summary>Loads an object template; none when the file is missing or malformed (logged).</summary>
    public static ObjectTemplate? LoadTemplate(string path)
    {
        if (Templates.TryGetValue(path, out var t)) return t;
        t = null;
        if (!IsSafePath(path)) { Log.Line($"template path refused: \"{path}\""); return null; }
        string file = FileFor(path, ".json");
        if (File.Exists(file))
        {
            try
            {
                t = new ObjectTemplate(path, file, TemplateReader.ReadObjectFile(file, File.ReadAllText(file)));
            }
            catch (TemplateException e) { Log.Line($"template {path}: {e.Message}"); }
            catch (IOException e) { Log.Line($"template {path}: {file}: {e.Message}"); }
        }
        Templates[path] = t;
        return t;
    }

    /// <summary>Loads a template and keeps it cached for the whole run.</summary>
    public static ObjectTemplate? LoadPinnedTemplate(string path)
    {
        Pinned.Add(path);
        return LoadTemplate(path);
    }

    public static Sprite? LoadSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var s)) return s;
        s = null;
        if (IsSafePath(path))
        {
            string file = FileFor(path, ".png");
            try
            {
                if (File.Exists(file))
                {
                    Span<byte> header = stackalloc byte[24];
                    using (var fs = File.OpenRead(file)) fs.ReadAtLeast(header, 24, throwOnEndOfStream: false);
                    if (Sprite.TryReadPngSize(header, out int w, out int h))
                        s = new Sprite(path, file, w, h, ReadPixelsPerUnit(FileFor(path, ".sprite.json")));
                    else Log.Line($"sprite {path}: {file} is not a PNG image");
                }
            }
            catch (IOException e) { Log.Line($"sprite {path}: {file}: {e.Message}"); }
        }
        Sprites[path] = s;
        return s;
    }

    private static float ReadPixelsPerUnit(string sidecar)
    {
        if (!File.Exists(sidecar)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sidecar));
            return doc.RootElement.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 0;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Line($"sprite settings {sidecar}: {e.Message}");
            return 0;
        }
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
                catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { Log.Line($"sound {path}: {file}: {e.Message}"); }
            }
        }
        Clips[path] = c;
        return c;
    }

    /// <summary>Reads a scene file "Scenes/NAME.json"; none when missing or malformed (logged).</summary>
    internal static (string Name, string File, List<TemplateNode> Roots)? ReadScene(string name)
    {
        if (!IsSafePath(name)) { Log.Line($"scene name refused: \"{name}\""); return null; }
        string file = FileFor("Scenes/" + name, ".json");
        if (!File.Exists(file)) { Log.Line($"scene {name}: {file} not found"); return null; }
        try
        {
            var (n, roots) = TemplateReader.ReadSceneFile(file, File.ReadAllText(file));
            return (n, file, roots);
        }
        catch (TemplateException e) { Log.Line($"scene {name}: {e.Message}"); }
        catch (IOException e) { Log.Line($"scene {name}: {file}: {e.Message}"); }
        return null;
    }

    /// <summary>Lets go of cached templates nothing pinned (a level's template is read again on its next load).</summary>
    public static void ReleaseUnused()
    {
        List<string>? drop = null;
        foreach (var k in Templates.Keys) if (!Pinned.Contains(k)) (drop ??= new()).Add(k);
        if (drop != null) foreach (var k in drop) Templates.Remove(k);
    }

    /// <summary>The folder the sprite and sound caches were read from.</summary>
    private static string? _cachedRoot;

    internal static void Reset()
    {
        Templates.Clear();
        Pinned.Clear();
        // Sprites and clips keep their host data (textures) across runs in one process, as long as the
        // runs read the same folder: a path means another file under another root.
        if (_cachedRoot != Root)
        {
            Sprites.Clear();
            Clips.Clear();
            _cachedRoot = Root;
        }
    }
}
