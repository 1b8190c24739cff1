namespace Wintle.Game.Director.Pages;

/// <summary>
/// The usual page: a small model (its state, its texts, what its buttons do) that tests drive without a window,
/// plus an optional thin <see cref="IPageView"/> built on the interface kit, shown when the stack opens the page and
/// hidden when it closes it. Derive, override <see cref="OnOpened"/> to refresh the model's texts before the view
/// appears, and <see cref="Back"/> for Escape. Open and close it through a <see cref="PageStack"/>, never by hand.
/// </summary>
public abstract class Page : IPage
{
    protected Page(string name) => Name = name;

    public string Name { get; }

    /// <summary>The page is on the stack (its view is shown unless something covers it).</summary>
    public bool IsOpen { get; private set; }

    public virtual bool Modal => false;

    public virtual bool CoversScreen => false;

    /// <summary>The page's thin view; none in model tests.</summary>
    public IPageView? View { get; set; }

    /// <summary>
    /// While the page is on top, the arrows reach only controls under this node (its panel), never those of the
    /// pages it covers; none for a page that leaves the one below in view and in reach (the phone's drawer).
    /// </summary>
    public Engine.Scene.Node? NavigationRoot { get; set; }

    void IPage.Opened()
    {
        IsOpen = true;
        OnOpened();
        View?.Show(true);
    }

    void IPage.Closed()
    {
        IsOpen = false;
        OnClosed();
        View?.Show(false);
    }

    /// <summary>Escape on this page; the default lets the page below answer.</summary>
    public virtual bool Back() => false;

    protected virtual void OnOpened() { }

    protected virtual void OnClosed() { }

    public override string ToString() => Name;
}

/// <summary>A <see cref="Page"/> whose thin view is of a known kind, so its owner and tests reach the view's controls.</summary>
public abstract class Page<TView> : Page where TView : class, IPageView
{
    protected Page(string name) : base(name) { }

    /// <summary>The page's thin view; none in model tests.</summary>
    public new TView? View
    {
        get => (TView?)base.View;
        set => base.View = value;
    }
}
