/*
 * Lays out one card per night when constructed, then only repaints those nodes: Show(true) copies
 * the state held by the page's Picker onto them and gives a start button the focus. Decisions
 * about locks, hints, badges and colours stay in that model, so it has to be refreshed before Show
 * reads it. Clicks go back to the page, through Start with the card's night or through Back.
 */
using Wintle.Engine.Interface;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using static Wintle.Game.Menus.MenuPanel;

namespace Wintle.Game.Menus;

/// <summary>The stage picker on the kit: three night cards with their locks, last clears and badges, and the way back.</summary>
public sealed class StagePickerView : IPageView
{
    private readonly StagePickerPage page;
    private readonly DisplayNode panel;
    /// <summary>
    /// These five arrays run in parallel: slot n - 1 holds the parts of night n's card, and the
    /// constructor fills every slot before Show can index them.
    /// </summary>
    private readonly DisplayNode[] stageButtons = new DisplayNode[NightStage.Count];
    private readonly DisplayNode[] stageCards = new DisplayNode[NightStage.Count];
    private readonly DisplayNode[] stageTitles = new DisplayNode[NightStage.Count];
    private readonly DisplayNode[] stageHints = new DisplayNode[NightStage.Count];
    private readonly DisplayNode[] stageBadges = new DisplayNode[NightStage.Count];
    private readonly DisplayNode stageSelectionLabel;

    public StagePickerView(StagePickerPage page, DisplayBuilder ui, DisplayNode title)
    {
        this.page = page;
        panel = ui.FillPanel(title, StagePickerPage.PanelName, InterfaceKit.Backdrop(0.98f), true);
        ui.Label(panel, "选择夜晚", TopCentre, new(0, -90), new(700, 65), 34, titleFont: true);
        stageSelectionLabel = ui.Label(panel, "", TopCentre, new(0, -149), new(900, 36), 18);
        for (int n = 1; n <= NightStage.Count; n++)
        {
            // The click handler needs its own copy, because a for loop's variable is shared by its
            // closures and would hold Count + 1 by the time a button is pressed.
            int night = n;
            // The offset puts nights 1, 2 and 3 at x = -360, 0 and 360, so 328-wide cards leave
            // gaps of 32; the row is centred only for three nights.
            var card = ui.Panel(panel, "Stage " + n, Centre, new(360 * (n - 1) - 360, 0), new(328, 244), StagePickerModel.StageCardOpen);
            stageCards[n - 1] = card;
            stageTitles[n - 1] = ui.Label(card, NightStage.Title(n), TopCentre, new(0, -45), new(300, 52), 29, titleFont: true);
            stageHints[n - 1] = ui.Label(card, NightStage.Description(n), Centre, new(0, 0), new(286, 76), 19);
            stageBadges[n - 1] = ui.Label(card, StagePickerModel.BadgeText, TopRight, new(-64, -34), new(100, 26), 15, InterfaceKit.Accent, TextAnchor.MiddleRight);
            stageBadges[n - 1].SetActive(false);
            stageButtons[n - 1] = ui.Button(card, StagePickerModel.StartText, BottomCentre, new(0, 40), new(272, 52), 20, () => page.Start(night));
        }
        ui.Button(panel, "返回", BottomCentre, new(0, 66), new(260, 54), 20, () => page.Back());
        Attach(page, panel, this);
    }

    /// <summary>The start button of a night's card (1..3).</summary>
    public DisplayNode StageButton(int night) => stageButtons[NightStage.Clamp(night) - 1];
    public DisplayNode StageHint(int night) => stageHints[NightStage.Clamp(night) - 1];
    public DisplayNode StageBadge(int night) => stageBadges[NightStage.Clamp(night) - 1];
    public string StageSelectionText => stageSelectionLabel.Text;

    public void Show(bool shown)
    {
        if (!shown)
        {
            panel.SetActive(false);
            return;
        }
        var picker = page.Picker;
        stageSelectionLabel.Text = picker.SelectionText;
        foreach (var card in picker.Cards)
        {
            // Cards are matched by night number, not by their place in the list.
            int i = card.Night - 1;
            stageButtons[i].Interactable = card.Open;
            stageButtons[i].Label!.Text = card.ButtonText;
            stageButtons[i].Label!.Color = card.Open ? InterfaceKit.Ink : StagePickerModel.StageHintLocked;
            // A locked card is not marked primary, even when it is the focus night.
            stageButtons[i].Primary = card.Open && card.Night == picker.FocusNight;
            stageCards[i].Color = card.Face;
            stageTitles[i].Color = card.TitleColour;
            stageHints[i].Color = card.HintColour;
            stageHints[i].Text = card.Hint;
            stageBadges[i].SetActive(card.Badge);
        }
        panel.SetActive(true);
        // FocusNight must lie in 1..Count, since 0 would index slot -1 and throw.
        InterfaceKit.FocusMenu(stageButtons[picker.FocusNight - 1].Button);
    }
}
