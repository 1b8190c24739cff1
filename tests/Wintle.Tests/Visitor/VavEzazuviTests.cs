/*
 * Drives a visitor body through load, pose and frame steps and checks what a player would see or
 * hear of it: her size and place, gaze, lips, blinks, error texts. Tests build a VisitorRig and,
 * unless the unloaded state is the subject, call Load before posing. Bones and expressions can be
 * read straight after a pose call, but the size helpers read skinned vertices and need a scene
 * frame first. Resources.Root and Log.Written are static, so whatever a test changes there is put
 * back in a finally block, or by disposing the helper that changed it.
 */
using System.Numerics;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Visitor;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class VavEzazuviTests
{
    /// <summary>
    /// Takes the world-space box over the posed vertices of the skinned renderers, so it shows the
    /// pose of the last frame that ran. Starting from the extreme float values lets the first
    /// vertex set both corners; with no vertices the box would stay inside out.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) RenderedBox(VavEzazuvi body)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var s in body.Avatar!.SkinnedRenderers)
        {
            var m = s.Node.LocalToWorld;
            foreach (var v in s.PosedMesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
        }
        return (lo, hi);
    }

    [Fact]
    public void Loads_the_generated_visitor_and_fits_her_on_the_anchor()
    {
        var rig = new VisitorRig();
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, line) => lines.Add(line);
        // The handler is added before Load because the lines checked below are written while
        // loading. It comes off in the finally block, or the static event would go on feeding this
        // list during later tests.
        Log.Written += listen;
        try { rig.Load(); }
        finally { Log.Written -= listen; }
        Assert.Null(rig.Body.Error);
        Assert.True(rig.Body.Ready);
        Assert.True(rig.Body.HasImportedIdle);
        Assert.Contains("MOTH_ANIME_IDLE_READY idles=4 walk=Walk avatar=True", lines);
        Assert.Contains("MOTH_SECONDARY_MOTION_READY garments=80 fixedHz=60", lines);
        Assert.Equal(rig.Anchor, rig.Body.Avatar!.Root.Parent);
        Assert.Equal("Visitor gaze", rig.Body.Gaze!.Name);
        Assert.Same(rig.Body.Gaze, rig.Body.Avatar.LookAtTarget);

        // The fit is measured on skinned vertices, so one frame has to pose them before the box is
        // read.
        rig.Scene.RunFrame(1 / 60f);
        var (lo, hi) = RenderedBox(rig.Body);
        Assert.InRange(hi.Y - lo.Y, 1.57f, 1.63f);
        Assert.InRange(lo.Y, -0.02f, 0.02f);
        Assert.InRange((lo.X + hi.X) / 2, -0.05f, 0.05f);
        // The anchor's depth of 2.4 is taken off first, so all the centring checks allow the same
        // 5 cm either way.
        Assert.InRange((lo.Z + hi.Z) / 2 - 2.4f, -0.05f, 0.05f);
        Assert.InRange(rig.Body.HeadPosition.Y, 1.3f, 1.45f);
        // Feet on the floor, the left one on her left (she faces −z here, so her left is +x).
        Assert.InRange(rig.Body.FootSolePosition(true).Y, -0.04f, 0.04f);
        Assert.True(rig.Body.FootSolePosition(true).X > rig.Body.FootSolePosition(false).X);

        // The torch sits at her right hand and, until the inspection overlay aims it, lights the floor ahead of her.
        var hand = rig.Body.Bone(HumanoidBone.RightHand)!.Position;
        Assert.True(Vector3.Distance(hand, rig.Body.InspectionLampPosition) < 0.15f);
        // She faces −z, so 1.55 m ahead of her is 2.4 − 1.55 = 0.85 on z, and the spot lies 1.2 cm
        // above the floor.
        Assert.True(Vector3.Distance(new Vector3(0, 0.012f, 2.4f - 1.55f), rig.Body.InspectionLampTarget) < 1e-4f);
    }

    [Fact]
    public void Missing_resource_and_empty_loader_give_their_messages()
    {
        var rig = new VisitorRig();
        string before = Resources.Root;
        string empty = Directory.CreateTempSubdirectory("wintle-visitor-").FullName;
        try
        {
            // The new folder has no Characters directory, so this load ends at the message for a
            // missing model, before any bytes are read.
            Resources.Root = empty;
            rig.Load();
            Assert.False(rig.Body.Ready);
            Assert.Equal("未找到已授权的人物模型 Zid.bytes", rig.Body.Error);

            // A resource under 24 bytes is handed on unchanged; the loader refuses it, and the player reads it is damaged.
            Directory.CreateDirectory(Path.Combine(empty, "Characters"));
            File.WriteAllBytes(Path.Combine(empty, "Characters", "Zid.bytes"), new byte[] { 1, 2, 3 });
            // A fresh rig takes each case, so the error read below comes from this load and is not
            // left over from the one before.
            var tiny = new VisitorRig();
            tiny.Load();
            Assert.False(tiny.Body.Ready);
            Assert.Equal(Wintle.Game.Visitor.ModelPayload.DamagedMessage, tiny.Body.Error);

            var none = new VisitorRig();
            // The three-byte file is still in place, so a resource is found and this loader is
            // reached. Its null result has a message of its own, apart from the missing and the
            // damaged one.
            none.Body.ModelLoader = (_, _) => Task.FromResult<ModelInstance?>(null);
            none.Load();
            Assert.False(none.Body.Ready);
            Assert.Equal("人物模型导入失败", none.Body.Error);
        }
        finally
        {
            // The root goes back before the folder is deleted, so it does not point at a directory
            // that is gone.
            Resources.Root = before;
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void Before_loading_she_is_not_posed_and_her_body_points_fall_back()
    {
        var rig = new VisitorRig();
        // Load is deliberately not called. A crouch, walking speed and speech are all asked for,
        // and the zero blend and lip below show that none of it was taken up.
        rig.Body.SetIntent(1, 0, true);
        rig.Body.Animate(0.1f, 1, 1, true);
        Assert.Equal(0, rig.Body.Blend);
        Assert.Equal(0, rig.Body.Lip);
        // With no bones to read, the head is put 1.48 m above the anchor and the sole on the
        // anchor itself, so callers still get usable points.
        Assert.Equal(rig.Anchor.Position + new Vector3(0, 1.48f, 0), rig.Body.HeadPosition);
        Assert.Equal(rig.Anchor.Position, rig.Body.FootSolePosition(true));
        Wintle.Game.Director.INightVisitor seen = rig.Body;
        Assert.False(seen.Ready);
        Assert.Equal("", seen.Error);
    }

    [Fact]
    public void Step_eases_the_walk_crouches_blinks_and_speaks()
    {
        var rig = new VisitorRig();
        rig.Load();
        var body = rig.Body;

        // Speed 0.35 m/s aims the walk blend at one half.
        for (int i = 0; i < 60; i++) rig.Step(0.05f, 0.35f);
        // Sixty steps of 0.05 s give the easing 3 s to settle, enough to agree with one half to
        // three decimals.
        Assert.Equal(0.5f, body.Blend, 3);

        // A full crouch lowers her 0.52 m and bends thighs 55° and knees 102°.
        body.SetIntent(1, 0, false);
        // A single 0.05 s call brings the full drop of 0.52 m; the crouch is not eased in over
        // later steps.
        body.Animate(0.05f, 0, 0, false);
        Assert.Equal(body.BasePosition.Y - 0.52f, body.Avatar!.Root.LocalPosition.Y, 4);
        // The pose is applied directly, without a scene frame, so the bone rotations can be read
        // at once.
        body.ApplyPose(0, 0);
        var thigh = body.Bone(HumanoidBone.LeftUpperLeg)!.LocalRotation;
        var knee = body.Bone(HumanoidBone.LeftLowerLeg)!.LocalRotation;
        // Measured from identity, the angle is the joint's whole local rotation, so any further
        // turn laid on the thigh or knee would shift these numbers.
        Assert.Equal(55f, SpaceMath.Angle(Quaternion.Identity, thigh), 1);
        Assert.Equal(102f, SpaceMath.Angle(Quaternion.Identity, knee), 1);
        body.SetIntent(0, 0, false);

        // While speaking the mouth never closes: 0.13 to 0.38 once it has caught up.
        for (int i = 0; i < 20; i++) rig.Step(0.05f, 0, 0, true);
        // The twenty steps before this gave the mouth 1 s to rise from closed into its speaking
        // range. The next 5 s are checked step by step, with 0.001 to spare at either end.
        for (int i = 0; i < 100; i++)
        {
            rig.Step(0.05f, 0, 0, true);
            Assert.InRange(body.Lip, 0.129f, 0.381f);
        }
        // The lip value has to arrive at the model's mouth shape too, not just in the body's own
        // field.
        Assert.Equal(body.Lip, body.Avatar.GetExpression("aa"), 4);
    }

    [Fact]
    public void Without_an_acting_library_the_previews_read_the_base_pose_and_a_reset_stands_her_up()
    {
        using var resources = new ResourcesWithout("Acting/AnimeActing");
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, line) => lines.Add(line);
        Log.Written += listen;
        var rig = new VisitorRig();
        try { rig.Load(); }
        finally { Log.Written -= listen; }
        Assert.True(rig.Body.Ready);
        Assert.False(rig.Body.HasImportedIdle);
        Assert.DoesNotContain(lines, l => l.Contains("MOTH_ANIME_IDLE_READY"));
        var body = rig.Body;
        // Emote 2 and idle 3 do not exist without the library. Both requests have to pass without
        // an exception and leave the counts, indices and labels at their base values.
        body.PlayEmote(2);
        body.SelectIdle(3);
        Assert.Equal((0, 0, VavEzazuvi.BaseIdleLabel, 0, false, 0f, ""),
            (body.IdleCount, body.IdleIndex, body.IdleLabel, body.EmoteCount, body.EmotePlaying, body.EmoteProgress, body.EmoteLabel));
        Assert.Equal(0, body.EmoteDuration(2));

        // Crouch, lean, watching and half a second of walking are set up first, so the zeros below
        // prove the reset and not a state that was never disturbed.
        body.SetIntent(1, 1, true);
        for (int i = 0; i < 10; i++) rig.Step(0.05f, 0.7f);
        body.ResetPerformance();
        Assert.Equal((0f, 0f, false, 0f, 0f), (body.Crouch, body.Lean, body.Watching, body.Cycle, body.Blend));
        // No frame runs between the reset and these reads: the root and the spine are put back by
        // the reset call itself.
        Assert.Equal(body.BasePosition, body.Avatar!.Root.LocalPosition);
        Assert.Equal(body.RestRotation(HumanoidBone.Spine), body.Bone(HumanoidBone.Spine)!.LocalRotation);
    }

    [Fact]
    public void Her_lips_keep_to_the_game_clock_not_the_wall_clock()
    {
        var rig = new VisitorRig();
        rig.Load();
        // The wall clock stands still; only game steps run.
        var lips = new List<float>();
        // The 120 steps make 2 s of game time but run in far less real time, so lips tied to the
        // wall clock would hardly move. The first 30 steps, half a second, are left out while the
        // mouth opens.
        for (int i = 0; i < 120; i++)
        {
            rig.Body.Animate(1 / 60f, 0, 0, true);
            rig.Scene.RunFrame(1 / 60f);
            if (i >= 30) lips.Add(rig.Body.Lip);
        }
        Assert.True(lips.Max() - lips.Min() > 0.05f, "the mouth moves while she speaks");
        Assert.All(lips, l => Assert.InRange(l, 0.129f, 0.381f));
    }

    [Fact]
    public void First_blink_comes_after_two_point_eight_seconds()
    {
        var rig = new VisitorRig();
        rig.Load();
        float t = 0;
        // The 5 s limit ends the loop if she never blinks, and the range check then fails. At 0.02
        // s a step, 2.8 s is step 140; the window leaves room for one step more and for rounding
        // in the sum.
        while (rig.Body.BlinkAmount == 0 && t < 5)
        {
            rig.Step(0.02f, 0);
            t += 0.02f;
        }
        Assert.InRange(t, 2.79f, 2.83f);
        Assert.True(rig.Body.Avatar!.GetExpression("blink") > 0);
    }

    [Fact]
    public void Watching_aims_the_gaze_at_the_player_else_ahead_of_her()
    {
        var rig = new VisitorRig();
        rig.Load();
        rig.Body.SetIntent(0, 0, true);
        rig.Step(0.05f, 0);
        // The gaze is on the eyes after one step, exactly and without easing.
        Assert.Equal(rig.Eyes.Position, rig.Body.Gaze!.Position);
        rig.Body.SetIntent(0, 0, false);
        rig.Step(0.05f, 0);
        // When she is not watching, the target is 3 m along the anchor's forward direction and 1.3
        // m above it, so it turns with her.
        var ahead = rig.Anchor.Position + rig.Anchor.Forward * 3 + new Vector3(0, 1.3f, 0);
        Assert.True(Vector3.Distance(ahead, rig.Body.Gaze.Position) < 1e-4f);
    }

    private static float RenderedHeight(VavEzazuvi body)
    {
        var (lo, hi) = RenderedBox(body);
        return hi.Y - lo.Y;
    }

    [Fact]
    public void A_model_under_ten_centimetres_is_scaled_by_sixteen()
    {
        var rig = new VisitorRig();
        // Builds her at a twentieth of her size. Every length has to shrink by the same factor,
        // since a mesh, skeleton and bind matrices of different scales would tear the skinning
        // apart.
        rig.Body.ModelLoader = async (bytes, runtime) =>
        {
            var data = ModelReader.Read(bytes);
            foreach (var n in data.Nodes) n.Position *= 0.05f;
            foreach (var m in data.Meshes)
                foreach (var p in m.Primitives)
                {
                    for (int i = 0; i < p.Positions.Length; i++) p.Positions[i] *= 0.05f;
                    // Morph targets hold offsets from the rest positions; left at full size, a
                    // blink would move the lids twenty times too far.
                    foreach (var t in p.Targets) if (t.Positions != null) for (int i = 0; i < t.Positions.Length; i++) t.Positions[i] *= 0.05f;
                }
            foreach (var skin in data.Skins)
                for (int i = 0; i < skin.InverseBindMatrices.Length; i++)
                {
                    var m = skin.InverseBindMatrices[i];
                    // Just the translation is a length; the rest of the matrix turns and scales
                    // and stays as it is. The matrix is a value type, so the changed copy is
                    // written back to the array.
                    m.Translation *= 0.05f;
                    skin.InverseBindMatrices[i] = m;
                }
            // Her spring colliders shrink with her, or they would push her hair out of place.
            foreach (var c in data.Colliders)
            {
                c.Offset *= 0.05f;
                c.Radius *= 0.05f;
                if (c.Tail.HasValue) c.Tail = c.Tail.Value * 0.05f;
            }
            foreach (var spring in data.Springs) foreach (var j in spring.Joints) j.HitRadius *= 0.05f;
            var model = VrmLoader.Build(data, data.Images.Select(im => im.Decode()).ToArray(), new VrmLoadOptions { SpringRuntime = runtime });
            // The springs are set up from the built model, so this follows Build; the runtime may
            // be null.
            if (runtime != null) await runtime.InitializeAsync(model);
            return model;
        };
        rig.Load();
        Assert.True(rig.Body.Ready, rig.Body.Error);
        rig.Scene.RunFrame(1 / 60f);
        // Sixteen does not undo the shrinking, which would take twenty. She ends at 0.05 × 16 =
        // 0.8 of her own height: 1.6 m becomes 0.08 m and then 1.28 m, inside the range below.
        Assert.Equal(16f, rig.Body.Avatar!.Root.LocalScale.X, 2);
        Assert.InRange(RenderedHeight(rig.Body), 1.2f, 1.3f);
    }

    /// <summary>Resources holding her acting and finishing files and, as her model, the given plain file.</summary>
    private static void WithPlainModel(byte[] model, Action load)
    {
        string before = Resources.Root;
        string folder = Directory.CreateTempSubdirectory("wintle-visitor-").FullName;
        try
        {
            Resources.Root = folder;
            Directory.CreateDirectory(Path.Combine(folder, "Characters"));
            Directory.CreateDirectory(Path.Combine(folder, "Acting"));
            // The redirected root hides the real folder, so her motions are copied across; the old
            // root kept in the variable is the source.
            foreach (var motion in Directory.GetFiles(Path.Combine(before, "Acting")))
                File.Copy(motion, Path.Combine(folder, "Acting", Path.GetFileName(motion)));
            File.WriteAllBytes(Path.Combine(folder, "Characters", "Zid.bytes"), model);
            // The callback runs while the root is redirected, so the rig must be loaded inside it;
            // afterwards the folder is gone.
            load();
        }
        finally
        {
            Resources.Root = before;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_plain_file_loads_like_a_wrapped_one()
    {
        // Decoding here strips the wrapper, so the file on disk is the bare model under the usual
        // name, and loading must accept it as it is.
        WithPlainModel(ModelPayload.Decode(Wintle.Forge.Visitor.ZidGenerator.Container()), () =>
        {
            var plain = new VisitorRig();
            plain.Load();
            Assert.True(plain.Body.Ready, plain.Body.Error);
            plain.Scene.RunFrame(1 / 60f);
            Assert.InRange(RenderedHeight(plain.Body), 1.57f, 1.63f);
        });
    }

    [FixtureFact]
    public void A_legacy_file_is_migrated_fitted_and_ready_like_hers()
    {
        // A missing fixture stops the test with its file name, not with a null passed on to the
        // file writing.
        var legacy = Wintle.Tests.Models.ModelFixtures.Load("sphere-vrm0.vrm") ?? throw new FileNotFoundException("sphere-vrm0.vrm is missing from the shared fixtures");
        WithPlainModel(legacy, () =>
        {
            var old = new VisitorRig();
            old.Load();
            // Migrated and fitted like hers; the finishing motion, laid for her proportions, turns its bones too.
            Assert.Null(old.Body.Error);
            Assert.True(old.Body.Ready);
            old.Scene.RunFrame(1 / 60f);
            Assert.InRange(RenderedHeight(old.Body), 1.57f, 1.63f);
            Assert.NotNull(old.Body.Bone(HumanoidBone.Head));
        });
    }
}
