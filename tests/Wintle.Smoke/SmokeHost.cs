/*
 * Passes without starting the game, so it needs no display.
 */
namespace Wintle.Smoke;

public sealed class Placeholder
{
    [Fact]
    public void Builds() => Assert.True(true);
}
