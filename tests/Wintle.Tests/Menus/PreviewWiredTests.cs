using Wintle.Tests.Director;

namespace Wintle.Tests.Menus;

/// <summary>The acting preview on her real model and clips.</summary>
public sealed class PreviewWiredTests
{
    [Fact]
    public void The_acting_preview_opens_on_her_first_emote_and_names_it()
    {
        var h = NativeNightHarness.Wired();
        h.Night.Preview();
        h.Frames(10);
        int count = h.Night.Previews.PreviewCount;
        Assert.True(count > 2, "her acting library has idles and emotes");
        string caption = h.Night.Previews.PreviewLabel;
        Assert.StartsWith("动作 " + (h.Night.Previews.PreviewAction + 1) + "/" + count + " · ", caption);
        Assert.Matches(@"  \d+%$| · 已结束$", caption);
        h.Night.Previews.SelectPreview(count);            // one past the last: the first slot, an idle
        Assert.Equal(0, h.Night.Previews.PreviewAction);
        h.Night.Previews.SelectPreview(-1);               // one below the first: the walk in place
        Assert.EndsWith("走路（原地）", h.Night.Previews.PreviewLabel);
    }
}
