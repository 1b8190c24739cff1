/*
 * Builds the sound-and-controls panel once and keeps it in step with ExperienceModel, which holds
 * the texts and stores each change. Input runs from a control to the model, and the model does not
 * call back, so the view pulls the result through Sync: on opening, after a toggle, and when the
 * page changes the note. Sliders are the exception, as each updates its own label while it moves.
 * Sync compares the model's version and note with what is shown and writes the sliders without
 * raising their events, so a refresh does not store anything.
 */
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using static Wintle.Game.Menus.MenuPanel;

namespace Wintle.Game.Menus;

/// <summary>
/// The sound-and-controls page on the kit: two volumes, the look sensitivity, reduced motion, the frame rate and the
/// video source, over the safe area; and its button on the pause page. It shows the page's model, silently, where it changed.
/// </summary>
public sealed class ExperienceView : IPageView
{
    private static readonly Color SliderBody = new(0.2f, 0.17f, 0.21f, 1f);

    private readonly ExperiencePage page;
    private readonly DisplayBuilder ui;
    private readonly DisplayNode experiencePanel;
    private DisplayNode effectsSettingValue = null!, videoSettingValue = null!, sensitivitySettingValue = null!;
    private readonly DisplayNode motionButton, frameButton, experienceNote;
    private readonly Slider effectsSetting, videoSetting, sensitivitySetting;
    /// <summary>
    /// Below the model's first version, 0, so the first Sync writes the page even if the model has
    /// not refreshed yet.
    /// </summary>
    private int shownExperienceVersion = -1;

    public ExperienceView(ExperiencePage page, DisplayBuilder ui, DisplayNode safeArea, DisplayNode? pausePanel)
    {
        this.page = page;
        this.ui = ui;
        var experience = page.Model;
        experiencePanel = ui.FillPanel(safeArea, ExperiencePage.PanelName, InterfaceKit.Backdrop(1f), true);
        var panel = experiencePanel;
        ui.Label(panel, "声音与操作", TopCentre, new(0, -48), new(1000, 60), 32, titleFont: true);
        // The handler reads both slider fields when it runs, not here, so it may name
        // sensitivitySetting, which is assigned further down. Effects and sensitivity are stored
        // together, so moving one passes the other's present value along.
        effectsSetting = ExperienceSlider(panel, ExperienceModel.EffectsCaption, -125, 0, 1, ExperienceOptions.Effects,
            _ => experience.Change(effectsSetting!.Value, sensitivitySetting!.Value), out effectsSettingValue);
        // The model hands this value to the video settings. When there are none, it stores
        // nothing, and the next Sync puts the handle back at the stored volume.
        videoSetting = ExperienceSlider(panel, ExperienceModel.VideoCaption, -205, 0, 1, ExperienceOptions.Video,
            v => experience.ChangeVideo(v), out videoSettingValue);
        sensitivitySetting = ExperienceSlider(panel, ExperienceModel.SensitivityCaption, -285, ExperienceOptions.MinSensitivity, ExperienceOptions.MaxSensitivity,
            ExperienceOptions.Sensitivity, _ => experience.Change(effectsSetting!.Value, sensitivitySetting!.Value), out sensitivitySettingValue);
        // The captions given here and on the next button last only until the first Sync, which
        // replaces them with the stored state. The handler needs its own Sync because the toggle
        // changes only the model.
        motionButton = ui.Button(panel, "减少晃动：关", TopCentre, new(-270, -365), new(500, 52), 20, () => { experience.ToggleMotion(); Sync(); });
        // A stored 60 becomes 30, and any other rate becomes 60.
        frameButton = ui.Button(panel, "目标帧率：60", TopCentre, new(270, -365), new(500, 52), 20, () => { experience.ToggleFrameRate(); Sync(); });
        ui.Button(panel, "使用预设视频", TopCentre, new(-270, -435), new(500, 52), 20, page.UsePresetVideo);
        ui.Button(panel, "选择本机视频", TopCentre, new(270, -435), new(500, 52), 20, () => page.Video?.ImportPhoneVideo());
        experienceNote = ui.Label(panel, "", TopCentre, new(0, -510), new(1100, 78), 18);
        ui.Button(panel, "返回", BottomCentre, new(0, 48), new(300, 52), 21, page.Close);
        // Attach hides the panel and makes it the page's view and navigation root, so the page
        // stays unseen until Show(true).
        Attach(page, panel, this);
        if (pausePanel != null)
            ui.Button(pausePanel, "声音与操作", new(1, 1), new(-160, -48), new(270, 50), 19, () => page.Open(true));
    }

    public DisplayNode ExperiencePanel => experiencePanel;
    public Slider EffectsSlider => effectsSetting;
    public Slider VideoSlider => videoSetting;
    public Slider SensitivitySlider => sensitivitySetting;
    public string ExperienceNoteText => experienceNote.Text;

    public void Show(bool shown)
    {
        // Runs before the panel is switched on, so the values are current when it appears.
        if (shown) Sync();
        experiencePanel.SetActive(shown);
        // The keys start on the page's first control, not on the button behind it that opened the page.
        if (shown) EventSystem.Current?.SetSelected(effectsSetting.Node);
    }

    /// <summary>A fractional slider row: caption, a body with its handle, and the value label, refreshed before the change runs.</summary>
    private Slider ExperienceSlider(DisplayNode panel, string caption, float y, float min, float max, float start, Action<float> change, out DisplayNode value)
    {
        ui.Label(panel, caption, TopCentre, new(-345, y), new(350, 48), 21, null, TextAnchor.MiddleLeft);
        var body = ui.Panel(panel, caption, TopCentre, new(100, y), new(440, 44), SliderBody);
        // The handle travels 10 in from each end, so at 0 and at the top it stays inside the body.
        var travel = InterfaceKit.Rect("Handle travel", body.Node, Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, 0));
        var handle = InterfaceKit.Panel("Handle", travel.Node, Vector2.Zero, new(0, 1), Vector2.Zero, new(20, 0), InterfaceKit.Accent);
        var slider = body.Node.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Set silently, and before the listener is added below, so building a row stores nothing.
        slider.SetValueWithoutNotify(start);
        var label = ui.Label(panel, ExperienceModel.SliderLabel(start, max), TopCentre, new(450, y), new(150, 48), 21);
        // The listener uses the local label because a lambda cannot capture an out parameter.
        value = label;
        slider.OnValueChanged.AddListener(v =>
        {
            // The range picks the format: with a max of 1, a value of 0.5 reads 50%, while a row
            // with another max shows 1.5 as 1.50×.
            label.Text = ExperienceModel.SliderLabel(v, max);
            change(v);
        });
        return slider;
    }

    /// <summary>Writes the model's values into the page, silently, where they changed.</summary>
    public void Sync()
    {
        var m = page.Model;
        // The version rises with each model refresh, but the page also sets the note directly
        // without raising it, so the note needs its own test. Comparing references is enough: an
        // equal text in another string object merely causes one more write.
        if (m.Version == shownExperienceVersion && ReferenceEquals(experienceNote.Text, m.Note)) return;
        shownExperienceVersion = m.Version;
        // A set that raised the event would run the change handler, which stores the value and
        // refreshes the model again. Reading from ExperienceOptions also moves a handle to the
        // value actually kept.
        effectsSetting.SetValueWithoutNotify(ExperienceOptions.Effects);
        videoSetting.SetValueWithoutNotify(ExperienceOptions.Video);
        sensitivitySetting.SetValueWithoutNotify(ExperienceOptions.Sensitivity);
        effectsSettingValue.Text = m.EffectsText;
        videoSettingValue.Text = m.VideoText;
        sensitivitySettingValue.Text = m.SensitivityText;
        motionButton.Label!.Text = m.MotionText;
        frameButton.Label!.Text = m.FrameText;
        experienceNote.Text = m.Note;
    }

    /// <summary>The rectangles the portrait layout moves on this page.</summary>
    public PortraitSlider[] PortraitSliders() => new[]
    {
        new PortraitSlider(ExperienceModel.EffectsCaption, effectsSetting.Node.GetComponent<RectTransform>(), effectsSettingValue.Rect, -120),
        new PortraitSlider(ExperienceModel.VideoCaption, videoSetting.Node.GetComponent<RectTransform>(), videoSettingValue.Rect, -260),
        new PortraitSlider(ExperienceModel.SensitivityCaption, sensitivitySetting.Node.GetComponent<RectTransform>(), sensitivitySettingValue.Rect, -400),
    };

    public RectTransform MotionButtonRect => motionButton.Rect;
    public RectTransform FrameButtonRect => frameButton.Rect;
    public RectTransform ExperienceNoteRect => experienceNote.Rect;
}
