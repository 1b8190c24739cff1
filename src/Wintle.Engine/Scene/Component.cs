namespace Wintle.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The scene calls Awake when added, OnEnable/OnDisable as the node or the
/// component is switched, Start before its first Update, Update and LateUpdate each frame while active and enabled,
/// and OnDestroy at the end of the frame it was destroyed in. Every call is guarded: an escaping error is logged.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal int registrationIndex;

    public Node Node { get; internal set; } = null!;
    public Scene Scene => Node.Scene;
    public string Name => Node.Name;

    /// <summary>Lower runs first in Update and LateUpdate; equal orders run in the order they were added.</summary>
    public virtual int UpdateOrder => 0;

    /// <summary>Whether the scene calls Update on this type; components without per-frame work can say no.</summary>
    protected internal virtual bool WantsUpdate => true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Node?.Scene.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && Node != null && Node.ActiveInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs <paramref name="routine"/> until it ends or this component is destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Scene.StartRoutine(routine, this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
