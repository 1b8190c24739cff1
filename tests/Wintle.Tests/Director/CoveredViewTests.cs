using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Wintle.Game.Room;

namespace Wintle.Tests.Director;

/// <summary>What the renderer is asked to draw while she lies under the duvet, through the real night.</summary>
public sealed class CoveredViewTests
{
    [Fact]
    public void Under_the_duvet_the_room_is_drawn_once_into_the_sleep_vision_and_shown_through_one_path_of_its_shader()
    {
        var h = NativeNightHarness.Wired();
        h.Night.RequestNightStart(false, new NightOptions(180, 60, 15, NightDifficulty.Normal));
        h.Frames(30);
        var eyes = ((BedroomHandle)h.Night.Room!).Rig.Eyes;
        var found = new List<SleepVision>();
        h.Scene.FindComponents(found);
        var vision = Assert.Single(found);
        Assert.Null(eyes.TargetTexture);   // uncovered: the eyes draw the screen (then the edge smoothing)
        Assert.False(vision.Active);

        h.Tap(Key.E);
        h.Frames(90);
        Assert.Equal(1f, h.State.Concealment, 3);
        Assert.True(vision.Active);

        // No camera draws to the screen: the eyes draw into the sleep-vision texture, and only the open band of it.
        var cameras = new List<Camera>();
        h.Scene.FindComponents(cameras);
        Assert.DoesNotContain(cameras, c => c.IsActiveAndEnabled && c.TargetTexture == null);
        Assert.Same(vision.Target, eyes.TargetTexture);
        Assert.True(eyes.DrawnRows.X > 0f && eyes.DrawnRows.Y < 1f, $"drawn rows {eyes.DrawnRows}");

        // The interface shows that texture once, with the one path its blur takes, never the whole shader.
        var list = new DrawList(8192);
        Canvas.BuildAll(h.Scene, list, new List<Canvas>());
        var shown = new List<string>();
        foreach (ref readonly var b in list.Batches)
            if (ReferenceEquals(b.Texture, vision.Target)) shown.Add(b.Shader ?? b.Material?.Shader ?? "");
        var path = Assert.Single(shown);
        Assert.Contains(path, new[] { SleepVisionShader.PlainPath, SleepVisionShader.NarrowBlurPath, SleepVisionShader.BlurPath, SleepVisionShader.WideBlurPath });
    }
}
