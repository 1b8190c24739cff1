using Wintle.Game.Director.Pages;

namespace Wintle.Game.Menus.Endless;

/// <summary>
/// The endless editor on the page stack: it takes the whole frame while open (the world waits), and Escape closes it
/// as its back button does, storing valid rules. Closed from outside (a night begins, the title comes back, the
/// title's pages are hidden), the editor only hides, keeping its rules in memory. The editor's model shows and hides
/// its own view.
/// </summary>
public sealed class EndlessEditorPage : Page
{
    public const string PanelName = "Endless rules";

    public EndlessEditorPage(EndlessEditor editor) : base(PanelName) => Editor = editor;

    public EndlessEditor Editor { get; }

    public override bool Modal => true;

    public override bool Back()
    {
        Editor.Close();
        return true;
    }

    protected override void OnClosed() => Editor.Dismiss();
}
