using System.Collections;
using Wintle.Engine.Platform;

namespace Wintle.Engine.Scene;

/// <summary>
/// The world: root nodes, every component, routines and the frame phases. One frame runs, in order:
/// interface input dispatch, pumped async continuations, Start then Update (lower <see cref="Component.UpdateOrder"/> first),
/// routines resuming next frame, LateUpdate, end-of-frame routines, deferred destruction. The host renders afterwards.
/// An error escaping any callback is reported to <see cref="Faults"/> (once per place and reason) and the frame goes on.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> roots = new();
    private readonly List<Component> behaviours = new();
    /// <summary>
    /// Packed from index 0 to snapshotCount with the components that want updates. The update loops
    /// walk this array instead of behaviours, so a callback may register a component in the middle
    /// of a loop.
    /// </summary>
    private Component[] snapshot = new Component[64];
    private int snapshotCount;
    private bool behavioursDirty = true;
    private int nextRegistration;
    private readonly List<Routine> routines = new();
    /// <summary>
    /// Holds routines started since the last RunRoutines pass, because a routine may start another
    /// while routines is being walked.
    /// </summary>
    private readonly List<Routine> routinesToAdd = new();
    private readonly List<Node> nodesToDestroy = new();
    private readonly List<Component> componentsToDestroy = new();
    private List<Component> startQueue = new();
    // Swapped with the queue each frame, so components waiting on an inactive node cost no allocation.
    private List<Component> starting = new();

    public Scene(bool makeCurrent = true)
    {
        Context = new MainThreadContext();
        if (makeCurrent) MakeCurrent();
    }

    /// <summary>The scene that new nodes join by default.</summary>
    public static Scene? Current { get; private set; }

    public MainThreadContext Context { get; }

    /// <summary>Where every callback's escaping error is reported, once per place and reason.</summary>
    public FaultGuard Faults { get; } = new();

    public void MakeCurrent() => Current = this;

    /// <summary>Runs <paramref name="work"/> with this scene's context installed, so awaits inside resume on frames.</summary>
    public void RunInContext(Action work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try { work(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Called first in a frame: the interface routes pointer and key input to its widgets.</summary>
    public Action? InterfaceDispatch { get; set; }

    public IReadOnlyList<Node> Roots => roots;
    internal List<Node> RootList => roots;
    internal int RootIndex(Node n) => roots.IndexOf(n);
    internal void AddRoot(Node n) { if (!roots.Contains(n)) roots.Add(n); }
    internal void RemoveRoot(Node n) => roots.Remove(n);

    public int FrameCount { get; private set; }

    /// <summary>A root or descendant node with this name, depth first.</summary>
    public Node? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.IsDestroyed) return r;
            var d = r.FindDeep(name);
            if (d != null && !d.IsDestroyed) return d;
        }
        return null;
    }

    public IEnumerable<Node> AllNodes()
    {
        // Copying the roots lets the caller add or remove roots while enumerating. The copy is
        // taken when enumeration begins, not when the method is called.
        foreach (var r in roots.ToArray())
        {
            yield return r;
            foreach (var d in r.Descendants()) yield return d;
        }
    }

    /// <summary>Every live component of a type, in registration order.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing the caller's list, and includes disabled components. The order
        // is that of behaviours, which RebuildSnapshot sorts by UpdateOrder and then registration;
        // components registered since that sort come last.
        foreach (var c in behaviours) if (c is T t && !c.destroyed) into.Add(t);
    }

    // ---- Registration and activity ----

    internal void Register(Component c)
    {
        // The index only grows, so it gives a stable tie-break between components of equal
        // UpdateOrder.
        c.registrationIndex = nextRegistration++;
        behaviours.Add(c);
        behavioursDirty = true;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.CallAwake(), "Awake");
        }
        // Awake may have destroyed the component, or enabled it through RefreshEnabled, so both
        // flags are tested again here.
        if (!c.destroyed && c.IsActiveAndEnabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, static x => x.CallOnEnable(), "OnEnable");
        }
        if (!c.destroyed) startQueue.Add(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.destroyed) return;
        bool want = c.IsActiveAndEnabled;
        // enabledCalled records which callback ran last, so OnEnable and OnDisable alternate
        // however often this is called. It is set before the callback, so a nested refresh inside
        // OnEnable does not call it a second time.
        if (want && !c.enabledCalled) { c.enabledCalled = true; Guard(c, static x => x.CallOnEnable(), "OnEnable"); }
        else if (!want && c.enabledCalled) { c.enabledCalled = false; Guard(c, static x => x.CallOnDisable(), "OnDisable"); }
    }

    internal void PropagateActive(Node node, bool active)
    {
        // Snapshots from a pool: callbacks may add or remove components and children, and toggling a node allocates nothing.
        var components = node.Components;
        int count = components.Count;
        if (count > 0)
        {
            var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
            // A rented array may be longer than asked for, so count bounds the loops here. The
            // used slots are cleared before the return, or the shared pool would keep the
            // components alive.
            for (int i = 0; i < count; i++) copy[i] = components[i];
            try { for (int i = 0; i < count; i++) RefreshEnabled(copy[i]); }
            finally { Array.Clear(copy, 0, count); System.Buffers.ArrayPool<Component>.Shared.Return(copy); }
        }
        var children = node.Children;
        count = children.Count;
        if (count == 0) return;
        var kids = System.Buffers.ArrayPool<Node>.Shared.Rent(count);
        for (int i = 0; i < count; i++) kids[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++)
                if (kids[i].ActiveSelf) PropagateActive(kids[i], active);
        }
        finally { Array.Clear(kids, 0, count); System.Buffers.ArrayPool<Node>.Shared.Return(kids); }
    }

    // ---- Destruction ----

    /// <summary>Destroys a node and its children at the end of this frame; until then it is inactive for lookups.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        // Only the top node is queued; CallDestroy reaches its descendants at the flush.
        nodesToDestroy.Add(node);
        MarkDestroyed(node);
    }

    private void MarkDestroyed(Node node)
    {
        bool wasActive = node.ActiveInHierarchy;
        node.IsDestroyed = true;
        foreach (var c in node.Components.ToArray())
        {
            // OnDisable runs now, during the marking, while OnDestroy waits for the flush.
            // Clearing enabledCalled first keeps OnDisable from running twice.
            if (wasActive && c.enabledCalled) { c.enabledCalled = false; Guard(c, static x => x.CallOnDisable(), "OnDisable"); }
            c.destroyed = true;
        }
        foreach (var child in node.Children.ToArray()) MarkDestroyed(child);
        behavioursDirty = true;
    }

    public void Destroy(Component component)
    {
        if (component.destroyed) return;
        if (component.enabledCalled) { component.enabledCalled = false; Guard(component, static x => x.CallOnDisable(), "OnDisable"); }
        component.destroyed = true;
        componentsToDestroy.Add(component);
        behavioursDirty = true;
    }

    /// <summary>Destroys now, outside the frame (tests, shutdown).</summary>
    public void DestroyImmediate(Node node)
    {
        Destroy(node);
        // Flushes everything pending in the scene, not only this node.
        FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        if (nodesToDestroy.Count == 0 && componentsToDestroy.Count == 0) return;
        // Components go before nodes, so one destroyed ahead of its node is detached before the
        // node's own pass. Both loops use an index and read Count afresh because OnDestroy may
        // queue more; a component queued during the node loop waits for the next flush.
        for (int i = 0; i < componentsToDestroy.Count; i++)
        {
            var c = componentsToDestroy[i];
            Guard(c, static x => x.CallOnDestroy(), "OnDestroy");
            c.Node.DetachComponent(c);
            behaviours.Remove(c);
        }
        componentsToDestroy.Clear();
        for (int i = 0; i < nodesToDestroy.Count; i++)
        {
            var n = nodesToDestroy[i];
            CallDestroy(n);
            n.DetachFromParentForDestroy();
        }
        nodesToDestroy.Clear();
        behaviours.RemoveAll(static c => c.destroyed);
        behavioursDirty = true;
    }

    private void CallDestroy(Node n)
    {
        // Children first, so a parent's OnDestroy runs after those of its descendants.
        foreach (var child in n.Children.ToArray()) CallDestroy(child);
        foreach (var c in n.Components) Guard(c, static x => x.CallOnDestroy(), "OnDestroy");
    }

    // ---- Routines ----

    public Routine StartRoutine(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(body, owner);
        // A routine runs to its first yield at once, like a call.
        Step(r);
        if (!r.Finished) routinesToAdd.Add(r);
        return r;
    }

    private void Step(Routine r)
    {
        if (r.Owner != null && r.Owner.destroyed) { r.Finished = true; return; }
        try
        {
            if (!r.Body.MoveNext()) { r.Finished = true; return; }
            object? y = r.Body.Current;
            r.AtEndOfFrame = y is WaitForEndOfFrame;
            r.WakeAt = y is WaitForSeconds w ? Time.RealtimeSinceStartupAsDouble + w.Seconds : 0;
        }
        catch (Exception e)
        {
            r.Finished = true;
            Faults.Report(e, "Routine" + (r.Owner != null ? " of " + r.Owner.GetType().Name : ""));
        }
    }

    private void RunRoutines(bool endOfFrame)
    {
        if (routinesToAdd.Count > 0) { routines.AddRange(routinesToAdd); routinesToAdd.Clear(); }
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            // Each routine belongs to one of the two passes in a frame, picked by its last yield;
            // timed waits belong to the ordinary pass.
            if (r.Finished || r.AtEndOfFrame != endOfFrame) continue;
            if (r.WakeAt > 0 && Time.RealtimeSinceStartupAsDouble < r.WakeAt) continue;
            Step(r);
        }
        // Stop only sets Finished, so a stopped routine leaves the list here.
        routines.RemoveAll(static r => r.Finished);
    }

    // ---- The frame ----

    private void RebuildSnapshot()
    {
        if (!behavioursDirty) return;
        behavioursDirty = false;
        // List.Sort is not stable, hence the comparison by registration index. UpdateOrder and
        // UpdateWanted are read only in a rebuild, so a change to either has no effect until
        // something sets behavioursDirty.
        behaviours.Sort(static (a, b) =>
        {
            int o = a.UpdateOrder.CompareTo(b.UpdateOrder);
            return o != 0 ? o : a.registrationIndex.CompareTo(b.registrationIndex);
        });
        // Sized by all behaviours, an upper bound on those that want updates: 65 of them replace
        // the first 64 slots with 130.
        if (snapshot.Length < behaviours.Count) snapshot = new Component[behaviours.Count * 2];
        snapshotCount = 0;
        foreach (var c in behaviours) if (c.UpdateWanted) snapshot[snapshotCount++] = c;
        // Drops stale references past the new end. Entries are packed, so the first null ends the
        // work: going from 10 entries to 7 clears slots 7 to 9.
        for (int i = snapshotCount; i < snapshot.Length && snapshot[i] != null; i++) snapshot[i] = null!;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds through every phase but rendering.</summary>
    public void RunFrame(float unscaledDelta)
    {
        // Async work started inside a frame resumes on a later frame of this thread.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try { RunFramePhases(unscaledDelta); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private void RunFramePhases(float unscaledDelta)
    {
        MakeCurrent();
        Time.UnscaledDeltaTime = float.IsFinite(unscaledDelta) && unscaledDelta > 0 ? unscaledDelta : 0f;
        FrameCount++;
        Time.FrameCount = FrameCount;

        if (InterfaceDispatch != null)
        {
            try { InterfaceDispatch(); } catch (Exception e) { Faults.Report(e, "Interface input"); }
        }
        Context.Pump();

        if (startQueue.Count > 0)
        {
            (starting, startQueue) = (startQueue, starting);
            startQueue.Clear();
            foreach (var c in starting)
            {
                if (c.destroyed) continue;
                if (!c.IsActiveAndEnabled) { startQueue.Add(c); continue; }
                if (c.started) continue;
                c.started = true;
                Guard(c, static x => x.CallStart(), "Start");
            }
        }

        RebuildSnapshot();
        int n = snapshotCount;
        var items = snapshot;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c.started && c.IsActiveAndEnabled) Guard(c, static x => x.CallUpdate(), "Update");
        }
        RunRoutines(false);
        RebuildSnapshot();
        n = snapshotCount;
        items = snapshot;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c.started && c.IsActiveAndEnabled) Guard(c, static x => x.CallLateUpdate(), "LateUpdate");
        }
        RunRoutines(true);
        FlushDestroyed();
    }

    private void Guard(Component c, Action<Component> call, string phase)
    {
        try { call(c); }
        catch (Exception e) { Faults.Report(e, phase + " of " + c.GetType().Name + " on \"" + (c.Node?.Name ?? "?") + "\""); }
    }
}
