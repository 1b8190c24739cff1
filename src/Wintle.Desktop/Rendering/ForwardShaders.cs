namespace Wintle.Desktop.Rendering;

/// <summary>
/// GLSL 330 of the forward renderer. One lit body compiles three ways: standard, toon (TOON) and unlit (UNLIT).
/// Lighting is linear; textures marked sRGB are decoded on sampling and the output is encoded again.
/// The view mirrors z, so gl_FrontFacing is true on the game's back faces.
/// </summary>
internal static class ForwardShaders
{
    public const int MaxLights = 8;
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
void main() {
    wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    wNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    wTangent = vec4((matModel * vec4(vertexTangent.xyz, 0.0)).xyz, vertexTangent.w);
    uv = vertexTexCoord * mainST.xy + mainST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string Fragment = @"
in vec3 wPos;
in vec3 wNormal;
in vec4 wTangent;
in vec2 uv;
out vec4 finalColor;

uniform vec4 baseColor;
uniform sampler2D mainTex;
uniform int mainSrgb;
uniform vec3 emission;
uniform float smoothness;
uniform float metallic;
uniform sampler2D bumpMap;
uniform float bumpScale;
uniform int useBump;
uniform int twoSided;
uniform vec3 ambientSky;
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 camPos;

uniform int lightCount;
uniform vec4 lightPos[8];    // xyz, type: 0 directional, 1 point, 2 spot
uniform vec4 lightDir[8];    // forward xyz, 1 / (cos inner - cos outer)
uniform vec4 lightColor[8];  // linear colour × intensity, range
uniform vec4 lightCone[8];   // cos outer, shadow slot (-1 none), depth bias, normal bias
uniform sampler2D shadowAtlas;
uniform float shadowAtlasSize;
uniform mat4 shadowMatrix[16];
uniform vec4 shadowRect[16];   // atlas uv rectangle of the tile
uniform vec4 shadowParams[16]; // world texel per unit distance (or absolute), perspective flag, soft flag, strength

#ifdef TOON
uniform vec4 shadeColor;
uniform sampler2D shadeTex;
uniform float toony;
uniform float shadeShift;
uniform float giEqualization;
#endif

vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }

float shadowTap(vec2 p, vec4 r, float z) {
    return step(z, texture(shadowAtlas, clamp(p, r.xy, r.zw)).r);
}

float shadowAt(int slot, vec3 p) {
    vec4 c = shadowMatrix[slot] * vec4(p, 1.0);
    if (c.w <= 0.0) return 1.0;
    c.xyz /= c.w;
    vec4 r = shadowRect[slot];
    if (c.x <= r.x || c.x >= r.z || c.y <= r.y || c.y >= r.w || c.z >= 1.0) return 1.0;
    vec4 prm = shadowParams[slot];
    float lit;
    if (prm.z < 0.5) {
        lit = shadowTap(c.xy, r, c.z);
    } else {
        // Bilinear 2 × 2 comparison.
        vec2 t = c.xy * shadowAtlasSize - 0.5;
        vec2 f = fract(t);
        vec2 b = (floor(t) + 0.5) / shadowAtlasSize;
        float px = 1.0 / shadowAtlasSize;
        float a0 = shadowTap(b, r, c.z);
        float a1 = shadowTap(b + vec2(px, 0.0), r, c.z);
        float a2 = shadowTap(b + vec2(0.0, px), r, c.z);
        float a3 = shadowTap(b + vec2(px, px), r, c.z);
        lit = mix(mix(a0, a1, f.x), mix(a2, a3, f.x), f.y);
    }
    return mix(1.0, lit, prm.w);
}

int pointFace(vec3 d) {
    vec3 a = abs(d);
    if (a.x >= a.y && a.x >= a.z) return d.x >= 0.0 ? 0 : 1;
    if (a.y >= a.z) return d.y >= 0.0 ? 2 : 3;
    return d.z >= 0.0 ? 4 : 5;
}

vec3 ambientFor(vec3 n) {
    return n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
}

void main() {
    vec4 albedo = baseColor;
    vec4 t = texture(mainTex, uv);
    if (mainSrgb == 1) t.rgb = toLinear(t.rgb);
    albedo *= t;

    vec3 geo = normalize(wNormal);
    // The view mirrors z: GL's front faces are the game's back faces.
    bool back = gl_FrontFacing;
    if (back) geo = -geo;
    vec3 n = geo;
    if (useBump == 1) {
        vec3 bn = texture(bumpMap, uv).xyz * 2.0 - 1.0;
        bn.xy *= bumpScale;
        vec3 tg = wTangent.xyz;
        vec3 T; vec3 B;
        if (dot(tg, tg) > 1e-8) {
            T = normalize(tg - geo * dot(geo, tg));
            B = cross(geo, T) * (wTangent.w < 0.0 ? -1.0 : 1.0);
            if (back) B = -B;
        } else {
            vec3 dp1 = dFdx(wPos); vec3 dp2 = dFdy(wPos);
            vec2 du1 = dFdx(uv); vec2 du2 = dFdy(uv);
            T = normalize(dp1 * du2.y - dp2 * du1.y);
            B = normalize(cross(geo, T));
        }
        n = normalize(T * bn.x + B * bn.y + geo * max(bn.z, 1e-3));
    }

#ifdef UNLIT
    vec3 color = albedo.rgb + emission;
#else
    vec3 v = normalize(camPos - wPos);
    vec3 amb = ambientFor(n);
#ifdef TOON
    vec4 st = texture(shadeTex, uv);
    st.rgb = toLinear(st.rgb);
    vec3 shade = shadeColor.rgb * st.rgb;
    vec3 flatAmb = (ambientSky + ambientEquator * 2.0 + ambientGround) * 0.25;
    vec3 color = albedo.rgb * mix(amb, flatAmb, giEqualization);
#else
    vec3 specColor = mix(vec3(0.04), albedo.rgb, metallic);
    vec3 diffuse = albedo.rgb * (1.0 - metallic);
    float power = exp2(1.0 + smoothness * 10.0);
    float specNorm = (power + 8.0) * 0.125 * smoothness;
    vec3 color = diffuse * amb + specColor * amb * smoothness * 0.5;
#endif
    for (int i = 0; i < lightCount; i++) {
        vec3 l;
        float atten = 1.0;
        float dist = 1.0;
        int type = int(lightPos[i].w + 0.5);
        if (type == 0) {
            l = -lightDir[i].xyz;
        } else {
            vec3 d = lightPos[i].xyz - wPos;
            float r = lightColor[i].w;
            float d2 = dot(d, d);
            float q = d2 / (r * r);
            if (q >= 1.0) continue;
            dist = sqrt(d2);
            l = d / max(dist, 1e-4);
            float x = 1.0 - q;
            atten = x * x / (1.0 + 25.0 * q);
            if (type == 2) {
                float c = dot(-l, lightDir[i].xyz);
                atten *= clamp((c - lightCone[i].x) * lightDir[i].w, 0.0, 1.0);
                if (atten <= 0.0) continue;
            }
        }
        float ndl = dot(n, l);
#ifndef TOON
        if (ndl <= 0.0) continue;
#endif
        int slot = int(lightCone[i].y);
        if (slot >= 0) {
            if (type == 1) slot += pointFace(wPos - lightPos[i].xyz);
            vec4 prm = shadowParams[slot];
            float texel = prm.y > 0.5 ? prm.x * dist : prm.x;
            vec3 gn = dot(geo, l) < 0.0 ? -geo : geo;
            vec3 p = wPos + gn * texel * (1.0 + lightCone[i].w * 4.0) + l * texel * (1.0 + lightCone[i].z * 20.0);
            atten *= shadowAt(slot, p);
        }
        vec3 lc = lightColor[i].rgb * atten;
#ifdef TOON
        float minT = shadeShift;
        float maxT = mix(1.0, shadeShift, toony);
        float ramp = clamp((ndl - minT) / max(1e-3, maxT - minT), 0.0, 1.0);
        color += mix(shade, albedo.rgb, ramp) * lc;
#else
        vec3 h = normalize(l + v);
        float ndh = max(dot(n, h), 0.0);
        color += (diffuse + specColor * pow(ndh, power) * specNorm) * lc * ndl;
#endif
    }
    color += emission;
#endif
    float fd = fogDensity * length(camPos - wPos);
    color = mix(fogColor, color, exp(-fd * fd));
    finalColor = vec4(pow(max(color, vec3(0.0)), vec3(1.0 / 2.2)), albedo.a);
}";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";
}
