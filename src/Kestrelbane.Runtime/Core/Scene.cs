using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>
/// The set of scene objects being simulated, with the bookkeeping the frame loop needs: components in
/// creation order, the components waiting for their start step, and the destroys waiting for the end of the step.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _paused = new();
    private readonly List<Component> _immediate = new();
    private readonly List<Component> _layouts = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private int _nextObjectId;
    private int _nextComponentOrder;
    private bool _anyComponentDestroyed;

    public Scene(string name)
    {
        Name = name;
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The scene the frame loop runs; none before a host has started.</summary>
    public static Scene? Current { get; internal set; }

    public string Name { get; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public IReadOnlyList<SceneObject> AllObjects => _objects;
    internal PhysicsWorld Physics { get; }

    internal int NextObjectId() => _nextObjectId++;

    /// <summary>Creates an empty active object at the top level (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent == null) _roots.Add(o); else parent.AttachChildAtBuild(o);
        o.RefreshActive();
        return o;
    }

    /// <summary>Builds an object from data without running creation steps or activation (template instantiation).</summary>
    internal SceneObject CreateObjectForBuild(string name, SceneObject? parent, bool activeSelf)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent == null) _roots.Add(o); else parent.AttachChildAtBuild(o);
        if (!activeSelf) o.SetActiveSelfAtBuild(false);
        return o;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextComponentOrder++;
        var flags = ComponentSteps.Of(c.GetType());
        if ((flags & StepFlags.Frame) != 0) _frame.Add(c);
        if ((flags & StepFlags.Fixed) != 0) _fixed.Add(c);
        if ((flags & StepFlags.Paused) != 0) _paused.Add(c);
        if ((flags & StepFlags.Immediate) != 0) _immediate.Add(c);
        if (c is IPanelLayout) _layouts.Add(c);
        _pendingStart.Add(c);
    }

    /// <summary>Runs the creation step of a component added after its object was built.</summary>
    internal void ComponentCreated(Component c)
    {
        c.OnCreate();
        if (c.SceneObject.ActiveInHierarchy && !c.Destroyed) c.OnActivated();
    }

    /// <summary>Called after a whole template or scene has been built: creation steps, then activation.</summary>
    internal void FinishBuild(IReadOnlyList<SceneObject> builtRoots, List<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].Destroyed) components[i].OnCreate();
        for (int i = 0; i < builtRoots.Count; i++) builtRoots[i].RefreshActive();
    }

    internal void OnObjectActivated(SceneObject o) { }

    // ----- finding -----

    internal SceneObject? FindActive(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyPending && o.Name == name) return o;
        }
        return null;
    }

    internal SceneObject[] FindAllActiveWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyPending && o.Tag == tag) list.Add(o);
        }
        return list.ToArray();
    }

    internal bool AnyActiveWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyPending && o.Tag == tag) return true;
        }
        return false;
    }

    /// <summary>A top-level object by name, active or not.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].Name == name && !_roots[i].IsDestroyPending) return _roots[i];
        return null;
    }

    /// <summary>An object by its path from a top-level object, active or not ("Canvas/--MainMenuPanel--/PlayButton").</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.FindByPath(path[(slash + 1)..]);
    }

    /// <summary>Every live component of type T, in creation order.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var comps = _objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j].Destroyed) list.Add(t);
        }
        return list;
    }

    // ----- destroying -----

    internal void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyPending || o.IsDestroyed) return;
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    private static void MarkPending(SceneObject o)
    {
        o.IsDestroyPending = true;
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) MarkPending(ch[i]);
    }

    /// <summary>Destroys take effect: step 6 of the frame (and after every scene-building operation outside the loop).</summary>
    internal void FlushDestroys()
    {
        FlushDestroyQueue();
        // Bodies and colliders made or changed this frame join the physics now, even while time stands still.
        Physics.ApplyPending();
    }

    private void FlushDestroyQueue()
    {
        if (_destroyQueue.Count == 0 && !_anyComponentDestroyed) return;
        for (int q = 0; q < _destroyQueue.Count; q++)
        {
            var o = _destroyQueue[q];
            if (o.IsDestroyed) continue;
            if (o.Parent != null && !o.Parent.IsDestroyed) o.Parent.ChildList.Remove(o);
            else _roots.Remove(o);
            DestroyTree(o);
        }
        _destroyQueue.Clear();
        _objects.RemoveAll(static o => o.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
        _frame.RemoveAll(static c => c.Destroyed);
        _fixed.RemoveAll(static c => c.Destroyed);
        _paused.RemoveAll(static c => c.Destroyed);
        _immediate.RemoveAll(static c => c.Destroyed);
        _layouts.RemoveAll(static c => c.Destroyed);
        _anyComponentDestroyed = false;
    }

    private void DestroyTree(SceneObject o)
    {
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) DestroyTree(ch[i]);
        bool wasActive = o.ActiveInHierarchy;
        o.IsDestroyed = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (wasActive) c.OnDeactivated();
            c.OnDestroyed();
            c.Destroyed = true;
        }
        Physics.OnObjectDestroyed(o);
    }

    /// <summary>Destroys every object at once (scene change, host shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var r in _roots.ToArray()) RequestDestroy(r);
        FlushDestroys();
    }

    // ----- the frame loop's steps -----

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        int n = _pendingStart.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.Destroyed) { any = true; continue; }
            if (!c.Started && c.IsLive)
            {
                c.Started = true;
                c.OnStart();
                any = true;
            }
        }
        if (any) _pendingStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    /// <summary>
    /// The layout pass at the end of a frame: panel layouts shown during the frame start now (not in the
    /// next frame), and every live one lays out again, so what is drawn, and what the next frame's input
    /// hits, is the layout as it stands.
    /// </summary>
    internal void RunPanelLayouts()
    {
        int n = _layouts.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _layouts[i];
            if (c.Destroyed || !c.IsLive) continue;
            if (!c.Started)
            {
                c.Started = true;
                c.OnStart();
            }
            ((IPanelLayout)c).LayOut();
        }
    }

    internal void RunFixedSteps()
    {
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _fixed[i];
            if (c.Started && c.IsLive) c.OnFixedStep();
        }
    }

    internal void RunFrameSteps()
    {
        int n = _frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frame[i];
            if (c.Started && c.IsLive) c.OnFrame();
        }
    }

    internal void RunImmediateDraw(ImmediateDrawing drawing)
    {
        int n = _immediate.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _immediate[i];
            if (c.Started && c.IsLive) c.OnImmediateDraw(drawing);
        }
    }

    internal void SendAppPaused(bool paused)
    {
        int n = _paused.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _paused[i];
            if (!c.Destroyed && c.IsLive) c.OnAppPaused(paused);
        }
    }

    /// <summary>Delivers a contact to every live component of the object.</summary>
    internal static void DeliverContact(SceneObject target, in Contact contact, bool trigger)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            if (trigger) c.OnTriggerEntry(contact); else c.OnContact(contact);
        }
    }
}

[Flags]
internal enum StepFlags { None = 0, Frame = 1, Fixed = 2, Paused = 4, Immediate = 8 }

/// <summary>Which steps a component type overrides, so the loop calls only those.</summary>
internal static class ComponentSteps
{
    private static readonly Dictionary<Type, StepFlags> Cache = new();

    public static StepFlags Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = StepFlags.None;
            if (Overrides(t, nameof(Component.OnFrame))) f |= StepFlags.Frame;
            if (Overrides(t, nameof(Component.OnFixedStep))) f |= StepFlags.Fixed;
            if (Overrides(t, nameof(Component.OnAppPaused))) f |= StepFlags.Paused;
            if (Overrides(t, nameof(Component.OnImmediateDraw))) f |= StepFlags.Immediate;
            Cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
