using Wintle.Game.Night;

namespace Wintle.Tests.Night;

/// <summary>Short reads and writes of the preference store for phone tests.</summary>
internal static class LocalPreferencesProbe
{
    public static int Int(string key) => LocalPreferences.GetInt(key, int.MinValue);
    public static string Text(string key) => LocalPreferences.GetString(key, "<none>");
    public static void Set(string key, int value) => LocalPreferences.SetInt(key, value);
    public static void Set(string key, string value) => LocalPreferences.SetString(key, value);
}
