using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Game.Director;
using Wintle.Tests.Director;

namespace Wintle.Tests.Menus;

/// <summary>The director follows the window's shape: taller than wide in a night is the portrait layout, and back.</summary>
public sealed class PortraitDirectorTests : IDisposable
{
    public void Dispose() { Screen.Width = 1280; Screen.Height = 720; }

    [Fact]
    public void A_tall_window_lays_the_night_out_for_portrait_but_not_the_title_and_going_back_restores_it()
    {
        var h = new NativeNightHarness(StandInParts.Create(p => p.Patrol = () => new QuietPatrol()));
        h.Until(() => h.Night.Ready && h.Night.VideoReadyForNight, 20, "ready");
        var sound = h.Night.Title.Experience.View!.EffectsSlider.Node.GetComponent<Engine.Interface.RectTransform>()!;
        var landscape = (sound.AnchoredPosition, sound.SizeDelta);

        Screen.Width = 720; Screen.Height = 1280;
        h.Frames(2);
        Assert.False(h.Night.PortraitLayoutShown);        // the title keeps its layout

        h.Night.RequestNightStart(false, null);
        h.Frames(2);
        Assert.True(h.Night.PortraitLayoutShown);
        Assert.Equal((new Vector2(-50, -170), new Vector2(500, 48)), (sound.AnchoredPosition, sound.SizeDelta));

        Screen.Width = 1280; Screen.Height = 720;
        h.Frames(2);
        Assert.False(h.Night.PortraitLayoutShown);
        Assert.Equal(landscape, (sound.AnchoredPosition, sound.SizeDelta));

        // Tall again, then back to the title: the title releases the portrait layout.
        Screen.Width = 720; Screen.Height = 1280;
        h.Frames(2);
        Assert.True(h.Night.PortraitLayoutShown);
        h.Night.ToTitle();
        h.Frames(2);
        Assert.False(h.Night.PortraitLayoutShown);
        Assert.Equal(landscape, (sound.AnchoredPosition, sound.SizeDelta));
    }
}
