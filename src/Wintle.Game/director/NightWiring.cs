namespace Wintle.Game.Director;

/// <summary>Which real pieces the director is built from; whatever is not listed here is still its stand-in.</summary>
public static class NightWiring
{
    public static NightParts Parts() => new();
}
