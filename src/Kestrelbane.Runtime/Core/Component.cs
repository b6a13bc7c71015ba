namespace Kestrelbane.Runtime;

/// <summary>
/// A behaviour attached to a scene object. The frame loop calls its steps; all of them run on the
/// main thread, in creation order of the components, so a run is reproducible.
/// <list type="bullet">
/// <item><see cref="OnCreate"/>: once, right after the object (and the whole template it came with) is built,
/// whether or not it is active.</item>
/// <item><see cref="OnStart"/>: once, before the component's first frame step, at the start of the first frame in
/// which its object is active ("scene start" for scene content, first activation for later instances). A panel
/// layout (<see cref="IPanelLayout"/>) starts earlier, at the end of the frame in which its object became active,
/// and lays out again at the end of every frame.</item>
/// <item><see cref="OnFixedStep"/>: every fixed physics step (none while the time scale is 0), before the world steps.</item>
/// <item><see cref="OnContact"/> and <see cref="OnTriggerEntry"/>: right after the physics step that found the touch.</item>
/// <item><see cref="OnFrame"/>: every rendered frame, at every time scale.</item>
/// <item><see cref="OnAppPaused"/>: when the app goes to the background (true) or returns (false).</item>
/// <item><see cref="OnImmediateDraw"/>: during drawing, for immediate-mode boxes and labels.</item>
/// <item><see cref="OnActivated"/> / <see cref="OnDeactivated"/>: whenever the object becomes active or inactive in the hierarchy.</item>
/// <item><see cref="OnDestroyed"/>: when a destroy takes effect at the end of the step.</item>
/// </list>
/// Steps run only while the component is enabled and its object is active in the hierarchy
/// (creation and destruction excepted). Structural changes asked for inside a step (destroy, activate,
/// create) never disturb the iteration in progress: destroys wait for the end of the step, and a
/// component created mid-step gets its creation step at once and joins the other steps from the next pass.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    internal bool Started;
    internal bool WaitsForStart;
    internal StepFlags StepKinds;
    internal bool Destroyed;
    internal int Order;

    /// <summary>A disabled component gets no steps; a disabled renderer, collider or image is not drawn or simulated.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsLive => _enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnContact(in Contact contact) { }
    protected internal virtual void OnTriggerEntry(in Contact contact) { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnImmediateDraw(ImmediateDrawing drawing) { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }
    protected virtual void OnEnabledChanged() { }
}

/// <summary>A contact or trigger entry as the receiving component sees it.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Collider? otherCollider, Collider? ownCollider)
    {
        Other = other;
        OtherCollider = otherCollider;
        OwnCollider = ownCollider;
    }

    /// <summary>The object touched (the object that carries the other collider).</summary>
    public SceneObject Other { get; }
    public Collider? OtherCollider { get; }
    public Collider? OwnCollider { get; }
}

/// <summary>Lets scene and template data set a non-public field by name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }
