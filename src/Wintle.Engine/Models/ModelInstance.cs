/*
 * Turns loaded model data into live scene components and drives the face, eyes and springs every
 * frame. Build must run first: it attaches a renderer to each node that has a mesh, resolves names
 * and node numbers to indices and references, and fills the spring chains. After that, callers
 * change only expression weights and the look-at target, and LateUpdate turns them into eye
 * rotations and blend-shape weights before stepping the springs. Its update order of 900 puts this
 * ahead of the skinned renderers at 1000, which pose from those results in the same frame.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Models;

/// <summary>
/// A model shown in the scene: its node tree, renderers, humanoid bone lookup, expression weights, look-at target
/// and spring chains. Each late update it aims the eyes, applies the expressions to the morph weights and lets the
/// spring runtime process the frame; the skinned renderers then pose the meshes. Built by <see cref="VrmLoader"/>.
/// </summary>
public sealed class ModelInstance : Component
{
    /// <summary>
    /// Expression binds store positions in this list, so its order must not change after Build.
    /// </summary>
    private readonly List<SkinnedMeshRenderer> skinned = new();
    private readonly List<MeshRenderer> renderers = new();
    /// <summary>
    /// Indexed like Data.Nodes, so every node number in the model data can be looked up here
    /// directly.
    /// </summary>
    private Node[] nodes = Array.Empty<Node>();
    private readonly Node?[] humanoid = new Node?[HumanoidBoneNames.Count];
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] initial = Array.Empty<(Vector3, Quaternion, Vector3)>();
    private float[] expressionWeights = Array.Empty<float>();
    /// <summary>
    /// The outer index is the expression; Renderer is a position in the skinned list and Shape a
    /// position in that renderer's BlendShapeWeights.
    /// </summary>
    private (int Renderer, int Shape, float Weight)[][] expressionBinds = Array.Empty<(int, int, float)[]>();
    private int[] blinkExpressions = Array.Empty<int>(), mouthExpressions = Array.Empty<int>(), lookExpressions = Array.Empty<int>();
    /// <summary>
    /// These stay −1 when the model lacks the expression; SetExpression then ignores the write.
    /// </summary>
    private int lookUp = -1, lookDown = -1, lookLeft = -1, lookRight = -1;
    private Quaternion leftEyeRest = Quaternion.Identity, rightEyeRest = Quaternion.Identity;

    /// <summary>Before the skinned renderers.</summary>
    public override int UpdateOrder => 900;

    public ModelData Data { get; private set; } = new();
    public Node Root => Node;
    public IReadOnlyList<Node> Nodes => nodes;
    public IReadOnlyList<SkinnedMeshRenderer> SkinnedRenderers => skinned;
    /// <summary>Every renderer of the model (the skinned ones' drawing renderers included).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public List<SpringChain> Springs { get; } = new();
    /// <summary>Chains the springs step together as one cloth (none unless a caller declares them; see <see cref="SpringSheet"/>).</summary>
    public List<SpringSheet> SpringSheets { get; } = new();
    public ISpringBoneRuntime? SpringRuntime { get; private set; }

    /// <summary>The node the eyes aim at; null leaves them alone.</summary>
    public Node? LookAtTarget { get; set; }

    public Node? GetBone(HumanoidBone bone) => bone is >= 0 and < HumanoidBone.LastBone ? humanoid[(int)bone] : null;

    /// <summary>Local position, rotation and scale of each model node when it was built.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) InitialState(int node) => initial[node];

    /// <summary>
    /// Ignores case and returns the first match, so a later expression with the same name can be
    /// reached only by index. Returns −1 when none matches.
    /// </summary>
    public int ExpressionIndex(string name)
    {
        var list = Data.Expressions;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Sets an expression's weight (0..1) by preset or custom name ("blink", "happy", "relaxed", "aa", ...); unknown names are ignored.</summary>
    public void SetExpression(string name, float weight) => SetExpression(ExpressionIndex(name), weight);

    public void SetExpression(int index, float weight)
    {
        // The unsigned comparison rejects −1 as well as indices past the end, because −1 becomes
        // 4294967295.
        if ((uint)index < (uint)expressionWeights.Length) expressionWeights[index] = SpaceMath.Clamp01(weight);
    }

    public float GetExpression(string name)
    {
        int i = ExpressionIndex(name);
        // This is the weight as it was set, before the binary threshold and the overrides of other
        // expressions.
        return i >= 0 ? expressionWeights[i] : 0f;
    }

    /// <summary>
    /// Arrays are indexed like the matching lists in data. Call it once per instance: the renderer
    /// and spring lists are only appended to. Renderers come before expressions, which look them
    /// up, and the cloth step comes last because it needs both the renderers and the springs.
    /// </summary>
    internal void Build(ModelData data, Node[] modelNodes, Mesh?[] meshes, Material[] materials, ISpringBoneRuntime? runtime)
    {
        Data = data;
        nodes = modelNodes;
        initial = nodes.Select(n => (n.LocalPosition, n.LocalRotation, n.LocalScale)).ToArray();
        for (int b = 0; b < HumanoidBoneNames.Count; b++) humanoid[b] = data.Humanoid[b] >= 0 ? nodes[data.Humanoid[b]] : null;
        // Used for primitives whose material index is −1 or beyond the materials array.
        var fallback = new Material(Material.StandardShader) { Name = "Model · default" };

        for (int i = 0; i < data.Nodes.Count; i++)
        {
            var mn = data.Nodes[i];
            if (mn.Mesh < 0 || meshes[mn.Mesh] == null) continue;
            var mesh = meshes[mn.Mesh]!;
            // One material per primitive, in primitive order.
            var mats = data.Meshes[mn.Mesh].Primitives.Select(p => p.Material >= 0 && p.Material < materials.Length ? materials[p.Material] : fallback).ToArray();
            // A mesh with morph targets but no skin also needs the CPU poser, so it gets a skinned
            // renderer with an empty bone list. Only meshes with neither are drawn directly.
            if (mn.Skin >= 0 || mesh.BlendShapes.Count > 0)
            {
                var bones = mn.Skin >= 0 ? data.Skins[mn.Skin].Joints.Select(j => nodes[j]).ToArray() : Array.Empty<Node>();
                Mesh source = mesh;
                if (mn.Skin >= 0)
                {
                    // Each skinned node gets its own source carrying that skin's bind poses.
                    source = CloneForSkin(mesh, data.Skins[mn.Skin].InverseBindMatrices);
                }
                var smr = nodes[i].AddComponent<SkinnedMeshRenderer>();
                // Setup creates the drawing renderer; reading smr.Renderer before it would throw.
                smr.Setup(source, bones, mats);
                skinned.Add(smr);
                renderers.Add(smr.Renderer);
            }
            else
            {
                var r = nodes[i].AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = mats;
                renderers.Add(r);
            }
        }

        // Expressions resolve to (renderer, shape) pairs once.
        expressionWeights = new float[data.Expressions.Count];
        expressionBinds = new (int, int, float)[data.Expressions.Count][];
        for (int e = 0; e < data.Expressions.Count; e++)
        {
            var list = new List<(int, int, float)>();
            foreach (var bind in data.Expressions[e].Binds)
            {
                // A bind whose node has no skinned renderer, or whose target lies past the mesh's
                // shapes, is dropped here, so ApplyExpressions can index without checking.
                int r = skinned.FindIndex(s => s.Node == nodes[bind.Node]);
                if (r >= 0 && bind.Target < skinned[r].BlendShapeWeights.Length) list.Add((r, bind.Target, bind.Weight));
            }
            expressionBinds[e] = list.ToArray();
        }
        int[] Find(params string[] names) => names.Select(ExpressionIndex).Where(i => i >= 0).ToArray();
        blinkExpressions = Find("blink", "blinkLeft", "blinkRight");
        mouthExpressions = Find("aa", "ih", "ou", "ee", "oh");
        lookExpressions = Find("lookUp", "lookDown", "lookLeft", "lookRight");
        lookUp = ExpressionIndex("lookUp"); lookDown = ExpressionIndex("lookDown");
        lookLeft = ExpressionIndex("lookLeft"); lookRight = ExpressionIndex("lookRight");
        // Look-at multiplies onto these rest rotations each frame rather than onto the current
        // rotation, so the turn does not accumulate.
        leftEyeRest = GetBone(HumanoidBone.LeftEye)?.LocalRotation ?? Quaternion.Identity;
        rightEyeRest = GetBone(HumanoidBone.RightEye)?.LocalRotation ?? Quaternion.Identity;

        foreach (var spring in data.Springs)
        {
            var chain = new SpringChain { Name = spring.Name, Center = spring.Center >= 0 ? nodes[spring.Center] : null };
            foreach (var j in spring.Joints)
                chain.Joints.Add(new SpringJoint(nodes[j.Node])
                {
                    Stiffness = j.Stiffness, GravityPower = j.GravityPower, GravityDirection = j.GravityDirection,
                    DragForce = j.DragForce, HitRadius = j.HitRadius,
                });
            // Groups are flattened into the chain's own collider objects. Chains that use the same
            // group therefore hold equal but distinct copies, which is why SameCollider compares
            // values.
            foreach (int g in spring.ColliderGroups)
                foreach (int c in data.ColliderGroups[g].Colliders)
                {
                    var mc = data.Colliders[c];
                    chain.Colliders.Add(new SpringCollider(nodes[mc.Node]) { Offset = mc.Offset, Radius = mc.Radius, Tail = mc.Tail });
                }
            Springs.Add(chain);
        }
        SpringRuntime = runtime;
        // KeepOutOf takes the current pose as the rest pose, so this has to run before look-at or
        // springs move anything.
        KeepClothOutOfColliders();
    }

    /// <summary>
    /// Every skinned vertex carried mostly by spring chains that collide with one set of colliders is kept out of them,
    /// so the cloth between the chains' joints (and between neighbouring chains) stays outside the legs as the joints do.
    /// </summary>
    private void KeepClothOutOfColliders()
    {
        // Maps a joint node to its chain, for chains with colliders only. When chains share a
        // node, the first one keeps it.
        var chainOf = new Dictionary<Node, int>();
        for (int c = 0; c < Springs.Count; c++)
            if (Springs[c].Colliders.Count > 0)
                foreach (var j in Springs[c].Joints) chainOf.TryAdd(j.Node, c);
        if (chainOf.Count == 0) return;
        var groups = new List<SpringCollider[]>();
        var groupOfChain = new int[Springs.Count];
        for (int c = 0; c < Springs.Count; c++)
        {
            groupOfChain[c] = -1;
            if (Springs[c].Colliders.Count == 0) continue;
            // Chains share a group only if their colliders are equal and in the same order.
            int same = groups.FindIndex(g => g.SequenceEqual(Springs[c].Colliders, SameCollider.Instance));
            if (same < 0) { same = groups.Count; groups.Add(Springs[c].Colliders.ToArray()); }
            groupOfChain[c] = same;
        }
        var weight = new float[groups.Count];
        foreach (var smr in skinned)
        {
            var weights = smr.SharedMesh.BoneWeights;
            var bones = smr.Bones;
            if (weights == null || bones.Count == 0) continue;
            var vertices = new List<int>();
            var group = new List<int>();
            for (int v = 0; v < weights.Length; v++)
            {
                Array.Clear(weight);
                var w = weights[v];
                // Weights add up per group, not per chain. Two chains of one group at 0.3 each
                // give 0.6 and the vertex is kept out; the same weights in two different groups
                // reach 0.5 in neither, and the vertex is skipped.
                Add(w.Bone0, w.Weight0); Add(w.Bone1, w.Weight1); Add(w.Bone2, w.Weight2); Add(w.Bone3, w.Weight3);
                int best = -1;
                // At least half the weight is needed; on an exact 0.5 to 0.5 tie the lower group
                // index wins.
                for (int g = 0; g < weight.Length; g++) if (weight[g] >= 0.5f && (best < 0 || weight[g] > weight[best])) best = g;
                if (best < 0) continue;
                vertices.Add(v);
                group.Add(best);
            }
            if (vertices.Count > 0) smr.KeepOutOf(vertices.ToArray(), group.ToArray(), groups.ToArray());

            void Add(int bone, float amount)
            {
                // Bones outside the chain map add nothing. A chain found in the map has colliders,
                // so its group index is never −1.
                if (amount > 0 && (uint)bone < (uint)bones.Count && chainOf.TryGetValue(bones[bone], out int c)) weight[groupOfChain[c]] += amount;
            }
        }
    }

    /// <summary>
    /// Bind poses belong to the mesh, so two nodes using one mesh with different skins would
    /// overwrite each other's without separate copies.
    /// </summary>
    private static Mesh CloneForSkin(Mesh mesh, Matrix4x4[] bindPoses)
    {
        var copy = new Mesh
        {
            Name = mesh.Name, Vertices = mesh.Vertices, Normals = mesh.Normals, Tangents = mesh.Tangents, UV = mesh.UV,
            Colors = mesh.Colors, BoneWeights = mesh.BoneWeights, BindPoses = bindPoses, Bounds = mesh.Bounds,
        };
        for (int i = 0; i < mesh.SubMeshCount; i++) copy.SetTriangles(mesh.GetTriangles(i), i);
        copy.BlendShapes.AddRange(mesh.BlendShapes);
        return copy;
    }

    protected override void LateUpdate()
    {
        // Look-at must come before the expressions, since in Expression mode it only sets weights
        // that ApplyExpressions then reads.
        ApplyLookAt();
        ApplyExpressions();
        // A failing spring step is logged and the update carries on; the step is tried again next
        // frame.
        try { SpringRuntime?.Process(Time.UnscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e, "Spring bones"); }
    }

    private float Effective(int e)
    {
        float w = expressionWeights[e];
        // A binary expression switches on above 0.5; exactly 0.5 still counts as off.
        return Data.Expressions[e].IsBinary ? (w > 0.5f ? 1f : 0f) : w;
    }

    private void ApplyExpressions()
    {
        // Shape weights are rebuilt from zero each frame, so values written to these renderers
        // from elsewhere do not last.
        foreach (var s in skinned) Array.Clear(s.BlendShapeWeights);
        float blinkScale = 1, mouthScale = 1, lookScale = 1;
        // The override scales are gathered from all active expressions before any is applied, so
        // the order of the list does not affect the result.
        for (int e = 0; e < expressionWeights.Length; e++)
        {
            float w = Effective(e);
            if (w <= 0) continue;
            var x = Data.Expressions[e];
            blinkScale = Override(blinkScale, x.OverrideBlink, w);
            mouthScale = Override(mouthScale, x.OverrideMouth, w);
            lookScale = Override(lookScale, x.OverrideLookAt, w);
        }
        for (int e = 0; e < expressionWeights.Length; e++)
        {
            float w = Effective(e);
            if (w <= 0) continue;
            if (Array.IndexOf(blinkExpressions, e) >= 0) w *= blinkScale;
            else if (Array.IndexOf(mouthExpressions, e) >= 0) w *= mouthScale;
            else if (Array.IndexOf(lookExpressions, e) >= 0) w *= lookScale;
            foreach (var (r, shape, weight) in expressionBinds[e])
            {
                var weights = skinned[r].BlendShapeWeights;
                // Expressions that share a shape add up, capped at 1: 0.7 plus 0.5 gives 1.
                weights[shape] = MathF.Min(1f, weights[shape] + w * weight);
            }
        }
    }

    /// <summary>
    /// Blend multiplies: weights 0.25 and 0.4 take the scale from 1 to 0.75, then to 0.45. Block
    /// gives 0 at any active weight, and a later Blend keeps it at 0.
    /// </summary>
    private static float Override(float scale, ExpressionOverride mode, float weight) => mode switch
    {
        ExpressionOverride.Block => 0f,
        ExpressionOverride.Blend => scale * (1f - weight),
        _ => scale,
    };

    private void ApplyLookAt()
    {
        var head = GetBone(HumanoidBone.Head);
        // Returning here leaves the eyes and look weights at their last values; nothing goes back
        // to rest.
        if (LookAtTarget == null || head == null || LookAtTarget.IsDestroyed) return;
        var look = Data.LookAt;
        // Yaw and pitch of the target seen from the eye point, in the head's frame.
        var eye = head.TransformPoint(look.OffsetFromHead);
        var local = Vector3.Transform(LookAtTarget.Position - eye, Quaternion.Inverse(head.Rotation));
        // Closer than 0.0001 units the direction to the target is meaningless.
        if (local.LengthSquared() < 1e-8f) return;
        float yaw = MathF.Atan2(local.X, local.Z) * SpaceMath.Rad2Deg;
        // The minus sign makes looking down positive: a target at local (0, −1, 1) gives a pitch
        // of +45.
        float pitch = -MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * SpaceMath.Rad2Deg;
        // Returns a magnitude; callers add the sign. With a range of 90 and a scale of 10, 45°
        // gives 5, and 120° is capped at 90 and gives 10.
        static float Map(float angle, LookAtRange range) => MathF.Min(MathF.Abs(angle), range.InputMaxDegrees) / range.InputMaxDegrees * range.OutputScale;
        if (look.Kind == LookAtKind.Bone)
        {
            float down = pitch > 0 ? Map(pitch, look.VerticalDown) : -Map(pitch, look.VerticalUp);
            var left = GetBone(HumanoidBone.LeftEye);
            var right = GetBone(HumanoidBone.RightEye);
            // Looking toward her right (+yaw) turns the left eye inward and the right eye outward.
            if (left != null)
                left.LocalRotation = leftEyeRest * SpaceMath.Euler(down, yaw > 0 ? Map(yaw, look.HorizontalInner) : -Map(yaw, look.HorizontalOuter), 0);
            if (right != null)
                right.LocalRotation = rightEyeRest * SpaceMath.Euler(down, yaw > 0 ? Map(yaw, look.HorizontalOuter) : -Map(yaw, look.HorizontalInner), 0);
        }
        else
        {
            // All four weights are written each time, so the side looked away from drops to 0.
            // Both horizontal directions use the outer range, and SetExpression limits the mapped
            // value to 0..1.
            SetExpression(lookRight, yaw > 0 ? Map(yaw, look.HorizontalOuter) : 0);
            SetExpression(lookLeft, yaw < 0 ? Map(yaw, look.HorizontalOuter) : 0);
            SetExpression(lookDown, pitch > 0 ? Map(pitch, look.VerticalDown) : 0);
            SetExpression(lookUp, pitch < 0 ? Map(pitch, look.VerticalUp) : 0);
        }
    }

    protected override void OnDestroy()
    {
        // The instance owns the runtime passed to Build and disposes it here.
        try { SpringRuntime?.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Spring bones"); }
    }

    /// <summary>Colliders of one shape on one node (each chain holds its own copies of its groups' colliders).</summary>
    private sealed class SameCollider : IEqualityComparer<SpringCollider>
    {
        public static readonly SameCollider Instance = new();
        /// <summary>
        /// Exact float comparison works because the copies come from the same model data. Null
        /// equals nothing, not even null.
        /// </summary>
        public bool Equals(SpringCollider? a, SpringCollider? b) =>
            a != null && b != null && a.Node == b.Node && a.Offset == b.Offset && a.Radius == b.Radius && a.Tail == b.Tail;
        /// <summary>
        /// Tail is left out, which is allowed: equal colliders still hash alike, and Equals
        /// separates those that differ only in Tail.
        /// </summary>
        public int GetHashCode(SpringCollider c) => HashCode.Combine(c.Node, c.Offset, c.Radius);
    }
}
