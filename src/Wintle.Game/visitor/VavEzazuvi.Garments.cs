/*
 * Sets up the visitor's secondary motion and clothing on the loaded avatar.
 * ConfigureSecondaryMotion tunes the skirt and hair chains, joins the skirt chains into one sheet
 * through SkirtRing and rebuilds the runtime that CreateRuntime handed out. FitOpaqueWhiteLeggings
 * marks body vertices by bone weight and height, has Split divide the triangles and gives a copied
 * mesh an extra sub-mesh with its own material. These methods need the avatar in place; the copied
 * meshes and the shared leggings material are kept here until DisposeWhiteLeggings destroys them.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Room;

namespace Wintle.Game.Visitor;

public sealed partial class VavEzazuvi
{
    public const string GarmentFailedMessage = "衣物物理初始化失败";
    public const string LeggingsMaterialName = "Opaque white leggings";

    /// <summary>
    /// Her garments: the game's own spring runtime, the skirt and hair springs tuned for a slow, heavy swing, softer
    /// toon shading on her skin, and opaque white leggings cut out of her body mesh below the hips.
    /// </summary>
    internal sealed class GarmentsPart : IVisitorGarments
    {
        /// <summary>Her hair's gravity against its stiffness: well over 1, so a strand bent sideways drops.</summary>
        public const float HairWeight = 2f;

        private static readonly HumanoidBone[] LowerBody =
        {
            HumanoidBone.Hips, HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
            HumanoidBone.LeftFoot, HumanoidBone.RightFoot, HumanoidBone.LeftToes, HumanoidBone.RightToes,
        };

        private readonly VavEzazuvi body;
        private VisitorSpringRuntime? runtime;
        internal readonly List<Node> GarmentJoints = new();
        internal readonly List<Mesh> LeggingsMeshes = new();
        internal Material? LeggingsMaterial;

        public GarmentsPart(VavEzazuvi owner) => body = owner;

        internal VisitorSpringRuntime? Runtime => runtime;

        /// <summary>
        /// The instance is kept as well as returned, because tuning, suspending and resetting go
        /// through it; before this call they skip the runtime.
        /// </summary>
        public ISpringBoneRuntime? CreateRuntime() => runtime = new VisitorSpringRuntime();

        public void ConfigureSecondaryMotion()
        {
            var avatar = body.avatar!;
            // Joints go back to their initial transforms first, as SkirtRing reads their positions
            // further down.
            runtime?.RestoreInitialTransform();
            GarmentJoints.Clear();
            var hips = body.Bone(HumanoidBone.Hips);
            var head = body.Bone(HumanoidBone.Head);
            var skirts = new List<SpringChain>();
            foreach (var spring in avatar.Springs)
            {
                // One joint with Skirt in its name makes the whole chain a skirt, but only joints
                // so named get the values below, which replace the model's own.
                bool skirt = false;
                foreach (var joint in spring.Joints)
                {
                    if (!joint.Node.Name.Contains("Skirt", StringComparison.Ordinal)) continue;
                    skirt = true;
                    joint.Stiffness = 1.1f;
                    joint.GravityPower = 0.28f;
                    joint.GravityDirection = new Vector3(0, -1, 0);
                    joint.DragForce = 0.48f;
                    joint.AngleLimit = SpringAngleLimit.Cone;
                    joint.AngleLimitRadians = 0.96f;
                    if (joint.Node.ChildCount > 0) GarmentJoints.Add(joint.Node);
                }
                if (skirt && hips != null)
                {
                    spring.Center = hips;
                    skirts.Add(spring);
                }
                else if (head != null && spring.Joints.Count > 0 && Under(spring.Joints[0].Node, head))
                {
                    spring.Center = head;
                    // Hair here is any chain rooted below the head. The model's values are raised
                    // and never lowered: drag 0.2 becomes 0.32 while 0.5 stays, and stiffness 0.6
                    // asks for gravity of at least 1.2.
                    foreach (var joint in spring.Joints)
                    {
                        joint.DragForce = MathF.Max(joint.DragForce, 0.32f);
                        // Heavier than the strand is stiff: bent over the bed her hair falls toward it instead of
                        // keeping its standing shape and streaming out from her head.
                        joint.GravityPower = MathF.Max(joint.GravityPower, HairWeight * joint.Stiffness);
                        joint.GravityDirection = new Vector3(0, -1, 0);
                    }
                }
            }
            // Emptied first so a second call does not add the ring twice.
            avatar.SpringSheets.Clear();
            if (hips != null && SkirtRing(skirts, hips) is { } ring) avatar.SpringSheets.Add(ring);
            // Rebuilt last, once the chains and the sheet have their new values.
            if (runtime != null && !runtime.ReconstructSpringBone()) throw new InvalidOperationException(GarmentFailedMessage);
            Log.Info("MOTH_SECONDARY_MOTION_READY garments=" + GarmentJoints.Count + " fixedHz=60");
        }

        /// <summary>
        /// The skirt's chains as one cloth, in order round her hips: neighbours then cannot part round a leg. A ring
        /// when they go all the way round (no gap wider than a quarter turn), else an open sheet.
        /// </summary>
        internal static SpringSheet? SkirtRing(List<SpringChain> skirts, Node hips)
        {
            if (skirts.Count < 2) return null;
            // Bearing of a chain's first joint round the hips: 0 along +z, positive toward +x,
            // from -π to π. It is taken in the hips' own space so her facing does not change the
            // order.
            float Angle(SpringChain c)
            {
                var p = hips.InverseTransformPoint(c.Joints[0].Node.Position);
                return MathF.Atan2(p.X, p.Z);
            }
            var ordered = skirts.OrderBy(Angle).ToList();
            var sheet = new SpringSheet { Closed = true };
            sheet.Chains.AddRange(ordered);
            for (int k = 0; k < ordered.Count; k++)
            {
                // The last chain is compared with the first, where the bearing wraps: with six
                // chains 60 degrees apart from -150 to 150, the last gap is -150 - 150 = -300,
                // plus 360 gives 60. Three chains 120 degrees apart exceed the quarter turn and
                // make an open sheet.
                float gap = Angle(ordered[(k + 1) % ordered.Count]) - Angle(ordered[k]);
                if (gap < 0) gap += MathF.Tau;
                if (gap > MathF.PI / 2) sheet.Closed = false;
            }
            return sheet;
        }

        private static bool Under(Node node, Node ancestor)
        {
            for (var n = node.Parent; n != null; n = n.Parent)
                if (n == ancestor) return true;
            return false;
        }

        public void RefinePortraitMaterials()
        {
            var done = new HashSet<Material>();
            foreach (var renderer in body.avatar!.Renderers)
                foreach (var material in renderer.Materials)
                {
                    // Renderers can share a material; the set keeps the shade blend below from
                    // being applied to it twice.
                    if (material == null || !done.Add(material)) continue;
                    if (!material.Name.Contains("_SKIN", StringComparison.Ordinal) || !material.HasProperty("_ShadingToonyFactor")) continue;
                    material.SetFloat("_ShadingToonyFactor", MathF.Min(material.GetFloat("_ShadingToonyFactor"), 0.72f));
                    material.SetFloat("_GiEqualization", MathF.Min(material.GetFloat("_GiEqualization"), 0.65f));
                    var shade = material.GetColor("_ShadeColor");
                    var main = material.GetColor("_Color");
                    // Shade moves 12 % of the way to the main colour: 0.5 under a main of 1
                    // becomes 0.56, which lightens the shadow.
                    material.SetColor("_ShadeColor", new Color(
                        shade.R + (main.R - shade.R) * 0.12f, shade.G + (main.G - shade.G) * 0.12f,
                        shade.B + (main.B - shade.B) * 0.12f, shade.A + (main.A - shade.A) * 0.12f));
                }
        }

        public void FitOpaqueWhiteLeggings()
        {
            var avatar = body.avatar!;
            var hips = body.Bone(HumanoidBone.Hips);
            if (hips == null) return;
            // World height, compared below with vertices in their current pose, so the cut depends
            // on how she stands when this is called.
            float limit = hips.Position.Y + 0.1f;
            var lower = new HashSet<Node>();
            foreach (var b in LowerBody)
                if (body.Bone(b) is { } n) lower.Add(n);

            foreach (var skinned in avatar.SkinnedRenderers)
            {
                var materials = skinned.Materials;
                int slot = Array.FindIndex(materials, m => m != null && m.Name.Contains("_Body_", StringComparison.Ordinal) && m.Name.Contains("_SKIN", StringComparison.Ordinal));
                if (slot < 0) continue;
                var source = skinned.SharedMesh;
                var weights = source.BoneWeights;
                if (weights == null) continue;
                var baked = new Mesh { Name = "Visitor · leggings pose" };
                // The bake gives vertices as the skeleton poses them now; the source mesh holds
                // the unposed ones, whose heights need not match the hips.
                skinned.BakeMesh(baked);
                var toWorld = skinned.Node.LocalToWorld;
                var bones = skinned.Bones;
                var selected = new bool[source.VertexCount];
                for (int v = 0; v < selected.Length && v < weights.Length; v++)
                {
                    var w = weights[v];
                    // Both tests must pass: weights of 0.3 on the hips and 0.2 on a thigh sum to
                    // 0.5 and count, 0.4 alone does not. The height test keeps out vertices of the
                    // waist above the limit.
                    float sum = Lower(w.Bone0, w.Weight0) + Lower(w.Bone1, w.Weight1) + Lower(w.Bone2, w.Weight2) + Lower(w.Bone3, w.Weight3);
                    selected[v] = sum > 0.45f && Vector3.Transform(baked.Vertices[v], toWorld).Y < limit;
                }
                baked.Destroy();

                float Lower(int bone, float weight) => weight > 0 && bone >= 0 && bone < bones.Count && lower.Contains(bones[bone]) ? weight : 0;

                var (kept, leggings) = Split(source.GetTriangles(slot), selected);
                if (leggings.Length == 0) continue;
                // Made once, from the first skin material that yields leggings, and shared by
                // later renderers.
                LeggingsMaterial ??= MakeLeggingsMaterial(materials[slot]);
                // The cut goes into a copy, so the source mesh keeps its triangles. Skin keeps its
                // slot and the leggings are appended as the last sub-mesh.
                var copy = CopyMesh(source, source.Name + " · opaque white lower garment");
                copy.SetTriangles(kept, slot);
                copy.SetTriangles(leggings, copy.SubMeshCount);
                skinned.ReplaceSharedMesh(copy);
                var list = new Material[materials.Length + 1];
                materials.CopyTo(list, 0);
                // Sub-meshes past the material list draw with the last material; give the new one its own slot.
                list[^1] = LeggingsMaterial;
                skinned.Materials = PadMaterials(list, copy.SubMeshCount, materials);
                LeggingsMeshes.Add(copy);
            }
        }

        /// <summary>Material per sub-mesh: the old ones, then the leggings last.</summary>
        private Material[] PadMaterials(Material[] list, int subMeshes, Material[] old)
        {
            // The leggings material has to sit at the index of the last sub-mesh. With three old
            // sub-meshes and one material, the list of two is widened to four: the old one three
            // times, then the leggings.
            if (list.Length == subMeshes) return list;
            var padded = new Material[subMeshes];
            for (int i = 0; i < subMeshes - 1; i++) padded[i] = old[Math.Min(i, old.Length - 1)];
            padded[^1] = LeggingsMaterial!;
            return padded;
        }

        /// <summary>Triangles whose three corners are all selected go to the leggings; every other one stays, in order.</summary>
        internal static (int[] Kept, int[] Leggings) Split(int[] triangles, bool[] selected)
        {
            var kept = new List<int>(triangles.Length);
            var leggings = new List<int>();
            // With vertices 0, 1 and 2 selected, triangle 0 1 2 moves and 1 2 3 stays, so the
            // border follows whole triangles and no face is drawn twice. An incomplete group at
            // the end is dropped.
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var into = Sel(a) && Sel(b) && Sel(c) ? leggings : kept;
                into.Add(a); into.Add(b); into.Add(c);
            }
            return (kept.ToArray(), leggings.ToArray());

            bool Sel(int i) => i >= 0 && i < selected.Length && selected[i];
        }

        private static Material MakeLeggingsMaterial(Material from)
        {
            var m = new Material(from) { Name = LeggingsMaterialName, RenderQueue = 2000, Transparent = false };
            m.SetColor("_Color", BedroomBuilder.Hex("#F1F2F4"));
            // Keys are copied to an array because writing may change the dictionary being walked.
            // With the textures gone, the skin's picture does not show on the flat colour.
            foreach (var key in m.Textures.Keys.ToArray()) m.SetTexture(key, null);
            if (m.HasProperty("_ShadeColor")) m.SetColor("_ShadeColor", BedroomBuilder.Hex("#B9BEC8"));
            if (m.HasProperty("_EmissionColor")) m.SetColor("_EmissionColor", Color.Black);
            if (m.HasProperty("_OutlineWidthFactor")) m.SetFloat("_OutlineWidthFactor", 0);
            if (m.HasProperty("_ZWrite")) m.SetFloat("_ZWrite", 1);
            return m;
        }

        private static Mesh CopyMesh(Mesh mesh, string name)
        {
            var copy = new Mesh
            {
                Name = name, Vertices = mesh.Vertices, Normals = mesh.Normals, Tangents = mesh.Tangents, UV = mesh.UV, UV2 = mesh.UV2,
                Colors = mesh.Colors, BoneWeights = mesh.BoneWeights, BindPoses = mesh.BindPoses, Bounds = mesh.Bounds,
            };
            for (int i = 0; i < mesh.SubMeshCount; i++) copy.SetTriangles((int[])mesh.GetTriangles(i).Clone(), i);
            copy.BlendShapes.AddRange(mesh.BlendShapes);
            return copy;
        }

        public void Suspend(bool suspended) => runtime?.Suspend(suspended);

        public void RequestReset() => runtime?.RequestReset();

        public void DisposeWhiteLeggings()
        {
            // Clearing the list and the field lets a later fit start over with a new material.
            foreach (var mesh in LeggingsMeshes) mesh.Destroy();
            LeggingsMeshes.Clear();
            LeggingsMaterial?.Destroy();
            LeggingsMaterial = null;
        }
    }
}
