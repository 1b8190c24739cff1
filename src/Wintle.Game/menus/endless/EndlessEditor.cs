using System.Globalization;
using System.Numerics;
using Wintle.Game.Director;
using Wintle.Game.Director.Pages;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;

namespace Wintle.Game.Menus.Endless;

/// <summary>
/// The endless editor as a page: the edited copy of the endless rules over seven pages, the rows of the page shown
/// (as <see cref="EditorRow"/> descriptions the view draws), the note line, reading typed text into the rules, apply,
/// close and the autosave. It takes the whole frame while open (the world waits), and Escape closes it as its back
/// button does, storing valid rules; closed from outside (a night begins, the title comes back, the title's pages are
/// hidden) it only goes, keeping its rules in memory. The view only draws <see cref="Rows"/> and forwards clicks and
/// typing; tests drive the page without a window.
/// </summary>
public sealed partial class EndlessEditor : Director.Pages.Page
{
    public const string PanelName = "Endless rules";
    public const int Pages = 7;
    public const int NumberLimit = 20;
    public const int TimelineLimit = 4096;
    public const string Heading = "自由 · 无尽模式";
    public const string LiveHeading = "自由控制 · 游戏已暂停";
    public const string StartText = "开始无尽";
    public const string LiveApplyText = "应用并继续";
    public const string IntegerError = "请输入有效整数：";
    public const string NumberError = "请输入有效数字：";
    public const string AppliedSame = "规则已应用";
    public const string AppliedRetimed = "规则已应用，查房计划从此刻重新计时";
    public const float AppliedSeconds = 5f;

    public static readonly string[] PageNames = { "查房计划", "行动规则", "发现判定", "焦虑呼吸", "规则存档", "局内控制", "逐次编排" };

    private static readonly string[] PageNotes =
    {
        "秒数表示开始向房间走来；暂停不计时。随机分布决定区间内更常出现的间隔。\n忙时按顺延／跳过执行。局内修改查房计划后，时间表从应用时刻重新计时。",
        "参数在应用后生效；移动与发现规则立即更新，停留时长从下一个动作生效。",
        "参数在应用后生效；移动与发现规则立即更新，停留时长从下一个动作生效。",
        "数值均可输入；判定窗口需小于节拍间隔的一半。\n修改节拍规则会结束当前呼吸检查，其他游戏进度保留。",
        "规则可以保存到三个独立槽位，或复制规则码给其他玩家。",
    };

    private static readonly string[] PageHints =
    {
        "查房时间表示开始靠近；暂停不计时。忙时可顺延或跳过。",
        "控制她如何靠近和停留；点击参数名称可查看说明。",
        "暴露容忍越长越容易躲避；免于失败不会停止查房。",
        "控制焦虑与呼吸检查；关闭呼吸检查后不再触发节拍操作。",
    };

    private readonly INightControl night;
    private readonly PageStack stack;
    private readonly Action<bool>? focusBack;
    private readonly List<EditorRow> rows = new();
    // Inputs of the page shown that map to rule fields, in the order they were made.
    private readonly List<(string Name, EditorElement Input)> inputs = new();
    private readonly Dictionary<string, EditorElement> choices = new();

    /// <summary>
    /// An editor for <paramref name="night"/> that opens and closes on <paramref name="pages"/> (a stack of its own when
    /// none); <paramref name="focusBack"/> gives the focus back on close: to free control's button when live, else to
    /// the title's endless link.
    /// </summary>
    public EndlessEditor(INightControl night, PageStack? pages = null, Action<bool>? focusBack = null) : base(PanelName)
    {
        this.night = night ?? throw new ArgumentNullException(nameof(night));
        stack = pages ?? new PageStack();
        this.focusBack = focusBack;
    }

    public override bool Modal => true;
    public override bool CoversScreen => true;

    public override bool Back()
    {
        Close();
        return true;
    }

    // However it leaves the stack, the editor is no longer on a running night.
    protected override void OnClosed() => Live = false;
    /// <summary>Opened on a running endless night (free control); apply then changes that night.</summary>
    public bool Live { get; private set; }
    public int Page { get; private set; }
    /// <summary>The rule set being edited; replaced, never merged.</summary>
    public EndlessOptions? Draft { get; private set; }
    public string Note { get; set; } = "";
    public string HeadingText => Live ? LiveHeading : Heading;
    public string ApplyText => Live ? LiveApplyText : StartText;
    /// <summary>The rows of the page shown; rebuilt whole on every draw.</summary>
    public IReadOnlyList<EditorRow> Rows => rows;
    /// <summary>Draws since opening: the view rebuilds its rows when this changes.</summary>
    public int DrawCount { get; private set; }

    /// <summary>Raised after the page is drawn again (rows replaced).</summary>
    public event Action? Changed;

    /// <summary>The input of a rule field (or "timeline", "ruleName") on the page shown, or null.</summary>
    public EditorElement? Input(string name)
    {
        foreach (var (n, input) in inputs)
            if (n == name) return input;
        foreach (var (n, input) in visitInputs)
            if (n == name) return input;
        return null;
    }

    /// <summary>The cycling button of a bool or choice field on the page shown, or null.</summary>
    public EditorElement? Choice(string name) => choices.TryGetValue(name, out var b) ? b : null;

    /// <summary>A row of the page shown by name, or null.</summary>
    public EditorRow? Row(string name) => rows.Find(r => r.Name == name);

    /// <summary>The title link: edits the stored rules (or the defaults) and starts an endless night on apply.</summary>
    public void Open()
    {
        if (!night.Ready) return;
        Live = false;
        Draft = EndlessOptions.Load();
        ShowPage(0, false);
        stack.Open(this);
    }

    /// <summary>Draws page <paramref name="page"/>; with <paramref name="read"/> the typed inputs are read first and a bad one keeps the page.</summary>
    public void ShowPage(int page, bool read)
    {
        if (read && !ReadInputs()) return;
        rows.Clear();
        inputs.Clear();
        choices.Clear();
        visitInputs.Clear();
        Page = Math.Clamp(page, 0, Pages - 1);
        Note = Page < PageNotes.Length ? PageNotes[Page] : PageNotes[1];
        if (Page <= 3) BuildFieldRows(Page);
        if (Page == 0) BuildTimelineRow();
        else if (Page == 4) BuildSlots();
        else if (Page == 5) BuildDirectorControls();
        else if (Page == 6) BuildVisitEditor();
        DrawCount++;
        Changed?.Invoke();
    }

    /// <summary>"恢复默认": the defaults, the same page drawn again without reading what was typed.</summary>
    public void ResetDefaults()
    {
        Draft = new EndlessOptions();
        ShowPage(Page, false);
    }

    /// <summary>A row of the page shown, 520 × 54 unless given, anchored at the page's top centre.</summary>
    public EditorRow AddRow(string name, Vector2 position, Vector2? size = null)
    {
        var row = new EditorRow(name, position, size ?? new Vector2(520, 54));
        rows.Add(row);
        return row;
    }

    /// <summary>A text input (always shown literally) in a row; the keyboard kind follows the limit.</summary>
    public static EditorElement NewInput(string name, string text, Vector2 position, Vector2 size, int limit, bool userFont = false,
        bool interactable = true, Action<string>? endEdit = null) =>
        new(EditorElementKind.Input, name, text ?? "", position, size, 18)
        {
            Limit = limit, Literal = true, LeftAligned = true, UserFont = userFont, Interactable = interactable, EndEdit = endEdit,
        };

    private static EditorElement NewButton(string text, Vector2 position, Vector2 size, int fontSize, Action click, bool interactable = true) =>
        new(EditorElementKind.Button, text, text, position, size, fontSize) { Click = click, Interactable = interactable };

    private void BuildFieldRows(int page)
    {
        float step = page == 3 ? -52f : -60f;
        int k = 0;
        foreach (var field in EndlessFields.All)
        {
            if (field.Page != page) continue;
            var row = AddRow(field.Label, new Vector2(k % 2 == 0 ? -276f : 276f, -166f + k / 2 * step));
            var f = field;
            row.Add(new EditorElement(EditorElementKind.Label, field.Label, field.Label, new(-98, 0), new(312, 46), 17)
            {
                LeftAligned = true, Click = () => Note = RuleHelp(f),
            });
            if (field.Kind == "number")
            {
                var input = row.Add(NewInput(field.Name, ValueText(field, Draft!), new(167, 0), new(178, 44), NumberLimit));
                inputs.Add((field.Name, input));
            }
            else
            {
                var button = row.Add(NewButton(ChoiceText(f), new(167, 0), new(178, 44), 15, () => CycleChoice(f)));
                choices[field.Name] = button;
            }
            k++;
        }
    }

    private void BuildTimelineRow()
    {
        var row = AddRow("指定时间表", new Vector2(0, -490), new Vector2(1080, 100));
        row.Add(new EditorElement(EditorElementKind.Label, "Timeline caption", "时间表（秒，逗号分隔，例如 30,75,120）", new(0, 26), new(1050, 34), 18) { LeftAligned = true });
        // The limit binds typing and paste only: a loaded rule code's longer timeline is shown whole.
        var input = row.Add(NewInput("Timeline seconds", Draft!.timeline ?? "", new(0, -20), new(1060, 46), TimelineLimit));
        inputs.Add(("timeline", input));
    }

    /// <summary>Pressing a bool or choice button: the rules change at once, with no reading.</summary>
    public void CycleChoice(EndlessField field)
    {
        if (Draft == null) return;
        double value = field.GetValue(Draft);
        if (field.Kind == "bool") field.SetValue(Draft, value != 0 ? 0 : 1);
        else if (field.Choices is { Count: > 0 } list) field.SetValue(Draft, ((int)value + 1 + list.Count) % list.Count);
        RefreshChoice(field);
    }

    private void RefreshChoice(EndlessField field)
    {
        if (choices.TryGetValue(field.Name, out var button)) button.Text = ChoiceText(field);
    }

    /// <summary>The text of a bool or choice field's cycling button.</summary>
    public string ChoiceText(EndlessField field)
    {
        if (Draft == null) return "";
        double value = field.GetValue(Draft);
        if (field.Kind == "bool") return value != 0 ? "开启" : "关闭";
        if (field.Choices is { } list)
        {
            int i = (int)value;
            return i >= 0 && i < list.Count ? list[i] : "";
        }
        return "";
    }

    /// <summary>A field's help: its label, its page's hint and its allowed range.</summary>
    public static string RuleHelp(EndlessField field)
    {
        string hint = field.Page >= 0 && field.Page < 3 ? PageHints[field.Page] : PageHints[3];
        var culture = CultureInfo.CurrentCulture;
        return field.Label + "\n" + hint + "\n允许范围：" + field.Min.ToString(culture) + "～" + field.Max.ToString(culture);
    }

    // Indexed: the table's own lookup enumerates it through its interface, which boxes on every autosave tick.
    private static EndlessField? FieldNamed(string name)
    {
        var fields = EndlessFields.All;
        for (int i = 0; i < fields.Count; i++)
            if (fields[i].Name == name) return fields[i];
        return null;
    }

    /// <summary>The first field of that name, or null.</summary>
    public static EndlessField? FindField(string name) => EndlessFields.Find(name);

    /// <summary>A field's value as an input shows it: invariant culture, decimal point, no grouping, shortest text.</summary>
    public static string ValueText(EndlessField field, EndlessOptions rules)
    {
        double value = field.GetValue(rules);
        return field.IsInteger ? ((long)value).ToString(CultureInfo.InvariantCulture) : ((float)value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole number: optional sign and surrounding white space, in int range.</summary>
    public static bool TryParseInteger(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    /// <summary>Single-precision number (sign, decimal point, exponent) that must be finite: "1e39" and "NaN" fail.</summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return float.IsFinite(value);
    }

    /// <summary>Writes the page's typed inputs into the rules; a bad number names its field in the note and stops.</summary>
    public bool ReadInputs()
    {
        if (Draft == null) return true;
        if (!ReadVisitInputs()) return false;
        foreach (var (name, input) in inputs)
        {
            if (name == "ruleName") { Draft.ruleName = input.Text; continue; }
            if (name == "timeline") { Draft.timeline = input.Text; continue; }
            var field = FieldNamed(name);
            if (field == null) continue;
            string text = (input.Text ?? "").Trim();
            if (field.IsInteger)
            {
                if (!TryParseInteger(text, out int whole)) { Note = IntegerError + field.Label; return false; }
                field.SetValue(Draft, whole);
            }
            else
            {
                if (!TryParseNumber(text, out float number)) { Note = NumberError + field.Label; return false; }
                field.SetValue(Draft, number);
            }
        }
        return true;
    }

    /// <summary>Reads the inputs and validates the rules; the note says why when they fail.</summary>
    public bool ValidDraft()
    {
        if (!ReadInputs()) return false;
        if (Draft == null) return false;
        if (!Draft.Validate(out string error)) { Note = error; return false; }
        return true;
    }

    /// <summary>The apply button: stores valid rules, then starts an endless night or changes the running one.</summary>
    public void Apply()
    {
        if (!ValidDraft()) return;
        var rules = Draft!;
        StoreRules(rules);
        bool live = Live;
        stack.Close(this);
        if (!live)
        {
            night.RequestNightStart(false, new NightOptions(rules.Copy()));
            return;
        }
        var state = night.State;
        var running = state.Options.Endless;
        bool same = running != null && running.SameTiming(rules);
        state.UpdateEndlessRules(rules.Copy());
        night.FreeControl?.ApplyEndlessRules(state.Options, state.Elapsed);
        if (night.Paused) night.Pause();
        night.Whisper(same ? AppliedSame : AppliedRetimed, AppliedSeconds);
    }

    /// <summary>Back and Escape: valid rules are stored, the editor hides, focus goes back where it came from.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        bool live = Live;
        // The page closes even when storing fails: Back and Escape must always leave the editor.
        try
        {
            if (ReadInputs() && Draft != null && Draft.Validate(out _)) StoreRules(Draft);
        }
        finally
        {
            stack.Close(this);
            focusBack?.Invoke(live);
        }
    }

    /// <summary>The autosave: stores the rules when they read, validate and differ from the stored code; never shows a message.</summary>
    public void SaveDraft()
    {
        if (!IsOpen || Draft == null) return;
        string note = Note;
        bool read = ReadInputs();
        // Validating and writing the code every 0.75 s of an idle editor is garbage for nothing: the same rule set,
        // unchanged since it was last found valid and compared, is skipped.
        bool unchanged = read && ReferenceEquals(Draft, checkedDraft) && checkedRules != null && SameRules(Draft, checkedRules);
        bool valid = read && (unchanged || Draft.Validate(out _));
        Note = note;
        if (!valid || unchanged) return;
        string code = Draft.ToCode();
        if (code != LocalPreferences.GetString(EndlessOptions.PreferenceKey, ""))
        {
            LocalPreferences.SetString(EndlessOptions.PreferenceKey, code);
            LocalPreferences.Save();
        }
        checkedDraft = Draft;
        checkedRules = Draft.Copy();
    }

    // The rule set the autosave last compared with the stored code, and a copy of it as it was then.
    private EndlessOptions? checkedDraft, checkedRules;

    /// <summary>Equal in every field the editor can change in place (replacements are caught by reference).</summary>
    private static bool SameRules(EndlessOptions a, EndlessOptions b)
    {
        var fields = EndlessFields.All;
        for (int i = 0; i < fields.Count; i++)
            if (!fields[i].GetValue(a).Equals(fields[i].GetValue(b))) return false;
        if (!string.Equals(a.timeline, b.timeline, StringComparison.Ordinal) || !string.Equals(a.ruleName, b.ruleName, StringComparison.Ordinal)) return false;
        int count = a.events?.Count ?? 0;
        if (count != (b.events?.Count ?? 0)) return false;
        for (int i = 0; i < count; i++)
        {
            EndlessVisit? x = a.events![i], y = b.events![i];
            if (x == null || y == null)
            {
                if (x != y) return false;
                continue;
            }
            if (x.at != y.at || x.route != y.route || x.style != y.style || x.lookBack != y.lookBack
                || !x.warning.Equals(y.warning) || !x.watch.Equals(y.watch) || !x.speed.Equals(y.speed)) return false;
        }
        return true;
    }

    private static void StoreRules(EndlessOptions rules)
    {
        LocalPreferences.SetString(EndlessOptions.PreferenceKey, rules.ToCode());
        LocalPreferences.Save();
    }
}
