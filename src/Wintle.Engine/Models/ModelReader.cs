/*
 * Parses a glTF binary in one pass over its sections and produces a model whose indices other code
 * can follow directly. Read starts a fresh Parser and turns parsing faults into one exception
 * type. The Parser splits the file into chunks, then reads buffers, views, nodes, images,
 * textures, materials, meshes and skins in an order where each step can check its indices against
 * the lists already filled. Geometry passes through the accessor functions, which decode to
 * floats, and then through the frame conversion chosen from the VRM version. VrmExtensionReader
 * finally adds the avatar data to the finished model.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Wintle.Engine.Models;

/// <summary>
/// Reads a glTF binary (a VRM 1.0 or 0.x file, or plain glTF) into <see cref="ModelData"/>. Every size, offset, count
/// and index is checked against what the file really holds; any fault raises <see cref="ModelFormatException"/> and
/// nothing else escapes. Images are kept encoded; the caller decodes them.
/// </summary>
public static class ModelReader
{
    /// <summary>
    /// With files held to 268,435,456 bytes, positions within the file fit in an int.
    /// </summary>
    public const int MaxFileBytes = 256 * 1024 * 1024;
    public const int MaxNodes = 1 << 16;
    /// <summary>
    /// Equals 16,777,216, the limit up to which a float holds each whole number exactly. Vertex
    /// indices pass through float arrays, so raising this limit would let indices be rounded to a
    /// wrong vertex.
    /// </summary>
    public const int MaxElements = 1 << 24;
    public const int MaxTargets = 1024;
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>
    /// Format errors raised on purpose pass through with their own message. The listed exception
    /// kinds are wrapped, with the cause kept as the inner exception; kinds outside the list, such
    /// as OutOfMemoryException, are not converted.
    /// </summary>
    public static ModelData Read(ReadOnlyMemory<byte> file)
    {
        try
        {
            return new Parser(file).Parse();
        }
        catch (ModelFormatException) { throw; }
        catch (JsonException e) { throw new ModelFormatException("Model description is not valid JSON: " + e.Message, e); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException
                                       or IndexOutOfRangeException or DecoderFallbackException or InvalidCastException or KeyNotFoundException)
        {
            throw new ModelFormatException("Model file is damaged: " + e.Message, e);
        }
    }

    /// <summary>
    /// Holds the state of a single parse. Its lists only grow, so an instance serves for one call
    /// of Parse.
    /// </summary>
    private sealed class Parser
    {
        private readonly ReadOnlyMemory<byte> file;
        /// <summary>
        /// Stays empty until Parse meets a non-empty binary chunk.
        /// </summary>
        private ReadOnlyMemory<byte> bin;
        private readonly List<ReadOnlyMemory<byte>> buffers = new();
        /// <summary>
        /// Ranges are checked against their buffer before they are added, so View can slice without
        /// further tests. A stride of 0 means that elements are tightly packed.
        /// </summary>
        private readonly List<(int Buffer, int Offset, int Length, int Stride)> views = new();
        private List<JsonElement> accessors = new();
        /// <summary>
        /// Decoded values by accessor index. The same array is handed to each caller that asks for
        /// the accessor, so callers must copy out of it and not write to it.
        /// </summary>
        private readonly Dictionary<int, float[]> floatCache = new();
        /// <summary>
        /// Set in Parse once the VRM version is known; geometry and node transforms must not be
        /// read before that.
        /// </summary>
        private FrameConversion frame;
        private readonly ModelData model = new();

        public Parser(ReadOnlyMemory<byte> file) => this.file = file;

        public ModelData Parse()
        {
            if (file.Length > MaxFileBytes) throw new ModelFormatException("Model file is too large");
            var span = file.Span;
            // The smallest usable file has a 12-byte header followed by one 8-byte chunk header.
            if (span.Length < 20) throw new ModelFormatException("Model file is too short to be a glTF binary");
            if (BinaryPrimitives.ReadUInt32LittleEndian(span) != GlbMagic) throw new ModelFormatException("Model file is not a glTF binary");
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
            if (version != 2) throw new ModelFormatException($"Unsupported glTF binary version {version}");
            // The stated total, not the length of the data, bounds the chunk loop, so bytes after
            // it are ignored.
            uint total = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
            if (total > span.Length) throw new ModelFormatException("Model file is cut short");
            if (total < 20) throw new ModelFormatException("Model file header is damaged");

            ReadOnlyMemory<byte> json = default;
            bool haveJson = false;
            int at = 12;
            while (at + 8 <= total)
            {
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
                at += 8;
                // The loop condition guarantees that the subtraction cannot drop below zero.
                // Passing this test also bounds the length by the file size, which makes the casts
                // to int below lossless.
                if (length > total - (uint)at) throw new ModelFormatException("A chunk runs past the end of the model file");
                var data = file.Slice(at, (int)length);
                // The description must be the first chunk. After it, the first non-empty binary
                // chunk is kept, and chunks of other types or further binary ones are skipped.
                if (!haveJson)
                {
                    if (type != JsonChunk) throw new ModelFormatException("Model file does not start with its description chunk");
                    json = data;
                    haveJson = true;
                }
                else if (type == BinChunk && bin.IsEmpty) bin = data;
                at += (int)length;
                // Chunks start on 4-byte boundaries, so a chunk that ends at 21 is followed by one
                // at 24, while an end at 24 stays at 24.
                at = (at + 3) & ~3;
            }
            if (!haveJson) throw new ModelFormatException("Model file has no description chunk");

            // The JSON elements kept in fields point into this document, which is disposed when
            // Parse returns. Whatever the model needs must be copied out before then.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = false });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ModelFormatException("Model description is not an object");
            var asset = Json.Object(root, "asset") ?? throw new ModelFormatException("Model description has no asset block");
            string gltfVersion = Json.String(asset, "version");
            // Accepts any minor version of 2, such as "2.0" or "2.1"; the container version
            // checked above is a separate number.
            if (!gltfVersion.StartsWith("2.", StringComparison.Ordinal)) throw new ModelFormatException($"Unsupported glTF version '{gltfVersion}'");

            var extensions = Json.Object(root, "extensions");
            JsonElement? vrm1 = extensions.HasValue ? Json.Object(extensions.Value, "VRMC_vrm") : null;
            // A file that carries both extensions is treated as 1.0, and its older block is not
            // read.
            JsonElement? vrm0 = extensions.HasValue && !vrm1.HasValue ? Json.Object(extensions.Value, "VRM") : null;
            model.VrmVersion = vrm1.HasValue ? 1 : vrm0.HasValue ? 0 : -1;
            // Mirroring is requested for 0.x files only; 1.0 and plain glTF files share the other
            // setting.
            frame = new FrameConversion(mirrorZ: vrm0.HasValue);

            // The order below is fixed by index checks: views need buffers, images need views,
            // textures need images, materials need textures, and primitives need accessors and
            // materials. Node references to meshes and skins can only be resolved at the end.
            ReadBuffers(root);
            ReadViews(root);
            accessors = Json.List(root, "accessors", MaxElements);
            ReadNodes(root);
            ReadImages(root);
            ReadTextures(root);
            ReadMaterials(root);
            ReadMeshes(root);
            ReadSkins(root);
            CheckNodeReferences();

            // Runs last because it receives the model with nodes, meshes and materials already
            // filled in.
            var vrmReader = new VrmExtensionReader(model, frame);
            if (vrm1.HasValue)
            {
                vrmReader.ReadCurrent(vrm1.Value);
                var spring = Json.Object(extensions!.Value, "VRMC_springBone");
                if (spring.HasValue) vrmReader.ReadCurrentSprings(spring.Value);
                vrmReader.ReadCurrentMaterials(root);
            }
            else if (vrm0.HasValue)
            {
                vrmReader.ReadLegacy(vrm0.Value);
            }
            return model;
        }

        private void ReadBuffers(JsonElement root)
        {
            foreach (var b in Json.List(root, "buffers", 4096))
            {
                // The default of -1 lies outside the allowed range, so it marks a missing length
                // apart from a real length of 0.
                int length = Json.Int(b, "byteLength", -1, 0, MaxFileBytes);
                if (length < 0) throw new ModelFormatException("A buffer has no byte length");
                string uri = Json.String(b, "uri");
                ReadOnlyMemory<byte> data;
                if (uri.Length == 0)
                {
                    // Only the first buffer may omit its address and so stand for the binary
                    // chunk. A missing chunk is tolerated when the stated length is 0.
                    if (buffers.Count != 0 || bin.IsEmpty && length > 0) throw new ModelFormatException("A buffer refers to a missing binary chunk");
                    data = bin;
                }
                else if (uri.StartsWith("data:", StringComparison.Ordinal)) data = DataUri(uri);
                else throw new ModelFormatException("External buffer files are not supported");
                if (data.Length < length) throw new ModelFormatException("A buffer is shorter than its stated length");
                // Trimmed to the stated length, since a binary chunk can be longer than its buffer
                // because of padding; views are then checked against the real size.
                buffers.Add(data[..length]);
            }
        }

        private static byte[] DataUri(string uri)
        {
            int comma = uri.IndexOf(',');
            // Only base64 data is accepted: the part before the comma must end in ";base64",
            // whatever media type precedes it.
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
                throw new ModelFormatException("Unsupported data address in the model");
            try { return Convert.FromBase64String(uri[(comma + 1)..]); }
            catch (FormatException) { throw new ModelFormatException("Damaged data address in the model"); }
        }

        private void ReadViews(JsonElement root)
        {
            foreach (var v in Json.List(root, "bufferViews", MaxElements))
            {
                int buffer = Json.Index(v, "buffer", buffers.Count);
                if (buffer < 0) throw new ModelFormatException("A buffer view has no buffer");
                int offset = Json.Int(v, "byteOffset", 0, 0, MaxFileBytes);
                int length = Json.Int(v, "byteLength", -1, 0, MaxFileBytes);
                int stride = Json.Int(v, "byteStride", 0, 0, 252);
                if (length < 0) throw new ModelFormatException("A buffer view has no byte length");
                // Once this holds, accessors only need to check themselves against the view, not
                // against the buffer.
                if ((long)offset + length > buffers[buffer].Length) throw new ModelFormatException("A buffer view runs past the end of its buffer");
                // A given stride must be a multiple of 4 from 4 to 252; 0 passes as the value for
                // an absent stride.
                if (stride != 0 && (stride < 4 || stride % 4 != 0)) throw new ModelFormatException("A buffer view has an invalid stride");
                views.Add((buffer, offset, length, stride));
            }
        }

        /// <summary>
        /// Returns a slice and copies nothing, so whatever keeps the result also keeps the
        /// underlying file memory alive.
        /// </summary>
        private ReadOnlyMemory<byte> View(int index) => buffers[views[index].Buffer].Slice(views[index].Offset, views[index].Length);

        // ---- Accessors ----

        private static int ComponentSize(int type) => type switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw new ModelFormatException($"Unknown accessor component type {type}"),
        };

        /// <summary>
        /// Number of values per element; matrices are counted as flat runs, so a MAT4 is 16 floats.
        /// </summary>
        private static int Components(string type) => type switch
        {
            "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16,
            _ => throw new ModelFormatException($"Unknown accessor type '{type}'"),
        };

        /// <summary>
        /// Normalized integers map to 0..1 or -1..1. The signed kinds have one extra negative
        /// value, so -128 / 127 would fall just below -1 and is raised to -1. Unknown types do not
        /// get this far, because ComponentSize rejects them first.
        /// </summary>
        private static float ReadComponent(ReadOnlySpan<byte> s, int type, bool normalized) => type switch
        {
            5126 => BinaryPrimitives.ReadSingleLittleEndian(s),
            5121 => normalized ? s[0] / 255f : s[0],
            5120 => normalized ? Math.Max((sbyte)s[0] / 127f, -1f) : (sbyte)s[0],
            5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(s),
            5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(s),
            5125 => BinaryPrimitives.ReadUInt32LittleEndian(s),
            _ => 0f,
        };

        /// <summary>The accessor's values as floats, <paramref name="width"/> per element; the count is checked against the expected one.</summary>
        private float[] Floats(int index, int width, int expectedCount = -1)
        {
            if (index < 0 || index >= accessors.Count) throw new ModelFormatException("An accessor index is out of range");
            // Primitives often share accessors, for instance one vertex set with several index
            // lists, so decoding happens once per accessor.
            if (!floatCache.TryGetValue(index, out var values))
            {
                values = ReadAccessor(index, out int w);
                if (w != width) throw new ModelFormatException($"Accessor {index} has {w} components where {width} are needed");
                floatCache[index] = values;
            }
            // Compares float counts: 100 expected vertices of width 3 need 300 values. Callers
            // that pass no expected count accept any length.
            if (expectedCount >= 0 && values.Length != expectedCount * width)
                throw new ModelFormatException($"Accessor {index} has {values.Length / width} elements where {expectedCount} are needed");
            return values;
        }

        /// <summary>
        /// Builds the array in three steps: zeros, then the buffer view if there is one, then
        /// sparse replacements. The width found is handed back so that Floats can compare it with
        /// what its caller needs.
        /// </summary>
        private float[] ReadAccessor(int index, out int width)
        {
            var a = accessors[index];
            int componentType = Json.Int(a, "componentType", -1);
            int size = ComponentSize(componentType);
            width = Components(Json.String(a, "type"));
            int count = Json.Int(a, "count", -1, 0, MaxElements);
            if (count < 0) throw new ModelFormatException("An accessor has no count");
            bool normalized = Json.Bool(a, "normalized", false);
            // Limits the total number of floats before the array is allocated, so a tiny file
            // cannot claim a huge count. The most it can ask for is 16,777,216 floats, or 64 MiB.
            if ((long)count * width > MaxElements) throw new ModelFormatException("An accessor is too large");
            var values = new float[count * width];
            // Without a buffer view the values stay zero, which gives a sparse accessor its base.
            int viewIndex = Json.Index(a, "bufferView", views.Count);
            if (viewIndex >= 0)
            {
                int offset = Json.Int(a, "byteOffset", 0, 0, MaxFileBytes);
                int elementSize = size * width;
                int stride = views[viewIndex].Stride != 0 ? views[viewIndex].Stride : elementSize;
                if (stride < elementSize) throw new ModelFormatException("An accessor's elements overlap");
                var data = View(viewIndex).Span;
                // The last element needs only its own bytes, not a whole stride: 3 elements of 12
                // bytes at stride 16 need 32 + 12 = 44 bytes. The sum uses long because stride
                // times count can exceed an int; after the check, the int arithmetic in the loop
                // stays within the view.
                if (count > 0 && (long)offset + (long)stride * (count - 1) + elementSize > data.Length)
                    throw new ModelFormatException("An accessor runs past the end of its buffer view");
                for (int i = 0; i < count; i++)
                {
                    int p = offset + i * stride;
                    for (int c = 0; c < width; c++)
                        values[i * width + c] = ReadComponent(data.Slice(p + c * size, size), componentType, normalized);
                }
            }
            var sparse = Json.Object(a, "sparse");
            if (sparse.HasValue) ApplySparse(sparse.Value, values, width, count, componentType, normalized);
            // Checked after the sparse step so that replaced values are covered too. Later code
            // can then compare and normalize without meeting NaN or infinity.
            foreach (float f in values)
                if (!float.IsFinite(f)) throw new ModelFormatException($"Accessor {index} holds a number that is not finite");
            return values;
        }

        /// <summary>
        /// Overwrites selected elements in place. Indices and values come from two separate views,
        /// and both are read as tightly packed, without regard to a view's stride.
        /// </summary>
        private void ApplySparse(JsonElement sparse, float[] values, int width, int count, int componentType, bool normalized)
        {
            int n = Json.Int(sparse, "count", -1, 1, count);
            if (n < 0) throw new ModelFormatException("A sparse accessor has no count");
            var ind = Json.Object(sparse, "indices") ?? throw new ModelFormatException("A sparse accessor has no indices");
            var val = Json.Object(sparse, "values") ?? throw new ModelFormatException("A sparse accessor has no values");
            int indexType = Json.Int(ind, "componentType", -1);
            // Only the unsigned integer types can serve as element indices.
            if (indexType is not (5121 or 5123 or 5125)) throw new ModelFormatException("A sparse accessor has an invalid index type");
            int indexSize = ComponentSize(indexType);
            int iv = Json.Index(ind, "bufferView", views.Count);
            int vv = Json.Index(val, "bufferView", views.Count);
            if (iv < 0 || vv < 0) throw new ModelFormatException("A sparse accessor lacks a buffer view");
            int io = Json.Int(ind, "byteOffset", 0, 0, MaxFileBytes);
            int vo = Json.Int(val, "byteOffset", 0, 0, MaxFileBytes);
            var idata = View(iv).Span;
            var vdata = View(vv).Span;
            int size = ComponentSize(componentType);
            if ((long)io + (long)n * indexSize > idata.Length || (long)vo + (long)n * width * size > vdata.Length)
                throw new ModelFormatException("A sparse accessor runs past the end of its buffer view");
            for (int i = 0; i < n; i++)
            {
                // The index passes through a float, which is exact for each valid element because
                // counts stay within MaxElements. A larger index may be rounded but still lands at
                // or above the count and is refused.
                long target = (long)ReadComponent(idata.Slice(io + i * indexSize, indexSize), indexType, false);
                if (target < 0 || target >= count) throw new ModelFormatException("A sparse accessor index is out of range");
                // Replaces the whole element: with width 3, index 5 writes values 15 to 17. If an
                // index occurs twice, the later entry wins.
                for (int c = 0; c < width; c++)
                    values[target * width + c] = ReadComponent(vdata.Slice(vo + (i * width + c) * size, size), componentType, normalized);
            }
        }

        /// <summary>
        /// Turns an index accessor into ints and checks each one against the vertex count, so that
        /// renderers can use the list directly. The test with Floor refuses fractions, which a
        /// float accessor could contain.
        /// </summary>
        private int[] Indices(int index, int vertexCount)
        {
            var raw = Floats(index, 1);
            var result = new int[raw.Length];
            for (int i = 0; i < raw.Length; i++)
            {
                float f = raw[i];
                if (f < 0 || f >= vertexCount || f != MathF.Floor(f)) throw new ModelFormatException("A triangle refers to a vertex that does not exist");
                result[i] = (int)f;
            }
            return result;
        }

        // ---- Scene ----

        private void ReadNodes(JsonElement root)
        {
            var list = Json.List(root, "nodes", MaxNodes);
            foreach (var n in list)
            {
                var node = new ModelNode { Name = Json.String(n, "name") };
                // A matrix takes precedence; translation, rotation and scale on the same node are
                // then not read.
                if (Json.Has(n, "matrix", out _))
                {
                    var m = Json.Floats(n, "matrix", 16, Array.Empty<float>());
                    // glTF stores matrices by column for column vectors. Filling the rows in file
                    // order gives the transpose, which is what the row-vector convention here
                    // needs; the translation lands in values 12 to 14.
                    var mat = frame.Matrix(new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
                    // A matrix that cannot be split, such as one with a zero scale, keeps only its
                    // translation; rotation and scale stay at their defaults.
                    if (Matrix4x4.Decompose(mat, out var s, out var r, out var t))
                    {
                        node.Scale = s;
                        node.Rotation = Quaternion.Normalize(r);
                        node.Position = t;
                    }
                    else node.Position = mat.Translation;
                }
                else
                {
                    node.Position = frame.Point(Json.Vector3(n, "translation", Vector3.Zero));
                    var r = Json.Floats(n, "rotation", 4, new[] { 0f, 0f, 0f, 1f });
                    var q = new Quaternion(r[0], r[1], r[2], r[3]);
                    float len = q.Length();
                    // Normalizing a quaternion of almost zero length would divide by nearly
                    // nothing, so such a rotation becomes identity.
                    node.Rotation = len > 1e-6f ? frame.Rotation(Quaternion.Normalize(q)) : Quaternion.Identity;
                    // Taken over without frame conversion, as flipping an axis does not change the
                    // size along it.
                    node.Scale = Json.Vector3(n, "scale", Vector3.One);
                }
                model.Nodes.Add(node);
            }
            // A second pass, because a node may list children that come later in the file and must
            // already exist in the model.
            for (int i = 0; i < list.Count; i++)
            {
                foreach (var c in Json.List(list[i], "children", MaxNodes))
                {
                    int child = Json.IntValue(c, "children", 0, model.Nodes.Count - 1);
                    // Refuses a node that lists itself as well as a child claimed twice, even by
                    // the same parent. Each node therefore has at most one parent to follow.
                    if (child == i || model.Nodes[child].Parent >= 0) throw new ModelFormatException("A node has more than one parent");
                    model.Nodes[child].Parent = i;
                    model.Nodes[i].Children.Add(child);
                }
            }
            // Every chain of parents must end: a cycle never reaches a root.
            for (int i = 0; i < model.Nodes.Count; i++)
            {
                // A chain without a loop has fewer parents than there are nodes, so exceeding the
                // node count proves a cycle. Two nodes that are each other's parent are caught at
                // the third step.
                int steps = 0;
                for (int p = model.Nodes[i].Parent; p >= 0; p = model.Nodes[p].Parent)
                    if (++steps > model.Nodes.Count) throw new ModelFormatException("The node hierarchy has a cycle");
            }
            var sceneRoots = new List<int>();
            var scenes = Json.List(root, "scenes", 1024);
            int sceneIndex = Json.Int(root, "scene", 0, 0, Math.Max(0, scenes.Count - 1));
            // The chosen scene decides the roots. Entries that have a parent or are repeated are
            // skipped, and nodes outside the scene stay in the model without being roots. A file
            // without scenes uses each parentless node.
            if (scenes.Count > 0)
                foreach (var r in Json.List(scenes[sceneIndex], "nodes", MaxNodes))
                {
                    int n = Json.IntValue(r, "nodes", 0, Math.Max(0, model.Nodes.Count - 1));
                    if (model.Nodes.Count == 0 || model.Nodes[n].Parent >= 0 || sceneRoots.Contains(n)) continue;
                    sceneRoots.Add(n);
                }
            else
                for (int i = 0; i < model.Nodes.Count; i++) if (model.Nodes[i].Parent < 0) sceneRoots.Add(i);
            model.Roots.AddRange(sceneRoots);
            // Kept for CheckNodeReferences, because the meshes and skins that nodes refer to have
            // not been read yet.
            nodeJson = list;
        }

        private List<JsonElement> nodeJson = new();

        /// <summary>
        /// Fills in each node's mesh and skin now that both lists are complete. Joint indices are
        /// checked here and not in ReadPrimitive, since only a node pairs a mesh with a skin and so
        /// fixes how many joints are allowed.
        /// </summary>
        private void CheckNodeReferences()
        {
            for (int i = 0; i < nodeJson.Count; i++)
            {
                model.Nodes[i].Mesh = Json.Index(nodeJson[i], "mesh", model.Meshes.Count);
                model.Nodes[i].Skin = Json.Index(nodeJson[i], "skin", model.Skins.Count);
                if (model.Nodes[i].Skin >= 0 && model.Nodes[i].Mesh >= 0)
                {
                    int joints = model.Skins[model.Nodes[i].Skin].Joints.Length;
                    foreach (var p in model.Meshes[model.Nodes[i].Mesh].Primitives)
                        if (p.Joints != null)
                            foreach (var j in p.Joints)
                                if (j >= joints) throw new ModelFormatException("A vertex refers to a joint the skin does not have");
                }
            }
        }

        private void ReadImages(JsonElement root)
        {
            foreach (var im in Json.List(root, "images", 4096))
            {
                var image = new ModelImage { Name = Json.String(im, "name"), MimeType = Json.String(im, "mimeType") };
                int view = Json.Index(im, "bufferView", views.Count);
                string uri = Json.String(im, "uri");
                // The encoded bytes remain a slice of the buffer, so the image keeps that memory
                // in use.
                if (view >= 0) image.Encoded = View(view);
                else if (uri.StartsWith("data:", StringComparison.Ordinal)) image.Encoded = DataUri(uri);
                // An image without a usable source is still added, with empty data, so that later
                // image indices stay correct; its Decode then returns null.
                model.Images.Add(image);
            }
        }

        private void ReadTextures(JsonElement root)
        {
            // Each texture adds exactly one entry, so positions in this list match the texture
            // indices used by materials.
            foreach (var t in Json.List(root, "textures", 4096))
                model.Textures.Add(Json.Index(t, "source", model.Images.Count));
        }

        /// <summary>
        /// Follows a texture reference object to its index. A missing holder or a missing reference
        /// gives -1, meaning no texture.
        /// </summary>
        private int TextureRef(JsonElement? holder, string name)
        {
            if (!holder.HasValue) return -1;
            var info = Json.Object(holder.Value, name);
            return info.HasValue ? Json.Index(info.Value, "index", model.Textures.Count) : -1;
        }

        private void ReadMaterials(JsonElement root)
        {
            materialJson = Json.List(root, "materials", 4096);
            foreach (var m in materialJson)
            {
                var mat = new ModelMaterial { Name = Json.String(m, "name") };
                // When this block is absent, the defaults of ModelMaterial apply: white, fully
                // metallic and fully rough.
                var pbr = Json.Object(m, "pbrMetallicRoughness");
                if (pbr.HasValue)
                {
                    var c = Json.Floats(pbr.Value, "baseColorFactor", 4, new[] { 1f, 1f, 1f, 1f });
                    mat.BaseColor = new Vector4(c[0], c[1], c[2], c[3]);
                    mat.BaseColorTexture = TextureRef(pbr, "baseColorTexture");
                    mat.Metallic = Json.Float(pbr.Value, "metallicFactor", 1f);
                    mat.Roughness = Json.Float(pbr.Value, "roughnessFactor", 1f);
                }
                mat.Emissive = Json.Vector3(m, "emissiveFactor", Vector3.Zero);
                mat.EmissiveTexture = TextureRef(m, "emissiveTexture");
                var normal = Json.Object(m, "normalTexture");
                if (normal.HasValue)
                {
                    mat.NormalTexture = Json.Index(normal.Value, "index", model.Textures.Count);
                    mat.NormalScale = Json.Float(normal.Value, "scale", 1f);
                }
                // An unknown mode falls back to opaque instead of failing the file.
                mat.AlphaMode = Json.String(m, "alphaMode", "OPAQUE") switch
                {
                    "MASK" => ModelAlphaMode.Mask,
                    "BLEND" => ModelAlphaMode.Blend,
                    _ => ModelAlphaMode.Opaque,
                };
                mat.AlphaCutoff = Json.Float(m, "alphaCutoff", 0.5f);
                mat.DoubleSided = Json.Bool(m, "doubleSided", false);
                var ext = Json.Object(m, "extensions");
                if (ext.HasValue)
                {
                    mat.Unlit = Json.Has(ext.Value, "KHR_materials_unlit", out _);
                    var strength = Json.Object(ext.Value, "KHR_materials_emissive_strength");
                    // The factor multiplies the emissive color, so a color of 1 with strength 4
                    // becomes 4; values above 1 are possible.
                    if (strength.HasValue) mat.Emissive *= Json.Float(strength.Value, "emissiveStrength", 1f);
                }
                model.Materials.Add(mat);
            }
        }

        private List<JsonElement> materialJson = new();

        private void ReadMeshes(JsonElement root)
        {
            foreach (var m in Json.List(root, "meshes", MaxNodes))
            {
                var mesh = new ModelMesh { Name = Json.String(m, "name") };
                // Stays -1 until the first triangle primitive sets it, which lets a count of 0 be
                // compared like any other.
                int targetCount = -1;
                foreach (var p in Json.List(m, "primitives", 4096))
                {
                    int mode = Json.Int(p, "mode", 4);
                    // Skipped primitives leave no gap, so a mesh may end up with fewer primitives
                    // than the file lists, or with none.
                    if (mode != 4) continue; // only triangle lists are drawn
                    var prim = ReadPrimitive(p);
                    if (targetCount < 0) targetCount = prim.Targets.Count;
                    else if (targetCount != prim.Targets.Count) throw new ModelFormatException("The primitives of a mesh disagree on their morph targets");
                    mesh.Primitives.Add(prim);
                }
                var extras = Json.Object(m, "extras");
                var names = extras.HasValue ? Json.List(extras.Value, "targetNames", MaxTargets) : new List<JsonElement>();
                // Yields exactly one name per target: with 3 targets and 2 names the third is
                // empty, and surplus names are dropped.
                for (int i = 0; i < Math.Max(targetCount, 0); i++)
                    mesh.TargetNames.Add(i < names.Count && names[i].ValueKind == JsonValueKind.String ? names[i].GetString() ?? "" : "");
                model.Meshes.Add(mesh);
            }
        }

        /// <summary>
        /// The position accessor fixes the vertex count n, and every other attribute and morph
        /// target must supply exactly n elements. Missing optional attributes stay null.
        /// </summary>
        private ModelPrimitive ReadPrimitive(JsonElement p)
        {
            var attributes = Json.Object(p, "attributes") ?? throw new ModelFormatException("A primitive has no attributes");
            int position = Json.Index(attributes, "POSITION", accessors.Count);
            if (position < 0) throw new ModelFormatException("A primitive has no positions");
            var prim = new ModelPrimitive();
            var pos = Floats(position, 3);
            int n = pos.Length / 3;
            prim.Positions = Points(pos);
            int normal = Json.Index(attributes, "NORMAL", accessors.Count);
            if (normal >= 0) prim.Normals = Points(Floats(normal, 3, n));
            int tangent = Json.Index(attributes, "TANGENT", accessors.Count);
            if (tangent >= 0)
            {
                var t = Floats(tangent, 4, n);
                prim.Tangents = new Vector4[n];
                for (int i = 0; i < n; i++) prim.Tangents[i] = frame.Tangent(new Vector4(t[i * 4], t[i * 4 + 1], t[i * 4 + 2], t[i * 4 + 3]));
            }
            int uv = Json.Index(attributes, "TEXCOORD_0", accessors.Count);
            if (uv >= 0)
            {
                var u = Floats(uv, 2, n);
                prim.UV = new Vector2[n];
                for (int i = 0; i < n; i++) prim.UV[i] = new Vector2(u[i * 2], u[i * 2 + 1]);
            }
            int joints = Json.Index(attributes, "JOINTS_0", accessors.Count);
            int weights = Json.Index(attributes, "WEIGHTS_0", accessors.Count);
            // Skinning data is used only when joints and weights are both present; with just one
            // of them the primitive counts as unskinned.
            if (joints >= 0 && weights >= 0)
            {
                var j = Floats(joints, 4, n);
                var w = Floats(weights, 4, n);
                prim.Joints = new ushort[n * 4];
                prim.Weights = new float[n * 4];
                for (int i = 0; i < n; i++)
                {
                    float sum = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        float jf = j[i * 4 + k];
                        // Joints arrive as floats, so whole numbers within the ushort range are
                        // enforced before the cast. Whether the skin has that joint is checked
                        // later in CheckNodeReferences.
                        if (jf < 0 || jf > ushort.MaxValue || jf != MathF.Floor(jf)) throw new ModelFormatException("A vertex has an invalid joint index");
                        // Negative weights count as 0, so they cannot distort the sum used for
                        // normalizing.
                        float wk = Math.Max(0f, w[i * 4 + k]);
                        prim.Joints[i * 4 + k] = (ushort)jf;
                        prim.Weights[i * 4 + k] = wk;
                        sum += wk;
                    }
                    // Weights are scaled to sum to 1: 2, 1, 1, 0 becomes 0.5, 0.25, 0.25, 0. A
                    // vertex with practically no weight is bound fully to its first joint, which
                    // avoids dividing by zero.
                    if (sum > 1e-6f) for (int k = 0; k < 4; k++) prim.Weights[i * 4 + k] /= sum;
                    else { prim.Weights[i * 4] = 1f; for (int k = 1; k < 4; k++) prim.Weights[i * 4 + k] = 0f; }
                }
            }
            int indices = Json.Index(p, "indices", accessors.Count);
            if (indices >= 0) prim.Indices = Indices(indices, n);
            else
            {
                // Without an index list the vertices are taken in order, three per triangle, so
                // the index list is simply 0, 1, 2 and so on.
                prim.Indices = new int[n];
                for (int i = 0; i < n; i++) prim.Indices[i] = i;
            }
            if (prim.Indices.Length % 3 != 0) throw new ModelFormatException("A triangle list has a broken last triangle");
            prim.Material = Json.Index(p, "material", model.Materials.Count);
            // Positions and normals in a target are offsets from the base vertex. A target with
            // neither is still added, so that target indices keep matching expression binds and
            // names.
            foreach (var t in Json.List(p, "targets", MaxTargets))
            {
                var target = new ModelMorphTarget();
                int tp = Json.Index(t, "POSITION", accessors.Count);
                if (tp >= 0) target.Positions = Points(Floats(tp, 3, n));
                int tn = Json.Index(t, "NORMAL", accessors.Count);
                if (tn >= 0) target.Normals = Points(Floats(tn, 3, n));
                prim.Targets.Add(target);
            }
            return prim;
        }

        /// <summary>
        /// Also used for normals and morph offsets, which are directions and not places, so the
        /// frame's point conversion must stay free of any translation. Returns a new array and
        /// leaves the cached floats untouched.
        /// </summary>
        private Vector3[] Points(float[] values)
        {
            var result = new Vector3[values.Length / 3];
            for (int i = 0; i < result.Length; i++) result[i] = frame.Point(new Vector3(values[i * 3], values[i * 3 + 1], values[i * 3 + 2]));
            return result;
        }

        private void ReadSkins(JsonElement root)
        {
            foreach (var s in Json.List(root, "skins", 4096))
            {
                var skin = new ModelSkin();
                var joints = Json.List(s, "joints", MaxNodes);
                if (joints.Count == 0) throw new ModelFormatException("A skin has no joints");
                skin.Joints = new int[joints.Count];
                // The upper bound is held at 0 when the model has no nodes; the next check then
                // refuses the skin.
                for (int i = 0; i < joints.Count; i++) skin.Joints[i] = Json.IntValue(joints[i], "joints", 0, Math.Max(0, model.Nodes.Count - 1));
                if (model.Nodes.Count == 0) throw new ModelFormatException("A skin refers to nodes that do not exist");
                skin.Skeleton = Json.Index(s, "skeleton", model.Nodes.Count);
                skin.InverseBindMatrices = new Matrix4x4[joints.Count];
                int ibm = Json.Index(s, "inverseBindMatrices", accessors.Count);
                if (ibm >= 0)
                {
                    // There must be one matrix per joint, in the same order as the joint list.
                    var m = Floats(ibm, 16, joints.Count);
                    for (int i = 0; i < joints.Count; i++)
                    {
                        int o = i * 16;
                        // Uses the same element order and frame conversion as the node matrices,
                        // so bind poses and node transforms agree.
                        skin.InverseBindMatrices[i] = frame.Matrix(new Matrix4x4(m[o], m[o + 1], m[o + 2], m[o + 3], m[o + 4], m[o + 5], m[o + 6], m[o + 7],
                            m[o + 8], m[o + 9], m[o + 10], m[o + 11], m[o + 12], m[o + 13], m[o + 14], m[o + 15]));
                    }
                }
                else for (int i = 0; i < joints.Count; i++) skin.InverseBindMatrices[i] = Matrix4x4.Identity;
                model.Skins.Add(skin);
            }
        }
    }
}
