using System.Numerics;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;

namespace Wintle.Game.Director;

// The endless editor and free control: built with the interface, opened from the title link or the pause page's
// "自由控制", kept on the page stack while open, autosaved with the per-night settings.
public sealed partial class NativeNight : IEndlessHost
{
    private EndlessEditor? endlessEditor;
    private EndlessEditorPage? endlessPage;
    private EndlessEditorView? endlessView;
    private DisplayNode? endlessPauseControl;

    /// <summary>The endless editor's model (null until the interface is built).</summary>
    public EndlessEditor? EndlessEditor => endlessEditor;
    public EndlessEditorView? EndlessView => endlessView;
    public bool EndlessShown => endlessPage is { IsOpen: true };
    /// <summary>The pause page's "自由控制", shown only in endless nights.</summary>
    public bool EndlessPauseControlShown => endlessPauseControl is { } c && c.ActiveSelf;

    private void BuildEndless()
    {
        endlessEditor = new EndlessEditor(this);
        endlessPage = new EndlessEditorPage(endlessEditor);
        endlessView = EndlessEditorView.Build(safe.Node, endlessEditor);
        endlessPage.NavigationRoot = endlessView.Node;
        endlessEditor.Changed += SyncEndlessPage;
        Menu.EndlessPage = endlessPage;
        endlessPauseControl = ui.Button(pauseView!.Panel, "自由控制", new Vector2(1, 0), new Vector2(-160, 52), new Vector2(240, 52), 20, OpenEndlessLive);
        endlessPauseControl.SetActive(false);
        pages.Changed += page =>
        {
            if (page == pausePage) endlessPauseControl.SetActive(pausePage!.IsOpen && State.Options.IsEndless && State.Mode != NightState.Phase.Finished);
        };
    }

    private void SyncEndlessPage()
    {
        if (endlessEditor!.IsOpen) pages.Open(endlessPage!);
        else pages.Close(endlessPage!);
    }

    /// <summary>The title link "自由 · 无尽", and where an endless night's ending and the video gate lead back.</summary>
    public void OpenEndless() => endlessEditor?.Open();

    /// <summary>The pause page's "自由控制" in a running endless night.</summary>
    public void OpenEndlessLive() => endlessEditor?.OpenLive();

    private void SaveEndlessDraft() => endlessEditor?.SaveDraft();

    bool IEndlessHost.Ready => ready;
    NightState IEndlessHost.State => State;
    VisitorPatrol? IEndlessHost.Patrol => patrol as VisitorPatrol;
    bool IEndlessHost.Paused => paused;
    void IEndlessHost.Pause() => Pause();
    void IEndlessHost.RequestNightStart(NightOptions options) => RequestNightStart(false, options);
    void IEndlessHost.Whisper(string text, float seconds) => ShowWhisper(text, seconds);
    void IEndlessHost.HideMenuPages() => Menu.HideMenuPages();

    void IEndlessHost.FinishEndless()
    {
        paused = false;
        sound?.PauseOutput(false);
        pages.Close(pausePage!);
        pages.Open(nightDisplay);
        Finish(0);
    }

    void IEndlessHost.FocusAfterClose(bool live)
    {
        if (live) InterfaceKit.FocusMenu(endlessPauseControl?.Button);
        else InterfaceKit.FocusMenu(endlessMenuButton.Button);
    }

    private void ShowWhisper(string text, float seconds)
    {
        nightDisplay.ShowWhisper(text, life + seconds);
        displayView?.ApplyLines();
    }
}
