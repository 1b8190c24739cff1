/*
 * Builds a GLB file in memory from geometry, images and nodes. The typed methods turn values into
 * bytes and pass them through Accessor and View, which append to one shared buffer and return
 * indices. Callers use those indices in the public JSON arrays, for example in Meshes and Skins.
 * Build comes last and once: it attaches these arrays to a new root object, and a JsonNode can
 * have only one parent.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Wintle.Forge.Gltf;

/// <summary>
/// The forge's one glTF binary writer, for every generated model (the visitor, the decor). Callers work in the game's
/// frame (left-handed, facing +z, clockwise front faces); x is mirrored on the way out, which is glTF's right-handed,
/// counter-clockwise form, so a reader that mirrors it back gets exactly the values put in. One buffer; float and
/// integer accessors, nodes, meshes with skins and morph targets, materials and root extensions. Empty skin and
/// extension lists are left out of the file.
/// </summary>
public sealed class GlbWriter
{
    /// <summary>
    /// Becomes the file's binary chunk as it stands. Views store offsets into it, so data may only
    /// be appended.
    /// </summary>
    private readonly MemoryStream bin = new();
    /// <summary>
    /// Entries in these arrays refer to one another by position, so removing or reordering them
    /// would break indices already handed out.
    /// </summary>
    public JsonArray Accessors { get; } = new();
    public JsonArray Views { get; } = new();
    public JsonArray Nodes { get; } = new();
    public JsonArray Meshes { get; } = new();
    public JsonArray Materials { get; } = new();
    public JsonArray Skins { get; } = new();
    public JsonArray Images { get; } = new();
    public JsonArray Textures { get; } = new();
    public JsonObject Extensions { get; } = new();
    public JsonArray ExtensionsUsed { get; } = new();

    /// <summary>
    /// Negating one axis is a reflection, so it also reverses the winding seen from outside;
    /// triangle indices therefore need no reordering. Applying it twice restores the input.
    /// </summary>
    private static Vector3 Out(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Pads to a four-byte boundary before taking the offset, because glTF requires accessor data
    /// to be aligned to its component size. After 10 bytes, two zeros are added and the view starts
    /// at 12; the padding belongs to no view's length.
    /// </summary>
    private int View(byte[] data, int? target)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
        if (target.HasValue) view["target"] = target.Value;
        bin.Write(data);
        Views.Add(view);
        return Views.Count - 1;
    }

    /// <summary>
    /// Gives the data a view of its own, so no accessor offset is needed. The count is in elements,
    /// not bytes or components: 24 bytes of float VEC3 make a count of 2.
    /// </summary>
    private int Accessor(byte[] data, int componentType, string type, int count, JsonArray? min = null, JsonArray? max = null, int? target = null)
    {
        var a = new JsonObject { ["bufferView"] = View(data, target), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (min != null) a["min"] = min;
        if (max != null) a["max"] = max;
        Accessors.Add(a);
        return Accessors.Count - 1;
    }

    /// <summary>
    /// Pass bounds as true for vertex positions, for which glTF requires min and max. They are
    /// gathered after mirroring to match the stored data: x values 1 and 3 give min -3 and max -1.
    /// </summary>
    public int Points(IReadOnlyList<Vector3> values, bool bounds = false)
    {
        var data = new byte[values.Count * 12];
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < values.Count; i++)
        {
            var v = Out(values[i]);
            BitConverter.TryWriteBytes(data.AsSpan(i * 12), v.X);
            BitConverter.TryWriteBytes(data.AsSpan(i * 12 + 4), v.Y);
            BitConverter.TryWriteBytes(data.AsSpan(i * 12 + 8), v.Z);
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        // An empty list gets no bounds, since lo and hi would still hold their extreme starting
        // values.
        return bounds && values.Count > 0
            ? Accessor(data, 5126, "VEC3", values.Count, new JsonArray(lo.X, lo.Y, lo.Z), new JsonArray(hi.X, hi.Y, hi.Z), 34962)
            : Accessor(data, 5126, "VEC3", values.Count, null, null, 34962);
    }

    /// <summary>Texture coordinates; glTF's v runs from the top of the image.</summary>
    public int TexCoords(IReadOnlyList<Vector2> values)
    {
        var data = new byte[values.Count * 8];
        for (int i = 0; i < values.Count; i++)
        {
            BitConverter.TryWriteBytes(data.AsSpan(i * 8), values[i].X);
            BitConverter.TryWriteBytes(data.AsSpan(i * 8 + 4), 1f - values[i].Y);
        }
        return Accessor(data, 5126, "VEC2", values.Count, null, null, 34962);
    }

    /// <summary>
    /// The width is the number of components in the given type, so eight floats as VEC4 with width
    /// 4 give a count of 2. The list length must be a multiple of it. Values are written
    /// unmirrored.
    /// </summary>
    public int Floats(IReadOnlyList<float> values, string type, int width)
    {
        var data = new byte[values.Count * 4];
        for (int i = 0; i < values.Count; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 4), values[i]);
        return Accessor(data, 5126, type, values.Count / width, null, null, 34962);
    }

    /// <summary>
    /// Takes a flat list with four entries per vertex. In glTF these index the skin's joint list,
    /// not the node array.
    /// </summary>
    public int Joints(IReadOnlyList<ushort> values)
    {
        var data = new byte[values.Count * 2];
        for (int i = 0; i < values.Count; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 2), values[i]);
        return Accessor(data, 5123, "VEC4", values.Count / 4, null, null, 34962);
    }

    public int Indices(IReadOnlyList<int> values)
    {
        var data = new byte[values.Count * 4];
        for (int i = 0; i < values.Count; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 4), (uint)values[i]);
        return Accessor(data, 5125, "SCALAR", values.Count, null, null, 34963);
    }

    /// <summary>Inverse bind matrices, given in the game's frame and row-vector form.</summary>
    public int Matrices(IReadOnlyList<Matrix4x4> values)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        var data = new byte[values.Count * 64];
        for (int i = 0; i < values.Count; i++)
        {
            // Mirrors into the game's frame, applies the matrix and mirrors out again; s is its
            // own inverse. A translation of (1, 2, 3) becomes (-1, 2, 3).
            var m = s * values[i] * s;
            // Row-vector matrices written row by row have the same layout as glTF's column-major,
            // column-vector ones, so no transpose is needed; the translation lands in floats 12 to
            // 14.
            float[] f = { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 };
            for (int k = 0; k < 16; k++) BitConverter.TryWriteBytes(data.AsSpan(i * 64 + k * 4), f[k]);
        }
        return Accessor(data, 5126, "MAT4", values.Count);
    }

    /// <summary>A PNG image stored in the buffer, and a texture over it with linear filtering and repeat; returns the texture's index.</summary>
    public int Texture(byte[] png, string name)
    {
        // The image points straight at a buffer view, with no accessor. Sampler 0 is the single
        // one that Build adds whenever there are images.
        Images.Add(new JsonObject { ["name"] = name, ["mimeType"] = "image/png", ["bufferView"] = View(png, null) });
        Textures.Add(new JsonObject { ["source"] = Images.Count - 1, ["sampler"] = 0 });
        return Textures.Count - 1;
    }

    /// <summary>
    /// The parent must already have been added, as its entry is edited here. With the default of -1
    /// the node hangs from nothing, so the caller must pass its index to Build as a root for it to
    /// appear in the scene.
    /// </summary>
    public int Node(string name, Vector3 localPosition, int parent = -1)
    {
        var v = Out(localPosition);
        var node = new JsonObject { ["name"] = name };
        // Zero is glTF's default translation, so it can be left out. Mirroring an x of 0 gives -0,
        // which still compares equal to zero.
        if (v != Vector3.Zero) node["translation"] = new JsonArray(v.X, v.Y, v.Z);
        Nodes.Add(node);
        int index = Nodes.Count - 1;
        if (parent >= 0)
        {
            var p = Nodes[parent]!.AsObject();
            // The list is created with the first child because glTF does not allow an empty
            // children array.
            if (p["children"] is not JsonArray children) p["children"] = children = new JsonArray();
            children.Add(index);
        }
        return index;
    }

    /// <summary>
    /// Takes the indices of the top-level nodes; their descendants are reached through the children
    /// lists. The buffer is padded first so that its chunk length is a multiple of four, as GLB
    /// requires.
    /// </summary>
    public byte[] Build(IEnumerable<int> sceneRoots)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Wintle Forge" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(sceneRoots.Select(r => (JsonNode)r).ToArray()) }),
            ["nodes"] = Nodes,
            ["meshes"] = Meshes,
            ["materials"] = Materials,
            ["accessors"] = Accessors,
            ["bufferViews"] = Views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        if (Skins.Count > 0) root["skins"] = Skins;
        if (Images.Count > 0)
        {
            root["images"] = Images;
            root["textures"] = Textures;
            root["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 10497, ["wrapT"] = 10497 });
        }
        if (ExtensionsUsed.Count > 0) root["extensionsUsed"] = ExtensionsUsed;
        if (Extensions.Count > 0) root["extensions"] = Extensions;
        byte[] json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // Rounds up to a multiple of four: 101 becomes 104, while 104 stays 104.
        int jsonPadded = (json.Length + 3) & ~3;
        int binLength = (int)bin.Length;
        // The 12-byte file header, then an 8-byte header before each of the two chunks.
        int total = 12 + 8 + jsonPadded + 8 + binLength;
        var output = new MemoryStream(total);
        var w = new BinaryWriter(output);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)total);
        w.Write((uint)jsonPadded);
        w.Write(0x4E4F534Au);
        w.Write(json);
        // Pads with spaces, since trailing whitespace keeps the JSON valid where zero bytes would
        // not.
        for (int i = json.Length; i < jsonPadded; i++) w.Write((byte)' ');
        w.Write((uint)binLength);
        w.Write(0x004E4942u);
        // GetBuffer avoids a copy but may return an array longer than the data written, so the
        // length must be given.
        w.Write(bin.GetBuffer(), 0, binLength);
        w.Flush();
        return output.ToArray();
    }
}
