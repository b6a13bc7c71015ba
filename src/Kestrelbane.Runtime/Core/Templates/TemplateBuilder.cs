using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>
/// Turns template nodes into scene objects and components. References between objects are resolved
/// once the whole template or scene is built; then buttons bind their operations, and (unless the build
/// is a dry one for the data check) the components get their creation step. Whatever does not fit — a
/// missing template, a reference that finds nothing, a value a component refuses — is a problem
/// naming the file and JSON path, and the build goes on without it.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>How deep templates may contain templates (a template that contains itself stops here).</summary>
    public const int MaxNesting = 16;

    private sealed class BuildState(bool dry)
    {
        public readonly bool Dry = dry;
        public readonly List<(Component C, ComponentSpec Entry, string File)> Components = new();
        public readonly List<(Component C, MemberInfo Member, ValueSpec Value, SceneObject Owner, SceneObject? Base, string File)> Pending = new();
        public int Depth;
    }

    public static SceneObject Build(Scene scene, ObjectTemplate template, SceneObject? parent, bool dry = false)
    {
        var st = new BuildState(dry);
        var root = BuildTemplate(scene, template, null, parent, st);
        Finish(scene, st, [root], _ => null);
        return root;
    }

    public static List<SceneObject> BuildScene(Scene scene, string file, List<TemplateNode> roots, bool dry = false)
    {
        var st = new BuildState(dry);
        var built = new List<SceneObject>();
        foreach (var r in roots) built.Add(BuildNode(scene, r, null, st));
        Finish(scene, st, built, scene.FindByPath);
        return built;
    }

    private static SceneObject BuildTemplate(Scene scene, ObjectTemplate template, TemplateNode? overrides, SceneObject? parent, BuildState st)
    {
        int from = st.Pending.Count;
        var root = BuildNode(scene, template.Root, parent, st, overrides);
        // references inside a template are relative to its own root
        for (int i = from; i < st.Pending.Count; i++)
            if (st.Pending[i].Base == null && st.Pending[i].File == template.File && IsUnder(st.Pending[i].Owner, root))
                st.Pending[i] = st.Pending[i] with { Base = root };
        return root;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static void Finish(Scene scene, BuildState st, List<SceneObject> roots, Func<string, SceneObject?> fileFind)
    {
        foreach (var (c, member, value, owner, baseRoot, file) in st.Pending)
        {
            Func<string, SceneObject?> find = baseRoot == null ? fileFind : path => path.Length == 0 || path == "." ? baseRoot : baseRoot.FindByPath(path);
            var errors = new List<(JsonPathAt At, string Error)>();
            var v = value.Resolve(TemplateTypes.MemberType(member), find, errors);
            foreach (var (at, error) in errors) DataProblems.Report(file, at, $"{c.GetType().Name}.{member.Name}: {error}; left empty");
            // A single reference that found nothing leaves the member as it was; a list keeps its other items.
            if (errors.Count == 0 || value is ArrayValue) Set(c, member, v, value, file);
        }
        foreach (var (c, entry, file) in st.Components)
            if (c is IDataBound b && !c.Destroyed && b.Bind() is { } err) DataProblems.Report(file, entry.JsonPath, $"{c.SceneObject.Path}: {c.GetType().Name}: {err}");
        if (!st.Dry) scene.FinishBuild(roots, st.Components.ConvertAll(x => x.C));
    }

    private static SceneObject BuildNode(Scene scene, TemplateNode node, SceneObject? parent, BuildState st, TemplateNode? overrides = null)
    {
        if (node.TemplatePath != null && overrides == null)
        {
            var at = node.JsonPath.Field("template");
            string path = node.TemplatePath;
            if (st.Depth >= MaxNesting)
                DataProblems.Report(node.File, at, $"templates nested more than {MaxNesting} deep (does \"{Runtime.JsonPath.Shorten(path)}\" contain itself?); an empty object stands in its place");
            else if (!ResourceStore.IsSafePath(path))
                DataProblems.Report(node.File, at, $"\"{Runtime.JsonPath.Shorten(path)}\" is not a resource path (like \"Panels/MainMenuPanel\"); an empty object stands in its place");
            else if (ResourceStore.LoadTemplate(path) is { } t)
            {
                st.Depth++;
                var inst = BuildTemplate(scene, t, node, parent, st);
                st.Depth--;
                foreach (var child in node.Children) BuildNode(scene, child, inst, st);
                return inst;
            }
            else
            {
                string file = ResourceStore.FileFor(path, ".json");
                DataProblems.Report(node.File, at, File.Exists(file)
                    ? $"the template \"{path}\" could not be read (its own problems say why); an empty object stands in its place"
                    : $"no template \"{path}\" ({file} is missing); an empty object stands in its place");
            }
        }
        var ov = overrides;
        var o = scene.CreateObjectForBuild(ov is { HasName: true } ? ov.Name : node.Name, parent, ov is { HasActive: true } ? ov.Active : node.Active);
        string? tag = ov?.Tag ?? node.Tag;
        if (tag != null) o.Tag = tag;
        SetLayer(o, ov is { Layer: not null } ? ov : node, st);
        o.Transform.LocalPosition = ov is { HasPosition: true } ? ov.Position : node.Position;
        o.Transform.LocalRotation = ov is { HasRotation: true } ? ov.Rotation : node.Rotation;
        o.Transform.LocalScale = ov is { HasScale: true } ? ov.Scale : node.Scale;
        AddComponents(o, node, st);
        if (ov != null) AddComponents(o, ov, st);
        foreach (var child in node.Children) BuildNode(scene, child, o, st);
        return o;
    }

    private static void SetLayer(SceneObject o, TemplateNode from, BuildState st)
    {
        if (from.Layer == null) return;
        var layers = PhysicsSettings.Current.Layers;
        // The data check holds every layer to the physics settings; a run adds an unknown one as it goes.
        if (st.Dry && !Has(layers, from.Layer))
        {
            DataProblems.Report(from.File, from.LayerPath ?? from.JsonPath, $"unknown layer \"{Runtime.JsonPath.Shorten(from.Layer)}\" (the physics settings have {string.Join(", ", layers)})");
            return;
        }
        o.LayerName = from.Layer;
    }

    private static bool Has(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return true;
        return false;
    }

    private static void AddComponents(SceneObject o, TemplateNode node, BuildState st)
    {
        foreach (var entry in node.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(entry.Type)!; }
            catch (TargetInvocationException e)
            {
                DataProblems.Report(node.File, entry.JsonPath, $"{entry.Type.Name} cannot be made ({e.InnerException?.Message ?? e.Message}); left out");
                continue;
            }
            o.AttachComponent(c);
            st.Components.Add((c, entry, node.File));
            foreach (var (member, value) in entry.Values)
            {
                if (value is LiteralValue || value is ArrayValue { HasReferences: false })
                {
                    // Literals (and lists of them) resolve without looking anything up.
                    Set(c, member, value.Resolve(TemplateTypes.MemberType(member), _ => null, []), value, node.File);
                }
                else st.Pending.Add((c, member, value, o, null, node.File));
            }
        }
    }

    /// <summary>Sets a member; a value the component refuses (its setter throws) is a problem, and the member keeps what it had.</summary>
    private static void Set(Component c, MemberInfo m, object? v, ValueSpec value, string file)
    {
        try
        {
            if (m is FieldInfo f) f.SetValue(c, v);
            else ((PropertyInfo)m).SetValue(c, v);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            var inner = e is TargetInvocationException { InnerException: { } x } ? x : e;
            DataProblems.Report(file, value.JsonPath, $"{c.GetType().Name}.{m.Name} refused the value ({inner.GetType().Name}: {inner.Message})");
        }
    }
}
