/*
 * Flattens a ModelPart tree into the node, mesh and material lists of a GlbWriter and returns the
 * finished bytes. The local function Add visits a part before its children, because a child's node
 * needs its parent's index, and Material creates a material the first time a slot name turns up.
 * The name-to-index table lasts for one call, so materials are shared between the parts of a model
 * but not between models.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Wintle.Forge.Gltf;

namespace Wintle.Forge.Room;

/// <summary>
/// A static part hierarchy as a glTF binary, through the forge's writer: one node per part, one mesh per part with
/// geometry, one primitive per material slot, one plain material per slot name (the first slot's colour).
/// </summary>
public static class Glb
{
    public static byte[] Write(ModelPart root)
    {
        var w = new GlbWriter();
        var materials = new Dictionary<string, int>(StringComparer.Ordinal);
        int Material(MeshKit.Slot slot)
        {
            if (materials.TryGetValue(slot.Material, out int index)) return index;
            var c = slot.Colour;
            w.Materials.Add(new JsonObject
            {
                ["name"] = slot.Material,
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorFactor"] = new JsonArray(c.X, c.Y, c.Z, c.W),
                    ["metallicFactor"] = 0f,
                    ["roughnessFactor"] = 0.85f,
                },
            });
            // The index is taken after the append, so it points at the material just added.
            return materials[slot.Material] = w.Materials.Count - 1;
        }

        void Add(ModelPart part, int parent)
        {
            int node = w.Node(part.Name, part.Position, parent);
            var primitives = new JsonArray();
            var mesh = part.Mesh;
            foreach (var slot in mesh.Slots)
            {
                if (slot.Indices.Count == 0) continue;
                // Each slot keeps its own vertices so the primitives stand alone.
                var used = slot.Indices.Distinct().OrderBy(i => i).ToArray();
                var remap = new Dictionary<int, int>(used.Length);
                for (int i = 0; i < used.Length; i++) remap[used[i]] = i;
                primitives.Add(new JsonObject
                {
                    ["attributes"] = new JsonObject
                    {
                        ["POSITION"] = w.Points(used.Select(i => mesh.Positions[i]).ToArray(), bounds: true),
                        ["NORMAL"] = w.Points(used.Select(i => mesh.Normals[i]).ToArray()),
                        ["TEXCOORD_0"] = w.TexCoords(used.Select(i => mesh.UVs[i]).ToArray()),
                    },
                    ["indices"] = w.Indices(slot.Indices.Select(i => remap[i]).ToArray()),
                    ["material"] = Material(slot),
                });
            }
            // glTF doesn't allow a mesh without primitives, so a part that only groups others gets
            // a node alone.
            if (primitives.Count > 0)
            {
                w.Meshes.Add(new JsonObject { ["name"] = part.Name, ["primitives"] = primitives });
                w.Nodes[node]!["mesh"] = w.Meshes.Count - 1;
            }
            foreach (var child in part.Children) Add(child, node);
        }

        Add(root, -1);
        // The root is the first node added, so its index is 0.
        return w.Build(new[] { 0 });
    }
}
