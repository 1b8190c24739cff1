using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Wintle.Forge.Room;

/// <summary>
/// Writes a static part hierarchy as a glTF 2.0 binary. Parts are authored in the game's left-handed frame with
/// clockwise front faces; the file holds them mirrored in x, which is glTF's right-handed, counter-clockwise form.
/// </summary>
public static class Glb
{
    public static byte[] Write(ModelPart root)
    {
        var parts = new List<ModelPart>();
        Collect(root, parts);
        var materials = new List<string>();
        var colours = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        foreach (var p in parts)
            foreach (var s in p.Mesh.Slots)
                if (!colours.ContainsKey(s.Material)) { colours[s.Material] = s.Colour; materials.Add(s.Material); }

        using var bin = new MemoryStream();
        var views = new List<object>();
        var accessors = new List<object>();
        var meshes = new List<object>();
        var meshOf = new Dictionary<ModelPart, int>();

        int View(byte[] data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(new Dictionary<string, object> { ["buffer"] = 0, ["byteOffset"] = (int)bin.Length, ["byteLength"] = data.Length, ["target"] = target });
            bin.Write(data);
            return views.Count - 1;
        }

        foreach (var p in parts)
        {
            if (p.Mesh.Slots.All(s => s.Indices.Count == 0)) continue;
            var prims = new List<object>();
            foreach (var slot in p.Mesh.Slots)
            {
                if (slot.Indices.Count == 0) continue;
                // Each slot keeps its own vertices so the primitives stand alone.
                var used = slot.Indices.Distinct().OrderBy(i => i).ToArray();
                var remap = new Dictionary<int, int>();
                for (int i = 0; i < used.Length; i++) remap[used[i]] = i;
                var pos = new byte[used.Length * 12];
                var nrm = new byte[used.Length * 12];
                var uv = new byte[used.Length * 8];
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                for (int i = 0; i < used.Length; i++)
                {
                    var v = p.Mesh.Positions[used[i]]; v.X = -v.X;
                    var n = p.Mesh.Normals[used[i]]; n.X = -n.X;
                    var t = p.Mesh.UVs[used[i]];
                    min = Vector3.Min(min, v); max = Vector3.Max(max, v);
                    Put(pos, i * 12, v); Put(nrm, i * 12, n);
                    BinaryPrimitives.WriteSingleLittleEndian(uv.AsSpan(i * 8), t.X);
                    BinaryPrimitives.WriteSingleLittleEndian(uv.AsSpan(i * 8 + 4), 1f - t.Y);
                }
                var idx = new byte[slot.Indices.Count * 4];
                for (int i = 0; i < slot.Indices.Count; i++) BinaryPrimitives.WriteUInt32LittleEndian(idx.AsSpan(i * 4), (uint)remap[slot.Indices[i]]);
                int a0 = accessors.Count;
                accessors.Add(new Dictionary<string, object> { ["bufferView"] = View(pos, 34962), ["componentType"] = 5126, ["count"] = used.Length, ["type"] = "VEC3", ["min"] = new[] { min.X, min.Y, min.Z }, ["max"] = new[] { max.X, max.Y, max.Z } });
                accessors.Add(new Dictionary<string, object> { ["bufferView"] = View(nrm, 34962), ["componentType"] = 5126, ["count"] = used.Length, ["type"] = "VEC3" });
                accessors.Add(new Dictionary<string, object> { ["bufferView"] = View(uv, 34962), ["componentType"] = 5126, ["count"] = used.Length, ["type"] = "VEC2" });
                accessors.Add(new Dictionary<string, object> { ["bufferView"] = View(idx, 34963), ["componentType"] = 5125, ["count"] = slot.Indices.Count, ["type"] = "SCALAR" });
                prims.Add(new Dictionary<string, object>
                {
                    ["attributes"] = new Dictionary<string, int> { ["POSITION"] = a0, ["NORMAL"] = a0 + 1, ["TEXCOORD_0"] = a0 + 2 },
                    ["indices"] = a0 + 3,
                    ["material"] = materials.IndexOf(slot.Material),
                });
            }
            meshOf[p] = meshes.Count;
            meshes.Add(new Dictionary<string, object> { ["name"] = p.Name, ["primitives"] = prims });
        }

        var nodes = new List<object>();
        foreach (var p in parts)
        {
            var node = new Dictionary<string, object> { ["name"] = p.Name };
            if (p.Position != Vector3.Zero) node["translation"] = new[] { -p.Position.X, p.Position.Y, p.Position.Z };
            if (meshOf.TryGetValue(p, out int m)) node["mesh"] = m;
            if (p.Children.Count > 0) node["children"] = p.Children.Select(c => parts.IndexOf(c)).ToArray();
            nodes.Add(node);
        }

        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var doc = new Dictionary<string, object>
        {
            ["asset"] = new Dictionary<string, string> { ["version"] = "2.0", ["generator"] = "Wintle forge" },
            ["scene"] = 0,
            ["scenes"] = new[] { new Dictionary<string, object> { ["nodes"] = new[] { 0 } } },
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["materials"] = materials.Select(name => new Dictionary<string, object>
            {
                ["name"] = name,
                ["pbrMetallicRoughness"] = new Dictionary<string, object>
                {
                    ["baseColorFactor"] = new[] { colours[name].X, colours[name].Y, colours[name].Z, colours[name].W },
                    ["metallicFactor"] = 0f,
                    ["roughnessFactor"] = 0.85f,
                },
            }).ToList(),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new[] { new Dictionary<string, object> { ["byteLength"] = (int)bin.Length } },
        };
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(doc);
        int jsonPadded = (json.Length + 3) & ~3;
        int total = 12 + 8 + jsonPadded + 8 + (int)bin.Length;
        var file = new byte[total];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        json.CopyTo(span[20..]);
        for (int i = 20 + json.Length; i < 20 + jsonPadded; i++) file[i] = (byte)' ';
        int at = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
        bin.ToArray().CopyTo(span[(at + 8)..]);
        return file;
    }

    private static void Collect(ModelPart p, List<ModelPart> into)
    {
        into.Add(p);
        foreach (var c in p.Children) Collect(c, into);
    }

    private static void Put(byte[] b, int at, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v.X);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 4), v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at + 8), v.Z);
    }
}
