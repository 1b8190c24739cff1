/*
 * Holds a material's state as separate name-keyed tables for floats, colours, textures and texture
 * transforms, plus a set of keywords. Setters write into a table and raise Version, which lets a
 * reader detect a change by comparing numbers. Getters never add entries: a name that was not set
 * yields a default. Destroy only sets a flag and queues the material in GraphicsReleases; the
 * tables stay filled.
 */
namespace Wintle.Engine.Rendering;

/// <summary>
/// A surface description: a shader by name and its properties (colours, floats, textures with scale and offset,
/// keywords). The standard lit shader ("Standard") reads `_Color`, `_MainTex`, `_Smoothness`, `_Metallic`, `_Cull`,
/// `_BumpMap`/`_BumpScale` with keyword `_NORMALMAP`, `_EmissionColor` with keyword `_EMISSION`.
/// </summary>
public sealed class Material
{
    public const string StandardShader = "Standard";
    public const string UnlitShader = "Unlit";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "_Color" and "_color" are two entries. The
    /// tables are independent, so one name may hold a float and a colour at once.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (System.Numerics.Vector2 Scale, System.Numerics.Vector2 Offset)> textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string shader = StandardShader)
    {
        Shader = shader;
        // Goes through the setter, so a new material starts at Version 1. Without this entry
        // GetColor would return black for "_Color".
        SetColor("_Color", Color.White);
    }

    /// <summary>
    /// Copies the tables entry by entry, so later edits to either material leave the other alone,
    /// but texture objects are shared. Version restarts at 0 and IsDestroyed at false, whatever the
    /// source holds.
    /// </summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        Transparent = source.Transparent;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureTransforms) textureTransforms[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public string Name { get; set; } = "";
    public string Shader { get; set; }
    /// <summary>Draw order bucket: below 2500 opaque, 3000 and above transparent.</summary>
    public int RenderQueue { get; set; } = 2000;
    /// <summary>Alpha-blended surface (drawn after opaque, back to front, no depth write).</summary>
    public bool Transparent { get; set; }
    /// <summary>
    /// Raised by each property setter even when the value is unchanged, but by keywords only on a
    /// real switch. Assigning Name, Shader, RenderQueue or Transparent does not raise it.
    /// </summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    /// <summary>
    /// Reads as null when the slot holds a RenderTexture; GetTexture returns that object.
    /// </summary>
    public Texture2D? MainTexture { get => GetTexture("_MainTex") as Texture2D; set => SetTexture("_MainTex", value); }
    public System.Numerics.Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>
    /// A texture set to null still counts, because its key remains. Scale, offset and keywords are
    /// not consulted.
    /// </summary>
    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    /// <summary>
    /// Black can mean either unset or really black; TryGetColor tells them apart.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Black;
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);

    /// <summary>A <see cref="Texture2D"/> or <see cref="RenderTexture"/>, or null.</summary>
    public void SetTexture(string name, object? texture) { textures[name] = texture; Version++; }
    public object? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureScale(string name, System.Numerics.Vector2 scale)
    {
        // Keeps the half not being set: with offset (0.5, 0) stored, setting scale (2, 2) stores
        // both. A first call starts from scale one and offset zero, and no texture need be set.
        var cur = textureTransforms.TryGetValue(name, out var t) ? t : (System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
        textureTransforms[name] = (scale, cur.Item2);
        Version++;
    }

    public void SetTextureOffset(string name, System.Numerics.Vector2 offset)
    {
        var cur = textureTransforms.TryGetValue(name, out var t) ? t : (System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
        textureTransforms[name] = (cur.Item1, offset);
        Version++;
    }

    public System.Numerics.Vector2 GetTextureScale(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Scale : System.Numerics.Vector2.One;
    public System.Numerics.Vector2 GetTextureOffset(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Offset : System.Numerics.Vector2.Zero;

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>
    /// These are live views of the tables, not snapshots, so later setter calls show through them.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, object?> Textures => textures;

    /// <summary>Two-sided when `_Cull` is 0.</summary>
    public bool TwoSided => GetFloat("_Cull", 2f) == 0f;

    /// <summary>Destroyed: the renderer forgets what it prepared for it. Its textures are not destroyed with it.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy()
    {
        // A repeated call stops here, so the material is queued for release only once.
        if (IsDestroyed) return;
        IsDestroyed = true;
        GraphicsReleases.Add(this);
    }
}
