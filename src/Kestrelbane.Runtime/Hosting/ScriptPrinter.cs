/*
 * Finds a value in the running game from a dotted path and writes it as text, using reflection. A
 * TypeIndex is built once from the assemblies; MemberPath.Resolve then uses it to check a path
 * against declared types, and returns null with a problem text when the path is wrong. A resolved
 * path holds no value: each Read starts again at the static member and follows the live objects,
 * so it can be repeated as the game changes. Format turns the result into text. Failures during
 * Read arrive as a ReadException.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kestrelbane.Runtime;

/// <summary>
/// The script language's reading of the game's state: a static field or property found by its type's
/// name, a chain of members after it (each optionally indexed), and the value written as print shows it.
/// </summary>
internal static class ScriptPrinter
{
    /// <summary>A value as print writes it: invariant culture, enums by name, arrays and lists comma-separated, null as "null".</summary>
    public static string Format(object? value)
    {
        // Values without a format of their own are written by a plain ToString, which may use the
        // thread's culture. It is switched for the call and put back even if a ToString throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var sb = new StringBuilder();
            Append(sb, value, 0);
            return sb.ToString();
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    private static void Append(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append(s); break;
            // Enums come before IFormattable, which they also implement. A value without a name is
            // written as its number.
            case Enum e: sb.Append(e.ToString()); break;
            case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            // Nested lists run together: {{1, 2}, {3}} gives "1,2,3", and an empty list gives
            // nothing. The depth limit stops a list that contains itself; a list at the fifth
            // level is written by its ToString.
            case IList list when depth < 4:
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Append(sb, list[i], depth + 1);
                }
                break;
            default: sb.Append(value.ToString() ?? "null"); break;
        }
    }

    /// <summary>"a Double", "an Int32[]": a type name with the article English reads it with.</summary>
    internal static string WithArticle(string typeName) =>
        (typeName.Length > 0 && "AEIOUaeiou".Contains(typeName[0], StringComparison.Ordinal) ? "an " : "a ") + typeName;

    /// <summary>Types by simple name (nested ones too) and by full name.</summary>
    internal sealed class TypeIndex
    {
        /// <summary>
        /// One simple name can belong to several types, so all are kept and Resolve can report the
        /// ambiguity. Names are case-sensitive, as in C#.
        /// </summary>
        private readonly Dictionary<string, List<Type>> _bySimple = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Type> _byFull = new(StringComparer.Ordinal);

        public TypeIndex(IEnumerable<Assembly> assemblies)
        {
            foreach (var a in assemblies)
            {
                Type?[] types;
                // When some types of an assembly cannot be loaded, the exception still carries the
                // ones that could, with null in place of the others.
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    // A name with '<' cannot be written as a C# type name, and a generic
                    // definition has no static values until its type arguments are known.
                    if (t == null || t.Name.Contains('<', StringComparison.Ordinal) || t.IsGenericTypeDefinition) continue;
                    All.Add(t);
                    if (!_bySimple.TryGetValue(t.Name, out var list)) _bySimple[t.Name] = list = new List<Type>();
                    list.Add(t);
                    if (t.FullName != null)
                    {
                        // Reflection joins nested types with '+', while a script writes dots:
                        // "My.Game+Inner" is stored as "My.Game.Inner", which counts as three
                        // parts.
                        string full = t.FullName.Replace('+', '.');
                        _byFull[full] = t;
                        MaxFullNameParts = Math.Max(MaxFullNameParts, full.Count(c => c == '.') + 1);
                    }
                }
            }
        }

        /// <summary>
        /// Also searched by Resolve for derived types that have a member their base lacks.
        /// </summary>
        public List<Type> All { get; } = new();
        /// <summary>The most dot-separated parts of any full type name: a longer prefix of a path names no type.</summary>
        public int MaxFullNameParts { get; private set; }

        /// <summary>
        /// An unknown name gives an empty list rather than null, so callers can go by the count.
        /// </summary>
        public IReadOnlyList<Type> BySimpleName(string name) => _bySimple.TryGetValue(name, out var l) ? l : [];
        public Type? ByFullName(string name) => _byFull.GetValueOrDefault(name);
    }

    /// <summary>A static member and a chain of members after it, checked against the declared types.</summary>
    internal sealed class MemberPath
    {
        /// <summary>
        /// Private members are included, so a script can name state the game does not expose.
        /// </summary>
        private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

        /// <summary>
        /// The start is kept as a member already found, but the chain only as names, because the
        /// objects met while reading may be of derived types with members of their own.
        /// </summary>
        private readonly MemberInfo _first;
        private readonly int[] _firstIndexes;
        private readonly (string Name, int[] Indexes)[] _chain;

        private MemberPath(MemberInfo first, int[] firstIndexes, (string Name, int[] Indexes)[] chain)
        {
            _first = first;
            _firstIndexes = firstIndexes;
            _chain = chain;
        }

        /// <summary>"name", "name[3]" or "name[1][2]": the member's name and the indexes after it.</summary>
        private static bool TrySplitIndexes(string part, out string name, out int[] indexes)
        {
            // "name[1][2]" gives the name and the rest "[1][2]"; each turn of the loop takes one
            // bracket pair, giving 1 and then 2.
            int open = part.IndexOf('[', StringComparison.Ordinal);
            name = open < 0 ? part : part[..open];
            indexes = [];
            if (open < 0) return name.Length > 0;
            var list = new List<int>();
            string rest = part[open..];
            while (rest.Length > 0)
            {
                int close = rest.IndexOf(']', StringComparison.Ordinal);
                // The order of the tests matters: the slice is valid only once '[' is known to be
                // first and a ']' to follow. Signs, empty brackets and text after a bracket, as in
                // "a[1]x", are refused.
                if (rest[0] != '[' || close < 0 || !int.TryParse(rest.AsSpan(1, close - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int i))
                    return false;
                list.Add(i);
                rest = rest[(close + 1)..];
            }
            indexes = list.ToArray();
            // Refuses a part that is only an index, such as "[3]".
            return name.Length > 0;
        }

        /// <summary>The element type after indexing, or null when the type cannot be indexed.</summary>
        private static Type? ElementType(Type t)
        {
            // Each bracket pair holds one number, so a jagged int[][] can be indexed twice but an
            // int[,] not at all.
            if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
            // The type itself is added to its interfaces because GetInterfaces does not list it,
            // and a member may be declared as IList<T>.
            var generic = t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
            if (generic != null) return generic.GetGenericArguments()[0];
            // Here the element type is known only when reading, so object stands for it and later
            // names are looked up among all indexed types.
            if (typeof(IList).IsAssignableFrom(t) || t == typeof(object)) return typeof(object);
            return null;
        }

        private static Type? AfterIndexes(Type declared, int[] indexes)
        {
            // With no indexes the declared type comes back unchanged, so null can only mean that
            // some index did not fit.
            Type? t = declared;
            foreach (int _ in indexes)
            {
                t = ElementType(t);
                if (t == null) return null;
            }
            return t;
        }

        private static object? Index(object? v, int[] indexes, string name)
        {
            foreach (int i in indexes)
            {
                // A null list reads as null instead of failing, like a null object in the chain.
                if (v == null) return null;
                if (v is not IList list) throw new ReadException($"print: {name} is {WithArticle(v.GetType().Name)}, which has no index");
                // Only the upper end is tested, since TrySplitIndexes accepts no negative number.
                if (i >= list.Count) throw new ReadException($"print: index {i} of {name} is outside 0..{list.Count - 1}");
                v = list[i];
            }
            return v;
        }

        /// <summary>
        /// Separates a read that failed on the live objects from a bad path, which Resolve reports
        /// through its problem text.
        /// </summary>
        public sealed class ReadException(string message) : Exception(message);

        /// <summary>
        /// Works on types alone and calls no getter, so a script can be checked without touching
        /// the game's state. When the result is null, problem is set.
        /// </summary>
        public static MemberPath? Resolve(string text, TypeIndex types, out string? problem)
        {
            problem = null;
            string[] parts = text.Split('.');
            // At least a type and a member are needed, and an empty part, as in "Game..score", is
            // refused.
            if (parts.Length < 2 || parts.Any(p => p.Length == 0))
            {
                problem = $"print needs Type.field, not '{text}'";
                return null;
            }

            // The type: its simple name, or a full name (Namespace.Type) when the simple one is not enough.
            Type? type = null;
            // Counts the parts used up by the type's name; the members start at this position.
            int at = 0;
            var simple = types.BySimpleName(parts[0]);
            if (simple.Count == 1) { type = simple[0]; at = 1; }
            else if (simple.Count > 1)
            {
                problem = $"print: the type name '{parts[0]}' is ambiguous ({string.Join(", ", simple.Select(t => t.FullName!.Replace('+', '.')))}); write its full name";
                return null;
            }
            else
            {
                // Only prefixes as long as a full type name can be are tried, so a long path costs no more than a short one.
                for (int k = Math.Min(parts.Length - 1, types.MaxFullNameParts); k >= 2 && type == null; k--)
                {
                    // Longest prefix first, always leaving a part for the member:
                    // 'My.App.Game.score' tries "My.App.Game" and sets at to 3.
                    type = types.ByFullName(string.Join('.', parts, 0, k));
                    if (type != null) at = k;
                }
            }
            if (type == null)
            {
                problem = $"print: unknown type '{parts[0]}'";
                return null;
            }

            // Nested types by name.
            while (at < parts.Length - 1)
            {
                // The last part is never tried as a type, because it has to name the member.
                var nested = type.GetNestedType(parts[at], BindingFlags.Public | BindingFlags.NonPublic);
                if (nested == null) break;
                type = nested;
                at++;
            }
            if (at >= parts.Length)
            {
                problem = $"print: '{text}' names a type, not a field or property";
                return null;
            }

            // 'Game.Player.Items[2].Name' gives Player, then Items with index 2, then Name; the
            // first must be static and the others form the chain.
            var segments = new (string Name, int[] Indexes)[parts.Length - at];
            for (int k = at; k < parts.Length; k++)
            {
                if (!TrySplitIndexes(parts[k], out string n, out int[] ix))
                {
                    problem = $"print: '{parts[k]}' is not a member name with an optional index like [3]";
                    return null;
                }
                segments[k - at] = (n, ix);
            }

            string firstName = segments[0].Name;
            var first = FindMember(type, firstName, StaticFlags);
            if (first == null)
            {
                // The second search only picks the clearer message: the member exists but needs an
                // object, or it does not exist.
                problem = FindMember(type, firstName, InstanceFlags) != null
                    ? $"print: {type.Name}.{firstName} is not static; start from a static field or property"
                    : $"print: {type.Name} has no static field or property '{firstName}'";
                return null;
            }

            if (Unshowable(first) is { } firstProblem)
            {
                problem = firstProblem;
                return null;
            }
            // The chain, checked against each member's declared type (or a type derived from it).
            Type? declared = AfterIndexes(MemberType(first), segments[0].Indexes);
            if (declared == null)
            {
                problem = $"print: {type.Name}.{firstName} is {WithArticle(MemberType(first).Name)}, which has no index";
                return null;
            }
            var chain = segments[1..];
            foreach (var (name, indexes) in chain)
            {
                // Instance members come first; static ones are accepted too, and Read searches in
                // the same order.
                var m = FindMember(declared, name, InstanceFlags) ?? FindMember(declared, name, StaticFlags);
                if (m == null)
                {
                    // A member that only a derived type has is allowed, since the object may be of
                    // that type; Read finds out. The rest of the path is checked against the first
                    // such member found.
                    m = types.All.Where(t => declared.IsAssignableFrom(t) && t != declared)
                        .Select(t => FindMember(t, name, InstanceFlags)).FirstOrDefault(x => x != null);
                    if (m == null)
                    {
                        problem = $"print: {declared.Name} has no field or property '{name}'";
                        return null;
                    }
                }
                if (Unshowable(m) is { } memberProblem)
                {
                    problem = memberProblem;
                    return null;
                }
                // The next name is looked up on the element type when this one is indexed.
                declared = AfterIndexes(MemberType(m), indexes);
                if (declared == null)
                {
                    problem = $"print: {name} is {WithArticle(MemberType(m).Name)}, which has no index";
                    return null;
                }
            }
            return new MemberPath(first, segments[0].Indexes, chain);
        }

        /// <summary>
        /// Why a member's value cannot be read and shown (a span, a pointer, a by-reference value: reflection
        /// cannot hand them out); null when it can.
        /// </summary>
        private static string? Unshowable(MemberInfo m)
        {
            var t = MemberType(m);
            // A type with open type parameters is refused too, as it stands for no concrete value.
            if (!t.IsByRefLike && !t.IsPointer && !t.IsByRef && !t.IsFunctionPointer && !t.ContainsGenericParameters) return null;
            return $"print: {m.DeclaringType?.Name}.{m.Name} is {WithArticle(Describe(t))}, which print cannot show";
        }

        private static string Describe(Type t)
        {
            if (!t.IsGenericType) return t.Name;
            string name = t.Name;
            // Reflection names a generic type with a backtick and its argument count, so "Span`1"
            // of Char is written "Span<Char>".
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
        }

        private static MemberInfo? FindMember(Type t, string name, BindingFlags flags)
        {
            // Each class is searched on its own, nearest first. A derived member thus hides a base
            // one of the same name, and private members of base classes are found, which a single
            // lookup on t would leave out.
            for (var x = t; x != null; x = x.BaseType)
            {
                var f = x.GetField(name, flags | BindingFlags.DeclaredOnly);
                if (f != null) return f;
                var p = x.GetProperty(name, flags | BindingFlags.DeclaredOnly);
                // Indexers and properties without a getter are passed over and the search goes on,
                // so an override that declares only the setter still leads to the base's getter.
                if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null) return p;
            }
            // An interface has no BaseType, so the loop above sees only its own members and the
            // inherited interfaces are searched here.
            if (t.IsInterface)
            {
                foreach (var i in t.GetInterfaces())
                    if (FindMember(i, name, flags) is { } m) return m;
            }
            return null;
        }

        /// <summary>
        /// The cast relies on FindMember returning nothing but fields and properties.
        /// </summary>
        private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

        private static object? Get(MemberInfo m, object? target)
        {
            // Reflection wraps an exception thrown inside a getter, so the message is taken from
            // the inner one, which tells what went wrong.
            try { return m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target); }
            catch (TargetInvocationException e)
            {
                throw new ReadException($"print: reading {m.DeclaringType?.Name}.{m.Name} failed: {e.InnerException?.Message ?? e.Message}");
            }
        }

        public object? Read()
        {
            object? v = Index(Get(_first, null), _firstIndexes, _first.Name);
            foreach (var (name, indexes) in _chain)
            {
                // A path through an object that does not exist yet gives null, which Format writes
                // as "null", rather than an error.
                if (v == null) return null;
                // The object's actual type is used, not the declared one, so members of derived
                // types are found; if this object lacks the name, the read fails even though
                // Resolve accepted the path.
                var t = v.GetType();
                var m = FindMember(t, name, InstanceFlags) ?? FindMember(t, name, StaticFlags)
                    ?? throw new ReadException($"print: this {t.Name} has no field or property '{name}'");
                // A static member is read without a target, an instance member from the current
                // object. The result, after its indexes, is where the next name starts.
                v = Index(Get(m, m is FieldInfo { IsStatic: true } or PropertyInfo { GetMethod.IsStatic: true } ? null : v), indexes, name);
            }
            return v;
        }
    }
}
