using Wintle.Game.Director.Pages;

namespace Wintle.Game.Menus;

/// <summary>
/// One of the title's pages (and the sound-and-controls page) on the page stack: its name, what Escape does on it,
/// and what it refreshes as it opens. The rules live in <see cref="TitleMenu"/> and the pages' models.
/// </summary>
public sealed class MenuPage : Page
{
    private readonly Func<bool> back;
    private readonly bool modal;

    public MenuPage(string name, Func<bool> back, bool modal = false) : base(name)
    {
        this.back = back;
        this.modal = modal;
    }

    /// <summary>Runs as the page opens, before its view shows.</summary>
    public Action? Opening { get; set; }

    /// <summary>Runs as the page leaves the stack, by its own back or with other pages.</summary>
    public Action? Closing { get; set; }

    public override bool Modal => modal;

    public override bool Back() => back();

    protected override void OnOpened() => Opening?.Invoke();

    protected override void OnClosed() => Closing?.Invoke();
}
