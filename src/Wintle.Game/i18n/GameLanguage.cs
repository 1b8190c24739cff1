namespace Wintle.Game.Localization;

/// <summary>The three interface languages, stored as their number.</summary>
public enum GameLanguage
{
    Chinese = 0,
    Japanese = 1,
    English = 2,
}
