using System.Collections;
using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>One object of a template or scene file, as read; every part keeps its file and JSON path for problems.</summary>
internal sealed class TemplateNode
{
    public required string File;
    public required JsonPathAt JsonPath;
    /// <summary>When set, this node is an instance of another template; the fields given here override its root.</summary>
    public string? TemplatePath;
    public bool HasName, HasActive, HasPosition, HasRotation, HasScale;
    public string Name = "Object";
    public string? Tag;
    public string? Layer;
    public JsonPathAt? LayerPath;
    public bool Active = true;
    public Vec3 Position;
    public float Rotation;
    public Vec3 Scale = Vec3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<TemplateNode> Children = new();
}

/// <summary>A component of a node: its type and the values given by member name.</summary>
internal sealed class ComponentSpec
{
    public required Type Type;
    public required JsonPathAt JsonPath;
    public readonly List<(MemberInfo Member, ValueSpec Value)> Values = new();
}

/// <summary>A value as read; references to objects are resolved once the whole file is built.</summary>
internal abstract class ValueSpec
{
    /// <summary>The value's JSON path in its file.</summary>
    public required JsonPathAt JsonPath;

    /// <summary>
    /// The value for a member of type <paramref name="target"/>. What cannot be resolved is added to
    /// <paramref name="errors"/> (with its JSON path) and left empty.
    /// </summary>
    public abstract object? Resolve(Type target, Func<string, SceneObject?> findObject, List<(JsonPathAt At, string Error)> errors);
}

internal sealed class LiteralValue(object? value) : ValueSpec
{
    public override object? Resolve(Type target, Func<string, SceneObject?> findObject, List<(JsonPathAt At, string Error)> errors) => value;
}

internal sealed class ReferenceValue(string path) : ValueSpec
{
    public string Path => path;

    public override object? Resolve(Type target, Func<string, SceneObject?> findObject, List<(JsonPathAt At, string Error)> errors)
    {
        var o = findObject(path);
        if (o == null)
        {
            errors.Add((JsonPath, $"no object at \"{Runtime.JsonPath.Shorten(path)}\""));
            return null;
        }
        if (target == typeof(SceneObject)) return o;
        if (target == typeof(Transform)) return o.Transform;
        var c = o.GetComponent(target);
        if (c == null) errors.Add((JsonPath, $"object \"{Runtime.JsonPath.Shorten(path)}\" has no {target.Name}"));
        return c;
    }
}

internal sealed class ArrayValue(List<ValueSpec> items) : ValueSpec
{
    public IReadOnlyList<ValueSpec> Items => items;

    public override object? Resolve(Type target, Func<string, SceneObject?> findObject, List<(JsonPathAt At, string Error)> errors)
    {
        Type elem = TemplateTypes.ElementType(target)!;
        var arr = Array.CreateInstance(elem, items.Count);
        for (int i = 0; i < items.Count; i++)
            arr.SetValue(items[i].Resolve(elem, findObject, errors), i); // an item that cannot be resolved stays empty
        if (target.IsArray) return arr;
        var list = (IList)Activator.CreateInstance(target)!;
        foreach (var x in arr) list.Add(x);
        return list;
    }

    /// <summary>True when some item is a reference to an object (resolved after the build).</summary>
    public bool HasReferences
    {
        get
        {
            foreach (var i in items) if (i is ReferenceValue || i is ArrayValue { HasReferences: true }) return true;
            return false;
        }
    }
}

/// <summary>The kinds of member type data can set.</summary>
internal static class TemplateTypes
{
    public static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    public static bool IsList(Type t) => t.IsArray ? t.GetArrayRank() == 1 : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static Type? ElementType(Type t) => t.IsArray ? t.GetElementType() : IsList(t) ? t.GetGenericArguments()[0] : null;

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}
