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
    protected virtual bool WantsUpdate => true;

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

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Runs <paramref name="routine"/> until it ends or this component is destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Scene.StartRoutine(routine, this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    internal bool UpdateWanted => WantsUpdate;
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
}
