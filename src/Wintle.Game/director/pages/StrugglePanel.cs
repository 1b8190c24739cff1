using System.Globalization;
using System.Numerics;
using Wintle.Engine.Rendering;
using Wintle.Game.Caught;
using Wintle.Game.Localization;

namespace Wintle.Game.Director.Pages;

/// <summary>
/// The struggle panel of the seated caught sequence on the caught-sequence layer: the oxygen bar, the timing track
/// with its light window and running dot, the "挣扎" button and its feedback line. It shows only while the
/// sequence lets the player struggle, and writes a label only when its value changes.
/// </summary>
public sealed class StrugglePanel
{
    public const string StruggleHint = "趁光点进入浅色区域时挣扎";
    public const string HitLine = "暂时减缓了窒息";
    public const string MissLine = "没使上力";
    /// <summary>
    /// Must equal the width of the "Struggle timing" rect: the window is placed by fractions of
    /// that rect but the dot by this constant, so a mismatch would draw the dot off the window
    /// while its phase is inside.
    /// </summary>
    public const float TrackWidth = 420f;

    private readonly DisplayNode panel, oxygenLabel, oxygenFill, marker, button, feedback;
    private readonly string[] oxygenTexts = new string[101], oxygenShown = new string[101];
    private GameLanguage? oxygenLanguage;
    /// <summary>
    /// -1 lies outside 0 to 100, so the first Update that reaches the comparison writes the label.
    /// </summary>
    private int shownOxygen = -1;
    private string shownFeedback = "";
    private bool shownAccent;

    public StrugglePanel(DisplayBuilder ui, DisplayNode layer, Action press)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        panel = ui.Rect(layer, "Execution struggle", bottom, bottom, new(0, 165), new(520, 180));
        oxygenLabel = ui.Label(panel, "氧气", top, new(0, -18), new(480, 32), 20);
        var track = ui.Panel(panel, "Oxygen track", top, new(0, -46), new(420, 6), new Color(0.2f, 0.2f, 0.23f, 1f), false);
        var fill = InterfaceKit.Panel("Oxygen", track.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, InterfaceKit.Ink);
        fill.RaycastTarget = false;
        oxygenFill = ui.Keep(new DisplayNode(fill.RectTransform, fill));
        var timing = ui.Rect(panel, "Struggle timing", centre, centre, new(0, 12), new(420, 4));
        var line = InterfaceKit.Panel("Timing line", timing.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.25f, 0.25f, 0.28f, 1f));
        line.RaycastTarget = false;
        var window = InterfaceKit.Panel("Timing window", timing.Node, new Vector2(ExecutionStruggle.WindowStart, 0f), new Vector2(ExecutionStruggle.WindowEnd, 1f),
            Vector2.Zero, new Vector2(0, 12), InterfaceKit.Accent);
        window.RaycastTarget = false;
        var dot = InterfaceKit.Panel("Timing marker", timing.Node, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4, 20), InterfaceKit.Ink);
        dot.RaycastTarget = false;
        marker = ui.Keep(new DisplayNode(dot.RectTransform, dot));
        button = ui.Button(panel, "挣扎", bottom, new(0, 44), new(360, 54), 22, press);
        feedback = ui.Label(panel, StruggleHint, bottom, Vector2.Zero, new(500, 30), 16);
        panel.SetActive(false);
    }

    public bool Shown => panel.ActiveSelf;
    public string OxygenText => oxygenLabel.Text;
    public string FeedbackText => feedback.Text;
    public bool ButtonEnabled => button.Button!.Interactable;
    public bool FillAccent => shownAccent;
    public float MarkerX => marker.Position.X;

    /// <summary>"氧气 " and the oxygen rounded up, with "%".</summary>
    public static int OxygenPercent(float oxygen) => (int)Math.Clamp(MathF.Ceiling(oxygen), 0f, 100f);

    public void Hide() => panel.SetActive(false);

    /// <summary>
    /// Makes the oxygen texts and their translations in the current language before a sequence plays, so the label,
    /// which changes every few frames while she holds the player down, is set from the table.
    /// </summary>
    public void PrepareTexts()
    {
        for (int i = 0; i < oxygenTexts.Length; i++) oxygenTexts[i] ??= "氧气 " + i.ToString(CultureInfo.InvariantCulture) + "%";
        var language = I18n.Language;
        if (language == oxygenLanguage) return;
        oxygenLanguage = language;
        for (int i = 0; i < oxygenTexts.Length; i++) oxygenShown[i] = language == GameLanguage.Chinese ? oxygenTexts[i] : I18n.TranslateUncached(oxygenTexts[i]);
    }

    /// <summary>The per-frame refresh: shown while struggling is allowed, the button off while suspended.</summary>
    public void Update(bool canStruggle, bool suspended, ExecutionStruggle struggle)
    {
        panel.SetActive(canStruggle);
        button.Button!.Interactable = canStruggle && !suspended;
        if (!canStruggle) return;

        float oxygen = struggle.Oxygen;
        int percent = OxygenPercent(oxygen);
        if (percent != shownOxygen)
        {
            shownOxygen = percent;
            if (oxygenLanguage == I18n.Language && oxygenTexts[percent] != null) oxygenLabel.SetText(oxygenTexts[percent], oxygenShown[percent]);
            else oxygenLabel.Text = oxygenTexts[percent] ??= "氧气 " + percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        oxygenFill.AnchorMax = new Vector2(Math.Clamp(oxygen / 100f, 0f, 1f), 1f);
        bool accent = oxygen < 25f;
        if (accent != shownAccent)
        {
            shownAccent = accent;
            oxygenFill.Image!.Color = accent ? InterfaceKit.Accent : InterfaceKit.Ink;
        }
        marker.Position = new Vector2(struggle.Phase * TrackWidth, 0f);
        string line = struggle.Feedback > 0f ? (struggle.LastHit ? HitLine : MissLine) : StruggleHint;
        if (!ReferenceEquals(line, shownFeedback))
        {
            shownFeedback = line;
            feedback.Text = line;
        }
    }
}
