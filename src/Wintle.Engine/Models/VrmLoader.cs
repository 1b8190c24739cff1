/*
 * Turns a model file's bytes into live scene nodes. LoadAsync reads and decodes, then passes the
 * plain data to Build, which makes nodes, textures, materials and meshes in that order and hands
 * them to a ModelInstance on the root. Materials pull textures through a callback, so a texture is
 * created when a material first asks for it. Arrays keep the model's own order throughout, because
 * nodes, images, textures and joints refer to each other by index. Spring simulation is
 * initialised last, once the instance is built.
 */
using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Engine.Models;

/// <summary>How <see cref="VrmLoader"/> shows a model.</summary>
public sealed class VrmLoadOptions
{
    /// <summary>Runs the springs instead of the default runtime.</summary>
    public ISpringBoneRuntime? SpringRuntime { get; set; }
    /// <summary>
    /// When false, the meshes and renderers are still built, but the renderers are disabled.
    /// </summary>
    public bool ShowMeshes { get; set; } = true;
    /// <summary>Name of the model's root node; the model's title when empty.</summary>
    public string RootName { get; set; } = string.Empty;
}

/// <summary>
/// Loads a humanoid model from bytes (1.0, or 0.x migrated): reads and decodes it on a worker thread, then builds its
/// nodes, meshes, toon materials and textures in the scene on the calling thread. Malformed data raises
/// <see cref="ModelFormatException"/> with the reader's message.
/// </summary>
public static class VrmLoader
{
    public const string ToonShader = "Wintle/Toon";

    /// <summary>
    /// Every path that returns gives an instance; a failed read, build or spring start surfaces as
    /// an exception.
    /// </summary>
    public static async Task<ModelInstance?> LoadAsync(byte[] bytes, VrmLoadOptions? options = null)
    {
        options ??= new VrmLoadOptions();
        static (ModelData, (int, int, byte[])?[]) Read(byte[] file)
        {
            var model = ModelReader.Read(file);
            // An image may decode to null; its slot stays, so texture entries still point at the
            // right image.
            var decoded = model.Images.Select(i => i.Decode()).ToArray();
            // Decoded, the images' file bytes (slices that hold the whole file alive) are not wanted again.
            foreach (var image in model.Images) image.Encoded = default;
            return (model, decoded);
        }
        // Reading runs on a worker only when there is a game thread to come back to; the scene is built there.
        var (data, images) = SynchronizationContext.Current != null
            ? await Task.Run(() => Read(bytes)).ConfigureAwait(true)
            : Read(bytes);
        var instance = Build(data, images, options);
        // The same test by which Build chooses a runtime, so one was passed to the instance
        // whenever this branch runs.
        if (options.SpringRuntime != null || data.Springs.Count > 0)
        {
            var runtime = instance.SpringRuntime!;
            await runtime.InitializeAsync(instance);
        }
        return instance;
    }

    /// <summary>Builds the model in the current scene from data already read.</summary>
    public static ModelInstance Build(ModelData data, (int Width, int Height, byte[] Rgba)?[] images, VrmLoadOptions options)
    {
        // The name falls back from the option to the model's title, then to "Model".
        var root = new Node(string.IsNullOrEmpty(options.RootName) ? (string.IsNullOrEmpty(data.Title) ? "Model" : data.Title) : options.RootName);
        var nodes = new Node[data.Nodes.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var mn = data.Nodes[i];
            nodes[i] = new Node(string.IsNullOrEmpty(mn.Name) ? "Node " + i : mn.Name)
            {
                LocalPosition = mn.Position, LocalRotation = mn.Rotation, LocalScale = mn.Scale,
            };
        }
        // Parents are linked in a second pass because a node's parent may come later in the list.
        // A negative parent index means a top-level node, which goes under the root.
        for (int i = 0; i < nodes.Length; i++)
        {
            var mn = data.Nodes[i];
            nodes[i].SetParent(mn.Parent >= 0 ? nodes[mn.Parent] : root, false);
        }
        // Nodes that belong to no scene of the file stay hidden.
        for (int i = 0; i < nodes.Length; i++)
            if (data.Nodes[i].Parent < 0 && !data.Roots.Contains(i)) nodes[i].SetActive(false);

        var textures = new Texture2D?[data.Textures.Count];
        Texture2D? Texture(int index, bool linear)
        {
            // An index outside the list, such as -1, means no texture, and so does an image that
            // is absent or did not decode. Callers then leave the material property unset.
            if (index < 0 || index >= textures.Length) return null;
            if (textures[index] != null) return textures[index];
            int image = data.Textures[index];
            if (image < 0 || image >= images.Length || images[image] == null) return null;
            var im = images[image]!.Value;
            var made = new Texture2D(im.Width, im.Height, im.Rgba, linear) { Name = data.Images[image].Name };
            // A model's images are only drawn: once uploaded they live on the graphics device alone.
            made.Apply(makeNoLongerReadable: true);
            // Cached by texture index, so materials that share a texture share one object and one
            // upload.
            return textures[index] = made;
        }
        var materials = data.Materials.Select(m => MakeMaterial(m, Texture)).ToArray();
        // A mesh without primitives gives null but keeps its place, so mesh indices still match
        // the model's.
        var meshes = data.Meshes.Select(MakeMesh).ToArray();

        var instance = root.AddComponent<ModelInstance>();
        ISpringBoneRuntime? runtime = options.SpringRuntime ?? (data.Springs.Count > 0 ? new DefaultSpringRuntime() : null);
        instance.Build(data, nodes, meshes, materials, runtime);
        // Has to follow the instance's Build, which is given the meshes the renderers show.
        if (!options.ShowMeshes) foreach (var r in instance.Renderers) r.Enabled = false;
        return instance;
    }

    /// <summary>
    /// Converts a linear colour for the material. Channels are clamped to 0..1 first, so an
    /// emissive value of 2 becomes 1; alpha is passed through unconverted.
    /// </summary>
    private static Color Srgb(Vector3 linear, float alpha = 1f) =>
        new(Color.LinearToSrgb(Math.Clamp(linear.X, 0, 1)), Color.LinearToSrgb(Math.Clamp(linear.Y, 0, 1)), Color.LinearToSrgb(Math.Clamp(linear.Z, 0, 1)), alpha);

    /// <summary>
    /// The toon material's properties: `_Color`/`_MainTex`, `_ShadeColor`/`_ShadeTex`, `_ShadingToonyFactor`,
    /// `_ShadingShiftFactor`, `_GiEqualization`, `_BumpMap`/`_BumpScale` (keyword `_NORMALMAP`), `_EmissionColor`/`_EmissionMap`
    /// (keyword `_EMISSION`), `_Cull`, `_Cutoff` (keyword `_ALPHATEST_ON`), `_OutlineWidthFactor`, `_ZWrite`.
    /// </summary>
    internal static Material MakeMaterial(ModelMaterial m, Func<int, bool, Texture2D?> texture)
    {
        // Toon data wins over the unlit flag when a material has both.
        var mat = new Material(m.Toon != null ? ToonShader : m.Unlit ? Material.UnlitShader : Material.StandardShader) { Name = m.Name };
        mat.SetColor("_Color", Srgb(new Vector3(m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z), Math.Clamp(m.BaseColor.W, 0, 1)));
        var main = texture(m.BaseColorTexture, false);
        if (main != null) mat.SetTexture("_MainTex", main);
        mat.SetFloat("_Cull", m.DoubleSided ? 0f : 2f);
        if (m.AlphaMode == ModelAlphaMode.Mask) { mat.SetFloat("_Cutoff", m.AlphaCutoff); mat.EnableKeyword("_ALPHATEST_ON"); mat.RenderQueue = 2450; }
        if (m.AlphaMode == ModelAlphaMode.Blend) { mat.Transparent = true; mat.RenderQueue = 3000; }
        // Asked for as linear, unlike the colour textures, because normals are directions and must
        // not be gamma-decoded.
        var normal = texture(m.NormalTexture, true);
        if (normal != null)
        {
            mat.SetTexture("_BumpMap", normal);
            mat.SetFloat("_BumpScale", m.NormalScale);
            mat.EnableKeyword("_NORMALMAP");
        }
        mat.SetColor("_EmissionColor", Srgb(m.Emissive));
        var emission = texture(m.EmissiveTexture, false);
        if (emission != null) mat.SetTexture("_EmissionMap", emission);
        // Either a non-black factor or a texture is enough to switch emission on.
        if (m.Emissive.LengthSquared() > 0 || emission != null) mat.EnableKeyword("_EMISSION");
        mat.SetFloat("_Metallic", m.Metallic);
        // Smoothness is the inverse of roughness: 0.3 becomes 0.7.
        mat.SetFloat("_Smoothness", 1f - m.Roughness);
        if (m.Toon is { } t)
        {
            mat.SetColor("_ShadeColor", Srgb(t.ShadeColor));
            var shade = texture(t.ShadeTexture, false);
            if (shade != null) mat.SetTexture("_ShadeTex", shade);
            mat.SetFloat("_ShadingToonyFactor", t.ShadingToony);
            mat.SetFloat("_ShadingShiftFactor", t.ShadingShift);
            mat.SetFloat("_GiEqualization", t.GiEqualization);
            mat.SetFloat("_OutlineWidthFactor", t.OutlineWidth);
            // Depth writing is turned off only for blended materials that do not ask for it.
            mat.SetFloat("_ZWrite", m.AlphaMode == ModelAlphaMode.Blend && !t.TransparentWithZWrite ? 0f : 1f);
            if (!mat.HasProperty("_BumpScale")) mat.SetFloat("_BumpScale", 1f);
            // Added to the queue the alpha mode chose above, so it must come after: a blended
            // material with offset -1 ends at 2999.
            mat.RenderQueue += t.RenderQueueOffset;
        }
        return mat;
    }

    /// <summary>One engine mesh per model mesh: primitives become sub-meshes over one shared vertex array.</summary>
    internal static Mesh? MakeMesh(ModelMesh m)
    {
        if (m.Primitives.Count == 0) return null;
        int total = m.Primitives.Sum(p => p.Positions.Length);
        var v = new Vector3[total];
        var n = new Vector3[total];
        var uv = new Vector2[total];
        bool anyNormals = m.Primitives.Any(p => p.Normals != null);
        bool anyUV = m.Primitives.Any(p => p.UV != null);
        bool anySkin = m.Primitives.Any(p => p.Joints != null);
        // Stays null when no primitive is skinned.
        var weights = anySkin ? new BoneWeight[total] : null;
        var mesh = new Mesh { Name = string.IsNullOrEmpty(m.Name) ? "Model mesh" : m.Name };
        int at = 0;
        var triangles = new List<int[]>();
        foreach (var p in m.Primitives)
        {
            int count = p.Positions.Length;
            Array.Copy(p.Positions, 0, v, at, count);
            if (p.Normals != null) Array.Copy(p.Normals, 0, n, at, count);
            if (p.UV != null) Array.Copy(p.UV, 0, uv, at, count);
            if (weights != null)
                for (int i = 0; i < count; i++)
                {
                    // An unskinned primitive in a skinned mesh follows bone 0 with full weight.
                    if (p.Joints == null) { weights[at + i] = new BoneWeight { Weight0 = 1 }; continue; }
                    // Joints and weights are flat arrays with four values per vertex: vertex 2
                    // reads entries 8 to 11. A primitive with joints must have weights too.
                    int k = i * 4;
                    weights[at + i] = new BoneWeight
                    {
                        Bone0 = p.Joints[k], Bone1 = p.Joints[k + 1], Bone2 = p.Joints[k + 2], Bone3 = p.Joints[k + 3],
                        Weight0 = p.Weights![k], Weight1 = p.Weights[k + 1], Weight2 = p.Weights[k + 2], Weight3 = p.Weights[k + 3],
                    };
                }
            var t = new int[p.Indices.Length];
            // Indices count from the primitive's own first vertex, so they shift by the vertices
            // already placed: after a primitive of 100, index 5 becomes 105.
            for (int i = 0; i < t.Length; i++) t[i] = p.Indices[i] + at;
            triangles.Add(t);
            at += count;
        }
        mesh.Vertices = v;
        mesh.Normals = n;
        if (anyUV) mesh.UV = uv;
        mesh.BoneWeights = weights;
        for (int i = 0; i < triangles.Count; i++) mesh.SetTriangles(triangles[i], i);
        // Needs the positions and triangles set above.
        if (!anyNormals) mesh.RecalculateNormals();
        // Each primitive must hold at least TargetCount targets. One whose target lacks positions
        // or normals keeps zero deltas, so its vertices don't move.
        for (int s = 0; s < m.TargetCount; s++)
        {
            var dv = new Vector3[total];
            var dn = new Vector3[total];
            bool hasNormals = false;
            at = 0;
            foreach (var p in m.Primitives)
            {
                var target = p.Targets[s];
                if (target.Positions != null) Array.Copy(target.Positions, 0, dv, at, target.Positions.Length);
                if (target.Normals != null) { Array.Copy(target.Normals, 0, dn, at, target.Normals.Length); hasNormals = true; }
                // Advances by the base vertex count even when the target is empty, keeping deltas
                // aligned with the shared vertex array.
                at += p.Positions.Length;
            }
            // A missing or empty name becomes its index, such as "Target 3".
            string name = s < m.TargetNames.Count && m.TargetNames[s].Length > 0 ? m.TargetNames[s] : "Target " + s;
            mesh.BlendShapes.Add(new BlendShape(name, dv, hasNormals ? dn : null));
        }
        mesh.RecalculateBounds();
        return mesh;
    }
}
