/*
 * Holds the scene tree: each node links to its parent and children, owns its components and caches
 * its world transform. Every local transform change goes through Touch, which stamps the node from
 * one counter shared by all nodes; world reads go through Refresh, which recomputes only when the
 * node's stamp or its parent's TransformVersion differs from the cached one. Setting a world
 * position or rotation converts it to local space first. Changes of parent or activity compare
 * ActiveInHierarchy before and after, and tell the Scene only if it changed. The Scene keeps the
 * list of root nodes and registers components.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;

namespace Wintle.Engine.Scene;

/// <summary>
/// An object in the scene: a name, a place in the hierarchy (children in sibling order), a local transform,
/// a render layer, an active flag and its components. World position and rotation are derived from the parents.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Node? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private long transformVersion;
    /// <summary>
    /// Starts at -1, which no stamp can equal, so the first read computes the world values.
    /// </summary>
    private long cachedVersion = -1;
    private long cachedParentVersion = -1;
    private Vector3 cachedPosition;
    private Quaternion cachedRotation = Quaternion.Identity;
    private Vector3 cachedLossyScale = Vector3.One;

    public Node(string name, Node? parent = null, Scene? scene = null)
    {
        Name = name ?? string.Empty;
        // An explicit scene wins over the parent's, and the parent's over the current one. The
        // property has no setter, so SetParent leaves it unchanged.
        Scene = scene ?? parent?.Scene ?? Scene.Current ?? throw new InvalidOperationException("No current scene");
        // The node is listed as a root even when it has a parent, because SetParent takes a
        // parentless node out of the root list. Passing false keeps the local transform as it is.
        Scene.AddRoot(this);
        if (parent != null) SetParent(parent, false);
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public bool IsDestroyed { get; internal set; }

    /// <summary>Render layer 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>
    /// Shared by all nodes so that a new stamp is larger than all earlier ones. With separate
    /// counters, a parent going from 7 to 8 would be hidden behind a child at 9 in
    /// TransformVersion.
    /// </summary>
    private static long stampCounter;

    /// <summary>Grows whenever this node's or any parent's transform changes (renderers cache on it).</summary>
    public long TransformVersion
    {
        get
        {
            long p = parent?.TransformVersion ?? 0;
            return p > transformVersion ? p : transformVersion;
        }
    }

    /// <summary>Stamp of this node's own last transform change (its parents' changes do not count).</summary>
    internal long LocalVersion => transformVersion;

    // ---- Activity ----

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Worked out by walking up the parents on each read, so a node can be inactive here while its
    /// own flag is true.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent == null || parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        // Under an inactive parent only the flag changes and nothing is propagated; the flag
        // counts once the parent is active again.
        if (before != after) Scene.PropagateActive(this, after);
    }

    // ---- Hierarchy ----

    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, so the sibling order stays; a new parent
        // gets the node as its last child.
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so this also rejects making a node its own
        // parent.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A node cannot be its own ancestor");
        // The world pose and activity must be read before the links change, as both depend on the
        // old parent.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        bool before = ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this); else Scene.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this); else Scene.AddRoot(this);
        // Only position and rotation are kept; the local scale stays, so the world scale follows
        // the new parent.
        if (worldPositionStays) { Position = wp; Rotation = wr; }
        // Needed when the local values are kept: they have not changed, but the world values
        // derived from them have.
        Touch();
        bool after = ActiveInHierarchy;
        if (before != after) Scene.PropagateActive(this, after);
    }

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : Scene.RootIndex(this);
        // The index counts places after the node has been taken out. With A, B, C, setting A to 1
        // gives B, A, C, and any value of 2 or more puts it last. A node missing from its list is
        // left alone.
        set
        {
            var list = parent != null ? parent.children : Scene.RootList;
            int at = list.IndexOf(this);
            if (at < 0) return;
            list.RemoveAt(at);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        Node? at = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            // Only the first child with a matching name is followed. For "A/B" with two children
            // named A, the second is not tried if the first has no B.
            foreach (var c in at!.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            at = next;
        }
        return at;
    }

    /// <summary>The first node named <paramref name="name"/> below this one, depth first.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Lazy and without this node, parents before their children. Adding or removing children
    /// during the loop makes the list enumerator throw, so copy the result first if the loop
    /// changes the tree.
    /// </summary>
    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- Transform ----

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => SpaceMath.ToEuler(localRotation); set => LocalRotation = SpaceMath.Euler(value); }
    public Vector3 EulerAngles { get => SpaceMath.ToEuler(Rotation); set => Rotation = SpaceMath.Euler(value); }

    private void Touch() => transformVersion = Interlocked.Increment(ref stampCounter);

    private void Refresh()
    {
        long pv = parent?.TransformVersion ?? 0;
        // The parent's TransformVersion covers its ancestors too, so a move anywhere above makes
        // this cache stale.
        if (cachedVersion == transformVersion && cachedParentVersion == pv) return;
        if (parent == null)
        {
            cachedPosition = localPosition;
            cachedRotation = localRotation;
            cachedLossyScale = localScale;
        }
        else
        {
            // Reading the parent's world values refreshes the parent first, so the update runs
            // from the topmost stale ancestor down.
            cachedPosition = parent.TransformPoint(localPosition);
            cachedRotation = parent.Rotation * localRotation;
            cachedLossyScale = parent.LossyScale * localScale;
        }
        cachedVersion = transformVersion;
        cachedParentVersion = pv;
    }

    public Vector3 Position
    {
        get { Refresh(); return cachedPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return cachedRotation; }
        // World rotation is parent * local, so local is the parent's inverse times the world
        // value. For a unit quaternion the conjugate is the inverse, and normalising keeps
        // rounding errors from building up.
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Conjugate(parent.Rotation) * value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale { get { Refresh(); return cachedLossyScale; } }

    public Vector3 Forward => Vector3.Transform(SpaceMath.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(SpaceMath.Up, Rotation);
    public Vector3 Right => Vector3.Transform(SpaceMath.Right, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Transforms.TransformPoint(Position, Rotation, LossyScale, local);
    public Vector3 InverseTransformPoint(Vector3 world) => Transforms.InverseTransformPoint(Position, Rotation, LossyScale, world);
    /// <summary>
    /// Applies rotation only and so keeps the length; TransformVector also scales, and neither adds
    /// the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Transforms.InverseTransformDirection(Rotation, world);
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation);
    public Vector3 InverseTransformVector(Vector3 world) => Transforms.InverseTransformVector(Rotation, LossyScale, world);

    /// <summary>Row-vector local-to-world matrix.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Transforms.Trs(localPosition, localRotation, localScale);
            // Row vectors apply the left matrix first, hence local before parent. The product is
            // rebuilt on each read and keeps the skew that LossyScale cannot express.
            return parent == null ? local : local * parent.LocalToWorld;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void LookAt(Vector3 worldTarget, Vector3? up = null)
    {
        Vector3 d = worldTarget - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays as it was.
        if (d.LengthSquared() > 1e-12f) Rotation = SpaceMath.LookRotation(d, up ?? SpaceMath.Up);
    }

    // ---- Components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("Component already attached");
        // Node and the list are set before Register, so code the scene runs during registration
        // can already reach the node and its other components.
        component.Node = this;
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    /// <summary>
    /// T may be an interface as well as a component type. Components marked destroyed are skipped
    /// while they are still listed, and the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// Looks at this node first, then depth first through the children, inactive ones included.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so one list can gather results from several calls.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var c in children) c.GetComponentsInChildren(into);
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list);
        return list;
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Unlike SetParent(null), this does not make the node a root, so it ends up in no list. Its
    /// own children stay attached to it.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parent != null) parent.children.Remove(this); else Scene.RemoveRoot(this);
        parent = null;
    }

    public override string ToString() => Name;
}
