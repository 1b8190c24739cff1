using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>The shadow atlas's tiles as the shaders read them: per slot, clip space to the tile, its rectangle and its filter.</summary>
internal sealed class ShadowSlots
{
    public readonly Matrix4x4[] Matrix = new Matrix4x4[ForwardShaders.MaxShadowSlots];
    public readonly Vector4[] Rect = new Vector4[ForwardShaders.MaxShadowSlots];
    /// <summary>Texel size, perspective (1) or not, soft (1) or hard, strength.</summary>
    public readonly Vector4[] Params = new Vector4[ForwardShaders.MaxShadowSlots];
}

/// <summary>
/// Orders one object's chosen lights as the forward shader's loops expect (shadowed directional and spot, directional,
/// point and spot, shadowed point; the rest per vertex) into the arrays uploaded for it. Pure: it reads the frame's
/// lights and shadow slots and touches no GL state.
/// </summary>
internal sealed class LightGrouping
{
    /// <summary>Shadowed directional and spot lights the shader samples with their own matrices.</summary>
    public const int MaxOwnShadows = 4;

    public readonly Vector4[] Position = new Vector4[ForwardShaders.MaxLights], Direction = new Vector4[ForwardShaders.MaxLights],
        Color = new Vector4[ForwardShaders.MaxLights], Cone = new Vector4[ForwardShaders.MaxLights];
    public readonly Vector4[] VertexPosition = new Vector4[ForwardShaders.MaxVertexLights], VertexDirection = new Vector4[ForwardShaders.MaxVertexLights],
        VertexColor = new Vector4[ForwardShaders.MaxVertexLights], VertexCone = new Vector4[ForwardShaders.MaxVertexLights];
    public readonly Matrix4x4[] OwnMatrix = new Matrix4x4[MaxOwnShadows];
    public readonly Vector4[] OwnRect = new Vector4[MaxOwnShadows], OwnParams = new Vector4[MaxOwnShadows];

    /// <summary>Lights shaded per pixel (the length of <see cref="Position"/> and its siblings in use).</summary>
    public int Count { get; private set; }
    /// <summary>Unshadowed point and spot lights (the shared loop).</summary>
    public int LocalCount { get; private set; }
    public int VertexCount { get; private set; }
    public int OwnCount { get; private set; }

    private readonly int[] pixelLights = new int[ForwardShaders.MaxLights], vertexLights = new int[ForwardShaders.MaxVertexLights];
    private readonly int[] facing = new int[ForwardShaders.MaxLights];
    private readonly Vector3[] faceCentre = new Vector3[6], faceNormal = new Vector3[6];

    /// <summary>
    /// Groups <paramref name="chosen"/> (indices into <paramref name="infos"/>, strongest first). A box (the unit cube
    /// under <paramref name="model"/>) keeps only lights falling on a face the eye sees. <paramref name="shadowSlots"/>
    /// gives each light's first atlas slot (−1 for none). Returns the six group counts packed four bits each, the vertex
    /// count from bit 20 (0 or 1: the program loops over however many the uniform says).
    /// </summary>
    public int Group(ReadOnlySpan<LightInfo> infos, ReadOnlySpan<Light> lights, ReadOnlySpan<int> shadowSlots, ShadowSlots slots,
        ReadOnlySpan<int> chosen, int pixelBudget, bool receiveShadows, bool box, in Matrix4x4 model, in Matrix4x4 normalMatrix, Vector3 eye)
    {
        if (box)
        {
            // A wall seen from the room gets nothing from the lights behind it (the corridor's, the doorway's).
            int faces = LightCulling.SeenFaces(model, normalMatrix, eye, faceCentre, faceNormal), m = 0;
            foreach (int i in chosen)
                if (LightCulling.LightsAnyFace(infos[i], faceCentre, faceNormal, faces)) facing[m++] = i;
            chosen = facing.AsSpan(0, m);
        }
        int pixelN = LightCulling.Split(infos, chosen, pixelBudget, pixelLights, vertexLights, out int vertical);
        VertexCount = 0;
        for (int k = 0; k < vertical; k++) AddVertexLight(infos[vertexLights[k]], lights[vertexLights[k]]);
        int n = 0, packed = 0, own = 0;
        for (int g = 0; g < 5; g++)
        {
            int count = 0;
            for (int k = 0; k < pixelN; k++)
            {
                int i = pixelLights[k];
                ref readonly var info = ref infos[i];
                int slot = receiveShadows && i < shadowSlots.Length ? shadowSlots[i] : -1;
                int group = slot < 0
                    ? (info.Type == LightType.Directional ? 2 : 3)
                    : (info.Type == LightType.Directional ? 0 : info.Type == LightType.Spot ? 1 : 4);
                if (group != g) continue;
                var l = lights[i];
                var c = l.Color.Linear;
                // A point light in the shared loop passes its cone test everywhere.
                float cosOuter = info.Type == LightType.Point ? -2f : info.CosHalf;
                float cosInner = MathF.Cos(Math.Clamp(MathF.Min(l.InnerSpotAngle, l.SpotAngle), 0f, 179f) * 0.5f * SpaceMath.Deg2Rad);
                Position[n] = new Vector4(info.Position, 0);
                Direction[n] = new Vector4(info.Forward, info.Type == LightType.Point ? 1f : 1f / MathF.Max(cosInner - cosOuter, 1e-3f));
                Color[n] = new Vector4(c.X * l.Intensity, c.Y * l.Intensity, c.Z * l.Intensity, 1f / (info.Range * info.Range));
                Cone[n] = new Vector4(cosOuter, slot, l.ShadowBias, l.ShadowNormalBias);
                if ((g == 0 || g == 1) && own < MaxOwnShadows)
                {
                    OwnMatrix[own] = slots.Matrix[slot]; OwnRect[own] = slots.Rect[slot]; OwnParams[own] = slots.Params[slot];
                    own++;
                }
                else if (g == 0 || g == 1) { count--; n--; } // more shadowed lights than the shader takes
                count++;
                n++;
            }
            packed |= count << (g * 4);
            if (g == 3) LocalCount = count;
        }
        Count = n;
        OwnCount = own;
        return packed | Math.Min(VertexCount, 1) << 20;
    }

    /// <summary>Adds a vertex-lit light; a directional light becomes a far point light that never fades.</summary>
    private void AddVertexLight(in LightInfo info, Light l)
    {
        var c = l.Color.Linear * l.Intensity;
        int k = VertexCount++;
        bool dir = info.Type == LightType.Directional;
        float cosOuter = info.Type == LightType.Spot ? info.CosHalf : -2f;
        float cosInner = MathF.Cos(Math.Clamp(MathF.Min(l.InnerSpotAngle, l.SpotAngle), 0f, 179f) * 0.5f * SpaceMath.Deg2Rad);
        VertexPosition[k] = new Vector4(dir ? info.Position - info.Forward * 1e5f : info.Position, 0);
        VertexDirection[k] = new Vector4(info.Forward, info.Type == LightType.Spot ? 1f / MathF.Max(cosInner - cosOuter, 1e-3f) : 1f);
        VertexColor[k] = new Vector4(c.X, c.Y, c.Z, dir ? 0f : 1f / (info.Range * info.Range));
        VertexCone[k] = new Vector4(cosOuter, 0, 0, 0);
    }
}
