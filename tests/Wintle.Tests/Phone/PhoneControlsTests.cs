/*
 * Drives the phone's interface, meaning the video gate, drawer, full-screen view, import panel and
 * file chooser, against a real PhoneVideo with a scripted decoder. Build joins the three parts
 * each test works with: a PhoneRig for the video, a Host that records calls in order, and the
 * PhoneControls under test. The interface does not follow the video by itself here, so a test
 * changes the video or the host first, then calls Refresh, UpdatePhoneUI or UpdateImportUI, and
 * then reads the view. Screen size and VideoPicker.Current are process-wide and are put back at
 * the end of a test.
 */
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using Wintle.Game.Phone;
using Wintle.Game.Phone.Pages;
using Wintle.Tests.Director;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>The phone's controls, full-screen view and video gate on a scripted host.</summary>
[Collection("Video")]
public sealed class PhoneControlsTests
{
    /// <summary>
    /// Naming INightControl here binds the interface to the properties declared below, so a test
    /// that sets Breathing is seen by code holding the host through the interface.
    /// </summary>
    private sealed class Host : NightControlDouble, INightControl
    {
        public bool PhoneOut { get; set; } = true;
        public bool NightPlaying { get; set; } = true;
        public bool Breathing { get; set; }
        public override void Pause() => Calls.Add("pause");
    }

    /// <summary>
    /// Builds the controls in the order they need: the display tree, the phone controls and gate,
    /// then Attach with a started phone, and the import panel last. The caller owns the returned
    /// rig and must dispose it.
    /// </summary>
    private static (PhoneRig Rig, Host Host, PhoneControls Ui) Build(bool preset = true)
    {
        var rig = new PhoneRig(preset: preset);
        var host = new Host { EyesCamera = new Node("Eyes", null, rig.Scene).AddComponent<Camera>() };
        // 0x7FF sets layers 0 to 10, a mask unlike the full-screen one, so a test can tell whether
        // the old value was really given back.
        host.EyesCamera.CullingMask = 0x7FF;
        var canvas = InterfaceKit.CreateCanvas();
        var root = new DisplayNode(canvas.Node.GetComponent<RectTransform>() ?? canvas.Node.AddComponent<RectTransform>());
        var builder = new DisplayBuilder();
        var safe = builder.Fill(root, "Safe area");
        var actions = builder.Fill(safe, "Phone actions");
        var ui = new PhoneControls(host, new PageStack(), builder);
        ui.BuildPhoneControls(actions, root, safe, null);
        ui.BuildVideoGate(safe);
        ui.Attach(rig.Start(), null);
        ui.BuildImportPanel(safe);
        return (rig, host, ui);
    }

    [Fact]
    public void The_gate_starts_only_once_the_video_is_ready_and_its_closing_tells_the_night_kind()
    {
        var (rig, host, ui) = Build();
        using var _ = rig;
        ui.Gate.Open();
        Assert.True(ui.Gate.IsOpen);
        Assert.False(ui.Gate.View!.StartEnabled);
        Assert.Equal(PhoneVideo.Preparing_, ui.Gate.View!.MessageText);
        // Continue while the video is still preparing must do nothing, so the host has heard no
        // "start" yet.
        ui.Gate.Continue();
        Assert.Empty(host.Calls);
        rig.Bring();
        // Becoming ready does not by itself change the open gate in this test; Refresh reads the
        // phone again and enables the start.
        ui.Gate.Refresh();
        Assert.True(ui.Gate.View!.StartEnabled);
        Assert.Equal("已选择：预设视频  1280 × 720", ui.Gate.View!.MessageText);
        ui.Gate.Continue();
        Assert.Equal(new[] { "start" }, host.Calls);
        // With no campaign night pending, closing the gate reports the endless kind to the host.
        host.PendingCampaignNight = false;
        ui.Gate.Close();
        Assert.False(ui.Gate.IsOpen);
        Assert.Equal("gate closed endless", host.Calls[^1]);
    }

    [Fact]
    public void The_drawer_refresh_leaves_a_held_seek_handle_alone_and_a_drag_seeks()
    {
        var (rig, _, ui) = Build();
        using var __ = rig;
        // A length of 100 seconds gives the "01:40" below and makes a slider value of 0.5 mean
        // second 50.
        rig.Bring(length: 100);
        ui.Drawer.VideoButton();
        ui.UpdatePhoneUI();
        Assert.True(ui.Drawer.IsOpen);
        Assert.Equal("00:00 / 01:40", ui.Drawer.View!.VideoTimeText);
        Assert.Equal("收起", ui.Drawer.View!.VideoButtonText);
        // Held: the player's drag stays, the refresh does not pull the handle back to the playing time.
        var slider = ui.Drawer.View!.SeekSlider;
        slider.OnPointerDown(new PointerEventData { Position = new System.Numerics.Vector2(-10000, 0) });
        Assert.True(slider.IsPressed);
        // Puts the handle where a drag would have left it without raising a change, so no seek
        // comes of it and only the refresh could move it.
        slider.SetValueWithoutNotify(0.75f);
        ui.UpdatePhoneUI();
        Assert.Equal(0.75f, slider.Value);
        // Setting Value does notify, unlike the call above, so this counts as the player's move:
        // 0.5 × 100 seconds starts the decoder at 50.
        slider.Value = 0.5f;
        Assert.Equal(50, rig.Decoder.StartedAt, 3);
        slider.OnPointerUp(new PointerEventData());
        // Counted after the release, when the refresh is free to move the handle again; an equal
        // count afterwards shows that such a move starts no seek.
        int starts = rig.Decoder.Starts;
        ui.UpdatePhoneUI();
        Assert.Equal(starts, rig.Decoder.Starts);     // the code's own move does not seek
    }

    [Fact]
    public void Volume_shows_halves_to_even_and_moving_it_unmutes()
    {
        var (rig, _, ui) = Build();
        using var __ = rig;
        rig.Bring();
        Assert.True(ui.Phone!.Muted);
        // 0.125 is exact in binary, so the percentage is exactly 12.5 and shows the rounding: half
        // to even gives 12, where rounding half up would give 13.
        ui.ChangeVideoVolume(0.125f);
        Assert.Equal(0.125f, ExperienceOptions.Video);
        Assert.False(ui.Phone.Muted);
        Assert.Equal(0.125f, ui.Drawer.View!.Volume.Value);
        Assert.Equal("12%", LabelOf(ui));
    }

    /// <summary>
    /// Finds the percentage among the slider's sibling nodes by its closing % sign. An empty string
    /// means there is no such label, which makes the caller's comparison fail.
    /// </summary>
    private static string LabelOf(PhoneControls ui)
    {
        var box = ui.Drawer.View!.Volume.Node.Parent!;
        foreach (var c in box.Children)
            if (c.GetComponent<Wintle.Game.Localization.LocalizedText>() is { } t && t.Text.EndsWith('%')) return t.Text;
        return "";
    }

    [Fact]
    public void Full_screen_hides_the_room_and_gives_the_mask_back_when_a_breath_check_closes_it()
    {
        var (rig, host, ui) = Build();
        using var __ = rig;
        rig.Bring();
        ui.Fullscreen.Open();
        Assert.True(ui.Fullscreen.IsOpen);
        Assert.Equal(FullscreenVideoPage.InterfaceLayerMask, host.EyesCamera!.CullingMask);
        Assert.True(ui.Phone!.Fullscreen);
        // The breath check is only a flag on the host; the page notices it at the next Refresh,
        // closes itself and restores the camera's mask.
        host.Breathing = true;
        ui.Fullscreen.Refresh();
        Assert.False(ui.Fullscreen.IsOpen);
        Assert.Equal(0x7FF, host.EyesCamera.CullingMask);
        Assert.False(ui.Phone.Fullscreen);
    }

    [Fact]
    public void Without_a_ready_video_the_button_imports_and_while_importing_it_is_disabled()
    {
        var (rig, host, ui) = Build(preset: false);
        using var __ = rig;
        // This picker never answers, so the import stays open until the test cancels it.
        var picker = new Picker();
        VideoPicker.Current = picker;
        ui.UpdatePhoneUI();
        Assert.Equal("选择视频", ui.Drawer.View!.VideoButtonText);
        ui.Drawer.VideoButton();
        Assert.Equal(new[] { "pause" }, host.Calls);
        Assert.True(ui.Phone!.Importing);
        ui.UpdatePhoneUI();
        ui.UpdateImportUI();
        Assert.Equal(PhoneControls.ImportingText, ui.Drawer.View!.VideoButtonText);
        Assert.False(ui.Drawer.View!.VideoButtonEnabled);
        Assert.True(ui.Import.IsOpen);
        ui.Phone.CancelImport(false, true);
        ui.UpdateImportUI();
        Assert.False(ui.Import.IsOpen);
    }

    /// <summary>
    /// Lays the chooser out in a wide and a tall window, then compares rectangles: each active
    /// control must lie inside the canvas and clear of the note.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_chooser_fits_its_window_its_note_stays_off_the_list_and_a_typed_path_stays(int width, int height)
    {
        var (rig, host, ui) = Build(preset: false);
        using var __ = rig;
        // The screen size is static and would leak into later tests, so the finally block sets it
        // back to 1280 × 720.
        Wintle.Engine.Platform.Screen.Width = width;
        Wintle.Engine.Platform.Screen.Height = height;
        try
        {
            var canvas = Wintle.Engine.Interface.Canvas.Of(ui.Chooser.View!.ChooserPathField.Node)!;
            // A night in a window taller than wide scales for 720 × 1280, as the portrait layout has it.
            canvas.Node.GetComponent<CanvasScaler>()!.ReferenceResolution = height > width ? new System.Numerics.Vector2(720, 1280) : new System.Numerics.Vector2(1280, 720);
            var picker = new Node("Picker", null, rig.Scene).AddComponent<DesktopVideoPicker>();
            picker.ImportFolder = rig.ImportFolder;
            VideoPicker.Current = picker;
            // Attached a second time, now with a desktop picker, because Build passes null for it
            // and the chooser page needs one to show.
            ui.Attach(ui.Phone!, picker);
            string folder = Path.Combine(rig.Root, "many");
            Directory.CreateDirectory(folder);
            for (int i = 0; i < 12; i++) File.WriteAllBytes(Path.Combine(folder, "clip-" + i + ".mp4"), new byte[10]);
            ui.ImportPhoneVideo();
            ui.UpdateImportUI();
            Assert.True(ui.Chooser.IsOpen);
            ui.Chooser.ShowFolder(folder);
            // Layout and update take turns so that what one pass sets is measured by the next; the
            // Layout after the loop settles the last update.
            for (int i = 0; i < 2; i++) { canvas.Layout(); ui.UpdateImportUI(); }
            canvas.Layout();

            // Typed, pressed, not there: the note says so under the list, and the line keeps what was typed.
            const string typed = "/nowhere/at/all/clip.mp4";
            ui.Chooser.View!.ChooserPathField.Text = typed;
            ui.Chooser.Submit(typed);
            ui.UpdateImportUI();
            canvas.Layout();
            Assert.Equal(VideoFileChooser.NotFound, ui.Chooser.View!.ChooserNoteText);
            Assert.Equal(typed, ui.Chooser.View!.ChooserPathField.Text);

            var bounds = canvas.Bounds;
            var note = ui.Chooser.View!.ChooserNote.Rect.WorldRect;
            // Controls switched off themselves are left out, as their rectangles are not on show.
            var controls = ui.Chooser.View!.ChooserControls.Where(c => c.ActiveSelf).Select(c => (c.Node.Name, c.Rect.WorldRect)).ToList();
            Assert.Equal(width > height ? 1280f : 720f, bounds.Width, 1);
            foreach (var (name, r) in controls)
            {
                // Half a canvas unit of slack keeps rounding in the layout from failing the test.
                Assert.True(r.X >= bounds.X - 0.5f && r.XMax <= bounds.XMax + 0.5f && r.Y >= bounds.Y - 0.5f && r.YMax <= bounds.YMax + 0.5f,
                    $"\"{name}\" lies outside the {width} × {height} window: {r}");
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so a note that just touches a control's edge passes.
                Assert.False(r.X < note.XMax && note.X < r.XMax && r.Y < note.YMax && note.Y < r.YMax, $"the note lies over \"{name}\"");
            }
        }
        finally
        {
            Wintle.Engine.Platform.Screen.Width = 1280;
            Wintle.Engine.Platform.Screen.Height = 720;
        }
    }

    /// <summary>
    /// Accepts Open and Cancel without reporting anything back, which holds the phone in its
    /// importing state.
    /// </summary>
    private sealed class Picker : IVideoPicker
    {
        public void Open(string receiverName, string languageCode) { }
        public void Cancel(string receiverName) { }
    }
}
