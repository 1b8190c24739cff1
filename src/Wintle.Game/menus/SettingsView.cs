/*
 * Draws the settings page and keeps it in step with the night settings' model and the phone's
 * video. A tab, difficulty button or slider first changes the model, then SyncNightSettings copies
 * the model back into the widgets, so the model alone decides what is shown. The model's Version
 * tells whether there is anything to copy. The video line takes another path: a component on the
 * panel compares the phone's state in LateUpdate and rewrites the text when it differs.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Localization;
using Wintle.Game.Night;
using static Wintle.Game.Menus.MenuPanel;

namespace Wintle.Game.Menus;

/// <summary>
/// The settings page on the kit: the sound switch, the video line and its button, the per-night group (three tabs,
/// the difficulty, three whole-number sliders and the note) and the three languages. It shows the night settings'
/// model and forwards the controls to it.
/// </summary>
public sealed class SettingsView : IPageView
{
    private static readonly Vector2 TopLeft = new(0, 1), LeftMiddle = new(0, 0.5f), RightMiddle = new(1, 0.5f);
    private static readonly Color CaptionGrey = new(0.62f, 0.58f, 0.6f, 1f);
    private static readonly Color NoteColour = new(0.82f, 0.79f, 0.78f, 1f);
    private static readonly Color TrackColour = new(0.32f, 0.28f, 0.3f, 1f);

    private readonly SettingsPage page;
    private readonly DisplayBuilder ui;
    private readonly DisplayNode panel;
    private readonly DisplayNode soundSwitch;
    private readonly DisplayNode[] profileButtons = new DisplayNode[NightStage.Count];
    private readonly DisplayNode[] difficultyButtons = new DisplayNode[3];
    /// <summary>
    /// These and the sliders below are assigned in BuildNightSettings, which the constructor runs;
    /// null! only quiets the compiler until then, so nothing may read them earlier.
    /// </summary>
    private DisplayNode difficultyValue = null!, durationValue = null!, intervalValue = null!, watchValue = null!, stageRulesNote = null!;
    private Slider durationSetting = null!, intervalSetting = null!, watchSetting = null!;
    /// <summary>
    /// The model version the widgets last showed; -1 stands for none yet.
    /// </summary>
    private int shownNightVersion = -1;

    public SettingsView(SettingsPage page, DisplayBuilder ui, DisplayNode title)
    {
        this.page = page;
        this.ui = ui;
        panel = ui.FillPanel(title, SettingsPage.PanelName, InterfaceKit.Backdrop(1f), true);
        ui.Label(panel, "设置", TopCentre, new(0, -48), new(700, 60), 34, titleFont: true);
        ui.Button(panel, "声音与操作", TopRight, new(-170, -48), new(270, 48), 19, page.OpenExperience);
        soundSwitch = ui.Button(panel, SettingsPage.SoundOn, TopCentre, new(-180, -118), new(320, 48), 21, page.ToggleSound);
        ui.Button(panel, "选择本机视频", TopCentre, new(180, -118), new(320, 48), 21, page.ImportVideo);
        VideoLibrary = ui.Label(panel, "尚未选择视频", TopCentre, new(0, -160), new(800, 36), 18);
        // Added after VideoLibrary is assigned, because the component writes its text through this
        // view.
        panel.Node.AddComponent<VideoLine>().Set(this);
        ui.Label(panel, "各夜设置", TopLeft, new(270, -192), new(250, 26), 15, CaptionGrey, TextAnchor.MiddleLeft);
        ui.Panel(panel, "Night group line", TopCentre, new(0, -205), new(732, 1), new Color(1, 1, 1, 0.08f), false);
        BuildNightSettings();
        ui.Label(panel, "语言", TopCentre, new(-420, -573), new(140, 44), 19);
        string[] languages = { "简体中文", "日本語", "English" };
        // The position in the array is also the number given to SetLanguage and cast to
        // GameLanguage, so reordering the names without the enum would make a button choose the
        // wrong language. The buttons stand at x -210, 20 and 250.
        for (int i = 0; i < languages.Length; i++)
        {
            int language = i;
            var button = ui.Button(panel, languages[i], TopCentre, new(230 * i - 210, -573), new(210, 44), 19, () => I18n.SetLanguage(language));
            button.Node.AddComponent<LanguageOption>().Configure(button.Button, (GameLanguage)i);
        }
        ui.Button(panel, "返回", BottomCentre, new(0, 42), new(260, 48), 20, () => page.Back());
        // Comes last, so that the view is handed over with its controls already built.
        Attach(page, panel, this);
    }

    /// <summary>The video line under the switch: the phone's state, kept by its own component.</summary>
    public DisplayNode VideoLibrary { get; }
    public DisplayNode SoundSwitch => soundSwitch;
    public Slider DurationSlider => durationSetting;
    public Slider IntervalSlider => intervalSetting;
    public Slider WatchSlider => watchSetting;
    public DisplayNode ProfileButton(int night) => profileButtons[NightStage.Clamp(night) - 1];
    /// <summary>
    /// An out-of-range difficulty gives the nearest button: -1 gives the first, 7 the third.
    /// </summary>
    public DisplayNode DifficultyButton(int difficulty) => difficultyButtons[Math.Clamp(difficulty, 0, 2)];

    /// <summary>The phone whose state the video line shows.</summary>
    internal Phone.PhoneVideo? Phone => page.Video?.Phone;

    public void Show(bool shown)
    {
        // The texts are brought up to date before the panel appears, since sound or night settings
        // may have changed while it was hidden; the focus waits until the panel is active.
        if (shown)
        {
            RefreshAudioLabel();
            SyncNightSettings();
        }
        panel.SetActive(shown);
        if (shown) InterfaceKit.FocusMenu(soundSwitch.Button);
    }

    public void RefreshAudioLabel() => soundSwitch.Label!.Text = page.SoundText;

    private void BuildNightSettings()
    {
        for (int n = 1; n <= NightStage.Count; n++)
        {
            // Each handler needs its own copy: n is shared by the whole loop and has moved past
            // the last night when a tab is pressed.
            int night = n;
            profileButtons[n - 1] = ui.Button(panel, NightStage.Title(n), TopCentre, new(210 * (n - 1) - 210, -228), new(190, 38), 17, () =>
            {
                // Selecting changes only the model; the sync after it brings the new night's
                // values to the controls.
                page.NightSettings.Select(night);
                SyncNightSettings();
            });
        }
        var row = ui.Rect(panel, "Warning difficulty", TopCentre, TopCentre, new(0, -276), new(1000, 48));
        ui.Label(row, "难度", LeftMiddle, new(134, 0), new(250, 42), 21, null, TextAnchor.MiddleLeft);
        difficultyValue = ui.Label(row, "", RightMiddle, new(-104, 0), new(190, 42), 18, InterfaceKit.Accent, TextAnchor.MiddleRight);
        for (int d = 0; d < 3; d++)
        {
            int difficulty = d;
            difficultyButtons[d] = ui.Button(row, DifficultyRules.Name((NightDifficulty)d), Centre, new(210 * d - 210, 0), new(180, 42), 18, () =>
            {
                page.NightSettings.ApplyDifficulty(difficulty);
                SyncNightSettings();
            });
        }
        durationSetting = NightSlider(panel, "本夜时长", -330, NightSettingsModel.MinMinutes, NightSettingsModel.MaxMinutes, out durationValue);
        intervalSetting = NightSlider(panel, "平均查房间隔", -388, NightSettingsModel.MinIntervalSteps, NightSettingsModel.MaxIntervalSteps, out intervalValue);
        // The 60 is only a starting maximum: SyncNightSettings replaces it with the model's
        // WatchMaxSteps, which can differ by profile.
        watchSetting = NightSlider(panel, "需要观看", -446, NightSettingsModel.MinWatchSteps, 60, out watchValue);
        stageRulesNote = ui.Label(panel, "", TopCentre, new(0, -500), new(1000, 52), 16, NoteColour);
        // Fills the labels created empty above. It touches every tab, difficulty button, slider
        // and the note, so it has to follow their creation.
        SyncNightSettings();
    }

    /// <summary>A whole-number slider row: caption, value, an invisible touch area with its track, fill and rounded handle.</summary>
    private Slider NightSlider(DisplayNode panel, string caption, float y, int min, int max, out DisplayNode value)
    {
        var row = ui.Rect(panel, caption, TopCentre, TopCentre, new(0, y), new(1000, 60));
        ui.Label(row, caption, LeftMiddle, new(134, 0), new(250, 42), 21, null, TextAnchor.MiddleLeft);
        value = ui.Label(row, "", RightMiddle, new(-104, 0), new(190, 42), 21, InterfaceKit.Accent, TextAnchor.MiddleRight);
        // Almost fully transparent, but it is the node that carries the slider, so the touch
        // target is 44 high although the track is only 3.
        var area = ui.Panel(row, caption + " slider", Centre, new(10, 0), new(414, 44), new Color(0, 0, 0, 0.001f));
        var track = ui.Rect(area, "Track", new(0, 0.5f), new(1, 0.5f), Vector2.Zero, new(-12, 3));
        var trackImage = track.Node.AddComponent<Image>();
        trackImage.Color = TrackColour;
        // The track and the fill take no pointer hits, which leaves them to the touch area
        // beneath.
        trackImage.RaycastTarget = false;
        var fill = InterfaceKit.Panel("Value", track.Node, Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, InterfaceKit.Accent);
        fill.RaycastTarget = false;
        // Stretched over the area but 18 narrower, the handle's own width: 414 - 18 = 396 of
        // travel, so at either end half a handle (9) still fits inside the area.
        var travel = ui.Rect(area, "Handle travel", Vector2.Zero, Vector2.One, Vector2.Zero, new(-18, 0));
        var handle = InterfaceKit.Panel("Handle", travel.Node, Vector2.Zero, new(0, 1), Vector2.Zero, new(18, -14), InterfaceKit.Ink);
        handle.Sprite = InterfaceKit.RoundedUI();
        var slider = area.Node.AddComponent<Slider>();
        slider.WholeNumbers = true;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Attached after the range is set, so a change raised by setting it cannot reach
        // ChangeNightSettings while slider fields are still unassigned.
        slider.OnValueChanged.AddListener(_ => ChangeNightSettings());
        return slider;
    }

    /// <summary>
    /// Sends all three slider values together, whichever one moved, then shows what the model made
    /// of them. While the model is applying values itself the event is ignored, so that
    /// half-updated widgets are not written back into it.
    /// </summary>
    private void ChangeNightSettings()
    {
        if (page.NightSettings.Applying) return;
        page.NightSettings.Change(durationSetting.Value, intervalSetting.Value, watchSetting.Value);
        SyncNightSettings();
    }

    /// <summary>Shows the model's profile: tabs, difficulty, sliders set silently, labels and the note.</summary>
    public void SyncNightSettings()
    {
        var m = page.NightSettings;
        // An unchanged version means nothing is redrawn, so a model change that leaves Version
        // alone would not appear here.
        if (m.Version == shownNightVersion) return;
        // Noted before the widgets are written, so a nested call at the same version returns at
        // once.
        shownNightVersion = m.Version;
        for (int d = 0; d < 3; d++)
        {
            bool on = m.DifficultySelected(d);
            difficultyButtons[d].Color = on ? NightSettingsModel.TabSelected : NightSettingsModel.TabOther;
            difficultyButtons[d].Label!.Color = on ? InterfaceKit.Accent : InterfaceKit.Ink;
        }
        // Set without notifying: an ordinary set would run ChangeNightSettings and return the
        // shown values to the model as if the player had moved them.
        durationSetting.SetValueWithoutNotify(m.DurationMinutes);
        intervalSetting.SetValueWithoutNotify(m.IntervalSteps);
        // The new maximum goes in before the value; otherwise a value above the previous profile's
        // maximum could be cut down to it.
        watchSetting.MaxValue = m.WatchMaxSteps;
        watchSetting.SetValueWithoutNotify(m.WatchSteps);
        durationValue.Text = m.DurationText;
        intervalValue.Text = m.IntervalText;
        watchValue.Text = m.WatchText;
        difficultyValue.Text = m.DifficultyText;
        // Without Custom the sliders still show the profile's values but cannot be moved.
        bool custom = m.Custom;
        foreach (var (slider, label) in new[] { (durationSetting, durationValue), (intervalSetting, intervalValue), (watchSetting, watchValue) })
        {
            slider.Interactable = custom;
            label.Color = m.ValueColour;
        }
        for (int n = 1; n <= NightStage.Count; n++)
        {
            profileButtons[n - 1].Color = m.TabFace(n);
            profileButtons[n - 1].Label!.Text = m.TabText(n);
        }
        stageRulesNote.Text = m.NoteText;
    }
}

/// <summary>
/// Keeps the settings page's video line on the phone's state while the page shows: preparing, the chosen video,
/// or the phone's last message. Made again only when the phone's state changes, so an open page allocates nothing.
/// </summary>
internal sealed class VideoLine : Engine.Scene.Component
{
    public const string PreparingText = "正在准备视频…";

    private SettingsView? view;
    private string? shownMessage;
    /// <summary>
    /// Matches none of the states 0 to 2, so the first pass with a phone writes the line.
    /// </summary>
    private int shownState = -1;
    private GameLanguage shownLanguage;

    public void Set(SettingsView owner) => view = owner;

    protected override void LateUpdate()
    {
        var phone = view?.Phone;
        // With no phone the line keeps the text the view gave it when built.
        if (view == null || phone == null) return;
        // Preparing outranks ready: a phone that is both counts as 1. The 0 covers neither.
        int state = phone.Preparing ? 1 : phone.Ready ? 2 : 0;
        // The message is compared by reference, which is cheap in each frame; an equal text in a
        // new string merely causes one more rewrite. The language is part of the test so that a
        // switch renews the line.
        if (state == shownState && ReferenceEquals(phone.Message, shownMessage) && I18n.Language == shownLanguage) return;
        shownState = state;
        shownMessage = phone.Message;
        shownLanguage = I18n.Language;
        // The chosen video is named only while the phone is ready and its message is still the
        // ready message; any other message, even in state 2, is shown as it is.
        view.VideoLibrary.Text = state == 1 ? PreparingText
            : state == 2 && phone.Message == Phone.PhoneVideo.ReadyMessage ? phone.SelectionLabel() : phone.Message;
    }
}
