/*
 * Fills a ModelData that already holds the nodes, meshes, textures and materials, since the
 * references read here are checked against the sizes of those lists. For a 1.0 file the caller
 * runs three separate entry points, for the core extension, the springs and the toon materials;
 * for a 0.x file ReadLegacy covers all of it in one call. Both paths write the same humanoid
 * table, expression list, look-at, spring lists and toon records, so later code need not know the
 * version. Broken references mostly raise ModelFormatException, while unknown bone names are
 * passed over. Springs refer to collider groups and groups to colliders by list index, so those
 * lists are filled in that order.
 */
using System.Numerics;
using System.Text.Json;

namespace Wintle.Engine.Models;

/// <summary>
/// Reads the humanoid, expression, look-at, spring and toon-material extensions of a 1.0 file, or migrates the 0.x
/// extension into the same model data (bone names, blend-shape presets and weights, look-at, secondary animation, materials).
/// </summary>
internal sealed class VrmExtensionReader
{
    /// <summary>
    /// Shared output of the read methods. Its humanoid slots must hold a negative number before
    /// reading starts, because CheckHumanoid takes that to mean an absent bone.
    /// </summary>
    private readonly ModelData model;
    /// <summary>
    /// Applied to 1.0 points and directions only; the 0.x path never goes through it.
    /// </summary>
    private readonly FrameConversion frame;

    public VrmExtensionReader(ModelData model, FrameConversion frame)
    {
        this.model = model;
        this.frame = frame;
    }

    /// <summary>
    /// Callers treat a negative result as no usable node. Bones, binds, colliders and joints then
    /// throw, while a spring's center just keeps the negative value.
    /// </summary>
    private int Node(JsonElement e, string name) => Json.Index(e, name, model.Nodes.Count);

    // ---- 1.0 ----

    public void ReadCurrent(JsonElement vrm)
    {
        string version = Json.String(vrm, "specVersion");
        // The dot is part of the test: "1.0" and "1.1" pass, "10.0" and "0.9" do not. The check
        // comes first, so nothing in the model has changed when it throws.
        if (!version.StartsWith("1.", StringComparison.Ordinal)) throw new ModelFormatException($"Unsupported VRM version '{version}'");
        var meta = Json.Object(vrm, "meta");
        if (meta.HasValue) model.Title = Json.String(meta.Value, "name");

        var humanoid = Json.Object(vrm, "humanoid") ?? throw new ModelFormatException("The VRM model has no humanoid");
        var bones = Json.Object(humanoid, "humanBones") ?? throw new ModelFormatException("The VRM model has no humanoid bones");
        foreach (var bone in bones.EnumerateObject())
        {
            if (bone.Value.ValueKind != JsonValueKind.Object) throw new ModelFormatException($"Humanoid bone '{bone.Name}' is not an object");
            int node = Node(bone.Value, "node");
            // Checked before the name is looked up, so even a bone with an unknown name must have
            // a valid node. An unknown name with a valid node is dropped by the next line.
            if (node < 0) throw new ModelFormatException($"Humanoid bone '{bone.Name}' has no node");
            if (HumanoidBoneNames.TryCurrent(bone.Name, out var id)) model.Humanoid[(int)id] = node;
        }
        // Must follow the loop: bones may come in any order, so missing and doubled ones show only
        // once all are stored.
        CheckHumanoid();

        var expressions = Json.Object(vrm, "expressions");
        if (expressions.HasValue)
        {
            var preset = Json.Object(expressions.Value, "preset");
            // Presets are added ahead of custom expressions, and the last argument is what tells
            // the two apart later.
            if (preset.HasValue) foreach (var e in preset.Value.EnumerateObject()) model.Expressions.Add(CurrentExpression(e.Name, e.Value, true));
            var custom = Json.Object(expressions.Value, "custom");
            if (custom.HasValue) foreach (var e in custom.Value.EnumerateObject()) model.Expressions.Add(CurrentExpression(e.Name, e.Value, false));
        }

        var look = Json.Object(vrm, "lookAt");
        if (look.HasValue)
        {
            // Only the exact text "expression" selects expression-driven gaze; any other type
            // means bones. Without a lookAt object the model's LookAt is left as it was.
            model.LookAt = new ModelLookAt
            {
                Kind = Json.String(look.Value, "type", "bone") == "expression" ? LookAtKind.Expression : LookAtKind.Bone,
                OffsetFromHead = frame.Point(Json.Vector3(look.Value, "offsetFromHeadBone", new Vector3(0, 0.06f, 0))),
                HorizontalInner = Range(look.Value, "rangeMapHorizontalInner"),
                HorizontalOuter = Range(look.Value, "rangeMapHorizontalOuter"),
                VerticalDown = Range(look.Value, "rangeMapVerticalDown"),
                VerticalUp = Range(look.Value, "rangeMapVerticalUp"),
            };
        }
    }

    /// <summary>
    /// An absent range map gives 90 degrees of input and an output scale of 10, the same values
    /// used for single missing fields.
    /// </summary>
    private static LookAtRange Range(JsonElement look, string name)
    {
        var r = Json.Object(look, name);
        if (!r.HasValue) return new LookAtRange(90, 10);
        // The input maximum is held above zero and at most 180: a file value of 0 becomes 0.0001
        // and 270 becomes 180. The output scale is passed on without a limit.
        return new LookAtRange(Math.Clamp(Json.Float(r.Value, "inputMaxValue", 90), 0.0001f, 180f), Json.Float(r.Value, "outputScale", 10));
    }

    /// <summary>
    /// Builds one expression and resolves its binds from node to mesh to morph target. One bad bind
    /// rejects the model, so the binds that are stored have valid indices.
    /// </summary>
    private ModelExpression CurrentExpression(string name, JsonElement e, bool preset)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ModelFormatException($"Expression '{name}' is not an object");
        var x = new ModelExpression
        {
            Name = name,
            IsPreset = preset,
            IsBinary = Json.Bool(e, "isBinary", false),
            OverrideBlink = Override(e, "overrideBlink"),
            OverrideLookAt = Override(e, "overrideLookAt"),
            OverrideMouth = Override(e, "overrideMouth"),
        };
        foreach (var b in Json.List(e, "morphTargetBinds", 4096))
        {
            int node = Node(b, "node");
            if (node < 0) throw new ModelFormatException($"Expression '{name}' binds no node");
            // Negative when the node shows no mesh. The test below checks that before it indexes
            // Meshes, so the order of its conditions matters.
            int mesh = model.Nodes[node].Mesh;
            int target = Json.Int(b, "index", -1, 0, ModelReader.MaxTargets);
            if (mesh < 0 || target < 0 || target >= model.Meshes[mesh].TargetCount)
                throw new ModelFormatException($"Expression '{name}' binds a morph target that does not exist");
            // 1.0 weights run from 0 to 1, unlike the percentages of 0.x, so they are only
            // clamped.
            x.Binds.Add(new MorphBind(node, target, Math.Clamp(Json.Float(b, "weight", 1f), 0f, 1f)));
        }
        return x;
    }

    /// <summary>
    /// An absent or unknown value counts as no override instead of an error.
    /// </summary>
    private static ExpressionOverride Override(JsonElement e, string name) => Json.String(e, name, "none") switch
    {
        "block" => ExpressionOverride.Block,
        "blend" => ExpressionOverride.Blend,
        _ => ExpressionOverride.None,
    };

    public void ReadCurrentSprings(JsonElement spring)
    {
        // Group entries are positions in this list, so it must be empty on entry and take one item
        // per file entry. A shape that is neither sphere nor capsule is therefore still added,
        // with its offset and radius unset, to keep later indices in step.
        foreach (var c in Json.List(spring, "colliders", 4096))
        {
            int node = Node(c, "node");
            if (node < 0) throw new ModelFormatException("A spring collider has no node");
            var shape = Json.Object(c, "shape") ?? throw new ModelFormatException("A spring collider has no shape");
            var collider = new ModelCollider { Node = node };
            var sphere = Json.Object(shape, "sphere");
            var capsule = Json.Object(shape, "capsule");
            // A sphere wins when a shape lists both kinds. Only a capsule sets Tail.
            if (sphere.HasValue)
            {
                collider.Offset = frame.Point(Json.Vector3(sphere.Value, "offset", Vector3.Zero));
                collider.Radius = Math.Max(0, Json.Float(sphere.Value, "radius", 0));
            }
            else if (capsule.HasValue)
            {
                collider.Offset = frame.Point(Json.Vector3(capsule.Value, "offset", Vector3.Zero));
                collider.Radius = Math.Max(0, Json.Float(capsule.Value, "radius", 0));
                collider.Tail = frame.Point(Json.Vector3(capsule.Value, "tail", Vector3.Zero));
            }
            model.Colliders.Add(collider);
        }
        foreach (var g in Json.List(spring, "colliderGroups", 4096))
        {
            var group = new ModelColliderGroup { Name = Json.String(g, "name") };
            // With no colliders the upper bound would be -1, below the lower one; Math.Max holds
            // it at 0. Index 0 can then get through, and the next line rejects it because there is
            // nothing to refer to.
            foreach (var i in Json.List(g, "colliders", 4096)) group.Colliders.Add(Json.IntValue(i, "colliders", 0, Math.Max(0, model.Colliders.Count - 1)));
            if (group.Colliders.Count > 0 && model.Colliders.Count == 0) throw new ModelFormatException("A collider group refers to missing colliders");
            model.ColliderGroups.Add(group);
        }
        foreach (var s in Json.List(spring, "springs", 4096))
        {
            // Center stays negative when the file names none; unlike a joint's node, it is
            // optional.
            var sp = new ModelSpring { Name = Json.String(s, "name"), Center = Node(s, "center") };
            foreach (var j in Json.List(s, "joints", 4096))
            {
                int node = Node(j, "node");
                if (node < 0) throw new ModelFormatException("A spring joint has no node");
                // Negative settings are raised to 0, and only drag has an upper limit here. The
                // gravity direction is converted to the engine's frame first and normalized after.
                sp.Joints.Add(new ModelSpringJoint
                {
                    Node = node,
                    HitRadius = Math.Max(0, Json.Float(j, "hitRadius", 0)),
                    Stiffness = Math.Max(0, Json.Float(j, "stiffness", 1)),
                    GravityPower = Math.Max(0, Json.Float(j, "gravityPower", 0)),
                    GravityDirection = SafeDirection(frame.Point(Json.Vector3(j, "gravityDir", new Vector3(0, -1, 0)))),
                    DragForce = Math.Clamp(Json.Float(j, "dragForce", 0.5f), 0, 1),
                });
            }
            // Same bound as for colliders above: Math.Max avoids a limit of -1, and the check
            // after the loop catches a reference into an empty group list.
            foreach (var g in Json.List(s, "colliderGroups", 4096))
                sp.ColliderGroups.Add(Json.IntValue(g, "colliderGroups", 0, Math.Max(0, model.ColliderGroups.Count - 1)));
            if (sp.ColliderGroups.Count > 0 && model.ColliderGroups.Count == 0) throw new ModelFormatException("A spring refers to missing collider groups");
            model.Springs.Add(sp);
        }
    }

    /// <summary>
    /// Guards against dividing by a near-zero length, which would spread NaN through the
    /// simulation. (0, -2, 0) becomes (0, -1, 0), while zero, anything no longer than about 1e-6,
    /// or a NaN vector falls back to straight down.
    /// </summary>
    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : new Vector3(0, -1, 0);

    /// <summary>
    /// Takes the document root, not the VRM extension, because 1.0 keeps toon data inside each glTF
    /// material.
    /// </summary>
    public void ReadCurrentMaterials(JsonElement root)
    {
        var list = Json.List(root, "materials", 4096);
        // Pairs entries by position, so model.Materials must be in file order. The loop ends with
        // the shorter list.
        for (int i = 0; i < list.Count && i < model.Materials.Count; i++)
        {
            var ext = Json.Object(list[i], "extensions");
            if (!ext.HasValue) continue;
            var m = Json.Object(ext.Value, "VRMC_materials_mtoon");
            if (!m.HasValue) continue;
            var t = m.Value;
            // Colours are stored as linear values, which VrmLoader converts when it builds the
            // material. An outline mode of "none", also the default, forces the width to 0
            // whatever width the file gives.
            model.Materials[i].Toon = new ModelToon
            {
                ShadeColor = Json.Vector3(t, "shadeColorFactor", Vector3.Zero),
                ShadeTexture = TextureRef(t, "shadeMultiplyTexture"),
                ShadingToony = Json.Float(t, "shadingToonyFactor", 0.9f),
                ShadingShift = Json.Float(t, "shadingShiftFactor", 0f),
                GiEqualization = Json.Float(t, "giEqualizationFactor", 0.9f),
                OutlineWidth = Json.String(t, "outlineWidthMode", "none") == "none" ? 0f : Json.Float(t, "outlineWidthFactor", 0f),
                OutlineColor = Json.Vector3(t, "outlineColorFactor", Vector3.Zero),
                RimColor = Json.Vector3(t, "parametricRimColorFactor", Vector3.Zero),
                RimFresnelPower = Json.Float(t, "parametricRimFresnelPowerFactor", 5f),
                RimLift = Json.Float(t, "parametricRimLiftFactor", 0f),
                RenderQueueOffset = Json.Int(t, "renderQueueOffsetNumber", 0, -100, 100),
                TransparentWithZWrite = Json.Bool(t, "transparentWithZWrite", false),
            };
        }
    }

    /// <summary>
    /// Returns -1 when the slot is absent, which the loader reads as no texture.
    /// </summary>
    private int TextureRef(JsonElement holder, string name)
    {
        var info = Json.Object(holder, name);
        return info.HasValue ? Json.Index(info.Value, "index", model.Textures.Count) : -1;
    }

    /// <summary>
    /// Run by both versions once their bones are stored. Bones with unknown names were never
    /// stored, so they cannot cause a clash here.
    /// </summary>
    private void CheckHumanoid()
    {
        foreach (var required in new[] { HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Head })
            if (model.Humanoid[(int)required] < 0) throw new ModelFormatException($"The humanoid lacks its required bone {required}");
        var seen = new HashSet<int>();
        // Add returns false for a value already in the set: if hips and spine both name node 3,
        // the second one throws. Empty slots are skipped, or two absent bones would count as a
        // clash.
        foreach (int n in model.Humanoid)
            if (n >= 0 && !seen.Add(n)) throw new ModelFormatException("Two humanoid bones share one node");
    }

    // ---- 0.x ----

    private static readonly Dictionary<string, string> LegacyPresets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["neutral"] = "neutral", ["a"] = "aa", ["i"] = "ih", ["u"] = "ou", ["e"] = "ee", ["o"] = "oh",
        ["blink"] = "blink", ["blink_l"] = "blinkLeft", ["blink_r"] = "blinkRight",
        ["joy"] = "happy", ["angry"] = "angry", ["sorrow"] = "sad", ["fun"] = "relaxed",
        ["lookup"] = "lookUp", ["lookdown"] = "lookDown", ["lookleft"] = "lookLeft", ["lookright"] = "lookRight",
    };

    /// <summary>
    /// Migrates everything in one call. The humanoid comes first, so a model without its required
    /// bones fails before the rest is read.
    /// </summary>
    public void ReadLegacy(JsonElement vrm)
    {
        var meta = Json.Object(vrm, "meta");
        if (meta.HasValue) model.Title = Json.String(meta.Value, "title");

        var humanoid = Json.Object(vrm, "humanoid") ?? throw new ModelFormatException("The VRM model has no humanoid");
        foreach (var b in Json.List(humanoid, "humanBones", 256))
        {
            string name = Json.String(b, "bone");
            int node = Node(b, "node");
            if (node < 0) throw new ModelFormatException($"Humanoid bone '{name}' has no node");
            if (HumanoidBoneNames.TryLegacy(name, out var id)) model.Humanoid[(int)id] = node;
        }
        CheckHumanoid();

        var master = Json.Object(vrm, "blendShapeMaster");
        if (master.HasValue)
            foreach (var g in Json.List(master.Value, "blendShapeGroups", 4096))
            {
                string presetName = Json.String(g, "presetName", "unknown");
                bool preset = LegacyPresets.TryGetValue(presetName, out var current);
                // A known preset takes its 1.0 name, so "joy" or "Joy" becomes "happy". Any other
                // group keeps its own name, or its preset text when it has none.
                string name = preset ? current! : Json.String(g, "name", presetName);
                // The first group to claim a name wins. A later one is skipped whole, so its binds
                // are not checked either.
                if (model.FindExpression(name) != null) continue;
                var x = new ModelExpression { Name = name, IsPreset = preset, IsBinary = Json.Bool(g, "isBinary", false) };
                foreach (var b in Json.List(g, "binds", 4096))
                {
                    // 0.x binds name a mesh, not a node as in 1.0, so the target is checked
                    // against the mesh directly.
                    int mesh = Json.Index(b, "mesh", model.Meshes.Count);
                    int target = Json.Int(b, "index", -1, 0, ModelReader.MaxTargets);
                    if (mesh < 0 || target < 0 || target >= model.Meshes[mesh].TargetCount)
                        throw new ModelFormatException($"Blend shape '{name}' binds a morph target that does not exist");
                    // 0.x weights are percentages: 50 becomes 0.5, 150 is cut to 1, and a missing
                    // weight counts as 100.
                    float weight = Math.Clamp(Json.Float(b, "weight", 100f) / 100f, 0f, 1f);
                    // Stored binds are per node, so one file bind becomes one for each node that
                    // shows the mesh. A mesh on nodes 4 and 7 gives two binds; a mesh on no node
                    // gives none.
                    for (int n = 0; n < model.Nodes.Count; n++)
                        if (model.Nodes[n].Mesh == mesh) x.Binds.Add(new MorphBind(n, target, weight));
                }
                // 0.x had no override flags; the 1.0 migration blocks blinking and mouth shapes under emotions.
                if (name is "happy" or "angry" or "sad" or "relaxed" or "surprised")
                {
                    // The test is on the final name, so a group that is no preset but is called
                    // "happy" gets the overrides too. "surprised" has no 0.x preset and can match
                    // only that way.
                    x.OverrideBlink = ExpressionOverride.Block;
                    x.OverrideMouth = ExpressionOverride.Block;
                }
                model.Expressions.Add(x);
            }

        // 0.x wrote its extension vectors in the already mirrored frame; they are used as they stand.
        var first = Json.Object(vrm, "firstPerson");
        if (first.HasValue)
        {
            var f = first.Value;
            model.LookAt = new ModelLookAt
            {
                Kind = Json.String(f, "lookAtTypeName", "Bone") == "BlendShape" ? LookAtKind.Expression : LookAtKind.Bone,
                OffsetFromHead = Json.XYZ(f, "firstPersonBoneOffset", new Vector3(0, 0.06f, 0)),
                HorizontalInner = LegacyRange(f, "lookAtHorizontalInner"),
                HorizontalOuter = LegacyRange(f, "lookAtHorizontalOuter"),
                VerticalDown = LegacyRange(f, "lookAtVerticalDown"),
                VerticalUp = LegacyRange(f, "lookAtVerticalUp"),
            };
        }

        var secondary = Json.Object(vrm, "secondaryAnimation");
        // Needs the nodes' child lists, which it follows to build chains.
        if (secondary.HasValue) ReadLegacySprings(secondary.Value);
        ReadLegacyMaterials(vrm);
    }

    /// <summary>
    /// Counterpart of Range for 0.x, with the same defaults and clamp: xRange is the input maximum
    /// and yRange the output scale.
    /// </summary>
    private static LookAtRange LegacyRange(JsonElement f, string name)
    {
        var r = Json.Object(f, name);
        if (!r.HasValue) return new LookAtRange(90, 10);
        return new LookAtRange(Math.Clamp(Json.Float(r.Value, "xRange", 90), 0.0001f, 180f), Json.Float(r.Value, "yRange", 10));
    }

    private void ReadLegacySprings(JsonElement secondary)
    {
        foreach (var g in Json.List(secondary, "colliderGroups", 4096))
        {
            // In 0.x the node belongs to the group, so its colliders all share it.
            int node = Node(g, "node");
            if (node < 0) throw new ModelFormatException("A collider group has no node");
            var group = new ModelColliderGroup();
            foreach (var c in Json.List(g, "colliders", 4096))
            {
                // Taken before the Add below, so the count is the index the new collider is about
                // to get: with 5 colliders stored, the next one is number 5.
                group.Colliders.Add(model.Colliders.Count);
                model.Colliders.Add(new ModelCollider
                {
                    Node = node,
                    Offset = Json.XYZ(c, "offset", Vector3.Zero),
                    Radius = Math.Max(0, Json.Float(c, "radius", 0)),
                });
            }
            model.ColliderGroups.Add(group);
        }
        foreach (var bg in Json.List(secondary, "boneGroups", 4096))
        {
            // The 0.x format itself spells this key "stiffiness"; correcting it would make files
            // that set it fall back to 1. The settings read here apply to every joint of the
            // group, and the defaults for drag (0.4) and hit radius (0.02) differ from those of
            // 1.0.
            float stiffness = Math.Max(0, Json.Float(bg, "stiffiness", 1f));
            float gravity = Math.Max(0, Json.Float(bg, "gravityPower", 0f));
            var dir = SafeDirection(Json.XYZ(bg, "gravityDir", new Vector3(0, -1, 0)));
            float drag = Math.Clamp(Json.Float(bg, "dragForce", 0.4f), 0, 1);
            float radius = Math.Max(0, Json.Float(bg, "hitRadius", 0.02f));
            int center = Node(bg, "center");
            var groups = new List<int>();
            foreach (var c in Json.List(bg, "colliderGroups", 4096))
                groups.Add(Json.IntValue(c, "colliderGroups", 0, Math.Max(0, model.ColliderGroups.Count - 1)));
            if (groups.Count > 0 && model.ColliderGroups.Count == 0) throw new ModelFormatException("A bone group refers to missing collider groups");
            foreach (var b in Json.List(bg, "bones", 4096))
            {
                int root = Json.IntValue(b, "bones", 0, Math.Max(0, model.Nodes.Count - 1));
                // With no nodes the bound above is held at 0, so index 0 could pass; this stops it
                // before Nodes is indexed.
                if (model.Nodes.Count == 0) throw new ModelFormatException("A bone group refers to missing nodes");
                // One spring per listed bone, each with its own copy of the group indices.
                var spring = new ModelSpring { Name = Json.String(bg, "comment"), Center = center };
                spring.ColliderGroups.AddRange(groups);
                // Each listed bone starts a chain that runs down its first children.
                for (int n = root, guard = 0; n >= 0 && guard < model.Nodes.Count; guard++)
                {
                    spring.Joints.Add(new ModelSpringJoint { Node = n, HitRadius = radius, Stiffness = stiffness, GravityPower = gravity, GravityDirection = dir, DragForce = drag });
                    // A chain 3, 5, 6 ends at 6 when that node has no children; second and later
                    // children are not followed. The guard caps the chain at the number of nodes,
                    // so child links that form a loop cannot run forever.
                    n = model.Nodes[n].Children.Count > 0 ? model.Nodes[n].Children[0] : -1;
                }
                model.Springs.Add(spring);
            }
        }
    }

    private void ReadLegacyMaterials(JsonElement vrm)
    {
        var props = Json.List(vrm, "materialProperties", 4096);
        foreach (var p in props)
        {
            string name = Json.String(p, "name");
            // 0.x properties are matched to materials by name, not by position, and the first
            // material of that name is used. Entries without a match are skipped.
            int index = model.Materials.FindIndex(m => m.Name == name);
            if (index < 0) continue;
            var mat = model.Materials[index];
            string shader = Json.String(p, "shader");
            var floats = Json.Object(p, "floatProperties");
            var vectors = Json.Object(p, "vectorProperties");
            var textures = Json.Object(p, "textureProperties");
            // F, V and T return their fallback, or -1 for a texture, when the whole property
            // object is missing, so the code below needs no presence checks.
            float F(string key, float fallback) => floats.HasValue ? Json.Float(floats.Value, key, fallback) : fallback;
            Vector4 V(string key, Vector4 fallback)
            {
                if (!vectors.HasValue) return fallback;
                var f = Json.Floats(vectors.Value, key, 4, new[] { fallback.X, fallback.Y, fallback.Z, fallback.W });
                return new Vector4(f[0], f[1], f[2], f[3]);
            }
            int T(string key) => textures.HasValue ? Json.Index(textures.Value, key, model.Textures.Count) : -1;
            // For other shaders the material keeps what it already had, and no toon data is
            // attached.
            if (shader != "VRM/MToon") continue;

            var color = V("_Color", Vector4.One);
            // 0.x colours are sRGB while the model holds linear ones. Alpha is not a colour and is
            // copied unchanged.
            mat.BaseColor = new Vector4(ToLinear(color.X), ToLinear(color.Y), ToLinear(color.Z), color.W);
            int main = T("_MainTex");
            // Replaces the texture only when the property names one, so a texture read earlier
            // survives. The emission and normal maps below follow the same rule.
            if (main >= 0) mat.BaseColorTexture = main;
            var emission = V("_EmissionColor", Vector4.Zero);
            mat.Emissive = new Vector3(ToLinear(emission.X), ToLinear(emission.Y), ToLinear(emission.Z));
            int emissionMap = T("_EmissionMap");
            if (emissionMap >= 0) mat.EmissiveTexture = emissionMap;
            int bump = T("_BumpMap");
            if (bump >= 0) { mat.NormalTexture = bump; mat.NormalScale = F("_BumpScale", 1f); }
            // Only ever turns double-sided on; a material already marked so stays that way.
            if (F("_CullMode", 2f) == 0f) mat.DoubleSided = true;

            // 0.x shades between shift and shift + (1 − toony) of N·L; 1.0 between −1 + toony − shift and 1 − toony − shift.
            float shift0 = Math.Clamp(F("_ShadeShift", 0f), -1f, 1f);
            float toony0 = Math.Clamp(F("_ShadeToony", 0.9f), 0f, 1f);
            var shade = V("_ShadeColor", new Vector4(0.97f, 0.81f, 0.86f, 1f));
            // Toony and shift come from equating the two ranges above, width for width and middle
            // for middle. With shift 0 and toony 0.9, 0.x shades from 0 to 0.1; the results, 0.95
            // and -0.05, give the same 0 to 0.1 in the 1.0 formula. Outline width is scaled by a
            // hundredth, so 0.5 becomes 0.005.
            mat.Toon = new ModelToon
            {
                ShadeColor = new Vector3(ToLinear(shade.X), ToLinear(shade.Y), ToLinear(shade.Z)),
                ShadeTexture = T("_ShadeTexture"),
                ShadingToony = (1f + toony0) * 0.5f,
                ShadingShift = -(2f * shift0 + 1f - toony0) * 0.5f,
                GiEqualization = Math.Clamp(1f - F("_IndirectLightIntensity", 0.1f), 0f, 1f),
                OutlineWidth = F("_OutlineWidthMode", 0f) == 0f ? 0f : F("_OutlineWidth", 0f) * 0.01f,
                RimColor = new Vector3(V("_RimColor", Vector4.Zero).X, V("_RimColor", Vector4.Zero).Y, V("_RimColor", Vector4.Zero).Z),
                RimFresnelPower = F("_RimFresnelPower", 1f),
                RimLift = F("_RimLift", 0f),
            };
        }
    }

    /// <summary>
    /// The sRGB decoding curve: 0.5 gives about 0.214. Small and negative inputs take the straight
    /// part, which also keeps a negative base out of Pow, where it would give NaN. Inputs above 1
    /// are not cut.
    /// </summary>
    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
