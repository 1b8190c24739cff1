using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Game.Menus.Endless;
using Wintle.Game.Night;
using Wintle.Tests.Interface;
using Xunit;

namespace Wintle.Tests.Menus.Endless;

public sealed class EndlessEditorViewTests
{
    private static (UiHarness Ui, EndlessEditorView View, EndlessEditor Editor) Shown()
    {
        var ui = new UiHarness();
        Wintle.Game.Localization.I18n.ResetForTests();
        var editor = new EndlessEditor(new EditorHost());
        var view = EndlessEditorView.Build(ui.Root, editor);
        editor.Open();
        ui.Frame();
        return (ui, view, editor);
    }

    private static Button ButtonIn(EndlessEditorView view, string row) =>
        view.RowNodes.First(n => n.Name == row).GetComponentsInChildren<Button>().First();

    [Fact]
    public void A_row_rebuilt_from_its_own_click_is_replaced_safely()
    {
        var (ui, view, editor) = Shown();
        editor.Draft!.events.Add(new EndlessVisit());
        editor.ShowPage(6, false);
        ui.Frame();
        var route = ButtonIn(view, "沿用路线");
        var before = view.RowNodes.ToList();

        ui.Click(ui.CenterOf(route));
        ui.Frame();

        Assert.Equal(1, editor.Draft!.events[0].route);
        Assert.All(before, n => Assert.True(n.IsDestroyed));
        Assert.Contains(view.RowNodes, n => n.Name == "房门" && !n.IsDestroyed);
        Assert.Equal(editor.Rows.Count, view.RowNodes.Count);
    }

    [Fact]
    public void Typed_text_reaches_the_model_and_tabs_switch_pages()
    {
        var (ui, view, editor) = Shown();
        var field = view.RowNodes.First(n => n.Name == "首次查房（秒）").GetComponentsInChildren<InputField>().First();
        field.Text = "77";
        ui.Click(ui.CenterOf(view.Tabs[3]));
        Assert.Equal(3, editor.Page);
        Assert.Equal(77f, editor.Draft!.firstVisit);
        Assert.Equal(14, view.RowNodes.Count(n => !n.IsDestroyed));

        editor.Note = "规则码已复制";
        ui.Frame();
        Assert.Equal("规则码已复制", view.NoteText);
    }

    [Fact]
    public void Escape_path_hides_the_panel_and_steady_frames_allocate_nothing()
    {
        var (ui, view, editor) = Shown();
        Assert.True(view.Node.ActiveSelf);
        for (int i = 0; i < 30; i++) ui.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ui.Frame();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spent < 2048, spent + " bytes");
        editor.Close();
        Assert.False(view.Node.ActiveSelf);
        Assert.Equal(new EndlessOptions().ToCode(), LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""));
    }
}
