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

    /// <summary>" (did you mean X?)" for the registered type closest to a misspelt name; "" when none is close.</summary>
    internal static string SuggestType(string name)
    {
        string[] names;
        lock (Gate) names = Types.Keys.ToArray();
        return Suggest(name, names);
    }

    /// <summary>" (did you mean X?)" for the settable member closest to a misspelt name; "" when none is close.</summary>
    internal static string SuggestMember(Type t, string name)
    {
        FindMember(t, "");
        string[] names;
        lock (Gate) names = Members[t].Keys.ToArray();
        return Suggest(name, names);
    }

    private static string Suggest(string name, string[] candidates)
    {
        if (name.Length is 0 or > 64) return "";
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates.Order(StringComparer.Ordinal))
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { best = c; bestDistance = d; }
        }
        // A close name: a wrong case, or at most a third of the letters changed (two at the least).
        return best != null && bestDistance <= Math.Max(2, name.Length / 3) ? $" (did you mean {best}?)" : "";
    }

    /// <summary>The edit distance of two short names (insertions, deletions, changes).</summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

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
