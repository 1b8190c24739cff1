using System.Globalization;
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Game.Localization;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Wintle.Game.Phone;

namespace Wintle.Game.Menus.Endless;

// Page 4: presets, the rule name, three rule slots and the rule code through the clipboard.
public sealed partial class EndlessEditor
{
    public const int Slots = 3;
    public const int SlotNameLength = 18;
    public const string SlotKey = "endless.slot.";
    public const string EmptySlot = "空槽位";
    public const string UnnamedRules = "未命名规则";
    public const string CodeCopied = "规则码已复制";
    public const string CodeRead = "规则已读取；点击应用或开始生效。";
    public const string SavedToSlot = "已保存到规则槽 ";
    public const string SlotSaveFailed = "未能保存到规则槽 {0}：存档无法写入";

    private static readonly string[] PresetTitles = { "安静看视频", "轻度紧张", "高压查房" };

    private void BuildSlots()
    {
        for (int i = 0; i < PresetTitles.Length; i++)
        {
            int preset = i;
            AddRow("Preset " + i, new Vector2(350 * i - 350, -169))
                .Add(NewButton(PresetTitles[i], Vector2.Zero, new(330, 44), 18, () => ChoosePreset(preset)));
        }

        var name = AddRow("Rule name", new Vector2(0, -238), new Vector2(1040, 56));
        name.Add(new EditorElement(EditorElementKind.Label, "Rule name caption", "规则名称", new(-360, 0), new(250, 46), 20));
        var nameInput = name.Add(NewInput("Rule name", Draft!.ruleName ?? "", new(150, 0), new(690, 44), EndlessOptions.MaxRuleName, userFont: true));
        inputs.Add(("ruleName", nameInput));

        for (int n = 0; n < Slots; n++)
        {
            int slot = n;
            var row = AddRow("Rule slot " + n, new Vector2(0, -318 - 65 * n), new Vector2(1040, 58));
            row.Add(new EditorElement(EditorElementKind.Label, "Slot caption", I18n.T("规则槽 " + (n + 1)) + "\n" + SlotName(n), new(-370, 0), new(250, 54), 17)
            {
                Literal = true, UserFont = true,
            });
            row.Add(NewButton("保存当前规则", new(-35, 0), new(280, 48), 18, () => SaveToSlot(slot)));
            row.Add(NewButton("读取", new(310, 0), new(280, 48), 18, () => LoadCode(ReadSlot(slot))));
        }

        var share = AddRow("Share rules", new Vector2(0, -515), new Vector2(1040, 54));
        share.Add(NewButton("复制规则码", new(-260, 0), new(460, 48), 19, CopyCode));
        share.Add(NewButton("从剪贴板读取", new(260, 0), new(460, 48), 19, () => LoadCode(Clipboard.Text)));
    }

    /// <summary>A preset replaces the rules (and the name typed but not read is dropped).</summary>
    public void ChoosePreset(int index)
    {
        Draft = EndlessPresets.Create(index);
        ShowPage(4, false);
    }

    public void SaveToSlot(int slot)
    {
        if (!ValidDraft()) return;
        string number = (slot + 1).ToString(CultureInfo.InvariantCulture);
        // A slot that did not reach the disk would be empty after a restart: the note says so.
        Note = SaveSlot(slot, Draft!.ToCode()) ? SavedToSlot + number : string.Format(CultureInfo.InvariantCulture, SlotSaveFailed, number);
    }

    public void CopyCode()
    {
        if (!ValidDraft()) return;
        Clipboard.Text = Draft!.ToCode();
        Note = CodeCopied;
    }

    /// <summary>The text shown under a slot's number: its rules' name shortened, "未命名规则", or "空槽位".</summary>
    public static string SlotName(int slot)
    {
        string text = ReadSlot(slot);
        // The same length guard as a loaded code: a huge stored slot is not parsed just to show its name.
        if (text.Length > EndlessCode.MaxLength || !SafeParse(text, out var rules)) return I18n.T(EmptySlot);
        if (string.IsNullOrEmpty(rules.ruleName)) return I18n.T(UnnamedRules);
        return VideoImportPolicy.ShortName(rules.ruleName, SlotNameLength);
    }

    /// <summary>Stores a rule code in a slot and saves; false when the save did not reach storage.</summary>
    public static bool SaveSlot(int slot, string code)
    {
        LocalPreferences.SetString(SlotKey + slot.ToString(CultureInfo.InvariantCulture), code ?? "");
        return LocalPreferences.Save();
    }

    public static string ReadSlot(int slot) => LocalPreferences.GetString(SlotKey + slot.ToString(CultureInfo.InvariantCulture), "");

    /// <summary>
    /// Replaces the rules by those a pasted or stored code holds when it reads and validates; any failure of the
    /// reading is the one refusal, and the rules in the editor stay as they were.
    /// </summary>
    public void LoadCode(string? text)
    {
        if (Draft == null) return;
        if (string.IsNullOrWhiteSpace(text) || text.Length > EndlessCode.MaxLength || !SafeParse(text, out var rules) || !rules.Validate(out _))
        {
            Note = EndlessCode.Refused;
            return;
        }
        Draft = rules;
        ShowPage(Page, false);
        Note = CodeRead;
    }

    private static bool SafeParse(string text, out EndlessOptions rules)
    {
        try
        {
            return EndlessCode.TryParse(text, out rules) && rules != null;
        }
        catch (Exception)
        {
            rules = null!;
            return false;
        }
    }
}
