using System.Numerics;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// The endless editor and free control: built with the interface, opened from the title link or the pause page's
// "自由控制" as a page on the stack, autosaved with the per-night settings.
public sealed partial class NativeNight
{
    private EndlessEditor? endlessEditor;
    private EndlessEditorView? endlessView;
    private DisplayNode? endlessPauseControl;

    /// <summary>The endless editor's page (null until the interface is built).</summary>
    public EndlessEditor? EndlessEditor => endlessEditor;
    public EndlessEditorView? EndlessView => endlessView;
    public bool EndlessShown => endlessEditor is { IsOpen: true };
    /// <summary>The pause page's "自由控制", shown only in endless nights.</summary>
    public bool EndlessPauseControlShown => endlessPauseControl is { } c && c.ActiveSelf;

    private void BuildEndless()
    {
        endlessEditor = new EndlessEditor(this, pages, FocusAfterEndless);
        endlessView = EndlessEditorView.Build(safe.Node, endlessEditor);
        titlePage.EndlessEditor = endlessEditor;
        endlessPauseControl = ui.Button(pauseView!.Panel, "自由控制", new Vector2(1, 0), new Vector2(-160, 52), new Vector2(240, 52), 20, OpenEndlessLive);
        endlessPauseControl.SetActive(false);
        pages.Changed += page =>
        {
            if (page == pausePage) endlessPauseControl.SetActive(pausePage!.IsOpen && State.Options.IsEndless && State.Mode != NightState.Phase.Finished);
        };
    }

    /// <summary>The title link "自由 · 无尽", and where an endless night's ending and the video gate lead back.</summary>
    public void OpenEndless() => titlePage.OpenEndless();

    /// <summary>The pause page's "自由控制" in a running endless night.</summary>
    public void OpenEndlessLive() => endlessEditor?.OpenLive();

    private void SaveEndlessDraft() => endlessEditor?.SaveDraft();

    private void FocusAfterEndless(bool live)
    {
        if (live) InterfaceKit.FocusMenu(endlessPauseControl?.Button);
        else InterfaceKit.FocusMenu(titlePage.View?.Endless.Button);
    }

    private void ShowWhisper(string text, float seconds)
    {
        nightDisplay.ShowWhisper(text, life + seconds);
        displayView?.ApplyLines();
    }
}
