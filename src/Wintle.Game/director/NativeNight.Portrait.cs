using Wintle.Engine.Platform;
using Wintle.Game.Menus;

namespace Wintle.Game.Director;

// The portrait layout: on the desktop a window taller than wide lays the night out for 720 × 1280, and back.
public sealed partial class NativeNight
{
    private readonly PortraitLayout portrait = new();
    private PortraitTargets? portraitTargets;

    /// <summary>The portrait layout is in force.</summary>
    public bool PortraitLayoutShown => portrait.Portrait;

    /// <summary>
    /// After every frame. The desktop has no device orientation to request: the window's own shape decides, so a
    /// portrait video in a wide window changes no layout.
    /// </summary>
    private void UpdateDeviceLayout()
    {
        if (display == null || titlePage.Experience.View is not { } experience || phone == null) return;
        bool result = PortraitLayout.PortraitTest(Screen.Width, Screen.Height, TitleShown, EndlessShown);
        display.PortraitGameplay = result;
        display.Refresh(false);
        if (result == portrait.Portrait) return;
        portraitTargets ??= new PortraitTargets
        {
            SafeArea = safe.Node,
            Whisper = displayView.WhisperLine.Rect,
            ChapterTitle = displayView.ChapterLine.Rect,
            ExperiencePage = experience.ExperiencePanel.Node,
            Sliders = experience.PortraitSliders(),
            MotionButton = experience.MotionButtonRect,
            FrameButton = experience.FrameButtonRect,
            ExperienceNote = experience.ExperienceNoteRect,
            PauseHelp = pauseView?.Help.Rect,
        };
        portrait.Update(result, portraitTargets);
    }
}
