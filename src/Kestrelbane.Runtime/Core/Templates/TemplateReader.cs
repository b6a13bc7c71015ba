/*
 * Turns the bytes of a template or scene file into a tree of TemplateNode, ComponentSpec and
 * ValueSpec objects, from which TemplateBuilder makes scene objects. The two entry methods parse
 * the whole document, then ReadNode walks it, coming back to itself through ReadObjects for
 * children and calling ReadComponent for components. There the type of the member a key names
 * picks the reader, through ReadValue and ReadLiteral. Readers that answer false have already
 * reported the problem, so callers only drop the value. Object references stay as paths until the
 * build, while sprites, sounds and templates named by members are loaded during the read.
 */
using System.Text.Json;

namespace Kestrelbane.Runtime;

/// <summary>
/// Reads template and scene files into <see cref="TemplateNode"/>s. It never throws on what a file
/// holds: every wrong kind, unknown field or component, and bad value is reported to
/// <see cref="DataProblems"/> with the file and JSON path, and the reader goes on with the default.
/// </summary>
internal static class TemplateReader
{
    /// <summary>
    /// MaxDepth also bounds the recursion of ReadNode and ReadValue, since deeper JSON fails in
    /// Parse as one problem. Each level of children takes two levels of depth, the array and the
    /// object in it, so 64 allows 32 objects nested in one another.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>The object of a template file; none when the file is not JSON or its top is not an object.</summary>
    public static TemplateNode? ReadObjectFile(string file, ReadOnlyMemory<byte> json)
    {
        // The document is disposed on return, so the node tree must not hold a JsonElement. The
        // readers take out strings, numbers and finished values instead.
        using var doc = Parse(file, json);
        if (doc == null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Problem(file, JsonPathAt.Root, $"a template holds one JSON object, not {Kind(doc.RootElement)}");
            return null;
        }
        return ReadNode(file, doc.RootElement, JsonPathAt.Root);
    }

    /// <summary>A scene file's name and top-level objects; none when the file is not JSON or its top is not an object.</summary>
    public static (string Name, List<TemplateNode> Roots)? ReadSceneFile(string file, ReadOnlyMemory<byte> json)
    {
        using var doc = Parse(file, json);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Problem(file, JsonPathAt.Root, $"a scene file holds one JSON object, not {Kind(root)}");
            return null;
        }
        // The file's name stands in when "name" is missing, null or not a string:
        // "Levels/Two.json" gives "Two".
        string name = Path.GetFileNameWithoutExtension(file);
        var list = new List<TemplateNode>();
        foreach (var p in root.EnumerateObject())
        {
            if (PropertyName(file, JsonPathAt.Root, p) is not { } key) continue;
            var at = JsonPathAt.Root.Field(key);
            switch (key)
            {
                case "name":
                    if (ReadString(file, p.Value, at, out var n) && n != null) name = n;
                    break;
                case "objects":
                    ReadObjects(file, p.Value, at, list);
                    break;
                default:
                    Problem(file, at, $"unknown field \"{JsonPath.Shorten(key)}\" (a scene file has name and objects)");
                    break;
            }
        }
        return (name, list);
    }

    /// <summary>Parses JSON from bytes (a byte-order mark is skipped); none, with one problem, when it is not JSON.</summary>
    internal static JsonDocument? Parse(string file, ReadOnlyMemory<byte> json)
    {
        // JsonDocument.Parse on bytes takes a byte-order mark for invalid JSON, so it is cut off
        // first. The cut memory also goes to ParseError below, which keeps the error's position in
        // step with the bytes the parser counted.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            var (where, message) = JsonPath.ParseError(e, json.Span);
            DataProblems.Report(file, where, $"not valid JSON ({message})");
            return null;
        }
    }

    /// <summary>
    /// Serves both a scene's "objects" and a node's "children". It appends to the given list, so a
    /// key that occurs twice in the file adds both sets.
    /// </summary>
    private static void ReadObjects(string file, JsonElement v, JsonPathAt at, List<TemplateNode> into)
    {
        if (!ExpectArray(file, v, at, "objects")) return;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The index advances for items that are left out too, so the path in a problem matches
            // the place in the file and not the place in the list.
            var itemAt = at.Item(i++);
            if (item.ValueKind == JsonValueKind.Object) into.Add(ReadNode(file, item, itemAt));
            else Problem(file, itemAt, $"expected an object, not {Kind(item)}; left out");
        }
    }

    /// <summary>
    /// Reads the fields in file order. For a repeated single-valued field the last good value wins,
    /// while components and children add up. The Has flags are set only after a good read: when the
    /// node is an instance of another template, TemplateBuilder overrides only what is flagged, so
    /// a rejected "position" leaves the position of that template's root in force.
    /// </summary>
    private static TemplateNode ReadNode(string file, JsonElement e, JsonPathAt at)
    {
        var node = new TemplateNode { File = file, JsonPath = at };
        foreach (var p in e.EnumerateObject())
        {
            if (PropertyName(file, at, p) is not { } key) continue;
            var pat = at.Field(key);
            var v = p.Value;
            switch (key)
            {
                case "template":
                    // Only the path is kept here; TemplateBuilder checks and loads it, and limits
                    // how deep templates may nest.
                    if (ReadString(file, v, pat, out var tp) && tp != null) node.TemplatePath = tp;
                    break;
                case "name":
                    if (ReadString(file, v, pat, out var name) && name != null) { node.Name = name; node.HasName = true; }
                    break;
                case "tag":
                    // Tag has no flag of its own. A null tag reads well but counts as not given,
                    // so an instance cannot clear the tag of its template's root this way.
                    if (ReadString(file, v, pat, out var tag)) node.Tag = tag;
                    break;
                case "layer":
                    // A non-null Layer is itself the sign that a layer was given. Its own path is
                    // kept because the name is checked against the physics settings only at build
                    // time.
                    if (ReadString(file, v, pat, out var layer) && layer != null) { node.Layer = layer; node.LayerPath = pat; }
                    break;
                case "active":
                    if (ReadBool(file, v, pat, out bool active)) { node.Active = active; node.HasActive = true; }
                    break;
                case "position":
                    // The 0 is the z used when only two numbers are given: [0, -3] becomes (0, -3,
                    // 0).
                    if (ReadVec3(file, v, pat, 0, out var pos)) { node.Position = pos; node.HasPosition = true; }
                    break;
                case "rotation":
                    if (ReadFloat(file, v, pat, out float rot)) { node.Rotation = rot; node.HasRotation = true; }
                    break;
                case "scale":
                    // Here a missing z becomes 1, so [2, 2] gives (2, 2, 1) and does not flatten
                    // the object along z.
                    if (ReadVec3(file, v, pat, 1, out var scale)) { node.Scale = scale; node.HasScale = true; }
                    break;
                case "components":
                    if (!ExpectArray(file, v, pat, "components")) break;
                    {
                        int i = 0;
                        foreach (var c in v.EnumerateArray())
                            if (ReadComponent(file, c, pat.Item(i++)) is { } entry) node.Components.Add(entry);
                    }
                    break;
                case "children":
                    ReadObjects(file, v, pat, node.Children);
                    break;
                default:
                    Problem(file, pat, $"unknown field \"{JsonPath.Shorten(key)}\" (an object has template, name, tag, layer, active, position, rotation, scale, components and children)");
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// Gives null when the component has to be left out as a whole. A bad member drops only that
    /// member, and the rest of the component is still read.
    /// </summary>
    private static ComponentSpec? ReadComponent(string file, JsonElement e, JsonPathAt at)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(file, at, $"expected a component object, not {Kind(e)}; left out");
            return null;
        }
        // The type is looked up before the loop because it decides which members exist, so "type"
        // may stand anywhere in the object.
        if (!e.TryGetProperty("type", out var tn))
        {
            Problem(file, at, "a component needs a \"type\"; left out");
            return null;
        }
        if (!ReadString(file, tn, at.Field("type"), out string? typeName) || typeName == null) return null;
        var type = ComponentRegistry.Find(typeName);
        if (type == null)
        {
            Problem(file, at.Field("type"), $"unknown component type \"{JsonPath.Shorten(typeName)}\"{ComponentRegistry.SuggestType(typeName)}; left out");
            return null;
        }
        var entry = new ComponentSpec { Type = type, JsonPath = at };
        foreach (var p in e.EnumerateObject())
        {
            // "type" was handled above and must be skipped, or it would be looked up as a member
            // of the component.
            if (PropertyName(file, at, p) is not { } key || key == "type") continue;
            var pat = at.Field(key);
            var member = ComponentRegistry.FindMember(type, key);
            if (member == null)
            {
                Problem(file, pat, $"{type.Name} has no field \"{JsonPath.Shorten(key)}\"{ComponentRegistry.SuggestMember(type, key)}");
                continue;
            }
            // Without an entry in Values the builder never touches the member, so a rejected value
            // leaves what the component's own constructor set. An explicit null is different:
            // where the type allows it, it becomes an entry that sets the member to null.
            if (ReadValue(file, p.Value, TemplateTypes.MemberType(member), pat) is { } value) entry.Values.Add((member, value));
        }
        return entry;
    }

    /// <summary>A member's value; none (with a problem) when it is of the wrong kind or out of range.</summary>
    private static ValueSpec? ReadValue(string file, JsonElement v, Type t, JsonPathAt at)
    {
        if (TemplateTypes.IsReference(t))
        {
            // Null needs no lookup, so it is stored as a literal, which the builder sets at once
            // and does not hold back with the references.
            if (v.ValueKind == JsonValueKind.Null) return new LiteralValue(null) { JsonPath = at };
            if (v.ValueKind != JsonValueKind.String)
            {
                Problem(file, at, $"expected the path of an object (a string) or null, not {Kind(v)}");
                return null;
            }
            // Whether the path leads to an object is not checked here, since no object is built
            // yet. The JSON path goes along so that a failed lookup at the end of the build can
            // still be reported at this place. The path cannot be null, as the kind was checked to
            // be a string.
            return ReadString(file, v, at, out var path) ? new ReferenceValue(path!) { JsonPath = at } : null;
        }
        // Arrays and lists are read by element type, so lists of references or of lists work
        // through the same recursion. With an int[] member, [1, "x", 3] reports the second item
        // and gives 1, 0, 3.
        if (TemplateTypes.ElementType(t) is { } elem)
        {
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return new LiteralValue(null) { JsonPath = at };
            if (!ExpectArray(file, v, at, null)) return null;
            var items = new List<ValueSpec>();
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                var itemAt = at.Item(i++);
                // A bad item keeps its place, empty, so the others keep their indexes.
                items.Add(ReadValue(file, x, elem, itemAt) ?? new LiteralValue(elem.IsValueType ? Activator.CreateInstance(elem) : null) { JsonPath = itemAt });
            }
            return new ArrayValue(items) { JsonPath = at };
        }
        return ReadLiteral(file, v, t, at, out object? value) ? new LiteralValue(value) { JsonPath = at } : null;
    }

    /// <summary>
    /// The value counts only when the answer is true; on false it may hold a leftover such as 0.
    /// True with a null value means that the data says null. A new kind of member needs a branch
    /// before the final problem, and its value must box to exactly the member's type for the later
    /// set to work.
    /// </summary>
    private static bool ReadLiteral(string file, JsonElement v, Type t, JsonPathAt at, out object? value)
    {
        value = null;
        if (t == typeof(float)) { bool ok = ReadFloat(file, v, at, out float f); value = f; return ok; }
        if (t == typeof(double)) { bool ok = ReadDouble(file, v, at, out double d); value = d; return ok; }
        if (t == typeof(int))
        {
            // TryGetInt32 refuses fractions and overflow without throwing, so 1.5 and 3000000000
            // both end in the problem below. The kind is tested first because the call throws on
            // anything that is not a number.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = i; return true; }
            return Wrong(file, v, at, "a whole number from -2147483648 to 2147483647");
        }
        if (t == typeof(long))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)) { value = l; return true; }
            return Wrong(file, v, at, "a whole number");
        }
        if (t == typeof(bool)) { bool ok = ReadBool(file, v, at, out bool b); value = b; return ok; }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            bool ok = ReadString(file, v, at, out var s);
            value = s;
            return ok;
        }
        if (t.IsEnum) return ReadEnum(file, v, t, at, out value);
        if (t == typeof(Vec2))
        {
            // Shares the three-number reader, so a third number is accepted and checked, then
            // dropped: [3, 4, 5] gives (3, 4).
            if (!ReadVec3(file, v, at, 0, out var x)) return false;
            value = new Vec2(x.X, x.Y);
            return true;
        }
        if (t == typeof(Vec3)) { bool ok = ReadVec3(file, v, at, 0, out var x); value = x; return ok; }
        if (t == typeof(Colour)) { bool ok = ReadColour(file, v, at, out var c); value = c; return ok; }
        if (t == typeof(Rect))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) return Wrong(file, v, at, "[x, y, width, height]");
            // The single | runs all four reads even after one fails, so each bad number gets its
            // own problem in one pass. It also makes sure that all four variables are assigned.
            if (!ReadFloat(file, v[0], at.Item(0), out float x) | !ReadFloat(file, v[1], at.Item(1), out float y)
                | !ReadFloat(file, v[2], at.Item(2), out float w) | !ReadFloat(file, v[3], at.Item(3), out float h)) return false;
            value = new Rect(x, y, w, h);
            return true;
        }
        if (t == typeof(Sprite) || t == typeof(ObjectTemplate) || t == typeof(AudioClip)) return ReadResource(file, v, t, at, out value);
        Problem(file, at, $"a field of type {t.Name} cannot be set from data");
        return false;
    }

    /// <summary>
    /// Loads the resource while the file is being read, so a missing one is reported with the path
    /// of the field that names it.
    /// </summary>
    private static bool ReadResource(string file, JsonElement v, Type t, JsonPathAt at, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        string what = t == typeof(Sprite) ? "sprite" : t == typeof(AudioClip) ? "sound" : "template";
        if (v.ValueKind != JsonValueKind.String) return Wrong(file, v, at, $"the resource path of a {what} (a string) or null");
        if (!ReadString(file, v, at, out var path) || path == null) return false;
        // This test has to come before the loaders and FileFor below, so that a path it refuses
        // never reaches them.
        if (!ResourceStore.IsSafePath(path))
        {
            Problem(file, at, $"\"{JsonPath.Shorten(path)}\" is not a resource path (like \"Sprites/plane\", inside the resource folder)");
            return false;
        }
        value = t == typeof(Sprite) ? ResourceStore.LoadSprite(path) : t == typeof(AudioClip) ? ResourceStore.LoadClip(path) : ResourceStore.LoadTemplate(path);
        if (value != null) return true;
        string ext = t == typeof(Sprite) ? ".png" : t == typeof(AudioClip) ? ".wav" : ".json";
        string target = ResourceStore.FileFor(path, ext);
        // An existing file that gave no resource is told apart from a missing one, so the reader
        // of the problem knows whether to mend the file or the path.
        Problem(file, at, File.Exists(target) ? $"the {what} \"{path}\" could not be read ({target}: its own problem says why); left empty" : $"no {what} \"{path}\" ({target} is missing); left empty");
        return false;
    }

    /// <summary>
    /// Takes an exact, case-sensitive name or a whole number that the enum defines. With only 1 and
    /// 2 defined, 3 is refused, even for a flags enum. An unknown name leaves the first branch
    /// without returning and ends in the list of allowed names at the bottom.
    /// </summary>
    private static bool ReadEnum(string file, JsonElement v, Type t, JsonPathAt at, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && ReadString(file, v, at, out var s) && s != null)
        {
            // Names only, exactly: Enum.TryParse would also take numbers and lists.
            foreach (var name in Enum.GetNames(t))
                if (name == s) { value = Enum.Parse(t, name); return true; }
        }
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(t, Enum.ToObject(t, n)))
        {
            value = Enum.ToObject(t, n);
            return true;
        }
        else if (v.ValueKind == JsonValueKind.String) return false; // invalid UTF-8, said already
        // At most twelve names are listed, which keeps the message readable for a large enum.
        var names = Enum.GetNames(t);
        return Wrong(file, v, at, $"a {t.Name} ({string.Join(", ", names, 0, Math.Min(12, names.Length))}{(names.Length > 12 ? ", …" : "")})");
    }

    private static bool ReadColour(string file, JsonElement v, JsonPathAt at, out Colour c)
    {
        c = Colour.White;
        if (v.ValueKind == JsonValueKind.String)
        {
            if (!ReadString(file, v, at, out var s)) return false;
            if (s != null && Colour.TryParse(s, out c)) return true;
        }
        else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so three channels give an opaque colour: [1, 0, 0] becomes (1, 0,
            // 0, 1).
            var ch = new float[4] { 0, 0, 0, 1 };
            bool ok = true;
            for (int i = 0; i < v.GetArrayLength(); i++)
            {
                // The loop carries on after a bad channel so that each one is reported. The else
                // keeps a channel that could not be read from being tested for its range as well.
                if (!ReadFloat(file, v[i], at.Item(i), out ch[i])) ok = false;
                else if (ch[i] is < 0 or > 1) { Problem(file, at.Item(i), $"a colour channel runs from 0 to 1, not {Raw(v[i])}"); ok = false; }
            }
            if (ok) c = new Colour(ch[0], ch[1], ch[2], ch[3]);
            return ok;
        }
        // Reached by other kinds, by arrays of the wrong length and by strings that TryParse
        // refuses.
        return Wrong(file, v, at, "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] (0 to 1)");
    }

    // ----- the small readers every field uses -----

    internal static bool ReadString(string file, JsonElement v, JsonPathAt at, out string? s)
    {
        s = null;
        // Null is a good read with no string, so callers that need text must test for null as well
        // as for true.
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return Wrong(file, v, at, "a string");
        // The parser does not check the text of strings; GetString does when it decodes them, and
        // throws on bytes that are not UTF-8. Without the catch one bad string would end the read
        // of the whole file.
        try
        {
            s = v.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            Problem(file, at, "the string is not valid UTF-8");
            return false;
        }
    }

    /// <summary>
    /// Decoding a name can throw just as GetString does. The problem carries the path of the
    /// enclosing object, as there is no readable name to add to it.
    /// </summary>
    private static string? PropertyName(string file, JsonPathAt at, JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException)
        {
            Problem(file, at, "a field name is not valid UTF-8; the field is skipped");
            return null;
        }
    }

    private static bool ReadBool(string file, JsonElement v, JsonPathAt at, out bool b)
    {
        b = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False || Wrong(file, v, at, "true or false");
    }

    internal static bool ReadFloat(string file, JsonElement v, JsonPathAt at, out float f)
    {
        f = 0;
        if (!ReadDouble(file, v, at, out double d)) return false;
        // The cast would turn a double beyond the range of float into infinity without an error;
        // 1e39 is a fine double but is refused here.
        if (Math.Abs(d) > float.MaxValue)
        {
            Problem(file, at, $"{Raw(v)} is too large for this field");
            return false;
        }
        f = (float)d;
        return true;
    }

    internal static bool ReadDouble(string file, JsonElement v, JsonPathAt at, out double d)
    {
        d = 0;
        if (v.ValueKind != JsonValueKind.Number) return Wrong(file, v, at, "a number");
        // A number such as 1e400 is valid JSON but too large for a double. TryGetDouble may answer
        // with infinity instead of failing, so both outcomes are tested.
        if (!v.TryGetDouble(out d) || !double.IsFinite(d))
        {
            Problem(file, at, $"{Raw(v)} is not a finite number");
            d = 0;
            return false;
        }
        return true;
    }

    private static bool ReadVec3(string file, JsonElement v, JsonPathAt at, float defaultZ, out Vec3 r)
    {
        r = default;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3) return Wrong(file, v, at, "[x, y] or [x, y, z]");
        float z = defaultZ;
        // The single & reads y even when x is bad, so both are reported. The vector is filled in
        // either way, and callers use it only when the answer is true.
        bool ok = ReadFloat(file, v[0], at.Item(0), out float x) & ReadFloat(file, v[1], at.Item(1), out float y);
        if (v.GetArrayLength() == 3) ok &= ReadFloat(file, v[2], at.Item(2), out z);
        r = new Vec3(x, y, z);
        return ok;
    }

    /// <summary>
    /// The last argument names what is lost, for the end of the message; null leaves that end off.
    /// </summary>
    private static bool ExpectArray(string file, JsonElement v, JsonPathAt at, string? what)
    {
        if (v.ValueKind == JsonValueKind.Array) return true;
        Problem(file, at, $"expected an array, not {Kind(v)}{(what != null ? $"; no {what}" : "")}");
        return false;
    }

    /// <summary>Reports "expected WHAT, not KIND" and answers false.</summary>
    private static bool Wrong(string file, JsonElement v, JsonPathAt at, string expected)
    {
        Problem(file, at, $"expected {expected}, not {Kind(v)}");
        return false;
    }

    internal static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + Raw(v),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Uses the text as it stands in the file, so a number that overflowed is shown as it was
    /// written and not as infinity.
    /// </summary>
    private static string Raw(JsonElement v) => JsonPath.Shorten(v.GetRawText());

    private static void Problem(string file, JsonPathAt at, string message) => DataProblems.Report(file, at, message);
}
