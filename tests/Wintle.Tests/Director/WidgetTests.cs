/*
 * Tests the look panel, the posture button, the display scaling and the keyboard avoidance, each
 * on its own small interface harness. Some tests call the pointer handlers directly to control
 * finger numbers; others set the mouse, the keys or the on-screen keyboard and let a frame deliver
 * them. Input set inside a Frame callback belongs to that frame, so a press and its release need
 * separate frames.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Tests.Interface;

namespace Wintle.Tests.Director;

public sealed class WidgetTests
{
    private sealed class Looker : ILookTarget
    {
        public Vector2 Total;
        /// <summary>
        /// Drags are divided by this, so a 10 by 4 pixel drag arrives as 5 by 2.
        /// </summary>
        public float LookPixelScale => 2f;
        public void Look(Vector2 delta) => Total += delta;
    }

    /// <summary>
    /// Sets the event's properties by reflection, so renaming one of them breaks these tests at run
    /// time and not at compile time.
    /// </summary>
    private static PointerEventData Pointer(int id, MouseButton button = MouseButton.Left, Vector2 delta = default)
    {
        var e = new PointerEventData();
        typeof(PointerEventData).GetProperty("PointerId")!.SetValue(e, id);
        typeof(PointerEventData).GetProperty("Button")!.SetValue(e, button);
        typeof(PointerEventData).GetProperty("Delta")!.SetValue(e, delta);
        return e;
    }

    [Fact]
    public void Look_panel_follows_only_the_first_finger_until_it_lifts()
    {
        var ui = new UiHarness();
        var touch = ui.Rect("Drag to look", null, Vector2.Zero, Vector2.Zero, Vector2.Zero).Node.AddComponent<NightTouch>();
        var look = new Looker();
        touch.Game = look;
        touch.OnPointerDown(Pointer(1));
        // The first finger already owns the panel, so this press must not take it over, and the 50
        // pixel drag below must add nothing.
        touch.OnPointerDown(Pointer(2));
        touch.OnDrag(Pointer(2, delta: new Vector2(50, 0)));
        touch.OnDrag(Pointer(1, delta: new Vector2(10, 4)));
        Assert.Equal(new Vector2(5, 2), look.Total);
        touch.OnPointerUp(Pointer(1));
        Assert.Equal(NightTouch.NoPointer, touch.Owner);
        touch.OnPointerDown(Pointer(2));
        // Disabling the panel must release the finger that holds it, as no lift may reach it
        // afterwards.
        touch.Enabled = false;
        Assert.Equal(NightTouch.NoPointer, touch.Owner);
    }

    [Fact]
    public void Look_panel_turns_the_view_with_a_real_mouse_drag()
    {
        var ui = new UiHarness();
        var panel = ui.Rect("Drag to look", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Stretches the zero-sized panel over its parent so that the mouse positions below fall on
        // it.
        panel.SetAnchors(Vector2.Zero, Vector2.One);
        panel.Node.AddComponent<Image>();
        var look = new Looker();
        panel.Node.AddComponent<NightTouch>().Game = look;
        ui.Frame(() => { Input.SetMouse(new Vector2(100, 100)); Input.SetMouseButton(MouseButton.Left, true); });
        ui.Frame(() => Input.SetMouse(new Vector2(120, 100)));
        ui.Frame(() => Input.SetMouse(new Vector2(160, 110)));
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, false));
        // Checks only the direction: the mouse goes from x = 100 to 160, so the sum must be
        // positive.
        Assert.True(look.Total.X > 0);
    }

    [Fact]
    public void Posture_button_acts_on_press_with_the_left_button_only_and_never_on_release()
    {
        var ui = new UiHarness();
        int acts = 0;
        var button = ui.Button("拿出手机", Vector2.Zero, () => acts++);
        PostureButton.Bind(button);
        // Bind must take the action off the click list; left there, it would run again on release.
        Assert.Equal(0, button.OnClick.Count);
        var at = ui.CenterOf(button);
        ui.Frame(() => { Input.SetMouse(at); Input.SetMouseButton(MouseButton.Right, true); });
        ui.Frame(() => Input.SetMouseButton(MouseButton.Right, false));
        Assert.Equal(0, acts);
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, true));
        Assert.Equal(1, acts);
        // Holding the button through a frame must not repeat the action.
        ui.Frame(() => { });
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, false));
        Assert.Equal(1, acts);
        ui.Frame(() => Input.Tap(Key.Enter));
        Assert.Equal(2, acts);
        // Once disabled, neither the mouse nor Enter may act, so the count stays at 2.
        button.Interactable = false;
        ui.Frame(() => Input.SetMouseButton(MouseButton.Left, true));
        ui.Frame(() => { Input.SetMouseButton(MouseButton.Left, false); Input.Tap(Key.Enter); });
        Assert.Equal(2, acts);
    }

    /// <summary>
    /// The values follow from a 1280 by 720 reference, swapped for portrait, and the smaller of the
    /// two ratios. 2400 by 1080 gives min(1.875, 1.5) = 1.5, and 1080 by 2400 without portrait
    /// gives 1080 / 1280 = 0.84375. For 8 by 6 the ratio would be 0.00625, so the lower limit of
    /// 0.05 applies.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, false, 1.5f)]
    [InlineData(1080, 2400, true, 1.5f)]
    [InlineData(1080, 2400, false, 0.84375f)]
    [InlineData(8, 6, false, 0.05f)]
    public void Responsive_display_fits_the_reference_into_the_safe_area(int w, int h, bool portrait, float scale)
    {
        var ui = new UiHarness(w, h);
        var display = ui.Root.AddComponent<ResponsiveDisplay>();
        var safe = ui.Rect("Safe area", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        display.PortraitGameplay = portrait;
        display.Configure(safe);
        Assert.Equal(scale, display.ScaleFactor, 4);
        Assert.Equal(Vector2.Zero, safe.AnchorMin);
        Assert.Equal(Vector2.One, safe.AnchorMax);
        Assert.Equal(new Vector4(0, 0, w, h), display.SafePixels);
        ui.Canvas.Layout();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Keyboard_avoidance_lifts_the_page_above_the_keyboard_and_puts_it_back()
    {
        var ui = new UiHarness(2560, 1440); // scale 2
        var display = ui.Root.AddComponent<ResponsiveDisplay>();
        var safe = ui.Rect("Safe area", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        display.Configure(safe);
        // At scale 2 the page fills the canvas exactly, so its lower edge is at 0. The field,
        // centred at 30 and 40 high, therefore starts at 10.
        var page = ui.Rect("Page", safe.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1280, 720));
        var field = ui.Rect("Field", page.Node, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 40));
        field.Node.AddComponent<Image>();
        var input = field.Node.AddComponent<InputField>();
        var avoid = field.Node.AddComponent<KeyboardAvoidance>();
        // The soft keyboard is static, so it is reset even when an assertion fails; otherwise it
        // would stay visible for later tests.
        try
        {
            // Field bottom at 10 units = 20 px; keyboard top at 120 px: lift (120 + 18 − 20) / 2 = 59 units.
            SoftKeyboard.Visible = true;
            SoftKeyboard.Area = new Vector4(0, 0, 2560, 120);
            ui.Events.SetSelected(field.Node);
            ui.Frame();
            Assert.Equal(new Vector2(0, 59), page.AnchoredPosition);
            // A second frame must give the same 59. Measuring from the already lifted field would
            // make the page drift.
            ui.Frame();
            Assert.Equal(new Vector2(0, 59), page.AnchoredPosition);
            // Without a reported area the keyboard covers the lower half.
            SoftKeyboard.Area = Vector4.Zero;
            ui.Frame();
            // Half of 1440 pixels is 720, so the lift is 718 / 2 = 359 units.
            Assert.Equal(new Vector2(0, (720 + 18 - 20) / 2f), page.AnchoredPosition);
            ui.Events.SetSelected(null);
            ui.Frame();
            Assert.Equal(Vector2.Zero, page.AnchoredPosition);
            Assert.False(avoid.Shifted);
        }
        finally { SoftKeyboard.Reset(); }
    }
}
