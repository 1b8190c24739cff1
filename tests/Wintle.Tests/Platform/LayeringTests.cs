/*
 * Keeps the game and engine assemblies independent of the desktop back end by reading their
 * compiled reference lists and rejecting Wintle.Desktop and names that begin with Raylib.
 */
namespace Wintle.Tests.Platform;

public sealed class LayeringTests
{
    [Fact]
    public void Game_and_engine_never_reference_the_native_back_end()
    {
        foreach (var asm in new[] { typeof(Wintle.Game.Night.LocalPreferences).Assembly, typeof(Wintle.Engine.Scene.Scene).Assembly })
        {
            var names = asm.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
            Assert.DoesNotContain(names, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("Wintle.Desktop", names);
        }
    }
}
