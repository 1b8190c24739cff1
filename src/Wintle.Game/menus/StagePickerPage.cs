using Wintle.Game.Director;

namespace Wintle.Game.Menus;

/// <summary>
/// The stage picker as a page: its cards laid out afresh from the campaign's progress and clear records each time
/// it opens, and the start of the night a card's button names. It opens only once the visitor is there.
/// </summary>
public sealed class StagePickerPage : MenuPage<StagePickerView>
{
    public const string PanelName = "Choose stage";

    public StagePickerPage(TitlePage title, INightControl night) : base(PanelName, title, night) { }

    /// <summary>The cards' rules: open or locked, hint, badge, colours, and which card takes the focus.</summary>
    public StagePickerModel Picker { get; } = new();

    protected override DisplayNode? Link => Title.View?.Start;

    /// <summary>"开始游戏", and the way back from the video gate: only once the visitor is there.</summary>
    public void Open()
    {
        if (!Night.Ready) return;
        OpenAlone();
    }

    protected override void OnOpened() => Picker.Refresh(Night.Stages);

    /// <summary>A card's start button (nights 1..3); a locked night does nothing.</summary>
    public void Start(int night) => Night.StartStage(night);
}
