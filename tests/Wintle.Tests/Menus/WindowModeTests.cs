/*
 * Checks that WindowMode.Restore turns a stored preference into one pending window request and
 * leaves both alone when nothing is stored.
 */
using Wintle.Engine.Platform;
using Wintle.Game.Menus;
using Wintle.Game.Night;

namespace Wintle.Tests.Menus;

public sealed class WindowModeTests
{
    [Fact]
    public void Nothing_stored_asks_for_nothing_and_stores_nothing()
    {
        TestEnvironment.Reset();
        // Empties any request still pending, so the null below speaks for Restore alone.
        Screen.TakeWindowRequest();
        WindowMode.Restore();
        Assert.Null(Screen.TakeWindowRequest());
        Assert.False(LocalPreferences.HasKey(WindowMode.Key));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void A_stored_mode_is_restored(int stored, bool full)
    {
        TestEnvironment.Reset();
        LocalPreferences.SetInt(WindowMode.Key, stored);
        WindowMode.Restore();
        Assert.Equal(new WindowRequest(full, 1280, 720), Screen.TakeWindowRequest());
        // A stored 7 counts as windowed and is written back as 0.
        Assert.Equal(full ? 1 : 0, LocalPreferences.GetInt(WindowMode.Key, -1));
    }
}
