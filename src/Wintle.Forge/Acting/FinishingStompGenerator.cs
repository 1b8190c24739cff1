using System.Buffers.Binary;
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Game.Visitor.Performance;
using H = Wintle.Engine.Models.HumanoidBone;

namespace Wintle.Forge.Acting;

/// <summary>
/// Writes "Acting/Dorrimac_FinishingStomp": source frames 71 to 257 of her standing on the bed over the player. She
/// arrives a little low from the climb and settles, shifts her weight onto her right leg, stands square on both feet at
/// frame 180, draws her left knee up from 182, hangs, stamps down at 214 and leans her weight into it to the end.
/// Keyed on the forge's skeleton of "Characters/Zid": bone offsets stay at rest, so lengths always match the model.
/// </summary>
public sealed class FinishingStompGenerator : IResourceGenerator
{
    public const string Resource = "Acting/Dorrimac_FinishingStomp";

    public string Name => "finishing motion";

    public void Generate(ResourceOutput output) => output.Write(Resource + ".bytes", Bake);

    /// <summary>The whole file.</summary>
    public static byte[] Bake()
    {
        var rig = new PoseRig();
        var ids = rig.Humanoids().ToArray();
        int stride = ids.Length + 1;
        var bytes = new byte[FinishingMotion.FileLength(ids.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, FinishingMotion.Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FinishingMotion.FirstFrame);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], FinishingMotion.LastFrame);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], FinishingMotion.FramesPerSecond);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], ids.Length);
        for (int k = 0; k < ids.Length; k++) BinaryPrimitives.WriteInt32LittleEndian(span[(20 + 4 * k)..], (int)ids[k]);

        int at = 20 + 4 * ids.Length;
        var performance = new Performance(rig);
        for (int f = 0; f < FinishingMotion.FrameCount; f++)
        {
            performance.Pose(FinishingMotion.FirstFrame + f);
            at = Slot(span, at, rig.Root.LocalPosition, rig.Root.LocalRotation);
            foreach (var id in ids)
            {
                var b = rig.Bone(id)!;
                at = Slot(span, at, b.LocalPosition, b.LocalRotation);
            }
        }
        return at == bytes.Length ? bytes : throw new InvalidOperationException("finishing motion size mismatch");
    }

    private static int Slot(Span<byte> span, int at, Vector3 p, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        ReadOnlySpan<float> v = stackalloc float[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W };
        foreach (float x in v) { BinaryPrimitives.WriteSingleLittleEndian(span[at..], x); at += 4; }
        return at;
    }

    /// <summary>The authored motion, frame by frame. Her frame: +z ahead, +x her right, her left foot on −x, soles at y 0.</summary>
    private sealed class Performance
    {
        private readonly PoseRig rig;

        // The feet where they stand; the left one's flight from lift to landing.
        private static readonly Vector3 LeftHome = new(-0.125f, 0, 0.04f);
        private static readonly Vector3 RightHome = new(0.125f, 0, -0.06f);

        private readonly MotionCurve pelvis = new MotionCurve()
            .Key(71, 0.000f, -0.024f, -0.020f)
            .Key(80, 0.004f, -0.016f, -0.012f)
            .Key(92, 0.006f, -0.012f, -0.004f)
            .Key(101, 0.002f, -0.008f, 0.000f)
            .Key(114, -0.013f, -0.015f, 0.004f)
            .Key(130, -0.022f, -0.013f, 0.006f)
            .Key(147, -0.004f, -0.017f, 0.002f)
            .Key(163, 0.022f, -0.019f, -0.006f)
            .Key(174, 0.030f, -0.021f, -0.010f)
            .Key(180, 0.026f, -0.018f, -0.008f)
            .Key(183, 0.030f, -0.024f, -0.012f)
            .Key(190, 0.044f, -0.008f, -0.030f)
            .Key(198, 0.048f, -0.008f, -0.040f)
            .Key(206, 0.046f, -0.008f, -0.046f)
            .Key(210, 0.034f, -0.008f, 0.030f)
            .Key(214, 0.018f, -0.038f, 0.092f)
            .Key(218, 0.016f, -0.047f, 0.110f)
            .Key(229, 0.014f, -0.040f, 0.118f)
            .Key(243, 0.010f, -0.049f, 0.128f)
            .Key(257, 0.012f, -0.045f, 0.132f);

        // Pitch, yaw, roll of the pelvis: forward from the climb, rocking with the weight, hitched and turned into the lift.
        private readonly MotionCurve hips = new MotionCurve()
            .Key(71, 7, 0, 0).Key(92, 2.5f, 0, 0).Key(114, 1, 2, -2).Key(130, 1, 1, -2.5f)
            .Key(163, 2, -2, 2.5f).Key(180, 2, -1, 2).Key(183, 3, 0, 1.5f)
            .Key(190, -4, 8, -4).Key(199, -7, 10, -5).Key(206, -8, 11, -5.5f)
            .Key(211, 2, 14, -1).Key(214, 8, 14, 1).Key(218, 10.5f, 13, 1.5f).Key(257, 9, 11, 1);

        private readonly MotionCurve leftSole = new MotionCurve()
            .Key(182, LeftHome.X, LeftHome.Y, LeftHome.Z)
            .Key(184, -0.123f, 0.012f, 0.036f)
            .Key(188, -0.110f, 0.125f, 0.100f)
            .Key(193, -0.080f, 0.380f, 0.220f)
            .Key(199, -0.062f, 0.500f, 0.300f)
            .Key(206, -0.055f, 0.520f, 0.330f)
            .Key(210, -0.040f, 0.480f, 0.480f)
            .Key(214, -0.030f, 0.420f, 0.580f)
            .Key(257, -0.030f, 0.405f, 0.585f);

        // The left foot's pitch, yaw, roll: heel peeling, toes trailing, cocked heel-first at the top, flat on landing.
        private readonly MotionCurve leftFoot = new MotionCurve()
            .Key(182, 0, -8, 0).Key(184, 18, -8, 0).Key(188, 26, -6, 0).Key(193, 6, -4, 0)
            .Key(199, -12, -3, 0).Key(206, -14, -3, 0).Key(211, -6, -4, 0).Key(214, 0, -5, 0).Key(257, 0, -5, 0);

        private readonly MotionCurve leftToes = new MotionCurve()
            .Key(182, 0, 0, 0).Key(184, -22, 0, 0).Key(188, -10, 0, 0).Key(194, 0, 0, 0);

        private readonly MotionCurve spine = new MotionCurve()
            .Key(71, 9, 0, 0).Key(92, 4, 0, 0).Key(120, 5, 0, 1).Key(163, 6, 1, -1.5f).Key(180, 6, 1, -1)
            .Key(190, 2, -5, 2).Key(206, 0, -7, 3).Key(214, 9, -8, 0).Key(218, 11, -7, -1).Key(257, 10, -6, 0);

        private readonly MotionCurve chest = new MotionCurve()
            .Key(71, 6, 0, 0).Key(96, 3, 0, 0).Key(180, 4, 0, 0).Key(190, 0, -3, 1).Key(206, -1, -4, 1)
            .Key(214, 7, -4, 0).Key(257, 6, -3, 0);

        private readonly MotionCurve upperChest = new MotionCurve()
            .Key(71, 4, 0, 0).Key(180, 3, 0, 0).Key(206, 0, -2, 0).Key(214, 5, -2, 0).Key(257, 4, -2, 0);

        private readonly MotionCurve neck = new MotionCurve()
            .Key(71, 4, 0, 0).Key(100, 10, 0, 0).Key(180, 10, 0, 0).Key(214, 12, 2, 0).Key(257, 12, 2, 0);

        private readonly MotionCurve head = new MotionCurve()
            .Key(71, 6, 0, 0).Key(104, 16, 0, 0).Key(180, 16, 0, 0).Key(214, 20, 4, 0).Key(257, 19, 4, 0);

        // The left upper arm (pitch, yaw, roll); the right one mirrors it with a little of its own timing.
        private readonly MotionCurve leftArm = new MotionCurve()
            .Key(71, -14, 0, 71).Key(100, -9, 0, 75).Key(180, -7, 0, 76).Key(190, -14, 0, 58)
            .Key(206, -16, 0, 54).Key(214, -22, 0, 63).Key(257, -11, 0, 70);

        private readonly MotionCurve rightArm = new MotionCurve()
            .Key(71, -12, 0, -72).Key(104, -8, 0, -76).Key(180, -6, 0, -77).Key(192, -12, 0, -56)
            .Key(206, -13, 0, -52).Key(215, -18, 0, -64).Key(257, -9, 0, -71);

        private readonly MotionCurve elbows = new MotionCurve()
            .Key(71, 24, 0, 0).Key(100, 16, 0, 0).Key(180, 14, 0, 0).Key(198, 30, 0, 0).Key(214, 24, 0, 0).Key(257, 21, 0, 0);

        public Performance(PoseRig rig) => this.rig = rig;

        public void Pose(int frame)
        {
            float f = frame;
            rig.Reset();
            // A slow breath under everything.
            float breath = MathF.Sin(MathF.Tau * (f - 71) / 105f);

            var p = pelvis.At(f) + new Vector3(0, 0.0025f * breath, 0);
            rig.Root.LocalPosition = p;
            rig.Turn(H.Hips, hips.At(f));
            rig.Turn(H.Spine, spine.At(f) + new Vector3(0.5f * breath, 0, 0));
            rig.Turn(H.Chest, chest.At(f) + new Vector3(0.8f * breath, 0, 0));
            rig.Turn(H.UpperChest, upperChest.At(f) + new Vector3(0.4f * breath, 0, 0));
            rig.Turn(H.Neck, neck.At(f));
            rig.Turn(H.Head, head.At(f));

            var la = leftArm.At(f);
            var ra = rightArm.At(f);
            float elbow = elbows.At(f).X;
            rig.Turn(H.LeftShoulder, new Vector3(0, 0, 4 + 0.4f * breath));
            rig.Turn(H.RightShoulder, new Vector3(0, 0, -4 - 0.4f * breath));
            rig.Turn(H.LeftUpperArm, la);
            rig.Turn(H.RightUpperArm, ra);
            rig.Turn(H.LeftLowerArm, new Vector3(0, elbow, 0));
            rig.Turn(H.RightLowerArm, new Vector3(0, -elbow - 2, 0));
            rig.Turn(H.LeftHand, new Vector3(0, 4, 8));
            rig.Turn(H.RightHand, new Vector3(0, -4, -8));
            CurlFingers();

            // Legs last, so the feet stand exactly where they are meant to, whatever the pelvis does.
            var leftRot = SpaceMath.Euler(leftFoot.At(f));
            var left = f <= FinishingMotion.LiftFrame ? LeftHome : leftSole.At(f);
            rig.PlaceFoot(true, left, leftRot, new Vector3(-0.25f, 0, 1));
            rig.PlaceFoot(false, RightHome, SpaceMath.Euler(0, 8, 0), new Vector3(0.25f, 0, 1));
            rig.Turn(H.LeftToes, leftToes.At(f));
        }

        private void CurlFingers()
        {
            (H Proximal, float Curl)[] left =
            {
                (H.LeftIndexProximal, 10), (H.LeftMiddleProximal, 14), (H.LeftRingProximal, 17), (H.LeftLittleProximal, 20),
            };
            foreach (var (proximal, curl) in left)
            {
                for (int j = 0; j < 3; j++)
                {
                    float c = curl * (j == 0 ? 1 : j == 1 ? 1.4f : 1.0f);
                    rig.Turn(proximal + j, new Vector3(0, 0, c));
                    rig.Turn(proximal + j + (H.RightIndexProximal - H.LeftIndexProximal), new Vector3(0, 0, -c * 1.05f));
                }
            }
            rig.Turn(H.LeftThumbProximal, new Vector3(0, -12, 6));
            rig.Turn(H.LeftThumbIntermediate, new Vector3(0, -8, 0));
            rig.Turn(H.RightThumbProximal, new Vector3(0, 12, -6));
            rig.Turn(H.RightThumbIntermediate, new Vector3(0, 8, 0));
        }
    }
}
