/*
 * Converts a first-person hand between a compact binary form and the mesh, texture, bones, finger
 * joints and curl axes that PlayerHand.Create builds from. Load fetches the bytes and passes them
 * to Read, which checks the header and sizes before allocating, then takes the sections strictly
 * in order: vertices, weights, indices, bones, finger joints, axes, pixels. Write emits the same
 * sections in the same order, so a change to the layout must be made in both and in the size sum
 * in Read. Malformed data surfaces from Read as InvalidDataException, which Load turns into a
 * logged warning and null.
 */
using System.Numerics;
using System.Text;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Room;

/// <summary>
/// One prepared first-person hand: a skinned mesh, its skin texture, its bones (bone 0 is the mesh object itself),
/// the fifteen finger joints (four fingers knuckle-out, then the thumb) and the axis each curls about.
/// Read from a small bounded binary file; it does not pose anything.
/// </summary>
public sealed class PlayerHandAsset
{
    public const int FingerJoints = 15;
    /// <summary>
    /// BinaryReader is little-endian, so the file's first byte is 0x57, the W.
    /// </summary>
    private const uint Magic = 0x444E4857; // "WHND"
    private const int Version = 1;
    private const int MaxVertices = 1 << 16;
    /// <summary>
    /// Works out at 393216 indices, or 131072 triangles.
    /// </summary>
    private const int MaxIndices = 6 << 16;
    /// <summary>
    /// Also keeps each bone index well inside the 16-bit fields used by the vertex weights.
    /// </summary>
    private const int MaxBones = 64;
    private const int MaxTexture = 1024;

    /// <summary>One bone: its name, parent index (−1 for bone 0) and local rest pose.</summary>
    public readonly record struct Bone(string Name, int Parent, Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// Keeps the given arrays without copying or checking them. Fingers and curlAxes run in
    /// parallel: entry i of both describes the same joint.
    /// </summary>
    public PlayerHandAsset(Mesh mesh, Texture2D diffuse, Bone[] bones, int[] fingers, Vector3[] curlAxes)
    {
        Mesh = mesh;
        Diffuse = diffuse;
        Bones = bones;
        Fingers = fingers;
        CurlAxes = curlAxes;
    }

    public Mesh Mesh { get; }
    public Texture2D Diffuse { get; }
    /// <summary>
    /// Parents come before their children, which lets PlayerHand.Create build the node tree in one
    /// forward pass.
    /// </summary>
    public Bone[] Bones { get; }
    /// <summary>
    /// Indices into Bones, three per finger, so finger f owns entries 3f to 3f + 2 and the thumb
    /// has 12 to 14.
    /// </summary>
    public int[] Fingers { get; }
    /// <summary>
    /// PlayerHand takes this very array as its Axes, so changing an element affects each hand built
    /// from the asset.
    /// </summary>
    public Vector3[] CurlAxes { get; }

    /// <summary>The resource path of one hand: "Player/LeftHand" or "Player/RightHand".</summary>
    public static string PathFor(bool left) => "Player/" + (left ? "Left" : "Right") + "Hand";

    /// <summary>Loads a hand by resource path; null when there is none or it does not read.</summary>
    public static PlayerHandAsset? Load(string resourcePath)
    {
        var bytes = Resources.LoadBytes(resourcePath);
        if (bytes == null) return null;
        // Only InvalidDataException is turned into null here; anything else reaches the caller.
        // PlayerHand.Create raises its missing-asset error on null.
        try { return Read(bytes); }
        catch (InvalidDataException e)
        {
            Log.Warning("Hand asset " + resourcePath + " unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the binary form; every count is bounded and every index checked.</summary>
    public static PlayerHandAsset Read(byte[] data)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, false), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a hand asset");
            if (r.ReadInt32() != Version) throw new InvalidDataException("unknown version");
            int vertexCount = Bounded(r.ReadInt32(), 3, MaxVertices, "vertex count");
            int indexCount = Bounded(r.ReadInt32(), 3, MaxIndices, "index count");
            int boneCount = Bounded(r.ReadInt32(), 1, MaxBones, "bone count");
            int tw = Bounded(r.ReadInt32(), 1, MaxTexture, "texture width");
            int th = Bounded(r.ReadInt32(), 1, MaxTexture, "texture height");
            if (indexCount % 3 != 0) throw new InvalidDataException("index count");
            // Lower bound on the size, checked before the arrays are allocated so that a short
            // file cannot claim large counts. It adds 56 bytes per vertex, 4 per index, 97 per
            // bone, 16 per finger joint and 4 per pixel, leaving out the 28 header bytes and the
            // bone names. Three vertices, three indices, one bone and a 1 by 1 texture give 168 +
            // 12 + 97 + 240 + 4 = 521.
            long need = (long)vertexCount * (8 * 4 + 4 * 2 + 4 * 4) + indexCount * 4L + boneCount * (1 + 4 + 7 * 4 + 16 * 4) + FingerJoints * 16 + (long)tw * th * 4;
            if (need > data.Length) throw new InvalidDataException("truncated");

            var pos = new Vector3[vertexCount];
            var nrm = new Vector3[vertexCount];
            var uv = new Vector2[vertexCount];
            var weights = new BoneWeight[vertexCount];
            for (int i = 0; i < vertexCount; i++)
            {
                pos[i] = ReadVector3(r);
                nrm[i] = ReadVector3(r);
                uv[i] = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            }
            for (int i = 0; i < vertexCount; i++)
            {
                // Initialisers run in written order, so these lines follow the file: four indices,
                // then four weights. Reordering them would misread the data.
                var w = new BoneWeight
                {
                    Bone0 = BoneIndex(r.ReadInt16(), boneCount), Bone1 = BoneIndex(r.ReadInt16(), boneCount),
                    Bone2 = BoneIndex(r.ReadInt16(), boneCount), Bone3 = BoneIndex(r.ReadInt16(), boneCount),
                    Weight0 = Finite(r.ReadSingle()), Weight1 = Finite(r.ReadSingle()),
                    Weight2 = Finite(r.ReadSingle()), Weight3 = Finite(r.ReadSingle()),
                };
                weights[i] = w;
            }
            var indices = new int[indexCount];
            for (int i = 0; i < indexCount; i++)
            {
                int ix = r.ReadInt32();
                // The cast turns a negative index into a huge unsigned one, so a single comparison
                // rejects both ends: -1 becomes 4294967295.
                if ((uint)ix >= (uint)vertexCount) throw new InvalidDataException("triangle index out of range");
                indices[i] = ix;
            }
            var bones = new Bone[boneCount];
            var binds = new Matrix4x4[boneCount];
            for (int b = 0; b < boneCount; b++)
            {
                int len = r.ReadByte();
                string name = Encoding.UTF8.GetString(r.ReadBytes(len));
                int parent = r.ReadInt32();
                // Bone 0 must be the root, and each later bone must name an earlier one. This
                // rules out cycles and forward references.
                if (b == 0 ? parent != -1 : parent < 0 || parent >= b) throw new InvalidDataException("bone parent");
                Vector3 p = ReadVector3(r);
                var q = new Quaternion(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));
                // Normalizing a near-zero quaternion would give unusable components, so one
                // shorter than about 0.0001 becomes no rotation.
                q = q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
                bones[b] = new Bone(name, parent, p, q);
                var m = new Matrix4x4();
                // Stored row by row: k = 13 lands in row 3, column 1.
                for (int k = 0; k < 16; k++) m[k / 4, k % 4] = Finite(r.ReadSingle());
                binds[b] = m;
            }
            var fingers = new int[FingerJoints];
            for (int i = 0; i < FingerJoints; i++)
            {
                fingers[i] = r.ReadInt32();
                // Bone 0 is refused because it is the mesh object itself, and curling it would
                // turn the whole hand.
                if (fingers[i] < 1 || fingers[i] >= boneCount) throw new InvalidDataException("finger joint index");
            }
            var axes = new Vector3[FingerJoints];
            for (int i = 0; i < FingerJoints; i++)
            {
                Vector3 a = ReadVector3(r);
                // Curl rotations need a unit axis; one too short to normalize falls back to x.
                axes[i] = a.LengthSquared() > 1e-8f ? Vector3.Normalize(a) : Vector3.UnitX;
            }
            var pixels = r.ReadBytes(tw * th * 4);
            // ReadBytes returns a shorter array at the end of the data instead of throwing, so the
            // length needs its own check.
            if (pixels.Length != tw * th * 4) throw new InvalidDataException("truncated texture");

            var mesh = new Mesh { Name = "Nerin · hand", Vertices = pos, Normals = nrm, UV = uv, BoneWeights = weights, BindPoses = binds };
            mesh.SetTriangles(indices, 0);
            mesh.RecalculateBounds();
            var tex = new Texture2D(tw, th, pixels) { Name = "Nerin · hand skin" };
            return new PlayerHandAsset(mesh, tex, bones, fingers, axes);
        }
        catch (EndOfStreamException) { throw new InvalidDataException("truncated"); }
    }

    /// <summary>The binary form <see cref="Read"/> takes.</summary>
    public byte[] Write()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            var tris = Mesh.GetTriangles(0);
            w.Write(Magic); w.Write(Version);
            w.Write(Mesh.VertexCount); w.Write(tris.Length); w.Write(Bones.Length);
            w.Write(Diffuse.Width); w.Write(Diffuse.Height);
            // Absent normals, like absent UVs, weights or bind poses below, are written as zeros,
            // because the layout has no flag for a missing section.
            var n = Mesh.Normals ?? new Vector3[Mesh.VertexCount];
            var uv = Mesh.UV ?? new Vector2[Mesh.VertexCount];
            for (int i = 0; i < Mesh.VertexCount; i++)
            {
                Write(w, Mesh.Vertices[i]); Write(w, n[i]);
                w.Write(uv[i].X); w.Write(uv[i].Y);
            }
            var bw = Mesh.BoneWeights ?? new BoneWeight[Mesh.VertexCount];
            foreach (var b in bw)
            {
                w.Write((short)b.Bone0); w.Write((short)b.Bone1); w.Write((short)b.Bone2); w.Write((short)b.Bone3);
                w.Write(b.Weight0); w.Write(b.Weight1); w.Write(b.Weight2); w.Write(b.Weight3);
            }
            foreach (int t in tris) w.Write(t);
            var binds = Mesh.BindPoses ?? new Matrix4x4[Bones.Length];
            for (int b = 0; b < Bones.Length; b++)
            {
                var nameBytes = Encoding.UTF8.GetBytes(Bones[b].Name);
                // The length prefix is one byte, so a name is cut at 255 UTF-8 bytes.
                w.Write((byte)Math.Min(255, nameBytes.Length));
                w.Write(nameBytes, 0, Math.Min(255, nameBytes.Length));
                w.Write(Bones[b].Parent);
                Write(w, Bones[b].Position);
                var q = Bones[b].Rotation;
                w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
                for (int k = 0; k < 16; k++) w.Write(binds[b][k / 4, k % 4]);
            }
            foreach (int f in Fingers) w.Write(f);
            foreach (var a in CurlAxes) Write(w, a);
            w.Write(Diffuse.Pixels);
        }
        return ms.ToArray();
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static Vector3 ReadVector3(BinaryReader r) => new(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));

    /// <summary>
    /// Stops NaN and infinity at the point of reading, before they can spread into positions,
    /// weights or matrices.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("non-finite number");

    private static int Bounded(int v, int min, int max, string what) =>
        v >= min && v <= max ? v : throw new InvalidDataException(what + " out of range");

    private static int BoneIndex(short v, int count) =>
        v >= 0 && v < count ? v : throw new InvalidDataException("bone index out of range");
}
