/*
 * Checks the table of editable rule rows that EndlessFields exposes, both as static data and as a
 * way to reach fields of EndlessOptions by name. The first two tests pin row count, order, labels,
 * bounds and choices, so a change to the table has to be repeated here. The last one pushes a new
 * value through each row into a single EndlessOptions and reads it back, which catches a row bound
 * to the wrong field.
 */
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;
using Xunit;

namespace Wintle.Tests.Night.Endless;

public sealed class EndlessFieldsTests
{
    [Fact]
    public void Table_has_the_editor_rows_in_order()
    {
        var all = EndlessFields.All;

        Assert.Equal(44, all.Count);
        Assert.Equal(new[] { 10, 10, 10, 14 }, Enumerable.Range(0, 4).Select(p => all.Count(f => f.Page == p)));
        Assert.Equal(new[] { "timing", "firstVisit", "minInterval", "maxInterval", "afterTimeline", "cycle", "busyPolicy", "seed", "randomMode", "useEvents" },
            all.Where(f => f.Page == 0).Select(f => f.Name));
        Assert.Equal("breathInputGap", all[43].Name);
        // Find looks rows up by name, so two rows sharing one would leave the second unreachable.
        Assert.Equal(all.Count, all.Select(f => f.Name).Distinct().Count());
        // Pages never go back: rows of one page are contiguous.
        Assert.Equal(all.Select(f => f.Page).OrderBy(p => p), all.Select(f => f.Page));
    }

    /// <summary>
    /// For a choice row the bounds are indexes into its labels, so four labels go with 0 to 3.
    /// Number and bool rows carry null choices.
    /// </summary>
    [Theory]
    [InlineData("timing", "查房方式", "choice", 0, 0, 3, "随机间隔|固定间隔|指定时间表|仅手动触发")]
    [InlineData("seed", "随机种子", "number", 0, 0, 2147483647, null)]
    [InlineData("useEvents", "使用逐次编排", "bool", 0, 0, 1, null)]
    [InlineData("route", "查房路线", "choice", 1, 0, 5, "随机且不连续重复|门／窗／帘依次轮换|只走房门|只查枕边窗|只查帘边|完全随机（可重复）")]
    [InlineData("doorStyle", "门内行为", "choice", 1, 0, 3, "轮换／根据警觉调整|门边观察|房间巡视|走到床边")]
    [InlineData("execution", "被发现后的演出", "choice", 2, 0, 3, "跳过演出|第一段|第二段|第三段")]
    [InlineData("busyPolicy", "查房尚未结束时", "choice", 0, 0, 1, "顺延待执行查房|跳过到期查房")]
    [InlineData("randomMode", "随机分布", "choice", 0, 0, 2, "均匀抽取|更常抽到短间隔|更常抽到长间隔")]
    [InlineData("afterTimeline", "时间表结束后", "choice", 0, 0, 2, "循环时间表|转为随机|不再查房")]
    [InlineData("breathWindow", "判定窗口 ± 秒", "number", 3, 0.05, 2, null)]
    [InlineData("breathHits", "需要正确拍数", "number", 3, 1, 20, null)]
    [InlineData("invincible", "免于失败", "bool", 2, 0, 1, null)]
    [InlineData("anxietyDelay", "盖被后焦虑加速等待（秒）", "number", 3, 0, 120, null)]
    public void Rows_carry_their_label_kind_page_bounds_and_choices(string name, string label, string kind, int page, double min, double max, string? choices)
    {
        var field = EndlessFields.Find(name);

        Assert.NotNull(field);
        Assert.Equal((label, kind, page, min, max), (field.Label, field.Kind, field.Page, field.Min, field.Max));
        Assert.Equal(choices, field.Choices is null ? null : string.Join("|", field.Choices));
    }

    [Fact]
    public void Rows_read_and_write_their_fields_by_name()
    {
        var rules = new EndlessOptions();
        foreach (var field in EndlessFields.All)
        {
            // Bools are flipped and other rows go to their maximum, so lookBack ends false and
            // useEvents true.
            var value = field.Kind == "bool" ? 1 - field.GetValue(rules) : field.Max;
            field.SetValue(rules, value);
            Assert.Equal(value, field.GetValue(rules), 5);
        }
        // The largest int must survive exactly, which a detour through single precision would not
        // allow.
        Assert.Equal(2147483647, rules.seed);
        Assert.False(rules.lookBack);
        Assert.True(rules.useEvents);
        // The timeline is text and has no row, so Find returns null for it.
        Assert.Null(EndlessFields.Find("timeline"));
        Assert.Throws<ArgumentOutOfRangeException>(() => EndlessFields.Find("seed")!.SetValue(rules, 1.5));
    }
}
