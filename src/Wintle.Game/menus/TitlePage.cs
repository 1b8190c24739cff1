namespace Wintle.Game.Director.Pages;

/// <summary>
/// The title layer as a page: the bottom of the stack while no night runs. Its sub-pages open over it. Escape on
/// the bare title does nothing, and does not pause.
/// </summary>
public sealed class TitlePage : Page
{
    public const string PanelName = "Title";

    public TitlePage() : base(PanelName) { }

    public override bool Back() => true;
}
