/*
 * Reads JSON object and scene files into TemplateNode trees, then builds scene objects from them
 * in two passes. TemplateReader looks up component types and members in ComponentRegistry and
 * stores the values as ValueSpec objects. TemplateBuilder creates the objects and components, sets
 * literals at once and queues references and arrays in a BuildState that nested templates share.
 * Once the objects exist, Finish resolves the queue, runs Bind and hands over to
 * Scene.FinishBuild. Malformed data throws TemplateException on reading, while a reference that
 * finds nothing is logged during the build and its member left alone.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Kestrelbane.Runtime;

/// <summary>
/// An object template read from JSON: one object with its transform, components (with their values
/// by member name) and children. Instances are made with <see cref="Instantiate"/>.
/// <code>
/// { "name": "Plane", "tag": "Plane", "layer": "Plane", "active": true,
///   "position": [0, -3], "rotation": 0, "scale": [1, 1],
///   "components": [ { "type": "SpriteRenderer", "sprite": "Sprites/plane", "sortingOrder": 50 },
///                   { "type": "PlaneScript" } ],
///   "children": [ ... ] }
/// </code>
/// References to objects are paths from the template's root ("" is the root itself, "Frame/Inner" a
/// descendant); in a scene file they start with a top-level object's name.
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string resourcePath, string file, TemplateNode root)
    {
        ResourcePath = resourcePath;
        File = file;
        Root = root;
    }

    public string ResourcePath { get; }
    /// <summary>
    /// Names the file in log lines, and BuildTemplate compares it to tell which queued references
    /// belong to this template.
    /// </summary>
    public string File { get; }
    /// <summary>
    /// Instances are built from this one tree, so the builder only reads it; a change made here
    /// would show in later instances.
    /// </summary>
    internal TemplateNode Root { get; }
    public string Name => Root.Name;

    /// <summary>Creates an instance in the current scene, at the top level or under a parent (local placement from the template).</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("No scene is running.");
        return TemplateBuilder.Build(scene, this, parent);
    }
}

internal sealed class TemplateNode
{
    /// <summary>When set, this node is an instance of another template; the fields given here override its root.</summary>
    public string? TemplatePath;
    /// <summary>
    /// These tell a field that was given from one left at its default, so an override replaces only
    /// what its JSON names: one with just a position keeps the template's rotation and scale. Tag
    /// and Layer need no flag because null means not given.
    /// </summary>
    public bool HasName, HasActive, HasPosition, HasRotation, HasScale;
    public string Name = "Object";
    public string? Tag;
    public string? Layer;
    public bool Active = true;
    public Vec3 Position;
    public float Rotation;
    public Vec3 Scale = Vec3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<TemplateNode> Children = new();
}

internal sealed class ComponentSpec
{
    public required Type Type;
    /// <summary>
    /// Kept in file order, which is the order in which literal values are set and property setters
    /// run.
    /// </summary>
    public readonly List<(MemberInfo Member, ValueSpec Value)> Values = new();
}

internal abstract class ValueSpec
{
    /// <summary>
    /// Returns the value to store in a member or array element of type target. Failure shows in
    /// error and not in the result, since null with no error is a valid value.
    /// </summary>
    public abstract object? Resolve(Type target, Func<string, SceneObject?> findObject, out string? error);
}

internal sealed class LiteralValue(object? value) : ValueSpec
{
    /// <summary>
    /// The same object is returned for each instance, so reference types such as sprites are shared
    /// between instances.
    /// </summary>
    public override object? Resolve(Type target, Func<string, SceneObject?> findObject, out string? error) { error = null; return value; }
}

internal sealed class ReferenceValue(string path) : ValueSpec
{
    public string Path => path;

    public override object? Resolve(Type target, Func<string, SceneObject?> findObject, out string? error)
    {
        error = null;
        var o = findObject(path);
        // Reported and not thrown, so that Finish can log it and carry on with the other members.
        if (o == null) { error = $"no object at \"{path}\""; return null; }
        // The type of the member decides what the path yields: the object itself, its Transform,
        // or a component on it.
        if (target == typeof(SceneObject)) return o;
        if (target == typeof(Transform)) return o.Transform;
        var c = o.GetComponent(target);
        if (c == null) error = $"object \"{path}\" has no {target.Name}";
        return c;
    }
}

internal sealed class ArrayValue(List<ValueSpec> items) : ValueSpec
{
    public override object? Resolve(Type target, Func<string, SceneObject?> findObject, out string? error)
    {
        error = null;
        // ReadValue creates an ArrayValue only for arrays and List<T>, so a target that is not an
        // array has one type argument.
        Type elem = target.IsArray ? target.GetElementType()! : target.GetGenericArguments()[0];
        // A new collection is made on each call, so instances don't share arrays or lists.
        var arr = Array.CreateInstance(elem, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            arr.SetValue(items[i].Resolve(elem, findObject, out var e), i);
            // One unresolved item gives up the whole array, and the member keeps the value it had.
            if (e != null) { error = e; return null; }
        }
        if (target.IsArray) return arr;
        var list = (IList)Activator.CreateInstance(target)!;
        foreach (var x in arr) list.Add(x);
        return list;
    }
}

/// <summary>A load error that names the file and, where there is one, the field.</summary>
public sealed class TemplateException(string message) : Exception(message);

/// <summary>Reads templates and scene files.</summary>
internal static class TemplateReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TemplateNode ReadObjectFile(string file, string json)
    {
        // The document is disposed on return, so nodes must hold only values copied out of it,
        // never a JsonElement.
        using var doc = Parse(file, json);
        return ReadNode(file, doc.RootElement, "");
    }

    public static (string Name, List<TemplateNode> Roots) ReadSceneFile(string file, string json)
    {
        using var doc = Parse(file, json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new TemplateException($"{file}: a scene file holds one JSON object");
        // A missing name, or one that is not a string, falls back to the file name without its
        // extension.
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(file);
        var list = new List<TemplateNode>();
        // A scene file without "objects" is accepted and gives an empty list.
        if (root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new TemplateException($"{file}: \"objects\" must be an array");
            foreach (var o in objs.EnumerateArray()) list.Add(ReadNode(file, o, ""));
        }
        return (name, list);
    }

    private static JsonDocument Parse(string file, string json)
    {
        // Rethrown as TemplateException so that the message names the file.
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new TemplateException($"{file}: malformed JSON ({e.Message})"); }
    }

    private static TemplateNode ReadNode(string file, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"{file}: object {where} must be a JSON object");
        var node = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{file}: {(where.Length == 0 ? "" : where + ".")}{p.Name}";
            switch (p.Name)
            {
                case "template": node.TemplatePath = p.Value.GetString(); break;
                case "name": node.Name = p.Value.GetString() ?? "Object"; node.HasName = true; break;
                case "tag": node.Tag = p.Value.GetString(); break;
                case "layer": node.Layer = p.Value.GetString(); break;
                case "active": node.Active = p.Value.ValueKind == JsonValueKind.True ? true : p.Value.ValueKind == JsonValueKind.False ? false : throw new TemplateException($"{at}: expected true or false"); node.HasActive = true; break;
                case "position": node.Position = ReadVec3(p.Value, at, 0); node.HasPosition = true; break;
                case "rotation": node.Rotation = ReadFloat(p.Value, at); node.HasRotation = true; break;
                // A scale with two numbers gets z 1, so [2, 3] becomes (2, 3, 1) and z is not
                // flattened; a position gets z 0 instead.
                case "scale": node.Scale = ReadVec3(p.Value, at, 1); node.HasScale = true; break;
                case "components":
                    // The path for messages uses the name read so far, because fields are handled
                    // in file order. A component error shows the default name when "name" comes
                    // after "components".
                    foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(file, c, where + (where.Length == 0 ? "" : "/") + node.Name));
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(file, c, where + (where.Length == 0 ? "" : "/") + node.Name));
                    break;
                // Unknown fields stop the load, so a misspelt one is reported and not silently
                // dropped.
                default: throw new TemplateException($"{at}: unknown field \"{p.Name}\"");
            }
        }
        return node;
    }

    private static ComponentSpec ReadComponent(string file, JsonElement e, string where)
    {
        // Looks the type up by name, so it need not be the first field; the member types can't be
        // known without it.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new TemplateException($"{file}: {where}: a component needs a \"type\"");
        string typeName = tn.GetString()!;
        var type = ComponentRegistry.Find(typeName) ?? throw new TemplateException($"{file}: {where}: unknown component type \"{typeName}\"");
        var entry = new ComponentSpec { Type = type };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            string at = $"{file}: {where}: {typeName}.{p.Name}";
            var member = ComponentRegistry.FindMember(type, p.Name) ?? throw new TemplateException($"{at}: unknown field \"{p.Name}\"");
            // FindMember returns only fields and properties, so the cast holds.
            Type mt = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            entry.Values.Add((member, ReadValue(p.Value, mt, at)));
        }
        return entry;
    }

    private static ValueSpec ReadValue(JsonElement v, Type t, string at)
    {
        // The JSON getters throw general exceptions on a wrong kind or range; these are turned
        // into a TemplateException that names the field. A TemplateException from deeper down is
        // not matched by the filter and passes through unchanged.
        try
        {
            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            {
                // An explicit null means no object and needs no lookup, so it is a literal. An
                // empty string differs: it is a path, which inside a template means the root.
                if (v.ValueKind == JsonValueKind.Null) return new LiteralValue(null);
                return new ReferenceValue(v.GetString() ?? throw new TemplateException($"{at}: expected an object path"));
            }
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                Type elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                if (v.ValueKind != JsonValueKind.Array) throw new TemplateException($"{at}: expected an array");
                var items = new List<ValueSpec>();
                // Reads items through the same method, so arrays of references and nested arrays
                // work too.
                foreach (var x in v.EnumerateArray()) items.Add(ReadValue(x, elem, at));
                return new ArrayValue(items);
            }
            return new LiteralValue(ReadLiteral(v, t, at));
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
        {
            throw new TemplateException($"{at}: {ex.Message}");
        }
    }

    private static object? ReadLiteral(JsonElement v, Type t, string at)
    {
        if (t == typeof(float)) return ReadFloat(v, at);
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (t.IsEnum)
        {
            // A number is converted without checking that the enum has a member with that value.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
            // The false argument makes names match case exactly.
            if (Enum.TryParse(t, v.GetString(), false, out var ev)) return ev;
            throw new TemplateException($"{at}: \"{v.GetString()}\" is not a {t.Name}");
        }
        // A third number is accepted and dropped: [3, 4, 5] gives (3, 4).
        if (t == typeof(Vec2)) { var x = ReadVec3(v, at, 0); return new Vec2(x.X, x.Y); }
        if (t == typeof(Vec3)) return ReadVec3(v, at, 0);
        if (t == typeof(Colour))
        {
            if (v.ValueKind == JsonValueKind.String && Colour.TryParse(v.GetString()!, out var c)) return c;
            // Array channels are taken as they stand on the 0..1 scale, not as bytes; three
            // numbers mean alpha 1.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
                return new Colour(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() == 4 ? v[3].GetSingle() : 1);
            throw new TemplateException($"{at}: expected a colour \"#rrggbb[aa]\" or [r, g, b, a]");
        }
        if (t == typeof(Rect))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw new TemplateException($"{at}: expected [x, y, width, height]");
            return new Rect(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        }
        // Resources are loaded while the file is read, not for each instance. A missing one
        // therefore fails the whole file, unlike a missing object reference, which is only logged
        // at build time.
        if (t == typeof(Sprite) || t == typeof(ObjectTemplate) || t == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            string path = v.GetString() ?? "";
            object? res = t == typeof(Sprite) ? ResourceStore.LoadSprite(path) : t == typeof(AudioClip) ? ResourceStore.LoadClip(path) : ResourceStore.LoadTemplate(path);
            if (res == null) throw new TemplateException($"{at}: missing resource \"{path}\"");
            return res;
        }
        throw new TemplateException($"{at}: a field of type {t.Name} cannot be set from data");
    }

    private static float ReadFloat(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new TemplateException($"{at}: expected a number");
        return v.GetSingle();
    }

    private static Vec3 ReadVec3(JsonElement v, string at, float defaultZ)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3) throw new TemplateException($"{at}: expected [x, y] or [x, y, z]");
        return new Vec3(ReadFloat(v[0], at), ReadFloat(v[1], at), v.GetArrayLength() == 3 ? ReadFloat(v[2], at) : defaultZ);
    }

    internal static string Describe(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Turns template nodes into scene objects and components.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Work shared by one call of Build or BuildScene, nested templates included, so that Finish
    /// runs once over the whole result.
    /// </summary>
    private sealed class BuildState
    {
        public readonly List<Component> Components = new();
        /// <summary>
        /// Base is the root that a reference path starts from. It stays null until BuildTemplate
        /// claims the entry; entries still null in Finish belong to a scene file.
        /// </summary>
        public readonly List<(Component C, MemberInfo Member, ValueSpec Value, SceneObject Owner, SceneObject? Base, string File)> Pending = new();
        public int Depth;
    }

    /// <summary>
    /// BuildTemplate gives each queued reference a Base here, so the fallback lookup can simply
    /// return null.
    /// </summary>
    public static SceneObject Build(Scene scene, ObjectTemplate template, SceneObject? parent)
    {
        var st = new BuildState();
        var root = BuildTemplate(scene, template, null, parent, st);
        Finish(scene, st, [root], _ => null);
        return root;
    }

    public static List<SceneObject> BuildScene(Scene scene, string file, List<TemplateNode> roots)
    {
        var st = new BuildState();
        var built = new List<SceneObject>();
        foreach (var r in roots) built.Add(BuildNode(scene, r, null, st, null, file));
        // References written in the scene file itself have no Base and are looked up from the
        // scene's top-level objects.
        Finish(scene, st, built, scene.FindByPath);
        return built;
    }

    private static SceneObject BuildTemplate(Scene scene, ObjectTemplate template, TemplateNode? overrides, SceneObject? parent, BuildState st)
    {
        // The whole tree is built before the loop below claims its references. Nested templates
        // have claimed theirs by then, and the null test on Base keeps the outer template from
        // taking them over. Entries from another file are left for whoever placed this template.
        var root = BuildNode(scene, template.Root, parent, st, null, template.File, overrides);
        // references inside a template are relative to its own root
        for (int i = 0; i < st.Pending.Count; i++)
            if (st.Pending[i].Base == null && st.Pending[i].File == template.File && IsUnder(st.Pending[i].Owner, root))
                st.Pending[i] = st.Pending[i] with { Base = root };
        return root;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // Starts at the object itself, so the root counts as under itself.
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The order matters: references first, then Bind, which may check them, and the handover to
    /// the scene last, when the members are set.
    /// </summary>
    private static void Finish(Scene scene, BuildState st, List<SceneObject> roots, Func<string, SceneObject?> fileFind)
    {
        foreach (var (c, member, value, owner, baseRoot, file) in st.Pending)
        {
            // Inside a template both "" and "." mean its root; other paths are searched from that
            // root.
            Func<string, SceneObject?> find = baseRoot == null ? fileFind : path => path.Length == 0 || path == "." ? baseRoot : baseRoot.FindByPath(path);
            var v = value.Resolve(MemberType(member), find, out var error);
            if (error != null)
            {
                Log.Line($"{file}: {owner.Path}: {c.GetType().Name}.{member.Name}: {error}; left empty");
                continue;
            }
            Set(c, member, v);
        }
        // Components are checked in creation order; a message from Bind is logged and does not
        // stop the build.
        foreach (var c in st.Components)
            if (c is IDataBound b && b.Bind() is { } err) Log.Line($"{c.SceneObject.Path}: {c.GetType().Name}: {err}");
        scene.FinishBuild(roots, st.Components);
    }

    /// <summary>
    /// Creates the object for one node and, recursively, those below it. When overrides is given,
    /// node is a template's root and overrides is the node that placed the template.
    /// </summary>
    private static SceneObject BuildNode(Scene scene, TemplateNode node, SceneObject? parent, BuildState st, SceneObject? unused, string file, TemplateNode? overrides = null)
    {
        if (node.TemplatePath != null && overrides == null)
        {
            var t = ResourceStore.LoadTemplate(node.TemplatePath);
            // The depth limit ends the recursion of a template that contains itself. A null
            // template or a depth of 16 falls through, and an object is built from this node's own
            // fields.
            if (t != null && st.Depth < 16)
            {
                st.Depth++;
                var inst = BuildTemplate(scene, t, node, parent, st);
                st.Depth--;
                // The placing node's children go under the instance, after the template's own.
                // They keep the outer file, so their references start from the outer root and not
                // from this instance.
                foreach (var child in node.Children) BuildNode(scene, child, inst, st, null, file);
                return inst;
            }
            Log.Line($"{file}: {node.Name}: template \"{node.TemplatePath}\" not found; an empty object stands in its place");
        }
        var ov = overrides;
        var o = scene.CreateObjectForBuild(ov is { HasName: true } ? ov.Name : node.Name, parent, ov is { HasActive: true } ? ov.Active : node.Active);
        string? tag = ov?.Tag ?? node.Tag;
        string? layer = ov?.Layer ?? node.Layer;
        // Set only when one of the nodes gives a value, so the new object otherwise keeps its
        // default.
        if (tag != null) o.Tag = tag;
        if (layer != null) o.LayerName = layer;
        o.Transform.LocalPosition = ov is { HasPosition: true } ? ov.Position : node.Position;
        o.Transform.LocalRotation = ov is { HasRotation: true } ? ov.Rotation : node.Rotation;
        o.Transform.LocalScale = ov is { HasScale: true } ? ov.Scale : node.Scale;
        AddComponents(o, node, st, file);
        // Overriding components are added to those of the template and do not replace them. They
        // carry the template's file, so their references start from the instance's root.
        if (ov != null) AddComponents(o, ov, st, file);
        foreach (var child in node.Children) BuildNode(scene, child, o, st, null, file);
        return o;
    }

    private static void AddComponents(SceneObject o, TemplateNode node, BuildState st, string file)
    {
        foreach (var entry in node.Components)
        {
            var c = (Component)Activator.CreateInstance(entry.Type)!;
            // Attached before its values are set, so property setters run on a component that
            // already has its object.
            o.AttachComponent(c);
            st.Components.Add(c);
            foreach (var (member, value) in entry.Values)
            {
                // Literals depend on no other object and are set now. Arrays wait even when they
                // hold plain numbers, since they may contain references to objects not yet built.
                if (value is LiteralValue) Set(c, member, value.Resolve(MemberType(member), _ => null, out _));
                else st.Pending.Add((c, member, value, o, null, file));
            }
        }
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void Set(Component c, MemberInfo m, object? v)
    {
        // Reflection reaches non-public members too, and a property runs its setter, with whatever
        // that triggers.
        if (m is FieldInfo f) f.SetValue(c, v);
        else ((PropertyInfo)m).SetValue(c, v);
    }
}

/// <summary>A component that checks its data after the whole file is built (a button and its operation).</summary>
internal interface IDataBound
{
    /// <summary>Null when all is well; else what is wrong.</summary>
    string? Bind();
}
