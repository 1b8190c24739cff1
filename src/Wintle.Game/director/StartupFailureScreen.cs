using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director;

/// <summary>
/// What the player sees when start-up ended on an error (a missing room asset, the hands, a wall picture, the
/// catalog): its reason stays on the screen, over whatever was built, in the interface font, until the player quits.
/// Plain text, never looked up in the catalog, which may be what failed.
/// </summary>
public static class StartupFailureScreen
{
    /// <summary>Shows the reason; the text shown, or null when not even that could be drawn (then it is logged).</summary>
    public static string? Show(Exception e)
    {
        try
        {
            var screen = InterfaceKit.CreateCanvas("Start-up failure");
            screen.SortOrder = 1000;
            var back = InterfaceKit.Panel("Start-up failure shade", screen.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.035f, 0.04f, 0.055f, 1f));
            back.RaycastTarget = true;
            var rect = InterfaceKit.Rect("Start-up failure reason", screen.Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 560));
            var label = rect.Node.AddComponent<TextLabel>();
            label.Font = InterfaceKit.Font;
            label.FontSize = 22;
            label.Color = NativeNight.Ink;
            label.Wrap = true;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            label.Text = e.Message;
            return e.Message;
        }
        catch (Exception again)
        {
            Log.Exception(again, "Start-up failure display");
            return null;
        }
    }
}
