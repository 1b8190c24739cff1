/*
 * Builds the whole skeleton in the constructor as one flat list, in which a bone refers to its
 * parent by index. The humanoid bones go in first, then the skirt chains under "Hips", then the
 * back hair and the side locks under "Head". Since a parent is looked up by name while its child
 * is being added, it must already be in the list. The Skirt, Hair and Side tables keep the list
 * index of each chain joint, so a joint can be reached by chain and position without a name
 * search.
 */
using System.Numerics;
using Wintle.Engine.Models;

namespace Wintle.Forge.Visitor;

/// <summary>
/// The generated visitor's bones: a T-pose facing +z with every rest rotation the identity, "Root" above the hips,
/// skirt chains under the hips and hair chains under the head. Positions are in metres in the game's frame.
/// </summary>
internal sealed class ZidSkeleton
{
    /// <summary>
    /// Parent is an index into Bones, -1 for none. World is measured from the model's origin, not
    /// from the parent. Humanoid is null for "Root" and for the skirt and hair joints.
    /// </summary>
    public sealed record Bone(string Name, int Parent, Vector3 World, HumanoidBone? Humanoid);

    public List<Bone> Bones { get; } = new();
    public const int SkirtChains = 20;
    /// <summary>Each skirt chain's joints, from the waistband to the hem: four segments that bend over a raised knee.</summary>
    public static readonly float[] SkirtHeights = { 1.0f, 0.79f, 0.58f, 0.37f, 0.17f };
    public const int HairChains = 7;
    public static readonly float[] HairHeights = { 1.46f, 1.30f, 1.12f, 0.96f };
    public int[,] Skirt { get; } = new int[SkirtChains, SkirtHeights.Length];
    /// <summary>
    /// Indices into Bones by chain, then joint from the top down. The 4 has to agree with the
    /// length of HairHeights and with the constructor's loop.
    /// </summary>
    public int[,] Hair { get; } = new int[HairChains, 4];
    /// <summary>Two locks falling in front of the shoulders, left then right.</summary>
    public const int SideLocks = 2;
    public static readonly float[] SideHeights = { 1.50f, 1.38f, 1.26f, 1.13f };
    public int[,] Side { get; } = new int[SideLocks, 4];
    /// <summary>
    /// Radians from +z towards +x, so the negative angle puts lock 0 on the left, at negative x.
    /// </summary>
    public static float SideAngle(int side) => side == 0 ? -1.0f : 1.0f;

    /// <summary>
    /// A linear search that gives -1 when no bone matches.
    /// </summary>
    public int this[string name] => Bones.FindIndex(b => b.Name == name);
    public int this[HumanoidBone bone] => Bones.FindIndex(b => b.Humanoid == bone);

    /// <summary>
    /// Returns the new bone's index. A parent name that isn't in the list yet resolves to -1, the
    /// same value as having no parent, so order and spelling matter.
    /// </summary>
    private int Add(string name, string? parent, Vector3 world, HumanoidBone? humanoid = null)
    {
        Bones.Add(new Bone(name, parent == null ? -1 : this[parent], world, humanoid));
        return Bones.Count - 1;
    }

    /// <summary>
    /// Fans the chains across the back from 0.70π to 1.30π in steps of 0.10π: chain 0 is at 126° on
    /// the right, chain 3 at 180° straight behind, chain 6 at 234° on the left.
    /// </summary>
    public static float HairAngle(int m) => MathF.PI * (0.70f + 0.60f * m / (HairChains - 1));

    /// <summary>
    /// skirtRadius takes a height and an angle and returns separate radii for x and z; lockRadius
    /// takes a height, and without it the side locks use 0.12.
    /// </summary>
    public ZidSkeleton(Func<float, float, Vector2> skirtRadius, Func<float, float>? lockRadius = null)
    {
        Add("Root", null, Vector3.Zero);
        Add("Hips", "Root", new(0, 0.86f, 0), HumanoidBone.Hips);
        Add("Spine", "Hips", new(0, 0.96f, 0), HumanoidBone.Spine);
        Add("Chest", "Spine", new(0, 1.08f, 0), HumanoidBone.Chest);
        Add("UpperChest", "Chest", new(0, 1.19f, 0), HumanoidBone.UpperChest);
        Add("Neck", "UpperChest", new(0, 1.335f, -0.005f), HumanoidBone.Neck);
        Add("Head", "Neck", new(0, 1.405f, 0), HumanoidBone.Head);
        Add("LeftEye", "Head", new(-0.031f, 1.487f, 0.07f), HumanoidBone.LeftEye);
        Add("RightEye", "Head", new(0.031f, 1.487f, 0.07f), HumanoidBone.RightEye);
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // The joined name must be a member of HumanoidBone, otherwise Enum.Parse throws.
            HumanoidBone H(string n) => Enum.Parse<HumanoidBone>(side + n);
            Add(side + "UpperLeg", "Hips", new(0.085f * s, 0.82f, 0), H("UpperLeg"));
            Add(side + "LowerLeg", side + "UpperLeg", new(0.082f * s, 0.46f, 0.005f), H("LowerLeg"));
            Add(side + "Foot", side + "LowerLeg", new(0.082f * s, 0.085f, -0.01f), H("Foot"));
            Add(side + "Toes", side + "Foot", new(0.082f * s, 0.02f, 0.10f), H("Toes"));
            Add(side + "Shoulder", "UpperChest", new(0.025f * s, 1.30f, 0), H("Shoulder"));
            Add(side + "UpperArm", side + "Shoulder", new(0.135f * s, 1.30f, 0), H("UpperArm"));
            Add(side + "LowerArm", side + "UpperArm", new(0.385f * s, 1.30f, 0), H("LowerArm"));
            Add(side + "Hand", side + "LowerArm", new(0.615f * s, 1.30f, 0), H("Hand"));
            var fingers = new (string Name, float Z, float Length)[] { ("Index", 0.026f, 0.075f), ("Middle", 0.008f, 0.08f), ("Ring", -0.010f, 0.074f), ("Little", -0.027f, 0.062f) };
            foreach (var f in fingers)
            {
                float x0 = 0.705f;
                Add($"{side}{f.Name}Proximal", side + "Hand", new(x0 * s, 1.297f, f.Z), H(f.Name + "Proximal"));
                // Joints sit at 45% and 75% of the finger's length: for the index finger, x is
                // 0.705, then 0.73875, then 0.76125.
                Add($"{side}{f.Name}Intermediate", $"{side}{f.Name}Proximal", new((x0 + f.Length * 0.45f) * s, 1.296f, f.Z), H(f.Name + "Intermediate"));
                Add($"{side}{f.Name}Distal", $"{side}{f.Name}Intermediate", new((x0 + f.Length * 0.75f) * s, 1.295f, f.Z), H(f.Name + "Distal"));
            }
            Add($"{side}ThumbProximal", side + "Hand", new(0.63f * s, 1.29f, 0.028f), H("ThumbProximal"));
            Add($"{side}ThumbIntermediate", $"{side}ThumbProximal", new(0.66f * s, 1.287f, 0.048f), H("ThumbIntermediate"));
            Add($"{side}ThumbDistal", $"{side}ThumbIntermediate", new(0.685f * s, 1.285f, 0.062f), H("ThumbDistal"));
        }
        for (int k = 0; k < SkirtChains; k++)
        {
            // Chain 0 is at the front (+z), chain 5 at +x and chain 10 at the back.
            float angle = MathF.Tau * k / SkirtChains;
            var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            string parent = "Hips";
            for (int j = 0; j < SkirtHeights.Length; j++)
            {
                float y = SkirtHeights[j];
                var r = skirtRadius(y, angle);
                string name = $"Skirt_{k:00}_{j}";
                Skirt[k, j] = Add(name, parent, new Vector3(dir.X * r.X, y, dir.Z * r.Y));
                parent = name;
            }
        }
        for (int m = 0; m < HairChains; m++)
        {
            float angle = HairAngle(m);
            string parent = "Head";
            for (int j = 0; j < 4; j++)
            {
                float y = HairHeights[j];
                // The top joint sits closer in than the rest: on the middle chain z goes from
                // -0.105 to -0.145.
                float r = j == 0 ? 0.095f : 0.135f;
                string name = $"Hair_{m}_{j}";
                Hair[m, j] = Add(name, parent, new Vector3(MathF.Sin(angle) * r, y, MathF.Cos(angle) * r - 0.01f));
                parent = name;
            }
        }
        for (int k = 0; k < SideLocks; k++)
        {
            float angle = SideAngle(k);
            string parent = "Head";
            for (int j = 0; j < 4; j++)
            {
                float y = SideHeights[j];
                float r = lockRadius?.Invoke(y) ?? 0.12f;
                // A letter replaces the chain number, which keeps these names distinct from the
                // back hair's under the shared "Hair_" prefix.
                string name = $"Hair_{(k == 0 ? "L" : "R")}_{j}";
                Side[k, j] = Add(name, parent, new Vector3(MathF.Sin(angle) * r, y, MathF.Cos(angle) * r - 0.01f));
                parent = name;
            }
        }
    }
}
