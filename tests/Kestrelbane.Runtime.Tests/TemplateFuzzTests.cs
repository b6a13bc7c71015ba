/*
 * Damages template and scene JSON in many ways and passes each result through TemplateReader and
 * TemplateBuilder; an exception that escapes fails the test. Each round takes the next seed file,
 * lets Mutate spoil a copy and reads it. A null from the reader is an accepted refusal; otherwise
 * the tree is built into the live world, destroyed, and built again dry in a throwaway scene. All
 * choices come from one Mixer, so adding or moving a single draw changes every mutation after it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelbane.Runtime.Tests;

/// <summary>A component with a member of every kind data can set.</summary>
public sealed class EveryKind : Component
{
    public enum Mood { Calm, Busy }

    /// <summary>
    /// RichTemplate sets these fields by name with a small first letter, "count" for Count. A field
    /// added here is mutated only once the template sets it too.
    /// </summary>
    public int Count;
    /// <summary>
    /// The template gives this 40000000000, more than an int can hold.
    /// </summary>
    public long Big;
    public float Speed;
    public double Exact;
    public bool Flag;
    public string? Text;
    public Mood Feeling;
    public Vec2 Offset;
    public Vec3 Place;
    public Colour Tint;
    public Rect Area;
    public Sprite? Picture;
    public AudioClip? Sound;
    public ObjectTemplate? Spawn;
    public SceneObject? Other;
    public Transform? OtherPlace;
    public EveryKind? Twin;
    public float[] Steps = [];
    public List<int> Numbers = new();
    public SceneObject?[] Others = [];
    public List<Vec2> Points = new();
}

/// <summary>
/// Thousands of mutated template and scene files per run (seeded, so a failure repeats): wrong kinds,
/// odd numbers, broken bytes, cut files. Reading and building each one — for real and as the data
/// check's dry build — must never throw.
/// </summary>
[Collection("host")]
public sealed class TemplateFuzzTests
{
    /// <summary>
    /// With six seed files this gives 500 variants of each.
    /// </summary>
    private const int Mutations = 3000;

    /// <summary>
    /// The sprite and the child template named here are written by the test's setup, so the
    /// undamaged text has something real to refer to.
    /// </summary>
    private const string RichTemplate = """
        { "name": "Root", "tag": "T", "layer": "Default", "active": true, "position": [1, 2], "rotation": 30, "scale": [1, 1, 1],
          "components": [
            { "type": "EveryKind", "count": 3, "big": 40000000000, "speed": 1.5, "exact": 0.25, "flag": true, "text": "hi",
              "feeling": "Busy", "offset": [1, 2], "place": [1, 2, 3], "tint": "#ff8800", "area": [0, 0, 2, 3],
              "picture": "Sprites/dot", "sound": null, "spawn": "Prefabs/Child", "other": "Kid", "otherPlace": "", "twin": "",
              "steps": [1, 2.5], "numbers": [1, 2], "others": ["Kid", ""], "points": [[1, 2], [3, 4]] },
            { "type": "SpriteRenderer", "sprite": "Sprites/dot", "sortingOrder": 4, "colour": [1, 0.5, 0, 1] },
            { "type": "RigidBody", "kind": "Dynamic", "gravityScale": 0 },
            { "type": "BoxCollider", "size": [1, 1] },
            { "type": "PanelRect" },
            { "type": "PanelButton", "operation": "Nothing" }
          ],
          "children": [
            { "name": "Kid", "components": [ { "type": "CircleCollider", "radius": 0.5 } ] },
            { "template": "Prefabs/Child", "name": "Inner" }
          ] }
        """;

    /// <summary>
    /// Adds what a single template lacks: references from one root object to another's child, and
    /// to the object itself.
    /// </summary>
    private const string RichScene = """
        { "name": "S", "objects": [
            { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "OrthoCamera" } ] },
            { "name": "A", "components": [ { "type": "EveryKind", "other": "B/Kid", "twin": "A" } ] },
            { "name": "B", "children": [ { "name": "Kid" }, { "template": "Prefabs/Child" } ] } ] }
        """;

    /// <summary>
    /// Each entry must itself be valid JSON, because Replace parses it. Among the numbers, 1e400 is
    /// too large for a double, -1e39 for a float, and 2147483648 is one more than an int holds.
    /// </summary>
    private static readonly string[] Replacements =
        ["12", "-1", "0", "3.5", "1e400", "-1e39", "1e-400", "2147483648", "\"text\"", "\"\"", "\"Sprites/none\"", "\"../../etc\"",
         "\"Busy\"", "\"#zzzzzz\"", "null", "true", "false", "{}", "[]", "[1]", "[1, 2, 3, 4, 5]", "[\"a\", null]", "{\"type\": \"EveryKind\"}",
         "[{\"type\": 5}]", "[{\"name\": 5}]", "{\"template\": \"Prefabs/Child\"}", "\"Prefabs/Child\"", "[[1, 2]]"];

    [Fact]
    public void No_exception_escapes_loading_a_mutated_file()
    {
        using var w = new TestWorld(files: t =>
        {
            // The child names itself as its spawn, so following such references without an end
            // would hang the load.
            t.Write("Prefabs/Child.json", """{ "name": "Child", "components": [ { "type": "EveryKind", "spawn": "Prefabs/Child", "other": "" } ] }""");
            // CreateDirectory runs while the arguments are worked out, so the folder exists before
            // the copy starts.
            File.Copy(Path.Combine(TestPaths.ShippedResources, "Sprites", "white.png"), Path.Combine(Directory.CreateDirectory(Path.Combine(t.Root, "Sprites")).FullName, "dot.png"));
        });
        var seeds = new List<(bool Scene, byte[] Bytes)> { (false, Encoding.UTF8.GetBytes(RichTemplate)), (true, Encoding.UTF8.GetBytes(RichScene)) };
        // The file system promises no order, so the names are sorted to take the same four files
        // on every machine.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(TestPaths.ShippedResources, "Panels"), "*.json").Order(StringComparer.Ordinal).Take(4))
            seeds.Add((false, File.ReadAllBytes(f)));

        var random = new Mixer(20261224);
        int built = 0;
        for (int i = 0; i < Mutations; i++)
        {
            var (isScene, seed) = seeds[i % seeds.Count];
            byte[] bytes = Mutate(seed, random);
            string file = $"fuzz{i}.json";
            if (isScene)
            {
                // A refused file skips the rest of the round, including the count and the host
                // step.
                if (TemplateReader.ReadSceneFile(file, bytes) is not { } s) continue;
                foreach (var root in TemplateBuilder.BuildScene(w.Scene, file, s.Roots)) SceneObject.Destroy(root);
                // Uses the same parsed roots as the real build, so building must leave the tree
                // fit for a second use.
                TemplateBuilder.BuildScene(new Scene("dry"), file, s.Roots, dry: true);
            }
            else
            {
                if (TemplateReader.ReadObjectFile(file, bytes) is not { } node) continue;
                var t = new ObjectTemplate("Fuzz", file, node);
                SceneObject.Destroy(TemplateBuilder.Build(w.Scene, t, null));
                TemplateBuilder.Build(new Scene("dry"), t, null, dry: true);
            }
            built++;
            // Clears the destroyed objects before the next round, so thousands of builds don't
            // pile up in one scene.
            w.Scene.FlushDestroys();
            // At most 60 rounds (0, 50, 100 and so on) step the host, after the destroys are
            // flushed.
            if (i % 50 == 0) w.Host.Step();
        }
        // Most mutations still leave something to build; every one of them was built without an exception.
        Assert.True(built > Mutations / 3, $"only {built} of {Mutations} mutated files could be built");
    }

    private static byte[] Mutate(byte[] seed, Mixer r)
    {
        // Half the draws change the tree and give JSON that still parses, unless a bad byte is put
        // in; the other half work on raw bytes and often break the syntax.
        switch (r.Next(6))
        {
            case 0: // a value of another kind somewhere in the tree
            case 1:
            case 2:
                {
                    // Comments and trailing commas are let through because a seed file may hold
                    // them; they are gone from the text written back.
                    var root = JsonNode.Parse(seed, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                    int changes = 1 + r.Next(3);
                    // Each call walks the tree anew, so a later change may land inside an earlier
                    // replacement.
                    for (int k = 0; k < changes; k++) Replace(root, r);
                    byte[] text = Encoding.UTF8.GetBytes(root.ToJsonString());
                    return r.Next(8) == 0 ? BreakUtf8(text, r) : text;
                }
            case 3: // a byte changed
                {
                    // The seed serves many rounds, so the change is made on a copy.
                    var b = (byte[])seed.Clone();
                    for (int k = 1 + r.Next(4); k > 0; k--) b[r.Next(b.Length)] = (byte)r.Next(256);
                    return b;
                }
            case 4: // cut short
                // Keeps between 0 and Length - 1 bytes, so an empty file can come up but never the
                // whole one.
                return seed[..r.Next(seed.Length)];
            default: // a piece repeated or taken out
                {
                    // At least one byte remains after from, and the piece is 0 to 64 bytes long
                    // without passing the end.
                    int from = r.Next(seed.Length), len = r.Next(Math.Min(64, seed.Length - from) + 1);
                    // With "abcdef", from 2 and len 3, repeating gives "abcdecdef" and taking out
                    // gives "abf".
                    return r.Next(2) == 0 ? [.. seed[..from], .. seed[from..(from + len)], .. seed[from..]] : [.. seed[..from], .. seed[(from + len)..]];
                }
        }
    }

    /// <summary>Replaces a random node (or adds a random field) with one of <see cref="Replacements"/>.</summary>
    private static void Replace(JsonNode root, Mixer r)
    {
        var all = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            // A JSON null is a null reference here, with no parent to ask, so it can't be picked
            // as a target.
            if (n == null) return;
            all.Add(n);
            if (n is JsonObject o) foreach (var (_, v) in o) Walk(v);
            else if (n is JsonArray a) foreach (var v in a) Walk(v);
        }
        Walk(root);
        var target = all[r.Next(all.Count)];
        // Parsed afresh each time, since a JsonNode can have only one parent.
        var value = JsonNode.Parse(Replacements[r.Next(Replacements.Length)]);
        if (target is JsonObject obj && r.Next(3) == 0) { obj["field" + r.Next(5)] = value; return; }
        // The root has no parent, so when it is picked here nothing changes.
        switch (target.Parent)
        {
            case JsonObject p: p[target.GetPropertyName()] = value; break;
            case JsonArray a: a[target.GetElementIndex()] = value; break;
        }
    }

    /// <summary>Puts a byte that is never valid UTF-8 inside a string.</summary>
    private static byte[] BreakUtf8(byte[] text, Mixer r)
    {
        // Works on the encoded bytes, because encoding a C# string could not produce such a byte.
        var quotes = new List<int>();
        for (int i = 0; i < text.Length; i++) if (text[i] == '"') quotes.Add(i);
        if (quotes.Count == 0) return text;
        int at = quotes[r.Next(quotes.Count)] + 1;
        return [.. text[..at], 0xFF, .. text[at..]];
    }

    /// <summary>A small seeded generator of our own, so the same mutations come every run.</summary>
    private sealed class Mixer(ulong seed)
    {
        private ulong _s = seed;

        /// <summary>
        /// Gives 0 to below - 1, and 0 when below is 1 or less. The state moves on even then, so
        /// the number of draws doesn't depend on the range.
        /// </summary>
        public int Next(int below)
        {
            // Relies on ulong arithmetic wrapping round; in a checked context it would throw.
            _s += 0x9E3779B97F4A7C15ul;
            ulong z = _s;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            z ^= z >> 31;
            return below <= 1 ? 0 : (int)(z % (ulong)below);
        }
    }
}

/// <summary>Where the repository's shipped game resources are, found from the test's folder.</summary>
internal static class TestPaths
{
    /// <summary>
    /// Looked up once, when the class is first used, and kept for the run.
    /// </summary>
    public static string ShippedResources { get; } = Kestrelbane.Tools.RepoRoot.Resources();
}
