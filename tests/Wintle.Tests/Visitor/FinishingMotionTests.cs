/*
 * Tests the finishing motion from its bytes to a posed skeleton. File writes a synthetic motion
 * whose positions tell their own frame and slot, and SlotAt, Put and PutInt then spoil or turn
 * single values in it. With these the tests check which fault the FinishingMotion constructor
 * reports, how SampleBone clamps and blends, and how a MotionBinding applies the motion to a
 * hand-built skeleton. Callers give frames in source numbering, 71 to 257, while the file's own
 * frames run from 0 to 186, so source frame 100 is file frame 29.
 */
using System.Buffers.Binary;
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Engine.Scene;
using Wintle.Game.Visitor.Performance;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class FinishingMotionTests
{
    /// <summary>A valid file of <paramref name="n"/> bones (ids 0..n−1): slot s of file frame i sits at (i, s, 0), unrotated.</summary>
    internal static byte[] File(int n, int[]? ids = null)
    {
        ids ??= Enumerable.Range(0, n).ToArray();
        var bytes = new byte[FinishingMotion.FileLength(ids.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, FinishingMotion.Magic);
        // First and last source frame, both included: 257 − 71 + 1 = 187 frames. The fields sit at
        // bytes 0 (magic), 4, 8, 12 (frames per second) and 16 (bone count), with the ids from 20.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 71);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], 257);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], 30f);
        // The count comes from n while the length comes from ids, so a caller that passes ids must
        // pass as many as n.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], n);
        for (int k = 0; k < ids.Length; k++) BinaryPrimitives.WriteInt32LittleEndian(span[(20 + 4 * k)..], ids[k]);
        int at = 20 + 4 * ids.Length;
        // Slot 0 is the motion root and slot k + 1 belongs to ids[k], hence the inclusive upper
        // bound.
        for (int f = 0; f < FinishingMotion.FrameCount; f++)
            for (int s = 0; s <= ids.Length; s++)
            {
                // Position x, y, z, then rotation x, y, z, w. A w of 1 with the rest 0 is the
                // identity.
                foreach (float v in new float[] { f, s, 0, 0, 0, 0, 1 }) { BinaryPrimitives.WriteSingleLittleEndian(span[at..], v); at += 4; }
            }
        return bytes;
    }

    /// <summary>
    /// Byte offset of a slot, by file frame and not source frame. SlotAt(15, 100, 4) is 20 + 60 +
    /// (100 × 16 + 4) × 28 = 44992. Add 4 for y, 12 for the start of the rotation and 24 for its w.
    /// </summary>
    private static int SlotAt(int n, int frame, int slot) => 20 + 4 * n + (frame * (n + 1) + slot) * 28;

    private static void Put(byte[] b, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
    private static void PutInt(byte[] b, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);

    /// <summary>
    /// Each case is a name, a maker of bytes and the expected message, null for a valid file. The
    /// bone counts test both sides of the limits 15 and 55, and the ids run from 0 to 54.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Files => new()
    {
        { "15 bones", () => File(15), null },
        { "55 bones", () => File(55), null },
        { "14 bones", () => File(14), FinishingMotion.BoneCountMessage },
        { "56 bones", () => { var b = File(55); PutInt(b, 16, 56); return b; }, FinishingMotion.BoneCountMessage },
        { "negative count", () => { var b = File(20); PutInt(b, 16, -1); return b; }, FinishingMotion.BoneCountMessage },
        { "id 55", () => File(15, Enumerable.Range(0, 14).Append(55).ToArray()), FinishingMotion.BoneMessage },
        { "id -1", () => File(15, new[] { -1 }.Concat(Enumerable.Range(0, 14)).ToArray()), FinishingMotion.BoneMessage },
        { "id twice", () => File(15, Enumerable.Range(0, 14).Append(3).ToArray()), FinishingMotion.BoneMessage },
        { "a byte short", () => File(15)[..^1], FinishingMotion.IncompleteMessage },
        { "a byte long", () => File(15).Append((byte)0).ToArray(), FinishingMotion.IncompleteMessage },
        { "header only", () => File(15)[..20], FinishingMotion.IncompleteMessage },
        { "cut in the ids", () => File(15)[..30], FinishingMotion.IncompleteMessage },
        { "empty", () => Array.Empty<byte>(), FinishingMotion.IncompleteMessage },
        { "magic", () => { var b = File(15); b[3] = (byte)'2'; return b; }, FinishingMotion.UnsupportedMessage },
        { "first frame 70", () => { var b = File(15); PutInt(b, 4, 70); return b; }, FinishingMotion.UnsupportedMessage },
        { "last frame 256", () => { var b = File(15); PutInt(b, 8, 256); return b; }, FinishingMotion.UnsupportedMessage },
        { "29.99 fps", () => { var b = File(15); Put(b, 12, 29.99f); return b; }, FinishingMotion.UnsupportedMessage },
        // The header is checked before the count, the count before the ids.
        { "bad fps and bad count", () => { var b = File(14); Put(b, 12, 29.99f); return b; }, FinishingMotion.UnsupportedMessage },
        { "q² 0.49", () => { var b = File(15); Put(b, SlotAt(15, 100, 4) + 24, 0.7f); return b; }, FinishingMotion.PoseMessage },
        { "q² 1.6", () => { var b = File(15); Put(b, SlotAt(15, 0, 0) + 24, MathF.Sqrt(1.6f)); return b; }, FinishingMotion.PoseMessage },
        { "q² 1.2", () => { var b = File(15); Put(b, SlotAt(15, 100, 4) + 24, MathF.Sqrt(1.2f)); return b; }, null },
        { "q infinite", () => { var b = File(15); Put(b, SlotAt(15, 5, 2) + 12, float.PositiveInfinity); return b; }, FinishingMotion.PoseMessage },
        { "NaN position", () => { var b = File(15); Put(b, SlotAt(15, 186, 15) + 4, float.NaN); return b; }, FinishingMotion.PoseMessage },
        { "infinite position", () => { var b = File(15); Put(b, SlotAt(15, 0, 1), float.NegativeInfinity); return b; }, FinishingMotion.PoseMessage },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_valid_files_and_names_the_first_fault(string name, Func<byte[]> make, string? error)
    {
        var bytes = make();
        if (error == null)
        {
            var motion = new FinishingMotion(bytes);
            // The stride counts slots per frame: the bones and one root.
            Assert.Equal(motion.Bones.Count + 1, motion.Stride);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => new FinishingMotion(bytes));
        Assert.True(error == e.Message, $"{name}: {e.Message}");
    }

    [Fact]
    public void Rotations_are_stored_normalised()
    {
        var bytes = File(15);
        // A w of √1.2 ≈ 1.095 passes the length check but is no unit quaternion, so the reader has
        // to rescale it to 1.
        Put(bytes, SlotAt(15, 100, 4) + 24, MathF.Sqrt(1.2f));
        var motion = new FinishingMotion(bytes);
        // Source frame 171 is file frame 100, the one just changed.
        motion.SampleBone(171, 4, out _, out var q);
        Assert.Equal(1, q.Length(), 5);
        Assert.Equal(Quaternion.Identity, q);
    }

    /// <summary>
    /// The second number is the file frame expected: the frame less 71, held to 0 to 186. So 60
    /// gives 0, 300 gives 186, 100.25 gives 29.25, and NaN falls to 0 instead of spreading into the
    /// pose.
    /// </summary>
    [Theory]
    [InlineData(60, 0)]
    [InlineData(71, 0)]
    [InlineData(300, 186)]
    [InlineData(float.NaN, 0)]
    [InlineData(256.5f, 185.5f)]
    [InlineData(100.25f, 29.25f)]
    public void Samples_clamp_to_the_file_and_blend_between_frames(float frame, float fileFrame)
    {
        var bytes = File(15);
        // Frame 186 turns slot 3 by 90° about y, so 256.5 must sit halfway: 45°.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        int at = SlotAt(15, 186, 3) + 12;
        Put(bytes, at, turned.X); Put(bytes, at + 4, turned.Y); Put(bytes, at + 8, turned.Z); Put(bytes, at + 12, turned.W);
        var motion = new FinishingMotion(bytes);
        motion.SampleBone(frame, 3, out var p, out var q);
        // File stores the frame number as x and the slot as y, so the sampled position reads back
        // where the sample was taken.
        Assert.Equal(fileFrame, p.X, 4);
        Assert.Equal(3, p.Y);
        float expected = fileFrame > 185 ? (fileFrame - 185) * 90 : 0;
        // The turn angle is twice the arc cosine of w. The clamp is needed since rounding can push
        // w just past 1, where Acos gives NaN.
        Assert.Equal(expected, 2 * MathF.Acos(Math.Clamp(q.W, -1, 1)) * 180 / MathF.PI, 2);
    }

    [Fact]
    public void A_binding_turns_her_own_bones_keeps_their_lengths_and_scales_the_travel_by_her_legs()
    {
        var scene = new Scene(makeCurrent: false);
        var model = new Node("Model", null, scene);
        var root = new Node("Root", model);
        // Indexed by bone; an entry left null is a bone that she does not have mapped.
        var nodes = new Node?[HumanoidBoneNames.Count];
        Node Add(HumanoidBone b, Node parent, Vector3 at, Quaternion? turn = null)
        {
            var n = new Node(b.ToString(), parent) { LocalPosition = at, LocalRotation = turn ?? Quaternion.Identity };
            nodes[(int)b] = n;
            return n;
        }
        var hips = Add(HumanoidBone.Hips, root, new Vector3(0, 1, 0));
        // Her left thigh's bone axes lie a quarter turn off the T-pose's; the motion still turns it about the T-pose's.
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var thigh = Add(HumanoidBone.LeftUpperLeg, hips, new Vector3(-0.1f, 0, 0), quarter);
        // The offset is turned back by the thigh's own quarter turn, so that in the world the shin
        // still hangs 0.4 straight below.
        var shin = Add(HumanoidBone.LeftLowerLeg, thigh, Vector3.Transform(new Vector3(0, -0.4f, 0), Quaternion.Conjugate(quarter)));
        Add(HumanoidBone.LeftFoot, shin, new Vector3(0, -0.4f, 0));
        var right = Add(HumanoidBone.RightUpperLeg, hips, new Vector3(0.1f, 0, 0));
        Add(HumanoidBone.RightFoot, Add(HumanoidBone.RightLowerLeg, right, new Vector3(0, -0.4f, 0)), new Vector3(0, -0.4f, 0));
        // The file has a spine (bone 7); she has none mapped, so the node is left alone.
        var spine = new Node("Spine", hips) { LocalPosition = new Vector3(9, 9, 9) };

        var bytes = File(15);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // File frame 29 is source frame 100 less 71; the 12 skips the position.
        int at = SlotAt(15, 29, 2) + 12; // left thigh, source frame 100
        Put(bytes, at, turn.X); Put(bytes, at + 4, turn.Y); Put(bytes, at + 8, turn.Z); Put(bytes, at + 12, turn.W);
        var binding = MotionBinding.AtRest(new FinishingMotion(bytes), root, nodes);
        // Her legs are 0.8 long; the file's, from its shin and foot slots, (4 + 6) on the left and (5 + 7) on the right.
        Assert.Equal(0.8f / 11f, binding.LegScale, 5);

        // World positions must be taken before Apply moves the nodes, as they are the base for the
        // expected swing.
        var thighBefore = thigh.Position;
        var kneeBefore = shin.Position;
        binding.Apply(100);
        float k = binding.LegScale;
        // The file moves 29 along x between its first frame and this one, scaled to her legs. The
        // hips keep their height of 1 because the file's y does not change between frames.
        Assert.Equal(new Vector3(29 * k, 0, 0), root.LocalPosition);
        Assert.Equal(new Vector3(29 * k, 1, 0), hips.LocalPosition);
        Assert.Equal(new Vector3(9, 9, 9), spine.LocalPosition);
        // No bone stretches; the thigh swings forward about the hip as an unturned one would.
        Assert.Equal(0.4f, Vector3.Distance(thigh.Position, shin.Position), 4);
        var swung = thigh.Position + Vector3.Transform(kneeBefore - thighBefore, turn);
        Assert.True(Vector3.Distance(swung, shin.Position) < 1e-4f, $"{shin.Position} against {swung}");

        // Halfway between source frames 71 and 81, file frames 0 and 10, the travel is 5.
        binding.BlendBone(HumanoidBone.Hips, hips, 71, 81, 0.5f, rotate: true);
        Assert.Equal(new Vector3(5 * k, 1, 0), hips.LocalPosition);
        // No node is mapped for this bone, so even a full weight must leave the node handed in
        // where it is.
        binding.BlendBone(HumanoidBone.UpperChest, spine, 71, 81, 1, rotate: true);
        Assert.Equal(new Vector3(9, 9, 9), spine.LocalPosition);
    }
}
