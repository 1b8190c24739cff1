using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using H = Wintle.Engine.Models.HumanoidBone;

namespace Wintle.Forge.Acting;

/// <summary>
/// Writes "Acting/UAL2_ClimbUp1m": her climb from the bedside onto the bed, in place. She dips and leans in, puts her
/// right foot up onto the bed, plants her hands, brings her left knee up onto it, then stands. The hips never rise
/// above their rest: the visitor anchor, carried from the floor to the bed, is the only lift, and the clip ends standing
/// on the anchor. Keyed on the forge's skeleton of "Characters/Zid"; the bed height in her frame falls as she is carried.
/// </summary>
public sealed class ClimbUpGenerator : IResourceGenerator
{
    public const string Resource = "Acting/UAL2_ClimbUp1m";
    public const int Frames = 55;
    public const float Rate = 30;

    public string Name => "climb clip";

    public void Generate(ResourceOutput output) => output.Write(Resource + ".clip", Bake);

    public static byte[] Bake() => HumanoidClipFormat.WriteClipFile(Clip());

    /// <summary>Height of the bed's top over her anchor at fraction s of the climb: the anchor rises 0.72 m, eased.</summary>
    private static float Bed(float s) => 0.79f - 0.72f * SpaceMath.Ease(s);

    private static float F(float s) => s * (Frames - 1);

    public static HumanoidClip Clip()
    {
        var rig = new PoseRig();
        var ids = rig.Humanoids().ToArray();
        var rotations = new Quaternion[Frames * ids.Length];
        var hipsTrack = new Vector3[Frames];

        var hips = new MotionCurve()
            .Key(F(0), 0, 0, 0).Key(F(0.11f), 0, -0.08f, 0.02f).Key(F(0.27f), 0.01f, -0.1f, 0.08f).Key(F(0.44f), 0.02f, -0.11f, 0.13f)
            .Key(F(0.61f), -0.01f, -0.19f, 0.11f).Key(F(0.78f), 0, -0.13f, 0.05f).Key(F(0.9f), 0, -0.04f, 0.02f).Key(F(1), 0, -0.015f, 0);
        var pelvis = new MotionCurve()
            .Key(F(0), 0, 0, 0).Key(F(0.11f), 8, 0, 0).Key(F(0.27f), 14, -6, 3).Key(F(0.44f), 20, 4, -2)
            .Key(F(0.61f), 16, 6, -3).Key(F(0.78f), 7, 2, 0).Key(F(1), 3, 0, 0);
        var spine = new MotionCurve()
            .Key(F(0), 3, 0, 0).Key(F(0.11f), 10, 0, 0).Key(F(0.27f), 24, 4, -2).Key(F(0.44f), 30, -3, 2)
            .Key(F(0.61f), 28, -4, 1).Key(F(0.78f), 15, 0, 0).Key(F(1), 7, 0, 0);
        var chest = new MotionCurve()
            .Key(F(0), 2, 0, 0).Key(F(0.27f), 8, 2, 0).Key(F(0.44f), 10, -2, 0).Key(F(0.61f), 8, -2, 0).Key(F(0.78f), 4, 0, 0).Key(F(1), 3, 0, 0);
        // She looks at where she climbs, then down at the pillow as she straightens.
        var neck = new MotionCurve()
            .Key(F(0), 4, 0, 0).Key(F(0.27f), -12, 0, 0).Key(F(0.61f), -10, 0, 0).Key(F(0.85f), 6, 0, 0).Key(F(1), 10, 0, 0);
        var head = new MotionCurve()
            .Key(F(0), 6, 0, 0).Key(F(0.27f), -14, 0, 0).Key(F(0.61f), -12, 0, 0).Key(F(0.85f), 10, 0, 0).Key(F(1), 16, 0, 0);
        // Arms reach forward and down to the bed, take her weight, then hang again.
        var leftArm = new MotionCurve()
            .Key(F(0), -8, 0, 74).Key(F(0.16f), -40, 0, 68).Key(F(0.3f), -62, 0, 64).Key(F(0.55f), -58, 0, 66)
            .Key(F(0.75f), -26, 0, 70).Key(F(1), -14, 0, 71);
        var rightArm = new MotionCurve()
            .Key(F(0), -8, 0, -74).Key(F(0.2f), -46, 0, -66).Key(F(0.34f), -64, 0, -62).Key(F(0.58f), -56, 0, -66)
            .Key(F(0.8f), -24, 0, -71).Key(F(1), -12, 0, -72);
        var elbows = new MotionCurve()
            .Key(F(0), 20, 0, 0).Key(F(0.3f), 34, 0, 0).Key(F(0.55f), 44, 0, 0).Key(F(0.8f), 26, 0, 0).Key(F(1), 16, 0, 0);

        // Soles in her frame: the right foot steps up onto the bed and stays, the left pushes off, kneels, comes through.
        // The right foot reaches well forward onto the bed in one long step, so the thigh never rises much above level
        // and stays under her skirt as it takes her up.
        var right = new MotionCurve()
            .Key(F(0), 0.10f, 0, 0).Key(F(0.08f), 0.10f, -0.005f, 0).Key(F(0.18f), 0.13f, 0.5f, 0.52f).Key(F(0.26f), 0.14f, Bed(0.26f), 0.7f)
            .Key(F(0.44f), 0.14f, Bed(0.44f), 0.62f).Key(F(0.61f), 0.13f, Bed(0.61f), 0.4f).Key(F(0.78f), 0.12f, Bed(0.78f), 0.12f)
            .Key(F(0.9f), 0.11f, 0.025f, 0.02f).Key(F(1), 0.11f, 0, 0);
        var left = new MotionCurve()
            .Key(F(0), -0.10f, 0, 0).Key(F(0.16f), -0.10f, -0.04f, -0.03f).Key(F(0.3f), -0.10f, -0.08f, -0.16f).Key(F(0.4f), -0.11f, 0.30f, -0.30f)
            .Key(F(0.5f), -0.12f, Bed(0.5f) + 0.05f, -0.30f).Key(F(0.6f), -0.12f, Bed(0.6f) + 0.06f, -0.26f).Key(F(0.7f), -0.11f, Bed(0.7f) + 0.2f, -0.02f)
            .Key(F(0.8f), -0.11f, Bed(0.8f), 0.02f).Key(F(0.92f), -0.11f, 0.02f, 0.01f).Key(F(1), -0.11f, 0, 0);
        // The left foot's pitch: toes pushing off, then the instep down while the knee is on the bed.
        var leftFoot = new MotionCurve()
            .Key(F(0), 0, -6, 0).Key(F(0.16f), 20, -6, 0).Key(F(0.3f), 45, -4, 0).Key(F(0.5f), 70, -2, 0).Key(F(0.6f), 66, -2, 0)
            .Key(F(0.72f), 10, -4, 0).Key(F(0.8f), 0, -6, 0).Key(F(1), 0, -6, 0);
        var rightFoot = new MotionCurve()
            .Key(F(0), 0, 6, 0).Key(F(0.1f), 8, 6, 0).Key(F(0.18f), -10, 6, 0).Key(F(0.26f), 0, 6, 0).Key(F(1), 0, 6, 0);
        var leftKnee = new MotionCurve()
            .Key(F(0), -0.2f, 0, 1).Key(F(0.36f), -0.2f, 0, 1).Key(F(0.46f), -0.1f, -1, 0.5f).Key(F(0.62f), -0.1f, -1, 0.5f).Key(F(0.72f), -0.2f, 0, 1);

        for (int f = 0; f < Frames; f++)
        {
            rig.Reset();
            var offset = hips.At(f);
            rig.Bone(H.Hips)!.LocalPosition = rig.RestLocal(H.Hips) + offset;
            rig.Turn(H.Hips, pelvis.At(f));
            rig.Turn(H.Spine, spine.At(f));
            rig.Turn(H.Chest, chest.At(f));
            rig.Turn(H.UpperChest, chest.At(f) * 0.5f);
            rig.Turn(H.Neck, neck.At(f));
            rig.Turn(H.Head, head.At(f));
            rig.Turn(H.LeftShoulder, new Vector3(0, 0, 4));
            rig.Turn(H.RightShoulder, new Vector3(0, 0, -4));
            rig.Turn(H.LeftUpperArm, leftArm.At(f));
            rig.Turn(H.RightUpperArm, rightArm.At(f));
            float elbow = elbows.At(f).X;
            rig.Turn(H.LeftLowerArm, new Vector3(0, elbow, 0));
            rig.Turn(H.RightLowerArm, new Vector3(0, -elbow, 0));
            rig.Turn(H.LeftHand, new Vector3(0, 4, 10));
            rig.Turn(H.RightHand, new Vector3(0, -4, -10));
            foreach (var (proximal, curl) in new[] { (H.LeftIndexProximal, 12f), (H.LeftMiddleProximal, 15f), (H.LeftRingProximal, 18f), (H.LeftLittleProximal, 21f) })
                for (int j = 0; j < 3; j++)
                {
                    rig.Turn(proximal + j, new Vector3(0, 0, curl));
                    rig.Turn(proximal + j + (H.RightIndexProximal - H.LeftIndexProximal), new Vector3(0, 0, -curl));
                }
            // The right knee aims forward and up: the foot stepping up before her never crosses the aim and flips it.
            rig.PlaceFoot(false, right.At(f), SpaceMath.Euler(rightFoot.At(f)), new Vector3(0.25f, 0.8f, 1));
            rig.PlaceFoot(true, left.At(f), SpaceMath.Euler(leftFoot.At(f)), leftKnee.At(f));

            for (int k = 0; k < ids.Length; k++) rotations[f * ids.Length + k] = rig.Bone(ids[k])!.LocalRotation;
            hipsTrack[f] = offset;
        }
        return new HumanoidClip(Resource, Rate, false, ids, rotations, hipsTrack);
    }
}
