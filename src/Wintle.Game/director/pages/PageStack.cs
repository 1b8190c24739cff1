namespace Wintle.Game.Director.Pages;

/// <summary>
/// The one stack every interface page opens and closes through, bottom first: the base page of the moment (the
/// title, or the in-night display while a night runs), then what was opened over it (a title page, the pause page,
/// the ending, an editor, the full-screen video). Escape and "back" go through <see cref="Back"/>: the topmost
/// page answers first, and a page that does not handle it passes it to the one below. The stack shows nothing
/// itself and allocates nothing after its first pages.
/// </summary>
/// <remarks>
/// Openers that replace a sibling (one title page at a time) close the siblings first, then open theirs: the
/// stack keeps the order of opening and does not know which pages exclude each other.
/// </remarks>
public sealed class PageStack
{
    private readonly List<IPage> open = new();

    /// <summary>Pages open now.</summary>
    public int Count => open.Count;

    /// <summary>The open page at a height, 0 being the bottom.</summary>
    public IPage this[int index] => open[index];

    /// <summary>The topmost open page, or null.</summary>
    public IPage? Top => open.Count > 0 ? open[^1] : null;

    /// <summary>The topmost page takes the whole frame (<see cref="IPage.Modal"/>).</summary>
    public bool ModalOnTop => open.Count > 0 && open[^1].Modal;

    /// <summary>An open page covers the whole screen (<see cref="IPage.CoversScreen"/>): the room behind is not seen.</summary>
    public bool ScreenCovered
    {
        get
        {
            for (int i = 0; i < open.Count; i++) if (open[i].CoversScreen) return true;
            return false;
        }
    }

    /// <summary>Raised after a page opened or closed (with the page).</summary>
    public event Action<IPage>? Changed;

    public bool IsOpen(IPage page) => open.Contains(page);

    /// <summary>Puts the page on top. A page already open moves to the top without being opened again.</summary>
    public void Open(IPage page)
    {
        int at = open.IndexOf(page);
        if (at >= 0)
        {
            if (at == open.Count - 1) return;
            open.RemoveAt(at);
            open.Add(page);
            Changed?.Invoke(page);
            return;
        }
        open.Add(page);
        page.Opened();
        Changed?.Invoke(page);
    }

    /// <summary>Takes the page off the stack wherever it is; false when it was not open.</summary>
    public bool Close(IPage page)
    {
        int at = open.IndexOf(page);
        if (at < 0) return false;
        open.RemoveAt(at);
        page.Closed();
        Changed?.Invoke(page);
        return true;
    }

    /// <summary>Closes the topmost page; false when none is open.</summary>
    public bool CloseTop() => open.Count > 0 && Close(open[^1]);

    /// <summary>Closes every page above <paramref name="floor"/> (all of them when it is not open), topmost first.</summary>
    public void CloseAbove(IPage? floor)
    {
        int keep = floor == null ? 0 : open.IndexOf(floor) + 1;
        while (open.Count > keep) CloseTop();
    }

    /// <summary>Closes every page, topmost first.</summary>
    public void CloseAll() => CloseAbove(null);

    /// <summary>Escape or "back": asks the pages from the top down; true as soon as one handles it.</summary>
    public bool Back()
    {
        for (int i = open.Count - 1; i >= 0; i--)
        {
            if (i >= open.Count) continue;      // a page's answer may have closed pages above it
            if (open[i].Back()) return true;
        }
        return false;
    }
}
