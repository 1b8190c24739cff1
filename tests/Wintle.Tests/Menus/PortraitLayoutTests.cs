/*
 * Checks that the portrait layout moves and narrows the interface for a tall window and puts back
 * the exact landscape values afterwards. The fixture builds a small safe area with real interface
 * nodes and hands them over as PortraitTargets; the tests call Update with the wanted shape and
 * compare positions and sizes. The layout remembers landscape values while portrait is shown, so
 * one PortraitLayout must serve both the change and the way back. The last test covers the
 * separate rule that decides when portrait applies.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Game.Menus;
using Wintle.Tests.Interface;

namespace Wintle.Tests.Menus;

public sealed class PortraitLayoutTests
{
    /// <summary>
    /// Anchors at the top centre, so the offsets below count downwards as negative y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);

    /// <summary>A safe area with two loose labels, a stretched label and a small sound-and-controls page.</summary>
    private sealed class Fixture
    {
        public readonly UiHarness Ui = new();
        public readonly Node Safe;
        public readonly LocalizedText Narrow, Wide, Stretched, Whisper, Caption, Value;
        public readonly RectTransform Slider, Preset, Local, Help;
        public readonly Node Page;

        public Fixture()
        {
            // The language and the fonts are static and may have been changed by another test, so
            // they are set before the first label is made.
            I18n.ResetForTests();
            InterfaceKit.Font = Font.Builtin;
            InterfaceKit.TitleFont = Font.Builtin;
            Safe = Ui.Rect("Safe area", null, Vector2.Zero, Vector2.Zero, Vector2.Zero).Node;
            Narrow = InterfaceKit.Label("窄", Safe, Top, new(0, -20), new(640, 30), 18, TextAnchor.MiddleCenter);
            Wide = InterfaceKit.Label("宽", Safe, Top, new(10, -60), new(860, 40), 18, TextAnchor.MiddleCenter);
            Stretched = InterfaceKit.Label("满", Safe, Top, Vector2.Zero, new(900, 30), 18, TextAnchor.MiddleCenter);
            // With its anchors spread across the parent, SizeDelta.X is added to the parent's
            // width and is no longer a width of its own. This label is the case that the narrowing
            // must leave alone.
            Stretched.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            Whisper = InterfaceKit.Label("", Safe, Top, new(0, -55), new(640, 64), 20, TextAnchor.MiddleCenter);
            Page = InterfaceKit.Rect("Sound and controls", Safe, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node;
            Caption = InterfaceKit.Label(ExperienceModel.EffectsCaption, Page, Top, new(-345, -125), new(350, 48), 21, TextAnchor.MiddleLeft);
            // The slider's node carries the same caption as the label before it, so the page holds
            // a label and a rectangle that go by one text.
            Slider = InterfaceKit.Rect(ExperienceModel.EffectsCaption, Page, Top, Top, new(100, -125), new(440, 44));
            Value = InterfaceKit.Label("100%", Page, Top, new(450, -125), new(150, 48), 21, TextAnchor.MiddleCenter);
            Preset = InterfaceKit.Button("使用预设视频", Page, Top, new(-270, -435), new(500, 52), null, 20).Node.GetComponent<RectTransform>()!;
            Local = InterfaceKit.Button("选择本机视频", Page, Top, new(270, -435), new(500, 52), null, 20).Node.GetComponent<RectTransform>()!;
            Help = InterfaceKit.Label("", Safe, new(0.5f, 0.5f), new(0, 75), new(900, 140), 21, TextAnchor.MiddleCenter).RectTransform;
            Page.SetActive(false);   // hidden pages are laid out too
        }

        /// <summary>
        /// Caption, Preset and Local are not handed over, so the layout has to find them below the
        /// page. The -120 is the height at which the slider's block starts in portrait.
        /// </summary>
        public PortraitTargets Targets => new()
        {
            SafeArea = Safe,
            Whisper = Whisper.RectTransform,
            ExperiencePage = Page,
            Sliders = new[] { new PortraitSlider(ExperienceModel.EffectsCaption, Slider, Value.RectTransform, -120) },
            PauseHelp = Help,
        };

        /// <summary>
        /// Copies the values, as tuples of vectors, so a snapshot taken before Update does not
        /// follow later moves. The fixed order lets two snapshots be compared entry by entry.
        /// </summary>
        public (Vector2, Vector2)[] Snapshot() =>
            new[] { Narrow.RectTransform, Wide.RectTransform, Stretched.RectTransform, Whisper.RectTransform, Caption.RectTransform, Slider, Value.RectTransform, Preset, Local, Help }
                .Select(r => (r.AnchoredPosition, r.SizeDelta)).ToArray();
    }

    [Fact]
    public void Portrait_narrows_wide_labels_places_the_page_and_going_back_restores_exactly()
    {
        var f = new Fixture();
        var before = f.Snapshot();
        var layout = new PortraitLayout();
        // Update reports whether it changed the layout: true on the first call, false when
        // portrait is already in place.
        Assert.True(layout.Update(true, f.Targets));
        Assert.False(layout.Update(true, f.Targets));

        // A width of 640 fits and stays, while the loose label of 860 comes down to 672 and keeps
        // its position and height.
        Assert.Equal(new Vector2(640, 30), f.Narrow.RectTransform.SizeDelta);
        Assert.Equal((new Vector2(10, -60), new Vector2(672, 40)), (f.Wide.RectTransform.AnchoredPosition, f.Wide.RectTransform.SizeDelta));
        Assert.Equal(new Vector2(900, 30), f.Stretched.RectTransform.SizeDelta);
        Assert.Equal((new Vector2(0, -150), new Vector2(650, 64)), (f.Whisper.RectTransform.AnchoredPosition, f.Whisper.RectTransform.SizeDelta));
        Assert.Equal((new Vector2(0, -120), new Vector2(640, 44)), (f.Caption.RectTransform.AnchoredPosition, f.Caption.RectTransform.SizeDelta));
        Assert.Equal((new Vector2(-50, -170), new Vector2(500, 48)), (f.Slider.AnchoredPosition, f.Slider.SizeDelta));
        Assert.Equal((new Vector2(275, -170), new Vector2(90, 48)), (f.Value.RectTransform.AnchoredPosition, f.Value.RectTransform.SizeDelta));
        // The two buttons stood side by side, 500 wide at x -270 and 270. In portrait they are
        // centred and stacked 70 apart.
        Assert.Equal(new Vector2(0, -685), f.Preset.AnchoredPosition);
        Assert.Equal(new Vector2(0, -755), f.Local.AnchoredPosition);
        Assert.Equal((new Vector2(0, 75), new Vector2(660, 160)), (f.Help.AnchoredPosition, f.Help.SizeDelta));

        Assert.True(layout.Update(false, f.Targets));
        Assert.Equal(before, f.Snapshot());
        // Nothing may stay remembered after the way back, or a later portrait would restore from
        // stale values.
        Assert.Equal(0, layout.Remembered);
    }

    [Fact]
    public void A_second_placement_keeps_the_first_landscape_values()
    {
        var f = new Fixture();
        var before = f.Snapshot();
        var layout = new PortraitLayout();
        layout.Update(true, f.Targets);
        int remembered = layout.Remembered;
        // Places the whisper label once more while its landscape values are already held. If this
        // call recorded them again, the way back would end at the portrait position (0, -150) and
        // not at (0, -55).
        layout.PlacePortrait(f.Whisper.RectTransform, new Vector2(5, 5), new Vector2(100, 10));
        Assert.Equal(remembered, layout.Remembered);
        layout.Update(false, f.Targets);
        Assert.Equal(before, f.Snapshot());

        // And a second portrait in the same run starts again from landscape.
        layout.Update(true, f.Targets);
        layout.Update(false, f.Targets);
        Assert.Equal(before, f.Snapshot());
    }

    /// <summary>
    /// Portrait needs a height greater than the width, with neither the title nor the editor
    /// showing. A square window of 800 by 800 counts as landscape.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, false, false, true)]
    [InlineData(720, 1280, true, false, false)]
    [InlineData(720, 1280, false, true, false)]
    [InlineData(1280, 720, false, false, false)]
    [InlineData(800, 800, false, false, false)]
    public void Portrait_test(int width, int height, bool title, bool editor, bool portrait)
    {
        Assert.Equal(portrait, PortraitLayout.PortraitTest(width, height, title, editor));
    }
}
