/*
 * Checks a resource folder by sending its files through the runtime's own readers and builders
 * while their problems are collected instead of logged. CheckFolder does the work: physics
 * settings first, because building resolves layer names against the current settings, then JSON,
 * images and sounds in sorted order. Run wraps it for the command line, shortening file names and
 * turning the result into text and an exit code. The checks pass no results to each other; they
 * report through DataProblems. Each dry build replaces the current scene, so CheckFolder saves the
 * scene and the log switch and puts both back.
 */
using System.Reflection;
using System.Text.Json;

namespace Kestrelbane.Runtime;

/// <summary>
/// The data check ("--check-data"): reads every JSON resource of a resource folder, dry-builds every
/// template, panel and scene (objects and components are made and their values set, references,
/// button bindings, layers, sprites and sounds resolved, but no component runs), reads every image and
/// sound, and answers every problem found, not only the first.
/// </summary>
public static class DataCheck
{
    /// <summary>Every problem in the resource folder at <paramref name="root"/>, file by file.</summary>
    public static List<DataProblem> CheckFolder(string root, IEnumerable<Assembly> componentAssemblies)
    {
        foreach (var a in componentAssemblies) ComponentRegistry.RegisterAssembly(a);
        // Problems carry names built from this full path, and Relative later strips it as a plain
        // text prefix.
        root = Path.GetFullPath(root);
        // A return inside this lambda ends only the work; Collect still hands back what was
        // reported up to then.
        return DataProblems.Collect(() =>
        {
            if (!Directory.Exists(root))
            {
                DataProblems.Report(root, "", "there is no such resource folder");
                return;
            }
            // Saved because CheckTemplate and CheckScene each make their own scene the current
            // one.
            var savedScene = Scene.Current;
            bool toStdout = Log.ToStdout;
            // Declared outside the try, so it is disposed only after the finally block has
            // restored the scene and the log switch.
            using var isolated = ResourceStore.Isolate(root);
            try
            {
                // The check's own lines are its output; what the readers would log besides goes to the log only.
                Log.ToStdout = false;
                string physics = Path.Combine(root, "PhysicsSettings.json");
                // Walks the raw JSON to name faults. The load that follows makes this folder's
                // layers current, and must come before any template or scene is built.
                CheckPhysicsSettings(physics);
                PhysicsSettings.Current = PhysicsSettings.Load(physics);
                foreach (var file in Files(root, "*.json"))
                {
                    // With '/' on every platform, the "Scenes/" test and the template paths work
                    // the same everywhere.
                    string rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                    // Only the file at the root matches, and it was checked above; one of the same
                    // name in a subfolder goes on as a template.
                    if (rel == "PhysicsSettings.json") continue;
                    // Tested before the scene and template branches, since a name such as
                    // "Scenes/Sky.sprite.json" would otherwise be read as a scene.
                    if (rel.EndsWith(".sprite.json", StringComparison.Ordinal))
                    {
                        ResourceStore.ReadPixelsPerUnit(file);
                        // For example, "ui/Button.sprite.json" needs "ui/Button.png".
                        if (!File.Exists(file[..^".sprite.json".Length] + ".png")) DataProblems.Report(file, "", "sprite settings without their PNG image beside them");
                    }
                    else if (rel.StartsWith("Scenes/", StringComparison.Ordinal)) CheckScene(rel["Scenes/".Length..^".json".Length]);
                    else CheckTemplate(rel[..^".json".Length]);
                }
                foreach (var file in Files(root, "*.png")) ResourceStore.LoadSprite(Resource(root, file, ".png"));
                foreach (var file in Files(root, "*.wav"))
                {
                    ResourceStore.LoadClip(Resource(root, file, ".wav"));
                    CheckWavSizes(file);
                }
            }
            finally
            {
                Scene.Current = savedScene;
                Log.ToStdout = toStdout;
            }
        });
    }

    // The sound reader forgives sizes that disagree with the file: the check names each one.
    private static void CheckWavSizes(string file)
    {
        byte[]? bytes;
        try { bytes = RegularFile.ReadAll(file, 64 << 20, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // the reader reported it
        if (bytes == null) return;
        // DataProblems keeps one problem per file and place, so of two findings with the same
        // non-empty place only the first is listed.
        foreach (var (where, message) in WavCheck.Problems(bytes)) DataProblems.Report(file, where, message);
    }

    /// <summary>
    /// The command: checks the folder, writes one line per problem (file names relative to the folder)
    /// and a closing line; answers the exit code, 0 when clean and 1 when not.
    /// </summary>
    public static int Run(string root, IEnumerable<Assembly> componentAssemblies, TextWriter output)
    {
        string full = Path.GetFullPath(root);
        // A missing folder gives exit code 1, as problems do, but without the closing summary
        // line.
        if (!Directory.Exists(full))
        {
            output.WriteLine($"data check: the folder {full} does not exist");
            output.Flush();
            return 1;
        }
        // File by file (each file's problems in the order they were found).
        var problems = CheckFolder(full, componentAssemblies).OrderBy(p => p.File, StringComparer.Ordinal).ToList();
        // Counts every file in the folder and its subfolders, including kinds the check does not
        // read.
        int files = Files(full, "*.*").Count();
        foreach (var p in problems) output.WriteLine(Relative(full, p).ToString());
        output.WriteLine(problems.Count == 0
            ? $"data check: {files} files in {full}, no problems"
            : $"data check: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {problems.Select(p => p.File).Distinct().Count()} of {files} files in {full}");
        output.Flush();
        return problems.Count == 0 ? 0 : 1;
    }

    private static DataProblem Relative(string root, DataProblem p)
    {
        string f = p.File;
        // Under root "/data/res", "/data/res/ui/A.json" becomes "ui/A.json". A name that is not
        // rooted, or is the root itself, stays as it is.
        if (Path.IsPathRooted(f) && f.StartsWith(root, StringComparison.Ordinal) && f.Length > root.Length)
            f = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
        return p with { File = f };
    }

    private static IEnumerable<string> Files(string root, string pattern)
    {
        // Sorted ordinally because the file system promises no order, and because only the first
        // problem at a place is kept.
        var list = Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string Resource(string root, string file, string ext)
    {
        // Only the extension's length matters for the cut: "ui/Play.png" gives "ui/Play", and so
        // would "ui/Play.PNG".
        string rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        return rel[..^ext.Length];
    }

    private static void CheckTemplate(string path)
    {
        if (!ResourceStore.IsSafePath(path)) return;
        if (ResourceStore.LoadTemplate(path) is not { } t) return;
        // A new scene for each template keeps objects of files checked earlier out of this build.
        // It becomes current because static lookups such as SceneObject.Find go through
        // Scene.Current.
        var scene = new Scene("data check");
        Scene.Current = scene;
        TemplateBuilder.Build(scene, t, null, dry: true);
    }

    private static void CheckScene(string name)
    {
        if (ResourceStore.ReadScene(name) is not { } data) return;
        var scene = new Scene(data.Name);
        Scene.Current = scene;
        TemplateBuilder.BuildScene(scene, data.File, data.Roots, dry: true);
    }

    /// <summary>The physics settings' kinds and names: gravity [x, y], layers (names), collisions (layer → layers).</summary>
    private static void CheckPhysicsSettings(string file)
    {
        if (ResourceStore.ReadData(file) is not { } bytes) return;
        using var doc = TemplateReader.Parse(file, bytes);
        if (doc == null) return;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            DataProblems.Report(file, JsonPath.Root, $"the physics settings are one JSON object, not {TemplateReader.Kind(root)}");
            return;
        }
        // "Default" exists without being listed, so collisions may name it even when the file has
        // no layers.
        var layers = new List<string> { "Default" };
        // Read ahead of the field loop because "collisions" may stand before "layers" in the file,
        // yet is checked against the full list of names.
        if (root.TryGetProperty("layers", out var ls))
        {
            if (ls.ValueKind != JsonValueKind.Array) DataProblems.Report(file, "$.layers", $"expected an array of layer names, not {TemplateReader.Kind(ls)}");
            else
            {
                int i = 0;
                foreach (var l in ls.EnumerateArray())
                {
                    // The index advances even for an item that is then skipped, so in ["A", 5,
                    // "B"] the place of "B" is still $.layers[2].
                    var at = JsonPathAt.Root.Field("layers").Item(i++);
                    if (!TemplateReader.ReadString(file, l, at, out var name) || name == null) continue;
                    // ["Default", "A", "A"] reports only $.layers[2]; listing "Default" is
                    // accepted because it is already in the list.
                    if (layers.Contains(name) && name != "Default") DataProblems.Report(file, at, $"layer \"{JsonPath.Shorten(name)}\" is named twice");
                    else if (!layers.Contains(name)) layers.Add(name);
                }
                // The count includes the built-in "Default" and takes each repeated name once.
                if (layers.Count > PhysicsSettings.MaxLayers) DataProblems.Report(file, "$.layers", $"{layers.Count} layers; at most {PhysicsSettings.MaxLayers}");
            }
        }
        foreach (var p in root.EnumerateObject())
        {
            string key;
            // The name is decoded only when asked for, and throws if its bytes are not valid text.
            // The loop then moves on to the next field.
            try { key = p.Name; }
            catch (InvalidOperationException) { DataProblems.Report(file, JsonPath.Root, "a field name is not valid UTF-8"); continue; }
            var at = JsonPathAt.Root.Field(key);
            switch (key)
            {
                case "layers": break;
                case "gravity":
                    // The kind is tested first because GetArrayLength throws on anything but an
                    // array.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        DataProblems.Report(file, at, $"expected [x, y], not {TemplateReader.Kind(p.Value)}");
                    else
                        for (int i = 0; i < 2; i++) TemplateReader.ReadFloat(file, p.Value[i], at.Item(i), out _);
                    break;
                case "collisions":
                    if (p.Value.ValueKind != JsonValueKind.Object) { DataProblems.Report(file, at, $"expected an object of layer → layers, not {TemplateReader.Kind(p.Value)}"); break; }
                    foreach (var c in p.Value.EnumerateObject())
                    {
                        string name;
                        try { name = c.Name; }
                        catch (InvalidOperationException) { DataProblems.Report(file, at, "a layer name is not valid UTF-8"); continue; }
                        var cat = at.Field(name);
                        // An unknown layer does not end the check of its entry: the names in its
                        // array are still looked at.
                        if (!layers.Contains(name)) DataProblems.Report(file, cat, $"unknown layer \"{JsonPath.Shorten(name)}\"");
                        if (c.Value.ValueKind != JsonValueKind.Array) { DataProblems.Report(file, cat, $"expected an array of layer names, not {TemplateReader.Kind(c.Value)}"); continue; }
                        int i = 0;
                        foreach (var other in c.Value.EnumerateArray())
                        {
                            var oat = cat.Item(i++);
                            // An item that cannot be read as a string is not looked up as a layer
                            // name.
                            if (TemplateReader.ReadString(file, other, oat, out var o) && o != null && !layers.Contains(o))
                                DataProblems.Report(file, oat, $"unknown layer \"{JsonPath.Shorten(o)}\"");
                        }
                    }
                    break;
                // A setting added to the file format needs its own case above, or it is reported
                // here as unknown.
                default:
                    DataProblems.Report(file, at, $"unknown field \"{JsonPath.Shorten(key)}\" (the physics settings have gravity, layers and collisions)");
                    break;
            }
        }
    }
}
