/*
 * Pins the look and behaviour of the shared interface kit: labels, buttons, menu links, focus, the
 * rounded sprite and the menu shade. Each test that needs a canvas gets a fresh harness from one
 * helper, creates widgets under its root and reads back sizes, colours and selection. Pointer
 * tests move or click the mouse through the harness, whereas layout tests must call the canvas
 * layout before reading rectangles. The kit's fonts are static, so the helper sets them on each
 * call.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Game.Director;
using Wintle.Game.Localization;
using Wintle.Tests.Interface;

namespace Wintle.Tests.Director;

public sealed class InterfaceKitTests
{
    /// <summary>
    /// Uses a one-line catalogue, its three languages split by tabs, and the built-in font, so
    /// results don't hang on the game's own texts or fonts.
    /// </summary>
    private static (UiHarness ui, Node root) Make()
    {
        var ui = new UiHarness();
        I18n.ResetForTests(() => "开始\t始める\tStart\n");
        InterfaceKit.Font = Font.Builtin;
        InterfaceKit.TitleFont = Font.Builtin;
        return (ui, ui.Root);
    }

    /// <summary>
    /// Three quarters of 20 is 15; of 14 it is 10.5, raised to the floor of 12; of 30 it is 22.5,
    /// which becomes 22 and not 23.
    /// </summary>
    [Theory]
    [InlineData(20, 15)]
    [InlineData(14, 12)]
    [InlineData(30, 22)]
    public void Labels_best_fit_down_to_three_quarters_but_not_below_twelve(int size, int min)
    {
        var (_, root) = Make();
        var label = InterfaceKit.Label("开始", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40), size, TextAnchor.MiddleCenter);
        Assert.Equal(min, label.BestFitMinSize);
        Assert.Equal(size, label.BestFitMaxSize);
        Assert.False(label.RaycastTarget);
        Assert.Equal(InterfaceKit.Ink, label.Color);
        Assert.Equal("开始", label.Node.Name);
    }

    [Fact]
    public void Button_has_a_face_a_centred_label_and_a_quiet_underline()
    {
        var (ui, root) = Make();
        int clicks = 0;
        var button = InterfaceKit.Button("开始", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 60), () => clicks++, 22);
        ui.Canvas.Layout();
        var label = InterfaceKit.LabelOf(button)!;
        // The label is 12 units narrower and 6 units lower than the 320 by 60 face.
        Assert.Equal(new Vector2(308, 54), label.RectTransform.WorldRect.Size);
        var line = button.Node.Find("Quiet underline")!.GetComponent<RectTransform>()!;
        var face = button.RectTransform();
        // The underline spans the full width, is one unit high and starts half a unit in from the
        // face's Y.
        Assert.Equal(new UiRect(face.X, face.Y + 0.5f, 320, 1), line.WorldRect);
        // As a raycast target, the line would take the pointer from the part of the button it
        // covers.
        Assert.False(line.Node.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(InterfaceKit.Highlighted, button.Colors.Highlighted);
        ui.Click(ui.CenterOf(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Emphasize_restyles_face_label_and_underline_and_skips_a_missing_underline()
    {
        var (_, root) = Make();
        var button = InterfaceKit.Button("开始", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50), null);
        InterfaceKit.Emphasize(button, true);
        Assert.Equal(InterfaceKit.PrimaryFace, ((Image)button.TargetGraphic!).Color);
        Assert.Equal(InterfaceKit.PrimaryLabel, InterfaceKit.LabelOf(button)!.Color);
        Assert.Equal(InterfaceKit.PrimaryUnderline, button.Node.Find("Quiet underline")!.GetComponent<Image>()!.Color);
        // Removed at once, not at the end of a frame, so the next call already finds no underline;
        // it must still restyle the face. A null button is accepted as well.
        Engine.Scene.Scene.Current!.DestroyImmediate(button.Node.Find("Quiet underline")!);
        InterfaceKit.Emphasize(button, false);
        Assert.Equal(InterfaceKit.ButtonFace, ((Image)button.TargetGraphic!).Color);
        InterfaceKit.Emphasize(null, true);
    }

    [Fact]
    public void FocusMenu_ignores_hidden_and_disabled_buttons()
    {
        var (ui, root) = Make();
        var a = InterfaceKit.Button("A", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50), null);
        var b = InterfaceKit.Button("B", root, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(200, 50), null);
        InterfaceKit.FocusMenu(a);
        // The button is disabled, then enabled again and hidden, so each refusal is tested by
        // itself. The selection has to stay on the first button throughout.
        b.Interactable = false;
        InterfaceKit.FocusMenu(b);
        b.Interactable = true;
        b.Node.SetActive(false);
        InterfaceKit.FocusMenu(b);
        Assert.Same(a.Node, ui.Events.CurrentSelected);
    }

    [Fact]
    public void RoundedUI_is_one_shared_sprite_with_soft_corners()
    {
        var s = InterfaceKit.RoundedUI();
        Assert.Same(s, InterfaceKit.RoundedUI());
        Assert.Equal(new Vector4(20, 20, 20, 20), s.Border);
        Assert.Equal("Soft interface corners", s.Texture.Name);
        // The middle is opaque and the outermost corner clear, while a point halfway along the
        // edge is opaque again: just the corners are soft.
        Assert.Equal(1f, s.Texture.GetPixel(32, 32).A);
        Assert.Equal(0f, s.Texture.GetPixel(0, 0).A);
        Assert.Equal(1f, s.Texture.GetPixel(1, 32).A);
    }

    [Fact]
    public void MenuLink_is_transparent_left_aligned_and_shows_its_focus()
    {
        var (ui, root) = Make();
        var link = InterfaceKit.MenuLink("开始", root, 300, null);
        var focus = link.Node.GetComponent<MenuFocus>()!;
        Assert.Equal(0f, ((Image)link.TargetGraphic!).Color.A);
        Assert.Equal(TextAnchor.MiddleLeft, focus.Label!.Alignment);
        // Hovering alone lights the link. It is then selected and the pointer moved away, so the
        // marker must live on selection alone.
        ui.Frame(() => Input.SetMouse(ui.CenterOf(link)));
        Assert.Equal(MenuFocus.FocusText, focus.Label.Color);
        Assert.Equal(1f, focus.Marker!.Color.A);
        InterfaceKit.FocusMenu(link);
        ui.Frame(() => Input.SetMouse(new Vector2(5, 5)));
        Assert.Equal(1f, focus.Marker.Color.A); // still selected
        // No frame runs between clearing the selection and the checks, so the link has to restyle
        // itself at once.
        ui.Events.SetSelected(null);
        Assert.Equal(0f, focus.Marker.Color.A);
        Assert.Equal(InterfaceKit.Ink, focus.Label.Color);
    }

    [Fact]
    public void MenuShade_is_three_blended_quads_from_nearly_opaque_to_nearly_clear()
    {
        var (ui, root) = Make();
        var shade = InterfaceKit.Rect("Nightfall shade", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<MenuShade>();
        ui.Canvas.Layout();
        var mesh = shade.Mesh;
        // Three quads take 18 indices, six each, but separate quads would need 12 vertices; eight
        // means that neighbours share an edge and their colours blend without a seam.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(18, mesh.IndexCount);
        Assert.Equal(245 / 255f, mesh.GetVertex(0).Color.A, 4);
        Assert.Equal(8 / 255f, mesh.GetVertex(7).Color.A, 4);
        // Positions are measured from the centre, so a 1280 wide canvas runs from -640 to 640,
        // with alpha falling from about 0.96 to 0.03.
        Assert.Equal(-640f, mesh.GetVertex(0).Position.X, 3);
        Assert.Equal(640f, mesh.GetVertex(7).Position.X, 3);
    }
}

internal static class KitTestExtensions
{
    /// <summary>
    /// Returns the button's world rectangle, not the component its name suggests, and throws when
    /// the node has no such component.
    /// </summary>
    public static UiRect RectTransform(this Button b) => b.Node.GetComponent<Engine.Interface.RectTransform>()!.WorldRect;
}
