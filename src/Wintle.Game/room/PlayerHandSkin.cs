using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// Poses a hand mesh on the CPU from its bones each late update, into a dynamic copy drawn by this node's renderer,
/// in the space of the root bone (this node). Only re-poses when a bone moved. No allocation per frame.
/// </summary>
public sealed class PlayerHandSkin : Component
{
    private Mesh source = new();
    private Node[] bones = Array.Empty<Node>();
    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    private Quaternion[] seenRotation = Array.Empty<Quaternion>();
    private Vector3[] seenPosition = Array.Empty<Vector3>();
    private Vector3[] outVertices = Array.Empty<Vector3>();
    private Vector3[] outNormals = Array.Empty<Vector3>();

    /// <summary>After the hand is posed for the frame.</summary>
    public override int UpdateOrder => 1000;

    public Mesh Posed { get; private set; } = new();
    public IReadOnlyList<Node> Bones => bones;

    public void Setup(Mesh mesh, Node[] boneNodes)
    {
        source = mesh;
        bones = boneNodes;
        skin = new Matrix4x4[boneNodes.Length];
        seenRotation = new Quaternion[boneNodes.Length];
        seenPosition = new Vector3[boneNodes.Length];
        outVertices = new Vector3[mesh.VertexCount];
        outNormals = new Vector3[mesh.VertexCount];
        Posed = new Mesh { Name = mesh.Name + " · posed", Dynamic = true, Vertices = outVertices, Normals = outNormals, UV = mesh.UV };
        Posed.SetTriangles(mesh.GetTriangles(0), 0);
        Refresh(true);
        Posed.RecalculateBounds();
    }

    protected override void LateUpdate() => Refresh(false);

    /// <summary>Re-poses when any bone's transform changed since the last pose.</summary>
    public void Refresh(bool force)
    {
        if (bones.Length == 0 || source.BoneWeights is not { } weights || source.BindPoses is not { } binds) return;
        bool changed = force;
        for (int b = 0; b < bones.Length; b++)
        {
            // Bones below the root move only locally (the fingers curl, the thumb aims).
            var node = bones[b];
            if (node.LocalRotation != seenRotation[b] || node.LocalPosition != seenPosition[b])
            {
                seenRotation[b] = node.LocalRotation;
                seenPosition[b] = node.LocalPosition;
                changed = true;
            }
        }
        if (!changed) return;
        for (int b = 0; b < bones.Length; b++)
        {
            var m = Matrix4x4.Identity;
            for (var n = bones[b]; n != null && n != Node; n = n.Parent) m *= Transforms.Trs(n.LocalPosition, n.LocalRotation, n.LocalScale);
            skin[b] = (b < binds.Length ? binds[b] : Matrix4x4.Identity) * m;
        }
        var v0 = source.Vertices;
        var n0 = source.Normals;
        for (int i = 0; i < v0.Length; i++)
        {
            var w = weights[i];
            Matrix4x4 m = skin[w.Bone0] * w.Weight0;
            if (w.Weight1 > 0) m += skin[w.Bone1] * w.Weight1;
            if (w.Weight2 > 0) m += skin[w.Bone2] * w.Weight2;
            if (w.Weight3 > 0) m += skin[w.Bone3] * w.Weight3;
            outVertices[i] = Vector3.Transform(v0[i], m);
            if (n0 != null)
            {
                var nn = Vector3.TransformNormal(n0[i], m);
                float len = nn.Length();
                outNormals[i] = len > 1e-8f ? nn / len : n0[i];
            }
        }
        // The bounds stay the fixed box the hand was given: a curl never leaves it.
        Posed.MarkChanged();
    }
}
