namespace Kestrelbane.Runtime;

/// <summary>
/// An object of the scene: name, tag, layer, active flag, a transform, components and children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new(0);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = "Untagged";

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Unique within the scene, in creation order.</summary>
    public int Id { get; }

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value ?? "Untagged";
            Scene.Physics.OnObjectFilterChanged(this);
        }
    }

    /// <summary>The layer by its index in the physics settings.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Scene.Physics.OnObjectFilterChanged(this);
        }
    }

    public string LayerName
    {
        get => PhysicsSettings.Current.LayerName(_layer);
        set => Layer = PhysicsSettings.Current.LayerIndex(value);
    }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once a destroy has been asked for; the object leaves the scene at the end of the step.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True once the object has left the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's path from its top-level ancestor, e.g. "Canvas/--MainMenuPanel--/PlayButton".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void SetActiveSelfAtBuild(bool active) => _activeSelf = active;

    internal void RefreshActive()
    {
        bool now = _activeSelf && (Parent == null ? !IsDestroyed : Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Scene.PanelObjectChanged(this);
        if (now) Scene.OnObjectActivated(this); else Scene.OnObjectDeactivated(this);
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (now) c.OnActivated(); else c.OnDeactivated();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (none: top level).
    /// With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        Vec3 worldPos = Transform.WorldPosition;
        float worldRot = Transform.WorldRotation;
        Vec2 lossy = Transform.LossyScale;
        Vec3 localScale = Transform.LocalScale;

        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);

        if (keepWorldPlacement)
        {
            Vec2 parentScale = parent?.Transform.LossyScale ?? Vec2.One;
            Transform.LocalScale = new Vec3(
                parentScale.X != 0 ? lossy.X / parentScale.X : localScale.X,
                parentScale.Y != 0 ? lossy.Y / parentScale.Y : localScale.Y,
                localScale.Z);
            Transform.WorldPosition = worldPos;
            Transform.WorldRotation = worldRot;
        }
        else
        {
            Transform.Invalidate(true);
        }
        Scene.Physics.OnHierarchyChanged(this);
        Scene.PanelsChanged();
        RefreshActive();
    }

    internal void AttachChildAtBuild(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed) return _components[i];
        return null;
    }

    /// <summary>Adds a component; its creation step runs at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        Scene.ComponentCreated(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
        Scene.RegisterComponent(c);
    }

    internal void RemoveDestroyedComponents() => _components.RemoveAll(static c => c.Destroyed);

    /// <summary>The direct child of that name, active or not; none if there is none.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name && !_children[i].IsDestroyPending) return _children[i];
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public SceneObject? FindByPath(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            cur = cur.FindChild(part);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>The first active object of that name in the scene; none if there is none.</summary>
    public static SceneObject? Find(string name) => Scene.Current?.FindActive(name);

    /// <summary>Every active object with that tag, in creation order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => Scene.Current?.FindAllActiveWithTag(tag) ?? [];

    /// <summary>True when any active object carries that tag (allocates nothing).</summary>
    public static bool AnyActiveWithTag(string tag) => Scene.Current?.AnyActiveWithTag(tag) ?? false;

    /// <summary>Destroys the object with its children at the end of the current step.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Scene.RequestDestroy(obj);

    public override string ToString() => Name;
}
