/*
 * Covers the sleeper's view: SleepVision, which sends the camera through a texture and blurs it,
 * and SleepVeil, which draws the eyelids as a mesh over it. Build makes a scene with both under
 * one canvas; tests then call Set or SetCinematic and read the camera, the material, the image and
 * the mesh. CoveredView's lid edges and blur are tested as plain numbers first, and the later
 * tests expect the same numbers in the mesh and the material. Screen size and the reduced-motion
 * option are static, so a test that changes them puts them back in a finally block.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Room;
using Xunit;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Room;

public sealed class SleepVisionTests
{
    private sealed class Rig
    {
        public World Scene = null!;
        public Canvas Canvas = null!;
        public Camera Eyes = null!;
        public SleepVision Vision = null!;
        public SleepVeil Veil = null!;
    }

    /// <summary>
    /// Resets the static state first, because the screen size and options outlive a test and the
    /// blur depends on the height.
    /// </summary>
    private static Rig Build(int width = 1280, int height = 720)
    {
        TestEnvironment.Reset();
        SetReduced(false);
        Screen.Width = width;
        Screen.Height = height;
        var rig = new Rig { Scene = new World() };
        var canvasNode = new Node("Night canvas", null, rig.Scene);
        rig.Canvas = canvasNode.AddComponent<Canvas>();
        // A child that is there before Initialize shows that the vision's image is put in front of
        // it in sibling order, at index 0, and not just appended.
        new Node("Existing label", canvasNode, rig.Scene).AddComponent<RectTransform>();
        rig.Eyes = new Node("Eyes · first person", null, rig.Scene).AddComponent<Camera>();
        rig.Vision = new Node("Effects", null, rig.Scene).AddComponent<SleepVision>();
        rig.Vision.Initialize(rig.Eyes, canvasNode);
        var veilNode = new Node("Sleep veil", canvasNode, rig.Scene);
        rig.Veil = veilNode.AddComponent<SleepVeil>();
        // Anchors from corner to corner with no size of its own stretch the veil over the whole
        // canvas, so its mesh spans the screen.
        rig.Veil.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        rig.Veil.RectTransform.SizeDelta = Vector2.Zero;
        // The first layout gives the rectangles their sizes; tests read WorldRect and build the
        // veil's mesh straight after Build.
        rig.Canvas.Layout();
        return rig;
    }

    /// <summary>
    /// Set takes the whole group of options at once, so the other four are handed back as they are.
    /// </summary>
    private static void SetReduced(bool reduced) =>
        ExperienceOptions.Set(ExperienceOptions.Effects, ExperienceOptions.Video, ExperienceOptions.Sensitivity, reduced, ExperienceOptions.FrameRate);

    /// <summary>
    /// x runs from 0 to 1 across the screen, and the results are fractions of its height. The lids
    /// reach furthest at the sides and least in the middle. An anxiety of 100 adds 0.015 to the
    /// upper and 0.008 to the lower edge at the middle; values outside 0 to 100 are clamped, so 250
    /// gives the same as 100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.37f, 0.27f)]
    [InlineData(0f, 0f, 0.48f, 0.37f)]
    [InlineData(1f, 0f, 0.48f, 0.37f)]
    [InlineData(0.5f, 100f, 0.385f, 0.278f)]
    [InlineData(0.5f, 250f, 0.385f, 0.278f)]
    [InlineData(0.5f, -20f, 0.37f, 0.27f)]
    public void Lid_edges_across_the_screen(float x, float anxiety, float upper, float lower)
    {
        Assert.Equal(upper, CoveredView.UpperEdge(x, anxiety), 5);
        Assert.Equal(lower, CoveredView.LowerEdge(x, anxiety), 5);
    }

    /// <summary>
    /// The radius is 3.5 pixels at full cover on a 720-pixel height, and 5.4 at anxiety 100; twice
    /// the height doubles it, so 5.4 × 2 = 10.8. Cover is clamped to 0 to 1, which makes 2 count as
    /// 1 and -1 as no blur.
    /// </summary>
    [Theory]
    [InlineData(0.06f, 0f, 720f, 0.21f)]
    [InlineData(1f, 100f, 1440f, 10.8f)]
    [InlineData(2f, 0f, 720f, 3.5f)]
    [InlineData(-1f, 50f, 720f, 0f)]
    public void Blur_scales_with_cover_anxiety_and_height(float cover, float anxiety, float height, float pixels)
    {
        Assert.Equal(pixels, CoveredView.Blur(cover, anxiety, height), 4);
    }

    [Fact]
    public void Cover_turns_the_vision_on_above_five_percent()
    {
        var rig = Build();
        var image = rig.Vision.Output!;
        Assert.Equal(SleepVision.ObjectName, image.Node.Name);
        Assert.Equal(0, image.Node.SiblingIndex);
        Assert.False(image.RaycastTarget);
        Assert.Equal(Layers.Interface, image.Node.Layer);
        Assert.Equal(new UiRect(0, 0, 1280, 720), image.RectTransform.WorldRect);

        // The threshold itself still counts as off: the camera keeps drawing without a texture,
        // and none has been made yet.
        rig.Vision.Set(0.05f, 0);
        Assert.False(rig.Vision.Active);
        Assert.Null(rig.Eyes.TargetTexture);
        Assert.Null(rig.Vision.Target);

        rig.Vision.Set(0.06f, 0);
        Assert.True(rig.Vision.Active);
        Assert.Same(rig.Vision.Target, rig.Eyes.TargetTexture);
        Assert.Same(rig.Vision.Target, image.Texture);
        Assert.Equal(SleepVision.TargetName, rig.Vision.Target!.Name);
        Assert.Equal((1280, 720), (rig.Vision.Target.Width, rig.Vision.Target.Height));
        Assert.Equal(0.06f * 3.5f, rig.Vision.Blur!.GetFloat("_Blur"), 5);
        Assert.Equal(SleepVision.ShaderName, rig.Vision.Blur.Shader);

        // Turning off must also take the texture from the camera, or its picture would go on being
        // drawn where no image shows it.
        rig.Vision.Set(0f, 0);
        Assert.False(rig.Vision.Active);
        Assert.Null(rig.Eyes.TargetTexture);
    }

    [Fact]
    public void Full_cover_on_a_tall_screen_and_a_size_change_replaces_the_texture()
    {
        var rig = Build(2560, 1440);
        try { TallScreen(rig); }
        finally { Screen.Width = 1280; Screen.Height = 720; }
    }

    private static void TallScreen(Rig rig)
    {
        rig.Vision.Set(1f, 100f);
        Assert.Equal(10.8f, rig.Vision.Blur!.GetFloat("_Blur"), 4);
        var first = rig.Vision.Target;
        // The same values at the same screen size must reuse the texture; a new one is made when
        // the size changes, so two exist in the count at the end.
        rig.Vision.Set(1f, 100f);
        Assert.Same(first, rig.Vision.Target);
        Screen.Width = 720;
        Screen.Height = 1280;
        rig.Vision.Set(1f, 100f);
        Assert.NotSame(first, rig.Vision.Target);
        Assert.Equal((720, 1280), (rig.Vision.Target!.Width, rig.Vision.Target.Height));
        Assert.Same(rig.Vision.Target, rig.Eyes.TargetTexture);
        Assert.Equal(2, rig.Vision.TexturesMade);
    }

    [Fact]
    public void Cinematic_daze_and_impact_with_and_without_reduced_motion()
    {
        var rig = Build();
        // Both the daze of 0.008 and the impact of 0.002 are too slight to turn the vision on.
        rig.Vision.SetCinematic(0.008f, 3f, 0.002f);
        Assert.False(rig.Vision.Active);
        rig.Vision.SetCinematic(0.5f, 3f, 0f);
        Assert.True(rig.Vision.Active);
        Assert.Equal(2f, rig.Vision.Blur!.GetFloat("_Blur"), 5);
        Assert.Equal(0.5f, rig.Vision.Blur.GetFloat("_Daze"), 5);
        Assert.Equal(3f, rig.Vision.Blur.GetFloat("_Phase"), 5);
        rig.Vision.SetCinematic(0.1f, 4f, 0.6f);
        // The blur adds four pixels per unit of daze and five per unit of impact: 0.1 × 4 + 0.6 ×
        // 5 = 3.4.
        Assert.Equal(0.4f + 3f, rig.Vision.Blur.GetFloat("_Blur"), 5);
        Assert.Equal(0.6f, rig.Vision.Blur.GetFloat("_Impact"), 5);

        SetReduced(true);
        try
        {
            rig.Vision.SetCinematic(0.5f, 3f, 0.6f);
            // Reduced motion keeps the blur, 0.5 × 4 + 0.6 × 5 = 5, and zeroes the two values that
            // drive the daze and impact effects.
            Assert.Equal(5f, rig.Vision.Blur.GetFloat("_Blur"), 5);
            Assert.Equal(0f, rig.Vision.Blur.GetFloat("_Daze"));
            Assert.Equal(0f, rig.Vision.Blur.GetFloat("_Impact"));
        }
        finally { SetReduced(false); }
    }

    [Fact]
    public void The_lids_first_closing_builds_its_mesh_without_allocating()
    {
        var rig = Build();
        var list = new DrawList(8192);
        var canvases = new List<Canvas>();
        // This first pass lets the canvas code and its lists do their one-time allocations, so the
        // measured pass counts just what closing the lids costs.
        Canvas.BuildAll(rig.Scene, list, canvases);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Veil.Set(1f, 100f);
        Canvas.BuildAll(rig.Scene, list, canvases);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2 * SleepVeil.ColumnCount * SleepVeil.Bands * 4, rig.Veil.Mesh.VertexCount);
    }

    /// <summary>
    /// The path depends on the radius at the corners, 1.3 times the blur, so 0.3 counts as 0.39 and
    /// already leaves the plain path. The pairs 1.15 and 1.2, and 6 and 6.5, lie on either side of
    /// the next two limits. A daze of 0.001 rules out the plain path, though a blur of 0.2 without
    /// daze still gets it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, SleepVisionShader.PlainPath)]
    [InlineData(0.3f, 0f, SleepVisionShader.NarrowBlurPath)] // the corners' radius reaches 0.39
    [InlineData(1.15f, 0f, SleepVisionShader.NarrowBlurPath)]
    [InlineData(1.2f, 0f, SleepVisionShader.BlurPath)]
    [InlineData(1f, 0.2f, SleepVisionShader.NarrowDazePath)]
    [InlineData(6f, 0f, SleepVisionShader.BlurPath)]
    [InlineData(6.5f, 0f, SleepVisionShader.WideBlurPath)]
    [InlineData(0.1f, 0.001f, SleepVisionShader.NarrowBlurPath)] // on the daze's threshold: blurred, not split
    [InlineData(2f, 0.5f, SleepVisionShader.DazePath)]
    [InlineData(8f, 3f, SleepVisionShader.WideDazePath)]
    public void Each_frame_draws_with_the_path_its_blur_and_daze_take(float blur, float daze, string path)
    {
        Assert.Equal(path, SleepVisionShader.For(blur, daze));
    }

    [Fact]
    public void The_image_follows_the_cover_and_the_daze_through_the_paths()
    {
        var rig = Build();
        foreach (var path in new[] { SleepVision.ShaderName, SleepVisionShader.PlainPath, SleepVisionShader.NarrowBlurPath, SleepVisionShader.BlurPath, SleepVisionShader.WideBlurPath, SleepVisionShader.NarrowDazePath, SleepVisionShader.DazePath, SleepVisionShader.WideDazePath })
            Assert.True(ShaderLibrary.TryGet(path, out var source) && source.Fragment.Contains("_Blur", StringComparison.Ordinal), path);
        // A cover of 0.06 gives a blur of 0.21, low enough for the plain path; full cover gives
        // 3.5 and a daze of 0.5 gives 2, both in the middle range.
        rig.Vision.Set(0.06f, 0);
        Assert.Equal(SleepVisionShader.PlainPath, rig.Vision.Output!.ShaderName);
        rig.Vision.Set(1f, 0);
        Assert.Equal(SleepVisionShader.BlurPath, rig.Vision.Output.ShaderName);
        rig.Vision.SetCinematic(0.5f, 3f, 0f);
        Assert.Equal(SleepVisionShader.DazePath, rig.Vision.Output.ShaderName);
        // The material keeps the shader's own name; only the image's path changes.
        Assert.Equal(SleepVision.ShaderName, rig.Vision.Blur!.Shader);
        SetReduced(true);
        try
        {
            // With the daze zeroed the same call still blurs by 2, so the path falls back from
            // daze to blur.
            rig.Vision.SetCinematic(0.5f, 3f, 0f);
            Assert.Equal(SleepVisionShader.BlurPath, rig.Vision.Output.ShaderName);
        }
        finally { SetReduced(false); }
    }

    [Fact]
    public void Prepare_makes_the_texture_before_the_first_frame_and_destroy_releases_it()
    {
        var rig = Build();
        // Prepare makes the texture ahead of time without turning the vision on, so the first
        // covered frame needn't make it.
        rig.Vision.Prepare();
        Assert.NotNull(rig.Vision.Target);
        Assert.False(rig.Vision.Active);
        rig.Vision.Set(1f, 0f);
        // The camera sits on another node and outlives the effect, so the destroyed component has
        // to give back both its target and its full range of rows.
        rig.Scene.DestroyImmediate(rig.Vision.Node);
        Assert.Null(rig.Eyes.TargetTexture);
        Assert.Equal(new Vector2(0f, 1f), rig.Eyes.DrawnRows);
    }

    [Fact]
    public void Eyelids_are_empty_open_and_close_to_their_edges()
    {
        var rig = Build();
        Assert.Equal(0, rig.Veil.Mesh.VertexCount);
        rig.Veil.Set(0.0005f, 0f);
        Assert.Equal(0, rig.Veil.Mesh.VertexCount);

        rig.Veil.Set(1f, 0f);
        var mesh = rig.Veil.Mesh;
        // Two lids of 64 columns and 6 bands make 768 quads, with four vertices and six indices
        // each: 3,072 and 4,608.
        Assert.Equal(2 * 64 * 6 * 4, mesh.VertexCount);
        Assert.Equal(2 * 64 * 6 * 6, mesh.IndexCount);
        // Pivot-relative: the screen runs -640..640 across and -360..360 up.
        float EdgeAt(int lid, int column) => mesh.GetVertex(((lid * 64 + column) * 6 + 5) * 4 + 3).Position.Y;
        // EdgeAt takes the last vertex of a column's sixth band, on the column's left side. For
        // lid 0, column 32 that is quad 197, vertex 791, at x = 0.5, where the lower lid rises
        // 0.27 of the height: -360 + 194.4 = -165.6.
        Assert.Equal(-360f + 0.37f * 720f, EdgeAt(0, 0), 2);      // lower lid at the left edge
        Assert.Equal(-360f + 0.27f * 720f, EdgeAt(0, 32), 2);     // lower lid at the middle
        Assert.Equal(360f - 0.48f * 720f, EdgeAt(1, 0), 2);       // upper lid at the left edge
        Assert.Equal(360f - 0.37f * 720f, EdgeAt(1, 32), 2);      // upper lid at the middle
        // Opaque plum from the screen edge, transparent at the lid's edge.
        Assert.Equal(1f, mesh.GetVertex(0).Color.A, 5);
        Assert.Equal(0f, mesh.GetVertex(((0 * 64 + 10) * 6 + 5) * 4 + 3).Color.A, 5);
        Assert.Equal(0.018f, mesh.GetVertex(0).Color.R, 5);

        rig.Veil.Set(0.5f, 0f);
        int rebuilds = rig.Veil.Rebuilds;
        Assert.Equal(0.5f, rig.Veil.Mesh.GetVertex(0).Color.A, 5);
        // A change of 0.0004 is too small to rebuild the mesh, and Closed keeps the value the mesh
        // was built with.
        rig.Veil.Set(0.5004f, 0f);
        Assert.Equal(rebuilds, rig.Veil.Rebuilds);
        Assert.Equal(0.5f, rig.Veil.Closed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    public void Closed_lids_leave_only_the_open_band_drawn_and_blurred(float anxiety)
    {
        var rig = Build();
        rig.Vision.Set(1f, anxiety);
        rig.Veil.Set(1f, anxiety);
        rig.Canvas.Layout();
        var rows = rig.Eyes.DrawnRows;
        var shown = rig.Vision.Output!.RectTransform.WorldRect;
        var uv = rig.Vision.Output.UvRect;
        // The gap at the middle is 1 - 0.37 - 0.27 = 0.36 of the height at no anxiety; the limit
        // of 0.6 leaves room for the lids' see-through edges and their curve.
        Assert.True(shown.Height < 720f * 0.6f, "the band should leave out the closed lids");
        // The image shows the band's own part of the picture, and the camera draws it and the blur's reach around it.
        Assert.Equal(1f - shown.YMax / 720f, uv.Y, 4);
        Assert.Equal(shown.Height / 720f, uv.Height, 4);
        Assert.True(rows.X * 720f <= shown.Y - 4f && rows.Y * 720f >= shown.YMax + 4f);
        // Everything left out lies under opaque lid, in every column of the veil.
        var mesh = rig.Veil.Mesh;
        // Mesh positions are measured from the centre of the screen, so the band is shifted down
        // by half its height before comparing.
        float bottom = -360f + shown.Y, top = -360f + shown.YMax;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            if (v.Color.A < 0.999f) Assert.True(v.Position.Y >= bottom && v.Position.Y <= top, $"a see-through lid vertex at {v.Position.Y} lies outside the band {bottom}..{top}");
        }

        // A lid not quite closed is see-through, and a caught sequence has no lids: the whole picture again.
        rig.Vision.Set(0.98f, anxiety);
        rig.Canvas.Layout();
        Assert.Equal(new Vector2(0f, 1f), rig.Eyes.DrawnRows);
        Assert.Equal(new UiRect(0, 0, 1280, 720), rig.Vision.Output.RectTransform.WorldRect);
        Assert.Equal(new UiRect(0, 0, 1, 1), rig.Vision.Output.UvRect);
        rig.Vision.Set(1f, anxiety);
        // Going straight from the narrow band to a cinematic, and below from the band to no cover,
        // must each restore all rows, or the camera would leave part of the picture undrawn.
        rig.Vision.SetCinematic(0.5f, 1f, 0f);
        Assert.Equal(new Vector2(0f, 1f), rig.Eyes.DrawnRows);
        rig.Vision.Set(1f, anxiety);
        rig.Vision.Set(0f, 0f);
        Assert.Equal(new Vector2(0f, 1f), rig.Eyes.DrawnRows);
    }
}
