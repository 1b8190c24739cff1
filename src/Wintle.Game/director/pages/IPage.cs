namespace Wintle.Game.Director.Pages;

/// <summary>
/// One interface page as the <see cref="PageStack"/> sees it: a name, the two moments it is opened and closed, and
/// what Escape or "back" does while it is open. Pages never open or close themselves behind the stack's back: they
/// ask the stack (<see cref="PageStack.Open"/>, <see cref="PageStack.Close"/>). Most pages derive from
/// <see cref="Page"/>, which keeps the open flag and shows its thin view.
/// </summary>
public interface IPage
{
    /// <summary>The page's object name (its panel's name), for logs and tests.</summary>
    string Name { get; }

    /// <summary>
    /// The page takes the whole frame while it is on top: the director's frame loop gives it Escape and returns, so
    /// the world behind it does not advance (the sound-and-controls page, the endless editor, the video gate).
    /// </summary>
    bool Modal { get; }

    /// <summary>
    /// The page covers the whole screen with an opaque panel (the endless editor, the sound page, the settings): while
    /// it is open the room behind it is not drawn, though it keeps its state.
    /// </summary>
    bool CoversScreen => false;

    /// <summary>Called by the stack once when the page goes onto it.</summary>
    void Opened();

    /// <summary>Called by the stack once when the page leaves it; changes no state other than the page's own.</summary>
    void Closed();

    /// <summary>Escape or the system's back while the page is open: true when the page did something with it
    /// (closed itself, stepped back to another page, or deliberately swallowed it); false lets the page below answer.</summary>
    bool Back();
}

/// <summary>The thin view of a page model on the interface kit: it only shows or hides what it built.</summary>
public interface IPageView
{
    void Show(bool shown);
}
