using System.Numerics;
using Raylib_cs;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>
/// Lights that are off now but come on in the night (the warning light before she comes) add a shadowed light to
/// whatever they reach, and so a new program for it: compiled at that moment, a cold software rasteriser stalls for
/// seconds just as she looks in. While the title is up, each such light alone and all of them together are taken as
/// reaching every object of the view's layers, and every state that gives is drawn once into a small target nobody
/// sees, within the same per-frame budget as the first view (a <see cref="FirstDrawGate"/> of its own).
/// </summary>
public sealed partial class ForwardRenderer
{
    private readonly FirstDrawGate ahead;
    private bool anticipating, drawingAhead;
    private readonly RenderTexture aheadTarget = new(16, 16) { Name = "States drawn ahead" };
    private readonly List<Light> darkLights = new();

    private void Anticipate()
    {
        Camera? cam = null;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && c.TargetTexture == null) { cam = c; break; }
        if (cam == null) return;
        // Shadowed ones first: they are the ones that change programs (an unshadowed light only moves another to the
        // vertices, or counts in a uniform).
        darkLights.Clear();
        for (int pass = 0; pass < 2; pass++)
            foreach (var l in lights)
                if (l.Node.ActiveInHierarchy && (!l.Enabled || l.Intensity <= 0f) && Shadowed(l) == (pass == 0) && darkLights.Count < 4) darkLights.Add(l);
        int shadowedDark = 0;
        foreach (var l in darkLights) if (Shadowed(l)) shadowedDark++;
        if (shadowedDark == 0) { anticipating = false; return; }

        ahead.BeginFrame();
        drawingAhead = true;
        var t = gpu.Target(aheadTarget);
        Rlgl.EnableFramebuffer(t.Fbo);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.ClearScreenBuffers();
        blending = ownTarget = false;
        var camPos = cam.Node.Position;
        var view = GlMatrices.View(camPos, cam.Node.Rotation);
        var proj = GlMatrices.Perspective(cam.FieldOfView, 16f / 9f, MathF.Max(cam.NearClip, 1e-4f), MathF.Max(cam.FarClip, cam.NearClip + 1e-3f));
        var viewProj = view * proj;
        int lit = lightN, anySlot = -1;
        for (int i = 0; i < lit && i < lightShadowSlot.Length; i++) if (lightShadowSlot[i] >= 0) { anySlot = lightShadowSlot[i]; break; }
        int sets = shadowedDark + (darkLights.Count > 1 ? 1 : 0);
        for (int set = 0; set < sets; set++)
        {
            // Each shadowed dark light alone, then all of them.
            lightN = lit;
            for (int d = 0; d < darkLights.Count; d++)
            {
                if (set < shadowedDark && d != set) continue;
                var l = darkLights[d];
                if (lightN == lightInfo.Length || lightN >= lightShadowSlot.Length) break;
                var info = LightInfo.From(l);
                info.Strength = MathF.Max(info.Strength, 1f);
                info.Range = 1e4f;
                lightInfo[lightN] = info;
                lightRef[lightN] = l;
                lightShadowSlot[lightN] = Shadowed(l) ? anySlot : -1;
                lightN++;
            }
            frameStamp++;
            foreach (var it in items)
            {
                var r = it.R;
                if (r.ShadowsOnly || !cam.Draws(r.Node.Layer)) continue;
                // Every dark light at the eye, turned to the object: it reaches it whatever its cone, and lights the
                // faces of a wall the eye sees.
                var toward = it.World.Center - camPos;
                toward = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : Vector3.UnitZ;
                for (int i = lit; i < lightN; i++) { lightInfo[i].Position = camPos; lightInfo[i].Forward = toward; }
                var g = it.Gpu!;
                for (int sub = 0; sub < g.SubStart.Length; sub++)
                {
                    var m = MaterialOf(it, sub);
                    if (m == null || g.SubCount[sub] == 0) continue;
                    var ms = materials.Get(m);
                    if (ms.Transparent || ms.Kind is MaterialKind.Custom or MaterialKind.Unlit) continue;
                    it.LightFrame = -1;
                    int key = ms.Flags | ((GroupLights(it, camPos) & ~0xF000) << 8);
                    if (!ahead.Admit(DrawState((uint)key, lit: true), out bool first) || !first) continue;
                    long a0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    DrawSub(it, sub, ms, view, proj, viewProj, camPos);
                    ahead.Charge(System.Diagnostics.Stopwatch.GetTimestamp() - a0);
                }
                it.LightFrame = -1;
            }
        }
        for (int i = lit; i < lightN; i++) lightShadowSlot[i] = -1;
        lightN = lit;
        drawingAhead = false;
        frameStamp++;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        currentProgram = 0;
        Rlgl.DisableFramebuffer();
        if (!ahead.Deferred)
        {
            anticipating = false;
            Log.Info($"Night states drawn ahead: {ahead.Known} ({shadowedDark} shadowed and {darkLights.Count - shadowedDark} other lights now off, {ahead.HeldFrames + 1} frames)");
        }
        else ahead.EndFrame();
    }
}
