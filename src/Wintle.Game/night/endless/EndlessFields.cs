/*
 * Ties each editable rule to a row holding its label, page, bounds and a getter and setter pair,
 * so other code can handle the rules uniformly as doubles. A read goes through
 * EndlessField.GetValue to the getter lambda; a write goes through SetValue to the setter, which
 * casts to float, tests for nonzero, or calls ToInt. Writing does not apply Min and Max:
 * EndlessOptions.Validate does that later by walking All from the top and stopping at the first
 * bad row. Row order therefore decides which message is reported when several values are out of
 * range.
 */
using System.Globalization;

namespace Wintle.Game.Night.Endless;

/// <summary>
/// The table of editable endless rules: the editor's rows in order and the order of the range checks of
/// <see cref="EndlessOptions.Validate(out string, out List{int})"/>. The timeline, the scripted visits and the rule
/// name have no row; they have pages of their own.
/// </summary>
public static class EndlessFields
{
    /// <summary>
    /// Constructor arguments run name, label, page, min, max, isBool, isInteger, getter, setter,
    /// choices. The name is repeated in both lambdas, and nothing checks that the three agree. In a
    /// choice row the stored value indexes the labels, so max must be the label count minus one:
    /// timing has four labels and runs 0 to 3. Rows with isInteger set but no choices, such as
    /// seed, are plain numbers. Decimal minimums hold for float fields because 0.1f widens to about
    /// 0.1000000015, just above the double 0.1, so a value typed at the bound still passes.
    /// </summary>
    public static readonly IReadOnlyList<EndlessField> All = new EndlessField[]
    {
        new("timing", "查房方式", 0, 0, 3, false, true, r => r.timing, (r, v) => r.timing = ToInt(v), new[] { "随机间隔", "固定间隔", "指定时间表", "仅手动触发" }),
        new("firstVisit", "首次查房（秒）", 0, 0, 86400, false, false, r => r.firstVisit, (r, v) => r.firstVisit = (float)v, null),
        new("minInterval", "最小／固定间隔（秒）", 0, 1, 86400, false, false, r => r.minInterval, (r, v) => r.minInterval = (float)v, null),
        new("maxInterval", "最大随机间隔（秒）", 0, 1, 86400, false, false, r => r.maxInterval, (r, v) => r.maxInterval = (float)v, null),
        new("afterTimeline", "时间表结束后", 0, 0, 2, false, true, r => r.afterTimeline, (r, v) => r.afterTimeline = ToInt(v), new[] { "循环时间表", "转为随机", "不再查房" }),
        new("cycle", "循环周期（秒）", 0, 1, 86400, false, false, r => r.cycle, (r, v) => r.cycle = (float)v, null),
        new("busyPolicy", "查房尚未结束时", 0, 0, 1, false, true, r => r.busyPolicy, (r, v) => r.busyPolicy = ToInt(v), new[] { "顺延待执行查房", "跳过到期查房" }),
        new("seed", "随机种子", 0, 0, 2147483647, false, true, r => r.seed, (r, v) => r.seed = ToInt(v), null),
        new("randomMode", "随机分布", 0, 0, 2, false, true, r => r.randomMode, (r, v) => r.randomMode = ToInt(v), new[] { "均匀抽取", "更常抽到短间隔", "更常抽到长间隔" }),
        new("useEvents", "使用逐次编排", 0, 0, 1, true, false, r => r.useEvents ? 1 : 0, (r, v) => r.useEvents = v != 0, null),
        new("route", "查房路线", 1, 0, 5, false, true, r => r.route, (r, v) => r.route = ToInt(v), new[] { "随机且不连续重复", "门／窗／帘依次轮换", "只走房门", "只查枕边窗", "只查帘边", "完全随机（可重复）" }),
        new("doorStyle", "门内行为", 1, 0, 3, false, true, r => r.doorStyle, (r, v) => r.doorStyle = ToInt(v), new[] { "轮换／根据警觉调整", "门边观察", "房间巡视", "走到床边" }),
        new("warning", "最短预警（秒）", 1, 0, 30, false, false, r => r.warning, (r, v) => r.warning = (float)v, null),
        new("watch", "观察停留（秒）", 1, 0.1, 120, false, false, r => r.watch, (r, v) => r.watch = (float)v, null),
        new("moveSpeed", "移动速度倍率", 1, 0.1, 5, false, false, r => r.moveSpeed, (r, v) => r.moveSpeed = (float)v, null),
        new("approachDistance", "预警距离（米）", 1, 0.1, 10, false, false, r => r.approachDistance, (r, v) => r.approachDistance = (float)v, null),
        new("rest", "两次查房最短休息（秒）", 1, 0, 300, false, false, r => r.rest, (r, v) => r.rest = (float)v, null),
        new("peek", "门边探看（秒）", 1, 0, 60, false, false, r => r.peek, (r, v) => r.peek = (float)v, null),
        new("close", "近距离检查（秒）", 1, 0, 120, false, false, r => r.close, (r, v) => r.close = (float)v, null),
        new("lookBackHold", "回头停留（秒）", 1, 0, 60, false, false, r => r.lookBackHold, (r, v) => r.lookBackHold = (float)v, null),
        new("lookBack", "离开时回头", 2, 0, 1, true, false, r => r.lookBack ? 1 : 0, (r, v) => r.lookBack = v != 0, null),
        new("recheck", "警觉后折返", 2, 0, 1, true, false, r => r.recheck ? 1 : 0, (r, v) => r.recheck = v != 0, null),
        new("learning", "记住玩家行为", 2, 0, 1, true, false, r => r.learning ? 1 : 0, (r, v) => r.learning = v != 0, null),
        new("execution", "被发现后的演出", 2, 0, 3, false, true, r => r.execution, (r, v) => r.execution = ToInt(v), new[] { "跳过演出", "第一段", "第二段", "第三段" }),
        new("phoneExposure", "手机暴露容忍（秒）", 2, 0.1, 120, false, false, r => r.phoneExposure, (r, v) => r.phoneExposure = (float)v, null),
        new("bodyExposure", "未盖被容忍（秒）", 2, 0.1, 120, false, false, r => r.bodyExposure, (r, v) => r.bodyExposure = (float)v, null),
        new("coverTime", "完全盖被用时（秒）", 2, 0.1, 5, false, false, r => r.coverTime, (r, v) => r.coverTime = (float)v, null),
        new("suspicionDecay", "盖被疑心消退／秒", 2, 0, 100, false, false, r => r.suspicionDecay, (r, v) => r.suspicionDecay = (float)v, null),
        new("uncoveredDecay", "安全时疑心消退／秒", 2, 0, 100, false, false, r => r.uncoveredDecay, (r, v) => r.uncoveredDecay = (float)v, null),
        new("invincible", "免于失败", 2, 0, 1, true, false, r => r.invincible ? 1 : 0, (r, v) => r.invincible = v != 0, null),
        new("breathing", "启用呼吸检查", 3, 0, 1, true, false, r => r.breathing ? 1 : 0, (r, v) => r.breathing = v != 0, null),
        new("anxietyRise", "久盖被焦虑增长／秒", 3, 0, 100, false, false, r => r.anxietyRise, (r, v) => r.anxietyRise = (float)v, null),
        new("anxietyFall", "掀被焦虑消退／秒", 3, 0, 100, false, false, r => r.anxietyFall, (r, v) => r.anxietyFall = (float)v, null),
        new("anxietyThreshold", "触发检查的焦虑值", 3, 0, 100, false, false, r => r.anxietyThreshold, (r, v) => r.anxietyThreshold = (float)v, null),
        new("suspicionThreshold", "触发检查的疑心值", 3, 0, 100, false, false, r => r.suspicionThreshold, (r, v) => r.suspicionThreshold = (float)v, null),
        new("breathCooldown", "呼吸检查冷却（秒）", 3, 0, 300, false, false, r => r.breathCooldown, (r, v) => r.breathCooldown = (float)v, null),
        new("breathFirst", "第一拍等待（秒）", 3, 0.3, 10, false, false, r => r.breathFirst, (r, v) => r.breathFirst = (float)v, null),
        new("breathInterval", "节拍间隔（秒）", 3, 0.5, 10, false, false, r => r.breathInterval, (r, v) => r.breathInterval = (float)v, null),
        new("breathWindow", "判定窗口 ± 秒", 3, 0.05, 2, false, false, r => r.breathWindow, (r, v) => r.breathWindow = (float)v, null),
        new("breathHits", "需要正确拍数", 3, 1, 20, false, true, r => r.breathHits, (r, v) => r.breathHits = ToInt(v), null),
        new("breathMistakes", "失败所需失误数", 3, 1, 20, false, true, r => r.breathMistakes, (r, v) => r.breathMistakes = ToInt(v), null),
        new("anxietyDelay", "盖被后焦虑加速等待（秒）", 3, 0, 120, false, false, r => r.anxietyDelay, (r, v) => r.anxietyDelay = (float)v, null),
        new("breathAnxietyRelief", "呼吸成功降低焦虑值", 3, 0, 100, false, false, r => r.breathAnxietyRelief, (r, v) => r.breathAnxietyRelief = (float)v, null),
        new("breathInputGap", "呼吸点击最短间隔（秒）", 3, 0.05, 2, false, false, r => r.breathInputGap, (r, v) => r.breathInputGap = (float)v, null),
    };

    /// <summary>The first row editing the named field, or null.</summary>
    public static EndlessField? Find(string name)
    {
        // A linear scan with an exact, case-sensitive comparison: "timing" finds its row, "Timing"
        // does not.
        foreach (var field in All)
        {
            if (field.Name == name) return field;
        }
        // Reached for rules that have no row, such as "timeline" or "ruleName", so callers must
        // handle null.
        return null;
    }

    /// <summary>A bound in its shortest round-trip decimal text (0.1 → "0.1", 86400 → "86400").</summary>
    internal static string Bound(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Used by the setters of int rows. It throws before the assignment happens, so a refused value
    /// leaves the field as it was. It guards only the conversion, not the row's bounds: -1 for
    /// timing is stored here and rejected later by Validate.
    /// </summary>
    private static int ToInt(double value)
    {
        // Math.Floor detects fractions: 2.5 floors to 2 and is refused, while 3.0 equals its floor
        // and passes. Both int limits are exact as doubles, so 2147483647 is accepted and
        // 2147483648 is not.
        if (!double.IsFinite(value) || value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a whole number in int range");
        }
        // The cast loses nothing here, since the value is already known to be whole and within int
        // range.
        return (int)value;
    }
}
