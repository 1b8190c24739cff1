/*
 * Turns engine materials into the flat MaterialState that drawing reads, and caches one per
 * material. Get returns the cached state while its version still matches, and otherwise refills
 * the same object in place. A refill first settles the kind from the shader name, because
 * emission, normal map and flags depend on it, then reads the parameters, and builds the flags
 * last from the finished values. For a custom program it also lists which material properties have
 * a uniform to go to.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using EColor = Wintle.Engine.Rendering.Color;
using EMaterial = Wintle.Engine.Rendering.Material;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// The draw state of each material the renderer has met, read again only when the material's version (or its custom
/// shader's source) changes. Knows nothing of GL beyond asking the resources for a custom program.
/// </summary>
internal sealed class MaterialStates
{
    private readonly GpuResources gpu;
    /// <summary>
    /// Keyed by reference, so two materials with equal contents still have separate states.
    /// </summary>
    private readonly Dictionary<EMaterial, MaterialState> stateOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Names already warned about, so a missing shader is logged once and not on each refill.
    /// </summary>
    private readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);

    public MaterialStates(GpuResources gpu)
    {
        this.gpu = gpu;
        // Without this the dictionary would keep destroyed materials and their states alive.
        gpu.MaterialDestroyed += m => stateOf.Remove(m);
    }

    public MaterialState Get(EMaterial m)
    {
        if (!stateOf.TryGetValue(m, out var s)) stateOf[m] = s = new MaterialState { Id = stateOf.Count };
        // A custom state must also match the version of its shader source, so editing the source
        // refreshes it although the material itself is unchanged.
        if (s.Version == m.Version && (s.Kind != MaterialKind.Custom || s.LibraryStamp == LibraryStamp(m.Shader))) return s;
        s.Version = m.Version;
        string shader = m.Shader ?? EMaterial.StandardShader;
        // The object is reused, so the old program and bindings must go first; otherwise a refill
        // would add each binding a second time.
        s.Program = null;
        s.Bindings.Clear();
        // The toon test runs first and matches anywhere in the name, ignoring case: "Unlit/Toon"
        // becomes Toon, not Unlit, and such a name never reaches the custom lookup.
        if (shader == ForwardRenderer.ToonShader || shader.Contains("Toon", StringComparison.OrdinalIgnoreCase)) s.Kind = MaterialKind.Toon;
        else if (shader == EMaterial.UnlitShader || shader.StartsWith("Unlit/", StringComparison.Ordinal)) s.Kind = MaterialKind.Unlit;
        else if (shader == EMaterial.StandardShader) s.Kind = MaterialKind.Standard;
        else
        {
            s.Program = gpu.Program(shader);
            s.LibraryStamp = LibraryStamp(shader);
            if (s.Program != null)
            {
                // The last argument of Add records the value's type: 0 for a float, 1 for a
                // colour, 2 for a texture.
                s.Kind = MaterialKind.Custom;
                // The material's own dictionaries, walked with their struct enumerators: a material that changes every frame
                // comes through here every frame.
                if (m.Floats is Dictionary<string, float> floats) foreach (var kv in floats) Add(s, kv.Key, 0);
                else foreach (var kv in m.Floats) Add(s, kv.Key, 0);
                // _Color is left out here, and _MainTex below, because the state carries them in
                // its own Color and MainTex fields.
                if (m.Colors is Dictionary<string, EColor> colors) { foreach (var kv in colors) if (kv.Key != "_Color") Add(s, kv.Key, 1); }
                else foreach (var kv in m.Colors) if (kv.Key != "_Color") Add(s, kv.Key, 1);
                if (m.Textures is Dictionary<string, object?> textures) { foreach (var kv in textures) if (kv.Key != "_MainTex") Add(s, kv.Key, 2); }
                else foreach (var kv in m.Textures) if (kv.Key != "_MainTex") Add(s, kv.Key, 2);
            }
            else
            {
                s.Kind = MaterialKind.Standard;
                if (warnedShaders.Add(shader)) Log.Warning("Shader \"" + shader + "\" is not registered; drawing with the standard one");
            }
        }
        s.TwoSided = m.TwoSided;
        // A queue of 3000 or more counts as transparent even if the material does not say so; 2999
        // does not.
        s.Transparent = m.Transparent || m.RenderQueue >= 3000;
        s.Color = m.Color.Linear;
        var sc = m.GetTextureScale("_MainTex");
        var of = m.GetTextureOffset("_MainTex");
        s.MainST = new Vector4(sc.X, sc.Y, of.X, of.Y);
        s.MainTex = m.GetTexture("_MainTex");
        // Only a Texture2D marked linear turns this off; no texture, or one of another type,
        // counts as sRGB.
        s.MainSrgb = s.MainTex is not Engine.Rendering.Texture2D { Linear: true };
        // Toon materials glow as soon as the colour is present, the others only with the keyword
        // enabled.
        bool emissive = s.Kind == MaterialKind.Toon ? m.TryGetColor("_EmissionColor", out _) : m.IsKeywordEnabled("_EMISSION");
        // Hdr converts the part up to 1 and multiplies by the overshoot: a channel of 2 gives 1 ×
        // 2 = 2, and one of 0.5 gives about 0.21.
        s.Emission = emissive ? Hdr(m.GetColor("_EmissionColor")) : Vector3.Zero;
        s.Smoothness = Math.Clamp(m.GetFloat("_Smoothness", m.GetFloat("_Glossiness", 0.5f)), 0f, 1f);
        s.Metallic = Math.Clamp(m.GetFloat("_Metallic", 0f), 0f, 1f);
        bool bump = s.Kind == MaterialKind.Toon || m.IsKeywordEnabled("_NORMALMAP");
        s.BumpTex = bump ? m.GetTexture("_BumpMap") : null;
        s.BumpScale = m.GetFloat("_BumpScale", 1f);
        // Falls back to the main colour, so s.Color must be set before this line.
        s.ShadeColor = m.TryGetColor("_ShadeColor", out var shade) ? shade.Linear : s.Color;
        s.ShadeTex = m.GetTexture("_ShadeTex");
        s.Toony = Math.Clamp(m.GetFloat("_ShadingToonyFactor", 0.9f), 0f, 1f);
        s.Shift = Math.Clamp(m.GetFloat("_ShadingShiftFactor", 0f), -1f, 1f);
        s.GiEq = Math.Clamp(m.GetFloat("_GiEqualization", 0.9f), 0f, 1f);
        s.Flags = s.Kind switch { MaterialKind.Toon => MaterialState.FlagToon, MaterialKind.Unlit => MaterialState.FlagUnlit, _ => 0 };
        if (s.Kind != MaterialKind.Unlit && s.BumpTex != null) s.Flags |= MaterialState.FlagNormalMap;
        // A standard material with neither smoothness property set gets 0.5, which is above 0.2,
        // so it is specular by default; with a main texture its flags are 8 + 16 = 24.
        if (s.Kind == MaterialKind.Standard && (s.Smoothness > 0.2f || s.Metallic > 0.05f)) s.Flags |= MaterialState.FlagSpecular;
        if (s.MainTex != null) s.Flags |= MaterialState.FlagMainTex;
        return s;

        static void Add(MaterialState s, string name, int type)
        {
            // Needs s.Program to be set. Properties the program has no uniform for give a location
            // below 0 and are dropped.
            int loc = s.Program!.Location(name);
            if (loc >= 0) s.Bindings.Add((loc, type, name));
        }
    }

    /// <summary>
    /// An unregistered name gives -1, the same value a new state's LibraryStamp starts with.
    /// </summary>
    private static int LibraryStamp(string? name) => ShaderLibrary.TryGet(name, out var src) ? src.Version : -1;

    /// <summary>Linear light of an sRGB colour whose channels may run above 1 (HDR emission keeps its overshoot).</summary>
    private static Vector3 Hdr(EColor e) => new(
        EColor.SrgbToLinear(Math.Min(e.R, 1f)) * Math.Max(1f, e.R),
        EColor.SrgbToLinear(Math.Min(e.G, 1f)) * Math.Max(1f, e.G),
        EColor.SrgbToLinear(Math.Min(e.B, 1f)) * Math.Max(1f, e.B));
}
