namespace Wintle.Desktop.Rendering;

/// <summary>
/// GLSL 330 of the forward renderer. One lit body compiles three ways: standard, toon (TOON) and unlit (UNLIT).
/// Lighting is linear; textures marked sRGB are decoded on sampling and the output is encoded again.
/// The view mirrors z, so gl_FrontFacing is true on the game's back faces.
/// </summary>
internal static class ForwardShaders
{
    public const int MaxLights = 8;
    public const int MaxVertexLights = 4;
    public const int MaxShadowSlots = 16;

    public const string Vertex = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 mainST;
out vec3 wPos;
out vec3 wNormal;
out vec4 wTangent;
out vec2 uv;
#if N_VERT > 0
// The object's lesser lights, diffuse only, for both sides of the surface (two-sided ones show either).
uniform vec4 vLightPos[4];    // xyz
uniform vec4 vLightDir[4];    // forward xyz, 1 / (cos inner - cos outer)
uniform vec4 vLightColor[4];  // linear colour × intensity, 1 / range² (0: directional)
uniform vec4 vLightCone[4];   // cos outer
// How many of them (1 to 4): a uniform, so one program serves every count.
uniform int vertexCount;
out vec3 vLightFront;
out vec3 vLightBack;
#endif
#if N_SDIR + N_SSPOT > 0
// Where this vertex (pushed off its surface against acne) falls in the tiles of the object's shadowed
// directional and spot lights: linear in the position, so the rasteriser interpolates it exactly.
uniform vec4 lightPos[8];
uniform vec4 lightDir[8];
uniform vec4 lightCone[8];
uniform mat4 ownMatrix[4];
uniform vec4 ownParams[4];
out vec4 ownCoord[N_SDIR + N_SSPOT];
vec4 tileCoord(int i, vec3 nn, vec3 l, float dist) {
    float texel = ownParams[i].y > 0.5 ? ownParams[i].x * dist : ownParams[i].x;
    vec3 gn = dot(nn, l) < 0.0 ? -nn : nn;
    vec3 p = wPos + gn * (texel * (1.0 + lightCone[i].w * 4.0)) + l * (texel * (1.0 + lightCone[i].z * 20.0));
    return ownMatrix[i] * vec4(p, 1.0);
}
#endif
invariant gl_Position;
void main() {
    wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    wNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    wTangent = vec4((matModel * vec4(vertexTangent.xyz, 0.0)).xyz, vertexTangent.w);
    uv = vertexTexCoord * mainST.xy + mainST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    vec3 nn = normalize(wNormal);
#if N_SDIR + N_SSPOT > 0
    for (int k = 0; k < N_SDIR; k++) ownCoord[k] = tileCoord(k, nn, -lightDir[k].xyz, 1.0);
    for (int k = 0; k < N_SSPOT; k++) {
        int i = N_SDIR + k;
        vec3 d = lightPos[i].xyz - wPos;
        float dist = length(d);
        ownCoord[i] = tileCoord(i, nn, d / max(dist, 1e-4), dist);
    }
#endif
#if N_VERT > 0
    vLightFront = vec3(0.0);
    vLightBack = vec3(0.0);
    for (int k = 0; k < vertexCount; k++) {
        vec3 d = vLightPos[k].xyz - wPos;
        vec3 l = normalize(d);
        float q = dot(d, d) * vLightColor[k].w;
        float x = max(1.0 - q, 0.0);
        float cone = clamp((dot(-l, vLightDir[k].xyz) - vLightCone[k].x) * vLightDir[k].w, 0.0, 1.0);
        vec3 c = vLightColor[k].rgb * (x * x / (1.0 + 25.0 * q) * cone);
        float ndl = dot(nn, l);
        vLightFront += c * max(ndl, 0.0);
        vLightBack += c * max(-ndl, 0.0);
    }
#endif
}";

    // Software rasterisers run both sides of a branch, so what differs between objects is chosen when compiling
    // (TOON, UNLIT, NORMALMAP, SPECULAR, MAINTEX, the light counts) and each kind of light has its own straight loop.
    public const string Fragment = @"
in vec3 wPos;
in vec3 wNormal;
in vec4 wTangent;
in vec2 uv;
#if N_VERT > 0
in vec3 vLightFront;
in vec3 vLightBack;
#endif
#if N_SDIR + N_SSPOT > 0
in vec4 ownCoord[N_SDIR + N_SSPOT];
#endif
out vec4 finalColor;

uniform vec4 baseColor;
uniform sampler2D mainTex;
uniform int mainSrgb;
uniform vec3 emission;
uniform float smoothness;
uniform float metallic;
uniform sampler2D bumpMap;
uniform float bumpScale;
uniform vec3 ambientSky;
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 camPos;

// Lights in groups: shadowed directional and spot, directional, point and spot, shadowed point; the counts
// N_DIR, N_SDIR, N_SSPOT, N_SPOINT are compiled in, so those loops unroll.
uniform int localCount;
uniform vec4 lightPos[8];    // xyz
uniform vec4 lightDir[8];    // forward xyz, 1 / (cos inner - cos outer)
uniform vec4 lightColor[8];  // linear colour × intensity, 1 / range²
uniform vec4 lightCone[8];   // cos outer, shadow slot, depth bias, normal bias
#ifdef SHADOW_COMPARE
uniform sampler2DShadow shadowAtlas;
#else
uniform sampler2D shadowAtlas;
#endif
uniform float shadowAtlasSize;
// Every tile (point lights pick one of their six by direction) ...
uniform mat4 shadowMatrix[16];
uniform vec4 shadowRect[16];   // atlas uv rectangle of the tile, inset half a texel
uniform vec4 shadowParams[16]; // world texel (per unit distance when perspective), perspective flag, soft flag, strength
// ... and the tiles of this object's shadowed directional and spot lights, in their loop order (constant indices);
// their coordinates come from the vertex shader.
uniform vec4 ownRect[4];
uniform vec4 ownParams[4];

#ifdef TOON
uniform vec4 shadeColor;
uniform sampler2D shadeTex;
uniform float toony;
uniform float shadeShift;
uniform float giEqualization;
vec3 shadeRgb;
#endif

vec3 albedoRgb;
vec3 diffuseRgb;
vec3 specRgb;
vec3 geo;
vec3 n;
vec3 v;

vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }

vec3 term(vec3 l, vec3 lc) {
#ifdef TOON
    float ndl = dot(n, l);
    float maxT = mix(1.0, shadeShift, toony);
    float ramp = clamp((ndl - shadeShift) / max(1e-3, maxT - shadeShift), 0.0, 1.0);
    return mix(shadeRgb, albedoRgb, ramp) * lc;
#else
    float ndl = max(dot(n, l), 0.0);
    vec3 r = diffuseRgb;
#ifdef SPECULAR
    float power = exp2(1.0 + smoothness * 10.0);
    float ndh = max(dot(n, normalize(l + v)), 1e-4);
    r += specRgb * (exp2(power * log2(ndh)) * (power + 8.0) * 0.125 * smoothness);
#endif
    return r * (lc * ndl);
#endif
}

float rangeAtten(vec3 d, float invR2) {
    float q = dot(d, d) * invR2;
    float x = max(1.0 - q, 0.0);
    return x * x / (1.0 + 25.0 * q);
}

float tileLookup(vec4 c, vec4 r, vec4 prm) {
    c.xyz /= max(c.w, 1e-6);
    vec2 q = clamp(c.xy, r.xy, r.zw);
#ifdef SHADOW_COMPARE
    // The sampler compares and filters the four nearest texels itself.
    float lit = texture(shadowAtlas, vec3(q, c.z));
#else
    float lit = step(c.z, texture(shadowAtlas, q).r);
#endif
    // Outside the map (or behind the light) nothing is shadowed.
    float inside = step(r.x, c.x) * step(c.x, r.z) * step(r.y, c.y) * step(c.y, r.w) * step(c.z, 1.0) * step(0.0, c.w);
    return 1.0 - inside * (1.0 - lit) * prm.w;
}

float shadowLookup(mat4 m, vec4 r, vec4 prm, int i, vec3 l, float dist) {
    float texel = prm.y > 0.5 ? prm.x * dist : prm.x;
    vec3 gn = dot(geo, l) < 0.0 ? -geo : geo;
    vec3 p = wPos + gn * (texel * (1.0 + lightCone[i].w * 4.0)) + l * (texel * (1.0 + lightCone[i].z * 20.0));
    return tileLookup(m * vec4(p, 1.0), r, prm);
}

int pointFace(vec3 d) {
    vec3 a = abs(d);
    if (a.x >= a.y && a.x >= a.z) return d.x >= 0.0 ? 0 : 1;
    if (a.y >= a.z) return d.y >= 0.0 ? 2 : 3;
    return d.z >= 0.0 ? 4 : 5;
}

void main() {
    vec4 albedo = baseColor;
#ifdef MAINTEX
    vec4 t = texture(mainTex, uv);
    if (mainSrgb == 1) t.rgb = toLinear(t.rgb);
    albedo *= t;
#endif
    albedoRgb = albedo.rgb;

    geo = normalize(wNormal);
    // The view mirrors z: GL's front faces are the game's back faces.
    bool back = gl_FrontFacing;
    if (back) geo = -geo;
    n = geo;
#ifdef NORMALMAP
    vec3 bn = texture(bumpMap, uv).xyz * 2.0 - 1.0;
    bn.xy *= bumpScale;
    vec3 tg = wTangent.xyz;
    vec3 T = normalize(tg - geo * dot(geo, tg) + vec3(1e-6, 0.0, 0.0));
    vec3 B = cross(geo, T) * (wTangent.w < 0.0 ? -1.0 : 1.0);
    if (back) B = -B;
    n = normalize(T * bn.x + B * bn.y + geo * max(bn.z, 1e-3));
#endif

#ifdef UNLIT
    vec3 color = albedo.rgb + emission;
#else
    v = normalize(camPos - wPos);
    vec3 amb = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
#ifdef TOON
    vec4 st = texture(shadeTex, uv);
    shadeRgb = shadeColor.rgb * toLinear(st.rgb);
    vec3 flatAmb = (ambientSky + ambientEquator * 2.0 + ambientGround) * 0.25;
    vec3 color = albedoRgb * mix(amb, flatAmb, giEqualization);
#else
    specRgb = mix(vec3(0.04), albedoRgb, metallic);
    diffuseRgb = albedoRgb * (1.0 - metallic);
    vec3 color = diffuseRgb * amb;
#ifdef SPECULAR
    color += specRgb * amb * (smoothness * 0.5);
#endif
#endif
    // Groups with compiled-in counts come first, so their array indices are constants once the loops unroll.
#if N_SDIR + N_SSPOT > 0
    for (int k = 0; k < N_SDIR; k++) {
        int i = k;
        vec3 l = -lightDir[i].xyz;
        color += term(l, lightColor[i].rgb * tileLookup(ownCoord[k], ownRect[k], ownParams[k]));
    }
    for (int k = 0; k < N_SSPOT; k++) {
        int i = N_SDIR + k;
        vec3 d = lightPos[i].xyz - wPos;
        float dist = length(d);
        vec3 l = d / max(dist, 1e-4);
        float cone = clamp((dot(-l, lightDir[i].xyz) - lightCone[i].x) * lightDir[i].w, 0.0, 1.0);
        float a = rangeAtten(d, lightColor[i].w) * cone * tileLookup(ownCoord[i], ownRect[i], ownParams[i]);
        color += term(l, lightColor[i].rgb * a);
    }
#endif
    for (int k = 0; k < N_DIR; k++) {
        int i = N_SDIR + N_SSPOT + k;
        color += term(-lightDir[i].xyz, lightColor[i].rgb);
    }
    // Point and spot lights share one loop (a point light's cone term is always 1); its count is a uniform, so
    // the number of programs stays small.
    int i = N_SDIR + N_SSPOT + N_DIR;
    for (int k = 0; k < localCount; k++, i++) {
        vec3 d = lightPos[i].xyz - wPos;
        vec3 l = normalize(d);
        float cone = clamp((dot(-l, lightDir[i].xyz) - lightCone[i].x) * lightDir[i].w, 0.0, 1.0);
        color += term(l, lightColor[i].rgb * (rangeAtten(d, lightColor[i].w) * cone));
    }
    for (int k = 0; k < N_SPOINT; k++, i++) {
        vec3 d = lightPos[i].xyz - wPos;
        float dist = length(d);
        vec3 l = d / max(dist, 1e-4);
        int slot = int(lightCone[i].y) + pointFace(-d);
        float a = rangeAtten(d, lightColor[i].w) * shadowLookup(shadowMatrix[slot], shadowRect[slot], shadowParams[slot], i, l, dist);
        color += term(l, lightColor[i].rgb * a);
    }
#if N_VERT > 0
#ifdef TOON
    color += albedoRgb * (back ? vLightBack : vLightFront);
#else
    color += diffuseRgb * (back ? vLightBack : vLightFront);
#endif
#endif
    color += emission;
#endif
    float fd = fogDensity * length(camPos - wPos);
    color = mix(fogColor, color, exp(-fd * fd));
    finalColor = vec4(pow(max(color, vec3(0.0)), vec3(1.0 / 2.2)), albedo.a);
}";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
invariant gl_Position;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";
}
