/*
 * Exercises the UI toolkit headlessly: canvas scaling and anchored layout, pointer and keyboard
 * events, button tints, slider values, and the geometry the canvas emits. A test builds its own
 * UiHarness, adds controls to it, feeds input through the Input class inside a Frame callback, and
 * then reads the resulting state or the listener counts. Coordinates in the tests are canvas units
 * with the origin at the bottom left; on the default harness the canvas centre is (640, 360), and
 * ScreenOf turns such a point into a mouse position.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Tests.Interface;

public sealed class ToolkitTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720: 2400 × 1080 gives min(1.875, 1.5) = 1.5,
    /// and 640 × 720 gives min(0.5, 1) = 0.5. The 10 × 10 case would come to about 0.008, so it
    /// pins the lower bound of 0.05.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2400, 1080, 1.5f)]
    [InlineData(640, 720, 0.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(10, 10, 0.05f)]
    public void Canvas_scale_is_the_min_fit_of_the_reference(int w, int h, float scale)
    {
        var ui = new UiHarness(w, h);
        ui.Canvas.Layout();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Anchored_rectangles_follow_anchors_pivot_position_and_size()
    {
        // The anchor (1, 1) is the canvas corner (1280, 720). The offset (-100, -50) puts the
        // centre at (1180, 670), and a size of 200 × 40 around it starts at (1080, 650).
        var ui = new UiHarness();
        var top = ui.Rect("Top right", null, new Vector2(1, 1), new Vector2(-100, -50), new Vector2(200, 40));
        var stretch = new Node("Stretch", top.Node).AddComponent<RectTransform>();
        stretch.SetAnchors(Vector2.Zero, Vector2.One);
        // With the anchors spread over the whole parent, SizeDelta is added to the parent's size
        // instead of being the size: 200 - 20 = 180 wide, centred, so the left edge moves in by 10
        // to 1090.
        stretch.SizeDelta = new Vector2(-20, 0);
        ui.Canvas.Layout();
        Assert.Equal(new UiRect(1080, 650, 200, 40), top.WorldRect);
        Assert.Equal(new UiRect(1090, 650, 180, 40), stretch.WorldRect);
    }

    [Fact]
    public void Pointer_goes_to_the_topmost_target_and_a_click_needs_press_and_release_on_it()
    {
        var ui = new UiHarness();
        int below = 0, above = 0;
        ui.Button("Below", Vector2.Zero, () => below++);
        // Added later and so drawn over the first button; the click at x = 740 must reach this one
        // only.
        var top = ui.Button("Above", new Vector2(50, 0), () => above++);
        ui.Click(ui.ScreenOf(new Vector2(640 + 100, 360)));
        Assert.Equal((0, 1), (below, above));
        // A label on top is not a pointer target.
        var label = ui.Rect("Label", top.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50)).Node.AddComponent<TextLabel>();
        ui.Click(ui.ScreenOf(new Vector2(640 + 100, 360)));
        Assert.Equal((0, 2), (below, above));
        // Press on one, release on the other: no click.
        ui.Frame(() => { Input.SetMouse(ui.ScreenOf(new Vector2(640 + 100, 360))); Input.SetMouseButton(MouseButton.Left, true); });
        // The pointer moves in a frame of its own while the button is still held, so the release
        // in the next frame lands on a different target from the press.
        ui.Frame(() => Input.SetMouse(ui.ScreenOf(new Vector2(640 - 80, 360))));
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, false));
        Assert.Equal((0, 2), (below, above));
    }

    [Fact]
    public void Disabled_hidden_and_destroyed_buttons_do_not_click_and_self_destruction_waits_for_the_event()
    {
        var ui = new UiHarness();
        int clicks = 0;
        Button? b = null;
        b = ui.Button("Once", Vector2.Zero, () =>
        {
            // The two listeners add 1 and 10, so a total of 11 proves that the second still ran
            // although the first had already destroyed the button.
            clicks++;
            ui.Scene.Destroy(b!.Node);
            Assert.False(b.Node.Parent == null); // still in place while its own click runs
        });
        var second = b.OnClick;
        b.OnClick.AddListener(() => clicks += 10);
        ui.Click(ui.CenterOf(b));
        Assert.Equal(11, clicks);
        // The node is detached once the click has been dispatched, not at the Destroy call inside
        // it.
        Assert.Null(b.Node.Parent);
        ui.Click(ui.ScreenOf(new Vector2(640, 360)));
        Assert.Equal(11, clicks);

        var off = ui.Button("Off", Vector2.Zero, () => clicks++);
        off.Interactable = false;
        ui.Click(ui.CenterOf(off));
        // Made interactable again so that the next click can fail only because the node is
        // inactive.
        off.Interactable = true;
        off.Node.SetActive(false);
        ui.Click(ui.ScreenOf(new Vector2(640, 360)));
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void Arrows_reach_every_button_and_enter_submits_but_space_and_tab_do_not()
    {
        var ui = new UiHarness();
        var hits = new List<string>();
        var names = new[] { "A", "B", "C", "D" };
        // A column at x = 0 with y = 150, 50, -50 and -150; "Side" stands apart at x = 400, so
        // only a sideways move is meant to reach it.
        var buttons = names.Select((n, i) => ui.Button(n, new Vector2(0, 150 - i * 100), () => hits.Add(n))).ToList();
        var side = ui.Button("Side", new Vector2(400, 0), () => hits.Add("Side"));
        // Nothing is selected yet, so the first arrow press only picks the starting button and
        // does not move on from it.
        ui.Frame(() => Input.Tap(Key.Down));
        Assert.Equal("A", ui.Events.CurrentSelected?.Name);
        var seen = new HashSet<string>();
        // Records the selection before each press: A, B, C, D. The fourth press has nothing below
        // D to go to, and Right then leads to "Side", the fifth name.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(ui.Events.CurrentSelected!.Name);
            ui.Frame(() => Input.Tap(Key.Down));
        }
        ui.Frame(() => Input.Tap(Key.Right));
        seen.Add(ui.Events.CurrentSelected!.Name);
        Assert.Equal(new[] { "A", "B", "C", "D", "Side" }.ToHashSet(), seen);
        // Neither key may submit, and Tab may not move the selection either: the Enter that
        // follows still lands on "Side".
        ui.Frame(() => { Input.Tap(Key.Space); Input.Tap(Key.Tab); });
        Assert.Empty(hits);
        ui.Frame(() => Input.Tap(Key.Enter));
        Assert.Equal(new[] { "Side" }, hits);
    }

    /// <summary>
    /// A wide control over two buttons side by side, a far button centred below (the sound page's rows): Down goes to
    /// the near button under it, not past both to the far one; across a row, Left and Right; down a column, each in turn.
    /// </summary>
    [Theory]
    [InlineData("Wide", Key.Down, "Right")]
    [InlineData("Right", Key.Left, "Left")]
    [InlineData("Left", Key.Down, "Lower left")]
    [InlineData("Lower left", Key.Down, "Back")]
    [InlineData("Right", Key.Down, "Lower right")]
    [InlineData("Back", Key.Up, "Lower left")]
    [InlineData("Lower right", Key.Up, "Right")]
    [InlineData("Right", Key.Up, "Wide")]
    [InlineData("Left", Key.Left, "Left")]
    [InlineData("Back", Key.Down, "Back")]
    public void Arrows_go_down_a_column_and_across_a_row_past_nothing(string from, Key key, string to)
    {
        var ui = new UiHarness();
        var nodes = new Dictionary<string, Selectable>();
        void Add(string name, Vector2 at, Vector2 size)
        {
            var rt = ui.Rect(name, null, new Vector2(0.5f, 0.5f), at, size);
            rt.Node.AddComponent<Image>();
            nodes[name] = rt.Node.AddComponent<Button>();
        }
        // "Wide" is centred at x = 100, so "Right" (170 away sideways) is nearer than "Left" (370
        // away). "Back" lies midway between the two lower buttons, 270 from both, and Up from it
        // is expected to settle on "Lower left", the one added first.
        Add("Wide", new(100, 75), new(440, 44));
        Add("Left", new(-270, -5), new(500, 52));
        Add("Right", new(270, -5), new(500, 52));
        Add("Lower left", new(-270, -75), new(500, 52));
        Add("Lower right", new(270, -75), new(500, 52));
        Add("Back", new(0, -312), new(300, 52));
        ui.Frame();
        // Selecting directly makes a case depend on one key press only. Where nothing lies in that
        // direction, as with Left from "Left" or Down from "Back", the selection must stay put and
        // not wrap round.
        ui.Events.SetSelected(nodes[from].Node);
        ui.Frame(() => Input.Tap(key));
        Assert.Equal(to, ui.Events.CurrentSelected?.Name);
    }

    [Fact]
    public void Button_tints_its_face_by_state()
    {
        var ui = new UiHarness();
        var b = ui.Button("Tinted", Vector2.Zero);
        var colors = ColorBlock.Default;
        colors.Highlighted = new Color(1, 0.92f, 0.84f);
        colors.Pressed = new Color(0.72f, 0.62f, 0.65f);
        b.Colors = colors;
        var face = (Image)b.TargetGraphic!;
        ui.Frame(() => Input.SetMouse(ui.CenterOf(b)));
        Assert.Equal(colors.Highlighted, face.Tint);
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, true));
        Assert.Equal(colors.Pressed, face.Tint);
        // No frame runs between this and the check, so the setter itself must apply the disabled
        // tint, and it must win over the pressed one while the mouse is still held.
        b.Interactable = false;
        Assert.Equal(colors.Disabled, face.Tint);
    }

    /// <summary>
    /// Builds a slider whose 400-unit body spans x = 440 to 840 on the default canvas. Fill and
    /// handle start with both horizontal anchors at 0; the slider shows its value by moving those
    /// anchors, which is why the tests read AnchorMax.X and AnchorMin.X.
    /// </summary>
    private static Slider MakeSlider(UiHarness ui, out RectTransform handle, out RectTransform fill)
    {
        var body = ui.Rect("Slider", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        body.Node.AddComponent<Image>();
        var slider = body.Node.AddComponent<Slider>();
        fill = ui.Rect("Fill", body.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        handle = ui.Rect("Handle", body.Node, Vector2.Zero, Vector2.Zero, new Vector2(20, 0));
        handle.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void Slider_whole_numbers_silent_set_and_silent_range_change()
    {
        var ui = new UiHarness();
        var slider = MakeSlider(ui, out var handle, out var fill);
        var heard = new List<float>();
        // Subscribed before the range is set, so a notification from the range setters would show
        // up in the list too.
        slider.OnValueChanged.AddListener(heard.Add);
        slider.MinValue = 3; slider.MaxValue = 15; slider.WholeNumbers = true;
        slider.Value = 6.5f;  // halves to even
        // Rounds to 6 again, which is no change, so it must not be heard a second time.
        slider.Value = 6.5f;
        slider.SetValueWithoutNotify(12);
        slider.MaxValue = 9;  // clamps quietly
        // Only the first assignment is heard: neither the silent 12 nor its clamp to 9 notifies.
        Assert.Equal(new[] { 6f }, heard);
        Assert.Equal(9, slider.Value);
        // The value 9 is now the maximum of 3 to 9, so handle and fill sit at the full fraction (9
        // - 3) / (9 - 3) = 1, without a frame having run.
        Assert.Equal(1f, handle.AnchorMin.X);
        Assert.Equal(1f, fill.AnchorMax.X);
        // Pointer at a quarter of the body.
        ui.Click(ui.ScreenOf(new Vector2(640 - 200 + 100, 360)));
        // A quarter of the way gives 3 + 6 × 0.25 = 4.5, which rounds to the even 4. The click
        // also selects the slider, which the arrow key below relies on.
        Assert.Equal(MathF.Round(3 + 6 * 0.25f, MidpointRounding.ToEven), slider.Value);
        // Arrow keys step by one while selected.
        float before = slider.Value;
        ui.Frame(() => Input.Tap(Key.Right));
        Assert.Equal(before + 1, slider.Value);
    }

    [Fact]
    public void Slider_drag_follows_the_pointer()
    {
        var ui = new UiHarness();
        var slider = MakeSlider(ui, out _, out _);
        // Presses near the left end, at (460 - 440) / 400 = 0.05, and keeps the button down over
        // the next frames. The last position gives (740 - 440) / 400 = 0.75.
        ui.Frame(() => { Input.SetMouse(ui.ScreenOf(new Vector2(460, 360))); Input.SetMouseButton(MouseButton.Left, true); });
        ui.Frame(() => Input.SetMouse(ui.ScreenOf(new Vector2(600, 360))));
        ui.Frame(() => Input.SetMouse(ui.ScreenOf(new Vector2(740, 360))));
        Assert.InRange(slider.Value, 0.74f, 0.76f);
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, false));
    }

    [Fact]
    public void Events_dispatch_allocates_nothing_while_nothing_changes()
    {
        var ui = new UiHarness();
        for (int i = 0; i < 20; i++) ui.Button("B" + i, new Vector2(-500 + i * 50, 0));
        var list = new DrawList();
        var scratch = new List<Canvas>();
        // One delegate, draw list and scratch list are reused throughout, so the test adds no
        // allocations of its own to the count.
        Action hover = () => Input.SetMouse(new Vector2(300, 300));
        // Warm-up: first-time work such as growing buffers has to happen before the byte count is
        // taken, or the exact zero below could not hold.
        for (int i = 0; i < 5; i++) { ui.Frame(hover); Canvas.BuildAll(ui.Scene, list, scratch); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { ui.Frame(hover); Canvas.BuildAll(ui.Scene, list, scratch); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Nine_slice_keeps_borders_and_stretches_the_middle()
    {
        var ui = new UiHarness();
        var t = new Texture2D(64, 64);
        // Centred at (200, 100) with size 300 × 100, so the image covers x = 50 to 350 and y = 50
        // to 150.
        var image = ui.Rect("Sliced", null, new Vector2(0, 0), new Vector2(200, 100), new Vector2(300, 100)).Node.AddComponent<Image>();
        image.Sprite = new Sprite(t, new UiRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(20, 20, 20, 20));
        image.Type = ImageType.Sliced;
        var list = new DrawList();
        Canvas.BuildAll(ui.Scene, list, new List<Canvas>());
        // Nine quads of four vertices each, 36 in all; corners are not shared between neighbouring
        // quads.
        Assert.Equal(9 * 4, list.VertexCount);
        var v = list.Vertices;
        // First quad: the top-left corner, 20 × 20 units, uv 0..20/64.
        Assert.Equal(50f, v[0].X); Assert.Equal(70f, v[1].X);
        // The border keeps its 20 units, from x = 50 to 70, and samples 20 of the 64 texels, so
        // the stretching is left to the middle.
        Assert.Equal(20f / 64, v[1].U, 4);
    }
}
