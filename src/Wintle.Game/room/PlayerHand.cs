using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// One first-person hand in its sleeve, built from a prepared hand asset: curls its fifteen finger joints into a grip
/// and bends the thumb toward a point. It does not place itself; the phone (or a caught sequence) does.
/// </summary>
public sealed class PlayerHand : Component
{
    public const string MissingAsset = "Prepared CC0 hand asset missing";
    public const string ToonShader = "Wintle/Toon";

    // Curl in degrees per joint, knuckle out: the four fingers, then the thumb.
    private static readonly float[] FingerCurl = { 24f, 59f, 37f };
    private static readonly float[] ThumbCurl = { 17f, 23f, 13f };

    private float previousGrip = -1f;

    public Node[] Joints { get; private set; } = Array.Empty<Node>();
    public Quaternion[] Rest { get; private set; } = Array.Empty<Quaternion>();
    public Vector3[] Axes { get; private set; } = Array.Empty<Vector3>();
    public Node? MeshObject { get; private set; }
    public SkinnedMeshRenderer? Skin { get; private set; }
    /// <summary>Times the joints were written by <see cref="Grip"/>.</summary>
    public int GripWrites { get; private set; }

    protected override bool WantsUpdate => false;

    /// <summary>Builds one hand under <paramref name="parent"/>; raises <see cref="MissingAsset"/> without the asset.</summary>
    public static PlayerHand Create(Node parent, bool left)
    {
        var asset = PlayerHandAsset.Load(PlayerHandAsset.PathFor(left)) ?? throw new InvalidOperationException(MissingAsset);
        // The skin is only drawn: once uploaded it lives on the graphics device alone.
        asset.Diffuse.Apply(makeNoLongerReadable: true);
        return Create(parent, left, asset);
    }

    /// <summary>Builds one hand from an asset already read.</summary>
    public static PlayerHand Create(Node parent, bool left, PlayerHandAsset asset)
    {
        var node = new Node(left ? "Player left hand" : "Player right hand", null, parent.Scene);
        node.SetParent(parent, false);
        var hand = node.AddComponent<PlayerHand>();

        var meshObject = new Node("Nerin · hand mesh", null, parent.Scene);
        meshObject.SetParent(node, false);
        meshObject.LocalScale = new Vector3(0.7f);
        hand.MeshObject = meshObject;

        var bones = new Node[asset.Bones.Length];
        bones[0] = meshObject;
        for (int i = 1; i < bones.Length; i++)
        {
            var b = asset.Bones[i];
            var bone = new Node(b.Name, null, parent.Scene);
            bone.SetParent(bones[b.Parent], false);
            bone.LocalPosition = b.Position;
            bone.LocalRotation = b.Rotation;
            bones[i] = bone;
        }

        var skin = new Material(ToonShader) { Name = "Nerin · textured anime skin" };
        skin.Color = BedroomBuilder.Hex("#FFF1E6");
        skin.MainTexture = asset.Diffuse;
        skin.SetTexture("_ShadeTex", asset.Diffuse);
        skin.SetColor("_ShadeColor", BedroomBuilder.Hex("#C9B0AB"));
        skin.SetFloat("_ShadingToonyFactor", 0.42f);
        skin.SetFloat("_ShadingShiftFactor", -0.12f);
        skin.SetFloat("_GiEqualization", 0.48f);
        skin.SetFloat("_BumpScale", 0f);
        var posing = meshObject.AddComponent<SkinnedMeshRenderer>();
        posing.Setup(asset.Mesh, bones, new[] { skin });
        posing.Renderer.CastShadows = posing.Renderer.ReceiveShadows = true;
        hand.Skin = posing;

        hand.Joints = new Node[asset.Fingers.Length];
        hand.Rest = new Quaternion[asset.Fingers.Length];
        for (int i = 0; i < asset.Fingers.Length; i++)
        {
            hand.Joints[i] = bones[asset.Fingers[i]];
            hand.Rest[i] = hand.Joints[i].LocalRotation;
        }
        hand.Axes = asset.CurlAxes;

        var sleeve = HeldPhone.Surface("Sleepwear cotton", "#A49A9E", 0.06f, 0f);
        BedroomDecor.Cotton(sleeve, 0.65f, 0.08f);
        HeldPhone.Part("Cotton sleeve", node, 0.049f, 0.08f, 0.036f, 0.015f, sleeve).LocalPosition = new Vector3(0, -0.106f, 0.004f);
        var hemMaterial = HeldPhone.Surface("Sleeve folded hem", "#8C8287", 0.05f, 0f);
        BedroomDecor.Cotton(hemMaterial, 0.65f, 0.06f);
        HeldPhone.Part("Sleeve hem", node, 0.05f, 0.004f, 0.037f, 0.015f, hemMaterial).LocalPosition = new Vector3(0, -0.066f, 0.004f);

        foreach (var n in node.Descendants()) n.Layer = Layers.Near;
        node.Layer = Layers.Near;
        hand.Grip(1f);
        return hand;
    }

    /// <summary>Curls the fingers: 1 is the full grip around the phone, 0 the open hand.</summary>
    public void Grip(float amount)
    {
        if (Joints.Length == 0 || MathF.Abs(amount - previousGrip) < 1e-4f) return;
        previousGrip = amount;
        GripWrites++;
        int fingers = Math.Min(5, Joints.Length / 3);
        for (int f = 0; f < fingers; f++)
        {
            var curl = f == 4 ? ThumbCurl : FingerCurl;
            for (int k = 0; k < 3; k++)
            {
                int i = 3 * f + k;
                Joints[i].LocalRotation = Rest[i] * SpaceMath.AngleAxis(-curl[k] * amount, Axes[i]);
            }
        }
    }

    /// <summary>World position of a fingertip (0..3 the fingers, 4 the thumb): 0.018 m along its last joint's local y.</summary>
    public Vector3 FingerTip(int finger)
    {
        int last = 3 * Math.Clamp(finger, 0, 4) + 2;
        return last < Joints.Length ? Joints[last].Position + 0.018f * Joints[last].Up : Node.Position;
    }

    /// <summary>World position of the thumb's tip: 0.024 m along its last joint's local y.</summary>
    public Vector3 ThumbTip => Joints.Length < 15 ? Node.Position : Joints[14].Position + 0.024f * Joints[14].Up;

    /// <summary>Bends the thumb toward a world point by cyclic coordinate descent over its three joints.</summary>
    public void AlignThumb(Vector3 target)
    {
        if (Joints.Length < 15) return;
        for (int pass = 0; pass < 8; pass++)
        {
            for (int j = 14; j >= 12; j--)
            {
                var joint = Joints[j];
                Vector3 at = joint.Position;
                Vector3 u = ThumbTip - at, v = target - at;
                if (u.LengthSquared() <= 1e-6f || v.LengthSquared() <= 1e-6f) continue;
                joint.Rotation = SpaceMath.FromToRotation(u, v) * joint.Rotation;
            }
        }
    }
}
