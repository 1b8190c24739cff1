using System.Buffers.Binary;
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;

namespace Wintle.Game.Visitor.Performance;

/// <summary>
/// The recorded finishing motion (source frames 71 to 257 at 30 fps) read from its little-endian file into two flat,
/// frame-major arrays, and sampled by fractional frame. Laying it on a skeleton is <see cref="MotionBinding"/>'s.
/// </summary>
public sealed class FinishingMotion
{
    public const int FirstFrame = 71;
    public const int LastFrame = 257;
    public const int LiftFrame = 182;
    public const int LandFrame = 214;
    public const int FrameCount = LastFrame - FirstFrame + 1;
    public const float FramesPerSecond = 30f;
    public const int MinBones = 15;
    public const int MaxBones = 55;
    public const int SlotBytes = 7 * 4;
    public const int HeaderBytes = 20;
    /// <summary>"MVM1" read as one little-endian 32-bit integer.</summary>
    public const uint Magic = 'M' | ('V' << 8) | ('M' << 16) | ((uint)'1' << 24);

    public const string UnsupportedMessage = "Unsupported finishing motion";
    public const string BoneCountMessage = "Invalid motion bone count";
    public const string BoneMessage = "Invalid motion bone";
    public const string IncompleteMessage = "Incomplete finishing motion";
    public const string PoseMessage = "Invalid finishing pose";

    private readonly HumanoidBone[] bones;
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly int stride;
    private readonly int[] indices = new int[HumanoidBoneNames.Count];

    /// <summary>Bytes of a valid file with <paramref name="boneCount"/> bones.</summary>
    public static long FileLength(int boneCount) => HeaderBytes + 4L * boneCount + (long)FrameCount * SlotBytes * (boneCount + 1);

    /// <summary>Parses a whole file; raises <see cref="InvalidDataException"/> with the format's message at the first fault.</summary>
    public FinishingMotion(ReadOnlySpan<byte> data)
    {
        // Header: magic, first frame, last frame and frame rate, compared in file order; a file cut short is incomplete.
        ReadOnlySpan<int> header = stackalloc int[] { unchecked((int)Magic), FirstFrame, LastFrame, BitConverter.SingleToInt32Bits(FramesPerSecond) };
        for (int f = 0; f < header.Length; f++)
        {
            if (data.Length < 4 * f + 4) throw new InvalidDataException(IncompleteMessage);
            if (Int(data, 4 * f) != header[f]) throw new InvalidDataException(UnsupportedMessage);
        }
        if (data.Length < HeaderBytes) throw new InvalidDataException(IncompleteMessage);
        int n = Int(data, 16);
        if (n < MinBones || n > MaxBones) throw new InvalidDataException(BoneCountMessage);

        Array.Fill(indices, -1);
        bones = new HumanoidBone[n];
        for (int k = 0; k < n; k++)
        {
            int at = HeaderBytes + 4 * k;
            if (at + 4 > data.Length) throw new InvalidDataException(IncompleteMessage);
            int id = Int(data, at);
            if (id < 0 || id >= HumanoidBoneNames.Count || indices[id] >= 0) throw new InvalidDataException(BoneMessage);
            bones[k] = (HumanoidBone)id;
            indices[id] = k + 1;
        }
        stride = n + 1;

        int start = HeaderBytes + 4 * n;
        long expected = (long)FrameCount * SlotBytes * stride;
        if (data.Length - start != expected) throw new InvalidDataException(IncompleteMessage);

        int slots = FrameCount * stride;
        positions = new Vector3[slots];
        rotations = new Quaternion[slots];
        var body = data[start..];
        for (int s = 0; s < slots; s++)
        {
            var slot = body.Slice(s * SlotBytes, SlotBytes);
            var p = new Vector3(Float(slot, 0), Float(slot, 4), Float(slot, 8));
            var q = new Quaternion(Float(slot, 12), Float(slot, 16), Float(slot, 20), Float(slot, 24));
            float q2 = q.LengthSquared();
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(q2) || q2 > 1.5f || q2 < 0.5f)
                throw new InvalidDataException(PoseMessage);
            positions[s] = p;
            rotations[s] = q * (1 / MathF.Sqrt(q2));
        }
    }

    private static int Int(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
    private static float Float(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadSingleLittleEndian(data[at..]);

    /// <summary>The file's bones in file order; bone k sits in slot k + 1.</summary>
    public IReadOnlyList<HumanoidBone> Bones => bones;

    /// <summary>Slots per frame: the motion root, then every bone.</summary>
    public int Stride => stride;

    /// <summary>The slot of a bone in the file, or −1 when the file lacks it.</summary>
    public int SlotOf(HumanoidBone bone) => bone is >= 0 and < HumanoidBone.LastBone ? indices[(int)bone] : -1;

    public bool Has(HumanoidBone bone) => SlotOf(bone) > 0;

    /// <summary>One slot at a fractional source frame: frames before 71 hold 71, after 257 hold 257.</summary>
    public void SampleBone(float frame, int slot, out Vector3 position, out Quaternion rotation)
    {
        float u = float.IsNaN(frame) ? 0 : Math.Clamp(frame - FirstFrame, 0, FrameCount - 1);
        int i = (int)MathF.Floor(u);
        int j = Math.Min(i + 1, FrameCount - 1);
        float w = u - i;
        int a = i * stride + slot, b = j * stride + slot;
        position = Vector3.Lerp(positions[a], positions[b], w);
        rotation = SpaceMath.SlerpUnclamped(rotations[a], rotations[b], w);
    }
}
