using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>
/// The component types that scene and template data may name, and their settable members: public
/// fields, public settable properties, and non-public fields or properties marked <see cref="SceneFieldAttribute"/>.
/// Member names match exactly, or with the first letter's case folded ("sortingOrder" for SortingOrder).
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Members = new();
    private static readonly object Gate = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers every non-abstract component type of an assembly under its simple name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            foreach (var t in assembly.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    Types[t.Name] = t;
        }
    }

    public static void Register(Type t) { lock (Gate) Types[t.Name] = t; }

    public static Type? Find(string name) { lock (Gate) return Types.TryGetValue(name, out var t) ? t : null; }

    internal static MemberInfo? FindMember(Type t, string name)
    {
        Dictionary<string, MemberInfo> map;
        lock (Gate)
        {
            if (!Members.TryGetValue(t, out map!))
            {
                map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
                for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                {
                    foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if ((f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) && !f.IsInitOnly && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                            map.TryAdd(f.Name, f);
                    foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var setter = p.GetSetMethod(true);
                        if (setter == null || p.GetIndexParameters().Length > 0) continue;
                        if (setter.IsPublic || p.IsDefined(typeof(SceneFieldAttribute))) map.TryAdd(p.Name, p);
                    }
                }
                Members[t] = map;
            }
        }
        if (map.TryGetValue(name, out var m)) return m;
        if (name.Length > 0)
        {
            string alt = (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..];
            if (map.TryGetValue(alt, out m)) return m;
        }
        return null;
    }
}
