/*
 * Builds page 5, which acts on the running night itself instead of on the edited rules. OpenLive
 * pauses the night, puts a copy of its rules in Draft and draws the page. Buttons then call the
 * night's FreeControl or State at once, and the two number inputs write suspicion and anxiety when
 * editing ends. Live decides whether the controls respond, so it must be set before the page is
 * drawn; opened from the title, the page shows them disabled.
 */
using System.Globalization;
using System.Numerics;
using Wintle.Game.Night;

namespace Wintle.Game.Menus.Endless;

// Page 5: free control of a running endless night (disabled when the editor was opened from the title).
public sealed partial class EndlessEditor
{
    public const string ControlNoteLive = "可随时从暂停菜单进入。指定查房在当前查房结束后发起；游戏暂停时动作也暂停。\n改动当前状态不会影响规则存档。";
    public const string ControlNoteTitle = "进入无尽模式后，从暂停菜单打开自由控制即可使用。";
    public const string ControlDone = "操作已设置，关闭面板继续生效。";
    public const string StateAdjusted = "当前状态已调整。";
    public const string StateRange = "当前状态需填写 0～100。";
    public const string FreezeText = "暂停她的行动（计时继续）";
    public const string UnfreezeText = "恢复她的行动";

    /// <summary>The pause page's "自由控制": opens page 5 live on a running endless night, pausing it first.</summary>
    public void OpenLive()
    {
        var state = night.State;
        if (!night.Ready || !state.Options.IsEndless || state.Mode == NightState.Phase.Finished) return;
        // Apply uses the same call to resume a paused night, so it is made only while the night is
        // running.
        if (!night.Paused) night.Pause();
        Live = true;
        Draft = state.Options.Endless!.Copy();
        ShowPage(5, false);
        stack.Open(this);
    }

    private void BuildDirectorControls()
    {
        // ShowPage has no note for page 5 and falls back to the one of page 1, so it is replaced
        // here.
        Note = Live ? ControlNoteLive : ControlNoteTitle;
        DirectorButton("下一次：从房门查房", 0, () => night.FreeControl?.RequestCustomInspection(VisitorPatrol.Place.Door));
        DirectorButton("下一次：从枕边窗查房", 1, () => night.FreeControl?.RequestCustomInspection(VisitorPatrol.Place.PillowWindow));
        DirectorButton("下一次：从帘边查房", 2, () => night.FreeControl?.RequestCustomInspection(VisitorPatrol.Place.Curtain));
        DirectorButton("让她离开／取消待查房", 3, () => night.FreeControl?.DismissCustomInspection(night.State));
        DirectorButton(night.FreeControl is { Frozen: true } ? UnfreezeText : FreezeText, 4, ToggleFreeze);
        DirectorButton("清除她的行为记忆", 5, () => night.FreeControl?.ForgetPlayer());
        DirectorStateInput("当前疑心（0～100）", 6, true);
        DirectorStateInput("当前焦虑（0～100）", 7, false);
        DirectorButton("结束当前呼吸检查", 8, () => night.State.CancelBreathing());
        DirectorButton("立刻开始呼吸检查", 9, () => night.State.ForceSandboxBreathing());
        DirectorButton("结束本局并查看统计", 10, EndSession);
    }

    /// <summary>
    /// Two columns with 64 units between rows: index 0 lands at (-276, -176) and index 9 at (276,
    /// -432).
    /// </summary>
    private static Vector2 GridPosition(int index) => new(index % 2 == 0 ? -276f : 276f, -176f - 64f * (index / 2));

    private void DirectorButton(string text, int index, Action action)
    {
        AddRow(text, GridPosition(index)).Add(NewButton(text, Vector2.Zero, new(510, 50), 19, () =>
        {
            if (!Live) return;
            action();
            // Set after the action because ToggleFreeze redraws the page, which resets the note.
            Note = ControlDone;
        }, Live));
    }

    private void DirectorStateInput(string caption, int index, bool suspicion)
    {
        var row = AddRow(caption, GridPosition(index));
        row.Add(new EditorElement(EditorElementKind.Label, caption, caption, new(-95, 0), new(310, 46), 18) { LeftAligned = true });
        // Declared first because the endEdit lambda captures the variable. The input is not added
        // to the inputs list, so ReadInputs skips it and SetState is its way into the night.
        EditorElement? input = null;
        input = row.Add(NewInput(caption, StateText(suspicion), new(167, 0), new(178, 44), NumberLimit, interactable: Live,
            endEdit: text => SetState(input!, suspicion, text)));
    }

    // Two decimals at most, halves to the even neighbour (the format alone would round them away from zero).
    private string StateText(bool suspicion) =>
        Math.Round((double)(suspicion ? night.State.Suspicion : night.State.Anxiety), 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture);

    private void SetState(EditorElement input, bool suspicion, string text)
    {
        if (!Live) return;
        var state = night.State;
        if (TryParseNumber((text ?? "").Trim(), out float value) && value >= 0f && value <= 100f)
        {
            // The setter takes both values, so the one not edited is passed back as it stands.
            if (suspicion) state.SetSandboxState(value, state.Anxiety);
            else state.SetSandboxState(state.Suspicion, value);
            Note = StateAdjusted;
            return;
        }
        // Refused text such as "100.5" gives way to the night's current value.
        input.SetTextWithoutNotify(StateText(suspicion));
        Note = StateRange;
    }

    private void ToggleFreeze()
    {
        if (night.FreeControl is not { } control) return;
        control.Frozen = !control.Frozen;
        // The redraw swaps the button's label. Page 5 registers no inputs, so the read cannot fail
        // and keep the old one.
        ShowPage(5, true);
    }

    /// <summary>"结束本局并查看统计": ends the endless night and goes to its ending page.</summary>
    public void EndSession()
    {
        if (!night.State.Options.IsEndless) return;
        // Closing through the stack bypasses Close, so the draft is not stored and focusBack is
        // not called.
        stack.Close(this);
        night.State.EndEndless();
        night.FinishEndless();
    }
}
