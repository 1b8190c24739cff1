using System.Globalization;
using System.Numerics;
using Wintle.Engine.Interface;
using Wintle.Engine.Rendering;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The in-night display "Game controls" on the kit: clock, watch progress and its bar, whisper and status lines,
/// the night's name, pause, the posture buttons, the phone's and look controls, and the breath check. Writes the
/// model each frame; every node changes only where the model did.
/// </summary>
public sealed class InNightDisplayView : IPageView
{
    public static readonly Color GoalDone = new(0.96f, 0.9f, 0.86f, 0.95f);
    private static readonly Color DotIdle = new(0.35f, 0.25f, 0.32f, 1f);

    private readonly InNightDisplay page;
    private readonly DisplayNode hud, nightClock, progress, progressBar, progressFill, whisper, status, chapterTitle, postureControls;
    private readonly DisplayNode taskLabel, hideLabel, lookControls, breathPanel, breathLabel, breathTarget, breathMarker;
    private readonly DisplayNode[] breathDots = new DisplayNode[3];

    public InNightDisplayView(InNightDisplay page, DisplayBuilder ui, DisplayNode parent, Action pause, Action task, Action cover, Action breath)
    {
        this.page = page;
        hud = ui.Fill(parent, InNightDisplay.PanelName);
        var topLeft = new Vector2(0, 1);
        nightClock = ui.Label(hud, "剩余 05:00", topLeft, new(145, -39), new(210, 32), 19, new Color(0.87f, 0.85f, 0.82f, 0.85f), TextAnchor.MiddleLeft);
        progress = ui.Label(hud, "观看 0 / 90 秒", topLeft, new(142, -72), new(205, 28), 16, null, TextAnchor.MiddleLeft);
        progressBar = ui.Panel(hud, "Night progress", topLeft, new(141, -94), new(202, 4), new Color(1, 1, 1, 0.16f), false);
        var fill = InterfaceKit.Panel("Completed", progressBar.Node, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, NativeNight.Accent);
        fill.RaycastTarget = false;
        progressFill = ui.Keep(new DisplayNode(fill.RectTransform, fill));
        whisper = ui.Label(hud, "", new(0.5f, 1), new(0, -55), new(640, 64), 20);
        status = ui.Label(hud, "", new(0.5f, 0), new(0, 27), new(780, 30), 16);
        chapterTitle = ui.Label(hud, "第一夜", new(0.5f, 1), new(0, -62), new(300, 60), 30, titleFont: true);
        chapterTitle.SetActive(false);
        ui.Button(hud, "暂停", new(1, 1), new(-74, -43), new(100, 54), 18, pause);
        postureControls = ui.Fill(hud, "Posture controls");
        var taskButton = ui.Button(postureControls, "拿出手机", Vector2.Zero, new(139, 80), new(206, 64), 21, task);
        var hideButton = ui.Button(postureControls, "拉起被子", new(1, 0), new(-139, 80), new(206, 64), 21, cover);
        taskLabel = taskButton.Label!;
        hideLabel = hideButton.Label!;
        // The posture acts on the press, not the release, like a held hand.
        PostureButton.Bind(taskButton.Button);
        PostureButton.Bind(hideButton.Button);
        TaskControls = ui.Fill(hud, "Phone actions");
        lookControls = ui.Fill(hud, "Look shortcuts");
        breathPanel = ui.Panel(hud, "Breath check", new(0.5f, 0), new(0, 169), new(560, 220), new Color(0.035f, 0.045f, 0.06f, 0.87f));
        breathLabel = ui.Label(breathPanel, "放轻呼吸", new(0.5f, 1), new(0, -37), new(530, 54), 19);
        var timeline = ui.Panel(breathPanel, "Breath timeline", new(0.5f, 0.5f), new(0, 7), new(480, 3), new Color(0.38f, 0.39f, 0.43f, 1), false);
        breathTarget = ui.Panel(timeline, "Breath target", new(0.7f, 0.5f), Vector2.Zero, new(172, 15), new Color(0.7f, 0.57f, 0.6f, 0.75f), false);
        breathMarker = ui.Panel(timeline, "Moving breath", new(0.5f, 0.5f), new(-240, 0), new(5, 24), NativeNight.Ink, false);
        ui.Button(breathPanel, "轻轻呼吸", new(0.5f, 0), new(0, 48), new(480, 56), 20, breath);
        for (int i = 0; i < 3; i++)
            breathDots[i] = ui.Panel(breathPanel, "Beat " + i.ToString(CultureInfo.InvariantCulture), new(0.5f, 0), new(-24 + 24 * i, 13), new(12, 3), NativeNight.Accent, false);
        breathPanel.SetActive(false);
        hud.SetActive(false);
    }

    /// <summary>The "Game controls" layer itself (the developer previews build their tools into it).</summary>
    public DisplayNode Layer => hud;
    /// <summary>"Phone actions": the phone's controls are built into it.</summary>
    public DisplayNode TaskControls { get; }
    public bool Shown => hud.ActiveSelf;
    public bool BreathPanelShown => breathPanel.ActiveInHierarchy;
    public bool ChapterTitleShown => chapterTitle.ActiveInHierarchy;
    public string ClockText => nightClock.Text;
    public string ProgressText => progress.Text;
    public string StatusText => status.Text;
    public string WhisperText => whisper.Text;
    public string BreathText => breathLabel.Text;
    public float BreathMarkerX => breathMarker.Position.X;
    /// <summary>The whisper line and the night's name, which the portrait layout moves.</summary>
    public DisplayNode WhisperLine => whisper;
    public DisplayNode ChapterLine => chapterTitle;
    /// <summary>The clock label, which counts its writes (tests see that a frame without a change writes nothing).</summary>
    public DisplayNode Clock => nightClock;

    public void Show(bool shown) => hud.SetActive(shown);

    /// <summary>The whisper line is hidden during previews (their own tools speak there).</summary>
    public void ShowWhisper(bool shown) => whisper.SetActive(shown);

    /// <summary>Hides the breath check at once (the night ended under it).</summary>
    public void HideBreath() => breathPanel.SetActive(false);

    /// <summary>Writes the chapter and whisper lines, which change outside the frame's refresh.</summary>
    public void ApplyLines()
    {
        chapterTitle.Text = page.ChapterText;
        whisper.Text = page.Whisper;
    }

    public void Apply()
    {
        TaskControls.SetActive(page.TaskControlsShown);
        lookControls.SetActive(page.LookControlsShown);
        postureControls.SetActive(page.PostureShown);
        chapterTitle.SetActive(page.ChapterShown);
        breathPanel.SetActive(page.BreathShown);
        hideLabel.Text = page.HideLabel;
        taskLabel.Text = page.TaskLabel;
        if (page.ClockShown != null) nightClock.SetText(page.ClockText, page.ClockShown);
        else nightClock.Text = page.ClockText;
        if (page.ProgressShown != null) progress.SetText(page.ProgressText, page.ProgressShown);
        else progress.Text = page.ProgressText;
        progressBar.SetActive(!page.Endless);
        progressFill.AnchorMax = new Vector2(page.Progress, 1);
        progressFill.Color = page.GoalComplete ? GoalDone : NativeNight.Accent;
        status.Text = page.StatusText;
        whisper.Text = page.Whisper;
        if (page.BreathShown) ApplyBreath();
    }

    private void ApplyBreath()
    {
        float t = page.BreathTargetAnchor;
        breathTarget.AnchorMin = breathTarget.AnchorMax = new Vector2(t, 0.5f);
        breathTarget.Size = new Vector2(page.BreathTargetWidth, 15);
        breathMarker.Position = new Vector2(page.BreathMarkerX, 0);
        breathMarker.Color = page.BreathFeedback ? NativeNight.Accent : NativeNight.Ink;
        for (int i = 0; i < 3; i++)
        {
            breathDots[i].SetActive(page.RequiredBreaths == 3);
            breathDots[i].Color = i < page.BreathHits ? NativeNight.Accent : DotIdle;
        }
        breathLabel.Text = page.BreathText;
    }
}
