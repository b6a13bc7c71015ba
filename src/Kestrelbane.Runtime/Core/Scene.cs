namespace Kestrelbane.Runtime;

/// <summary>
/// The set of scene objects being simulated, with the bookkeeping the frame loop needs: components in
/// creation order, the components waiting for their start step, and the destroys waiting for the end of the step.
/// A component waits for its start on the ready list only once its object is active: the pooled objects of a
/// level (hundreds of missiles and particles never shown yet) cost the start step nothing while they wait.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _objects = new();
    // Components not started yet whose object has become active, in creation order.
    private readonly List<Component> _ready = new();
    private readonly List<Canvas> _canvases = new(4);
    private int _unstarted;
    // The components with each step, of active objects only, in creation order.
    private readonly StepList _frame = new();
    private readonly StepList _fixed = new();
    private readonly List<Component> _paused = new();
    private readonly StepList _immediate = new();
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
    public static Scene? Current { get => HostContext.Current.Scene; internal set => HostContext.Current.Scene = value; }

    public string Name { get; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public IReadOnlyList<SceneObject> AllObjects => _objects;
    internal PhysicsWorld Physics { get; }

    internal int NextObjectId() => _nextObjectId++;

    /// <summary>Changes with anything the panels' draw order depends on: objects made, moved to another parent,
    /// activated or deactivated under a canvas, destroyed; a canvas enabled, disabled, re-sorted, made.</summary>
    internal int PanelVersion { get; private set; }

    internal void PanelsChanged() => PanelVersion++;

    /// <summary>An object under a canvas changed what is drawn of the panels.</summary>
    internal void PanelObjectChanged(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.GetComponent<Canvas>() != null) PanelVersion++;
    }

    /// <summary>Creates an empty active object at the top level (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent == null) _roots.Add(o); else parent.AttachChildAtBuild(o);
        PanelVersion++;
        o.RefreshActive();
        return o;
    }

    /// <summary>Builds an object from data without running creation steps or activation (template instantiation).</summary>
    internal SceneObject CreateObjectForBuild(string name, SceneObject? parent, bool activeSelf)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent == null) _roots.Add(o); else parent.AttachChildAtBuild(o);
        PanelVersion++;
        if (!activeSelf) o.SetActiveSelfAtBuild(false);
        return o;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void RegisterComponent(Component c)
    {
        c.Order = _nextComponentOrder++;
        var flags = ComponentSteps.Of(c.GetType());
        c.StepKinds = flags;
        if ((flags & StepFlags.Frame) != 0) _frame.Reserve(1);
        if ((flags & StepFlags.Fixed) != 0) _fixed.Reserve(1);
        if ((flags & StepFlags.Immediate) != 0) _immediate.Reserve(1);
        if ((flags & StepFlags.Paused) != 0) _paused.Add(c);
        if (c is IPanelLayout) _layouts.Add(c);
        if (c is Canvas canvas) { _canvases.Add(canvas); PanelVersion++; }
        // the panels keep each object's button and rectangle with their draw order
        else if (c is PanelButton or PanelRect) PanelVersion++;
        // room for every component that may wait at once, taken at the load, never while playing
        _ready.EnsureCapacity(++_unstarted);
        if (c.SceneObject.ActiveInHierarchy) Joined(c);
    }

    // A component of an active object: its steps run, and it waits for its start.
    private void Joined(Component c)
    {
        var flags = c.StepKinds;
        if ((flags & StepFlags.Frame) != 0) _frame.Add(c);
        if ((flags & StepFlags.Fixed) != 0) _fixed.Add(c);
        if ((flags & StepFlags.Immediate) != 0) _immediate.Add(c);
        MarkReady(c);
    }

    /// <summary>Every canvas component of the scene, destroyed ones left out at the end of each step, in creation order.</summary>
    internal List<Canvas> Canvases => _canvases;

    /// <summary>A component whose object has become active waits on the ready list for its start step.</summary>
    internal void MarkReady(Component c)
    {
        if (c.Started || c.Destroyed || c.WaitsForStart) return;
        c.WaitsForStart = true;
        int at = _ready.Count;
        // the newest components come last; a pooled object activated later comes in at its creation place
        while (at > 0 && _ready[at - 1].Order > c.Order) at--;
        _ready.Insert(at, c);
    }

    private void MarkStarted(Component c)
    {
        c.Started = true;
        _unstarted--;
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

    internal void OnObjectActivated(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].Destroyed) Joined(comps[i]);
    }

    /// <summary>An inactive object's components leave the step lists until it is active again.</summary>
    internal void OnObjectDeactivated(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var flags = c.StepKinds;
            if ((flags & StepFlags.Frame) != 0) _frame.Remove(c);
            if ((flags & StepFlags.Fixed) != 0) _fixed.Remove(c);
            if ((flags & StepFlags.Immediate) != 0) _immediate.Remove(c);
        }
    }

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
        PanelVersion++;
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
        PanelVersion++;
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
        _ready.RemoveAll(static c => c.Destroyed);
        _canvases.RemoveAll(static c => c.Destroyed);
        _frame.RemoveDestroyed();
        _fixed.RemoveDestroyed();
        _paused.RemoveAll(static c => c.Destroyed);
        _immediate.RemoveDestroyed();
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
            if (!c.Started) _unstarted--;
            var flags = c.StepKinds;
            if ((flags & StepFlags.Frame) != 0) _frame.Reserve(-1);
            if ((flags & StepFlags.Fixed) != 0) _fixed.Reserve(-1);
            if ((flags & StepFlags.Immediate) != 0) _immediate.Reserve(-1);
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

    /// <summary>
    /// The start step: every waiting component of an active object starts, in creation order. A component whose
    /// object a start activates joins this same pass when it comes later in creation order, the next one otherwise;
    /// components created during the pass wait for the next one.
    /// </summary>
    internal void RunStarts()
    {
        if (_ready.Count == 0) return;
        int limit = _nextComponentOrder;
        bool any = false;
        for (int i = 0; i < _ready.Count; i++)
        {
            var c = _ready[i];
            if (c.Order >= limit) continue;
            if (c.Started || c.Destroyed || !c.SceneObject.ActiveInHierarchy) { any = true; continue; }
            if (!c.IsLive) continue;
            MarkStarted(c);
            c.OnStart();
            any = true;
            // a start may have activated objects made before this one: find this one again
            if (i >= _ready.Count || _ready[i] != c) i = _ready.IndexOf(c);
        }
        if (any) _ready.RemoveAll(static c => Leaves(c));
    }

    // Leaves the ready list: started, destroyed, or its object inactive again (it comes back when activated).
    private static bool Leaves(Component c)
    {
        if (!c.Started && !c.Destroyed && c.SceneObject.ActiveInHierarchy) return false;
        c.WaitsForStart = false;
        return true;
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
                MarkStarted(c);
                c.OnStart();
            }
            ((IPanelLayout)c).LayOut();
        }
    }

    // Each pass visits its list in creation order; objects activated or deactivated by a step come in or leave at
    // once (the list keeps the pass's place), and components created during the pass wait for the next one.
    internal void RunFixedSteps() => RunPass(_fixed, StepFlags.Fixed, null);

    internal void RunFrameSteps() => RunPass(_frame, StepFlags.Frame, null);

    internal void RunImmediateDraw(ImmediateDrawing drawing) => RunPass(_immediate, StepFlags.Immediate, drawing);

    private void RunPass(StepList list, StepFlags step, ImmediateDrawing? drawing)
    {
        int limit = _nextComponentOrder;
        try
        {
            for (list.Cursor = 0; list.Cursor < list.Count; list.Cursor++)
            {
                var c = list[list.Cursor];
                if (c.Order >= limit) break;
                if (!c.Started || !c.IsLive) continue;
                if (step == StepFlags.Fixed) c.OnFixedStep();
                else if (step == StepFlags.Frame) c.OnFrame();
                else c.OnImmediateDraw(drawing!);
            }
        }
        finally { list.Cursor = -1; }
    }

    /// <summary>Components in the fixed-step list, the frame-step list and waiting for their start (for tests).</summary>
    internal (int Fixed, int Frame, int Waiting) Listed => (_fixed.Count, _frame.Count, _ready.Count);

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
