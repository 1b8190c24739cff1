/*
 * Builds a rigged character as a binary glTF with the VRM 1.0 extensions, then encodes it for the
 * game under Characters/Zid. Generate hands Container to the output, Container encodes what Model
 * returns, and Model does the assembly from a new ZidBody, which Stretch first reshapes when other
 * proportions are asked for. The order inside Model matters, because each stage records indices
 * that later ones write into the JSON: materials, then bone nodes, the skin, the meshes, the
 * expressions and last the springs. The tables materialIndex and boneNode and the variable
 * faceNode carry those indices forward.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Wintle.Forge.Gltf;
using Wintle.Engine.Models;
using Wintle.Engine.Rendering;
using Wintle.Game.Visitor;

namespace Wintle.Forge.Visitor;

/// <summary>Writes "Characters/Zid": the generated visitor as a 1.0 humanoid model, wrapped in the game's container.</summary>
public sealed class ZidGenerator : IResourceGenerator
{
    public string Name => "visitor";

    /// <summary>
    /// Container is passed as a delegate, not called here, so the output decides when the model is
    /// built.
    /// </summary>
    public void Generate(ResourceOutput output) => output.Write("Characters/Zid.bytes", Container);

    public static byte[] Container()
    {
        byte[] model = Model();
        byte[] iv = SHA256.HashData(Encoding.UTF8.GetBytes("Zid container"))[..16];
        return ModelPayload.Encode(model, iv);
    }

    /// <summary>
    /// Parses a hex colour and writes its linear components, since glTF colour factors are linear.
    /// NaN means "no alpha": shadeColorFactor takes three numbers, baseColorFactor four, and an
    /// alpha of 0 would still be written. A string that does not parse throws and stops the
    /// generation.
    /// </summary>
    private static JsonArray Linear(string hex, float alpha = float.NaN)
    {
        var c = (Color.TryParseHex(hex) ?? throw new ArgumentException("not a colour: " + hex)).Linear;
        var a = new JsonArray(c.X, c.Y, c.Z);
        if (!float.IsNaN(alpha)) a.Add(alpha);
        return a;
    }

    /// <summary>One material: colours (a texture multiplies both), toon ramp, and how it blends.</summary>
    private sealed record Look(string Name, string Base, string Shade, float Toony, float Shift, bool DoubleSided,
        Func<byte[]>? Texture = null, int Size = 0, int Height = 0, bool Blend = false, float Emission = 0);

    /// <summary>
    /// The name is the key by which mesh parts find their material, so a part using a name missing
    /// here makes Model throw. Size and Height must match the pixels the texture function returns.
    /// A white base leaves the texture's colours as painted.
    /// </summary>
    private static readonly Look[] MaterialTable =
    {
        new(ZidBody.Skin, "#FFFFFF", "#C7A7AA", 0.38f, -0.05f, false, ZidTextures.Skin, ZidTextures.SkinSize, ZidTextures.SkinSize),
        new(ZidBody.Dress, "#343A4E", "#161925", 0.55f, 0f, false, ZidTextures.Cloth, 128, 128),
        new(ZidBody.SkirtCloth, "#30364A", "#141722", 0.55f, 0f, true, ZidTextures.Cloth, 128, 128),
        new(ZidBody.Collar, "#D9D3C8", "#8F8A84", 0.6f, 0f, true),
        new(ZidBody.Shoes, "#221C1E", "#0E0A0B", 0.6f, 0f, false),
        new(ZidBody.HairMaterial, "#FFFFFF", "#6A5A58", 0.6f, 0f, true, ZidTextures.HairCard, 128, 512, Blend: true),
        new(ZidBody.HairCap, "#FFFFFF", "#6A5A58", 0.6f, 0f, false, ZidTextures.HairCap, ZidTextures.CapWidth, ZidTextures.CapHeight),
        new(ZidBody.EyeWhite, "#FFFFFF", "#B8ACA8", 0.5f, 0f, false, ZidTextures.Eye, 128, 128),
        new(ZidBody.Catchlight, "#FFFFFF", "#FFFFFF", 0.5f, 0f, true, Emission: 0.6f),
        new(ZidBody.Lash, "#1A1212", "#0C0808", 0.9f, 0f, true),
    };

    /// <summary>The model file; with <paramref name="proportions"/> other than hers, a humanoid of other limb lengths.</summary>
    public static byte[] Model(ZidProportions? proportions = null)
    {
        var body = new ZidBody();
        // Runs before anything is read from the body, because node positions, inverse binds,
        // vertices, morphs and capsule lengths are all taken from the moved bones and skin. Null
        // and her own proportions both skip it.
        if (proportions is { IsHers: false } other) Stretch(body, other);
        var skeleton = body.Skeleton;
        var w = new GlbWriter();
        w.ExtensionsUsed.Add("VRMC_vrm");
        w.ExtensionsUsed.Add("VRMC_springBone");
        w.ExtensionsUsed.Add("VRMC_materials_mtoon");

        var materialIndex = new Dictionary<string, int>();
        foreach (var m in MaterialTable)
        {
            // Count before the Add below is the index this material is about to get.
            materialIndex[m.Name] = w.Materials.Count;
            var pbr = new JsonObject { ["baseColorFactor"] = Linear(m.Base, 1f), ["metallicFactor"] = 0f, ["roughnessFactor"] = 0.9f };
            var toon = new JsonObject
            {
                ["specVersion"] = "1.0",
                ["shadeColorFactor"] = Linear(m.Shade),
                ["shadingToonyFactor"] = m.Toony,
                ["shadingShiftFactor"] = m.Shift,
                ["giEqualizationFactor"] = 0.9f,
            };
            // One image feeds both the lit and the shade colour, so a shaded area keeps the
            // pattern and is only tinted by the shade factor. Looks without a texture leave Size
            // and Height at 0, which are then not read.
            if (m.Texture != null)
            {
                int texture = w.Texture(Wintle.Forge.Room.Png.Encode(m.Size, m.Height, m.Texture()), m.Name);
                pbr["baseColorTexture"] = new JsonObject { ["index"] = texture };
                toon["shadeMultiplyTexture"] = new JsonObject { ["index"] = texture };
            }
            var material = new JsonObject
            {
                ["name"] = m.Name,
                ["pbrMetallicRoughness"] = pbr,
                ["doubleSided"] = m.DoubleSided,
                ["extensions"] = new JsonObject { ["VRMC_materials_mtoon"] = toon },
            };
            // glTF's default alpha mode is OPAQUE, under which the faded edges of the hair cards
            // would show as solid strips.
            if (m.Blend) material["alphaMode"] = "BLEND";
            if (m.Emission > 0) material["emissiveFactor"] = new JsonArray(m.Emission, m.Emission, m.Emission);
            w.Materials.Add(material);
        }

        // Bones, with local positions from their parents; every rest rotation is the identity.
        var boneNode = new int[skeleton.Bones.Count];
        for (int i = 0; i < skeleton.Bones.Count; i++)
        {
            var b = skeleton.Bones[i];
            // A plain subtraction is enough only while rest rotations are the identity: a parent
            // at height 1.0 and a child at 1.1 give a local offset of 0.1.
            var local = b.Parent < 0 ? b.World : b.World - skeleton.Bones[b.Parent].World;
            // Parents must come before their children in the bone list. Otherwise boneNode still
            // holds 0 for the parent and the bone is attached to the wrong node without an error.
            boneNode[i] = w.Node(b.Name, local, b.Parent < 0 ? -1 : boneNode[b.Parent]);
        }
        var joints = new JsonArray();
        var inverseBind = new List<Matrix4x4>();
        // Starts at 1 to leave the root out. Joints and inverse binds are filled in the same pass
        // because glTF pairs them by position.
        for (int i = 1; i < skeleton.Bones.Count; i++)
        {
            joints.Add(boneNode[i]);
            // With no rest rotation or scale, the inverse of a bone's world matrix is just the
            // negated translation.
            inverseBind.Add(Matrix4x4.CreateTranslation(-skeleton.Bones[i].World));
        }
        w.Skins.Add(new JsonObject { ["joints"] = joints, ["inverseBindMatrices"] = w.Matrices(inverseBind), ["skeleton"] = boneNode[0] });

        // The mesh nodes join the root bone here as scene roots; glTF ignores the transform of a
        // skinned mesh's node, so they need no parent.
        var roots = new List<int> { boneNode[0] };
        int faceNode = -1;
        foreach (var mesh in new[] { body.Body, body.Face, body.HairMesh })
        {
            var primitives = new JsonArray();
            foreach (var part in mesh.Parts)
            {
                // Four joints and four weights per vertex, in vertex order. Bone 5 becomes joint
                // 4; bone 0 is clamped to joint 0, since -1 cast to ushort would become 65535.
                var jointList = new List<ushort>();
                var weights = new List<float>();
                foreach (var inf in part.Influences)
                {
                    // Skin joint j is bone j + 1 (the root is not a joint).
                    jointList.AddRange(new[] { (ushort)Math.Max(0, inf.B0 - 1), (ushort)Math.Max(0, inf.B1 - 1), (ushort)Math.Max(0, inf.B2 - 1), (ushort)Math.Max(0, inf.B3 - 1) });
                    weights.AddRange(new[] { inf.W0, inf.W1, inf.W2, inf.W3 });
                }
                // Positions ask for bounds because glTF requires min and max on a POSITION
                // accessor.
                var attributes = new JsonObject
                {
                    ["POSITION"] = w.Points(part.Positions, bounds: true),
                    ["NORMAL"] = w.Points(part.Normals),
                    ["TEXCOORD_0"] = w.Floats(part.UVs.SelectMany(t => new[] { t.X, t.Y }).ToList(), "VEC2", 2),
                    ["JOINTS_0"] = w.Joints(jointList),
                    ["WEIGHTS_0"] = w.Floats(weights, "VEC4", 4),
                };
                // Mode 4 is a triangle list.
                var primitive = new JsonObject { ["attributes"] = attributes, ["indices"] = w.Indices(part.Triangles), ["material"] = materialIndex[part.Material], ["mode"] = 4 };
                // Each part gets an entry for each target, even one that does not move it: glTF
                // wants the same number of targets, in the same order, on all primitives of a
                // mesh.
                if (mesh.TargetNames.Count > 0)
                {
                    var targets = new JsonArray();
                    for (int t = 0; t < mesh.TargetNames.Count; t++)
                        targets.Add(new JsonObject { ["POSITION"] = w.Points(mesh.DeltasFor(t, part), bounds: true) });
                    primitive["targets"] = targets;
                }
                primitives.Add(primitive);
            }
            var meshJson = new JsonObject { ["name"] = mesh.Name, ["primitives"] = primitives };
            if (mesh.TargetNames.Count > 0)
                meshJson["extras"] = new JsonObject { ["targetNames"] = new JsonArray(mesh.TargetNames.Select(n => (JsonNode)n).ToArray()) };
            w.Meshes.Add(meshJson);
            int node = w.Node(mesh.Name, Vector3.Zero);
            w.Nodes[node]!["mesh"] = w.Meshes.Count - 1;
            w.Nodes[node]!["skin"] = 0;
            roots.Add(node);
            // The expressions below bind to this node, so the face has to be written before they
            // are built.
            if (mesh == body.Face) faceNode = node;
        }

        // Only bones with a Humanoid value enter the map.
        var humanBones = new JsonObject();
        foreach (var b in skeleton.Bones.Select((b, i) => (b, i)).Where(p => p.b.Humanoid.HasValue))
            humanBones[HumanoidBoneNames.Current(b.b.Humanoid!.Value)] = new JsonObject { ["node"] = boneNode[b.i] };

        // The target must be a name HeadMorphs registers on the face, spelled the same; its place
        // in TargetNames is the morph index written here.
        JsonObject Expression(string target) => new()
        {
            ["morphTargetBinds"] = new JsonArray(new JsonObject { ["node"] = faceNode, ["index"] = body.Face.TargetNames.IndexOf(target), ["weight"] = 1.0 }),
            ["isBinary"] = false,
            ["overrideBlink"] = "none",
            ["overrideLookAt"] = "none",
            ["overrideMouth"] = "none",
        };
        // Maps a gaze angle to an eye rotation, in degrees: with Range(90, 10), looking 45 to the
        // side turns the eye 5, and beyond 90 it stays at 10.
        JsonObject Range(float max, float scale) => new() { ["inputMaxValue"] = max, ["outputScale"] = scale };

        w.Extensions["VRMC_vrm"] = new JsonObject
        {
            ["specVersion"] = "1.0",
            ["meta"] = new JsonObject
            {
                ["name"] = "Zid", ["version"] = "1", ["authors"] = new JsonArray("Wintle"),
                ["licenseUrl"] = "https://vrm.dev/licenses/1.0/", ["avatarPermission"] = "onlyAuthor",
                ["commercialUsage"] = "personalNonProfit", ["creditNotation"] = "required", ["modification"] = "prohibited",
            },
            ["humanoid"] = new JsonObject { ["humanBones"] = humanBones },
            ["lookAt"] = new JsonObject
            {
                ["type"] = "bone",
                ["offsetFromHeadBone"] = new JsonArray(0f, 0.082f, 0.07f),
                ["rangeMapHorizontalInner"] = Range(90, 8), ["rangeMapHorizontalOuter"] = Range(90, 10),
                ["rangeMapVerticalDown"] = Range(90, 8), ["rangeMapVerticalUp"] = Range(90, 8),
            },
            ["expressions"] = new JsonObject
            {
                ["preset"] = new JsonObject
                {
                    ["blink"] = Expression("Blink"),
                    ["happy"] = Expression("Happy"),
                    ["relaxed"] = Expression("Relaxed"),
                    ["aa"] = Expression("Aa"),
                },
            },
        };

        // Springs: each skirt chain and hair strand. The skirt collides with a sphere on the hips and capsules along
        // the thighs (thicker near the hip), shins and shoes, each as thick as the leg there: the chains' own hit radius
        // is the cloth's reach from its joint line. The hair collides with spheres on the head and chest.
        var colliders = new JsonArray();
        // The two groups hold indices into the shared collider list, not the colliders themselves.
        var skirtGroup = new JsonArray();
        var hairGroup = new JsonArray();
        // Negates x, so a skeleton offset of (0.02, 0.1, 0) is written as (-0.02, 0.1, 0). Both
        // collider helpers must pass their vectors through it.
        JsonArray Local(Vector3 v) => new(-v.X, v.Y, v.Z);
        void Collider(string bone, Vector3 offset, float radius, JsonArray group)
        {
            group.Add(colliders.Count);
            colliders.Add(new JsonObject { ["node"] = boneNode[skeleton[bone]], ["shape"] = new JsonObject { ["sphere"] = new JsonObject { ["offset"] = Local(offset), ["radius"] = radius } } });
        }
        // The ends are fractions of the way from one bone to the other, so capsules follow
        // stretched limbs. Values outside 0 to 1 are allowed: -0.45 starts behind the bone, on the
        // side away from the target. The world difference serves as a local offset because the
        // bones have no rest rotation.
        void Capsule(string bone, string toward, float from, float to, float radius, JsonArray group)
        {
            var along = skeleton.Bones[skeleton[toward]].World - skeleton.Bones[skeleton[bone]].World;
            group.Add(colliders.Count);
            colliders.Add(new JsonObject
            {
                ["node"] = boneNode[skeleton[bone]],
                ["shape"] = new JsonObject { ["capsule"] = new JsonObject { ["offset"] = Local(along * from), ["radius"] = radius, ["tail"] = Local(along * to) } },
            });
        }
        Collider("Hips", new Vector3(0, 0.0f, 0), 0.11f, skirtGroup);
        foreach (var side in new[] { "Left", "Right" })
        {
            // The two thigh capsules meet halfway down, so no gap opens between them.
            Capsule(side + "UpperLeg", side + "LowerLeg", 0f, 0.5f, 0.08f, skirtGroup);
            Capsule(side + "UpperLeg", side + "LowerLeg", 0.5f, 1f, 0.068f, skirtGroup);
            Capsule(side + "LowerLeg", side + "Foot", 0f, 1f, 0.062f, skirtGroup);
            // The shoe, heel to toe: a foot lifted under the hem carries it up rather than going through it.
            Capsule(side + "Foot", side + "Toes", -0.45f, 1f, 0.045f, skirtGroup);
        }
        Collider("Head", new Vector3(0, 0.09f, 0), 0.11f, hairGroup);
        // The negative z moves this sphere toward her back, as +z is her front.
        Collider("UpperChest", new Vector3(0, 0.0f, -0.02f), 0.13f, hairGroup);
        Collider("Chest", new Vector3(0, -0.05f, -0.02f), 0.12f, hairGroup);
        var springs = new JsonArray();
        // Lists a chain from root to tip. In VRM springs the last joint only marks the end of the
        // one before, so four hair joints swing three bones, the same three that HairChainFor
        // gives weights to.
        JsonArray Joints(Func<int, int> bone, int count, float stiffness, float gravity, float drag, float radius)
        {
            var list = new JsonArray();
            for (int j = 0; j < count; j++)
                list.Add(new JsonObject
                {
                    ["node"] = boneNode[bone(j)], ["hitRadius"] = radius, ["stiffness"] = stiffness,
                    ["gravityPower"] = gravity, ["gravityDir"] = new JsonArray(0, -1, 0), ["dragForce"] = drag,
                });
            return list;
        }
        for (int k = 0; k < ZidSkeleton.SkirtChains; k++)
        {
            int kk = k;
            // Collider group 0 is "Legs". With the hips as centre, the swing is measured relative
            // to them, so moving the whole character does not by itself drag the skirt.
            springs.Add(new JsonObject { ["name"] = $"Skirt {k}", ["joints"] = Joints(j => skeleton.Skirt[kk, j], ZidSkeleton.SkirtHeights.Length, 1.1f, 0.28f, 0.48f, 0.02f), ["colliderGroups"] = new JsonArray(0), ["center"] = boneNode[skeleton["Hips"]] });
        }
        for (int m = 0; m < ZidSkeleton.HairChains; m++)
        {
            int mm = m;
            springs.Add(new JsonObject { ["name"] = $"Hair {m}", ["joints"] = Joints(j => skeleton.Hair[mm, j], 4, 0.8f, 0.12f, 0.32f, 0.02f), ["colliderGroups"] = new JsonArray(1), ["center"] = boneNode[skeleton["Head"]] });
        }
        for (int k = 0; k < ZidSkeleton.SideLocks; k++)
        {
            int kk = k;
            // Chain 0 is the left lock, matching HairChainFor, which gives negative angles to side
            // 0. These locks are a little stiffer and thinner than the strands behind.
            springs.Add(new JsonObject { ["name"] = k == 0 ? "Hair lock left" : "Hair lock right", ["joints"] = Joints(j => skeleton.Side[kk, j], 4, 0.9f, 0.12f, 0.35f, 0.015f), ["colliderGroups"] = new JsonArray(1), ["center"] = boneNode[skeleton["Head"]] });
        }
        // The order of colliderGroups is fixed by the springs above, which refer to 0 for the
        // skirt and 1 for the hair.
        w.Extensions["VRMC_springBone"] = new JsonObject
        {
            ["specVersion"] = "1.0",
            ["colliders"] = colliders,
            ["colliderGroups"] = new JsonArray(new JsonObject { ["name"] = "Legs", ["colliders"] = skirtGroup }, new JsonObject { ["name"] = "Body", ["colliders"] = hairGroup }),
            ["springs"] = springs,
        };
        return w.Build(roots);
    }

    /// <summary>Moves her bones and her skin to other limb lengths, morphs and normals with them.</summary>
    private static void Stretch(ZidBody body, ZidProportions to)
    {
        var skeleton = body.Skeleton;
        // Marks arm bones by index, so that the vertex influences below can be looked up directly.
        var arm = new bool[skeleton.Bones.Count];
        for (int i = 0; i < arm.Length; i++)
        {
            var b = skeleton.Bones[i];
            arm[i] = b.Humanoid is { } h && IsArm(h);
        }
        // A bone warps fully as arm or not at all, while a vertex below may lie in between.
        for (int i = 0; i < skeleton.Bones.Count; i++)
            skeleton.Bones[i] = skeleton.Bones[i] with { World = to.Warp(skeleton.Bones[i].World, arm[i] ? 1 : 0) };
        foreach (var mesh in new[] { body.Body, body.Face, body.HairMesh })
        {
            foreach (var part in mesh.Parts)
            {
                // Keeps the old positions, because the morph step needs them after the vertices
                // have been overwritten.
                var before = part.Positions.ToArray();
                // Sums the share of arm bones: 0.7 on an upper arm and 0.3 on the chest give 0.7,
                // which blends the skin across the shoulder.
                var weights = part.Influences.Select(w => (w.B0 < arm.Length && arm[w.B0] ? w.W0 : 0) + (w.B1 < arm.Length && arm[w.B1] ? w.W1 : 0)
                    + (w.B2 < arm.Length && arm[w.B2] ? w.W2 : 0) + (w.B3 < arm.Length && arm[w.B3] ? w.W3 : 0)).ToArray();
                for (int v = 0; v < before.Length; v++) part.Positions[v] = to.Warp(before[v], weights[v]);
                // Warps the morphed point and subtracts the moved rest point, so positions must
                // already be updated. If the warp scaled heights by 0.9, a vertex at 1.0 with a
                // delta of 0.01 would give 0.909 - 0.9 = 0.009.
                for (int t = 0; t < mesh.TargetNames.Count; t++)
                    if (mesh.Deltas.TryGetValue((t, part), out var d))
                        for (int v = 0; v < d.Length && v < before.Length; v++) d[v] = to.Warp(before[v] + d[v], weights[v]) - part.Positions[v];
            }
            mesh.ComputeNormals();
        }
    }

    /// <summary>
    /// The range test relies on the enum keeping the finger bones of both hands together, from the
    /// left thumb to the right little finger. Shoulders are not included, so they move with the
    /// torso.
    /// </summary>
    private static bool IsArm(HumanoidBone b) =>
        b is HumanoidBone.LeftUpperArm or HumanoidBone.RightUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.RightLowerArm
            or HumanoidBone.LeftHand or HumanoidBone.RightHand
        || b is >= HumanoidBone.LeftThumbProximal and <= HumanoidBone.RightLittleDistal;
}
