/*
 * Builds the config, data and state paths, and the files inside them, afresh on each read, so a
 * changed override or environment variable shows in the next read. Root decides first: when it
 * gives a folder, the three are plain sub-folders of it; otherwise each comes from Xdg with
 * AppFolder appended. Only path strings are made here; no folder is created.
 */
namespace Wintle.Engine.Platform;

/// <summary>Where settings, imported files and logs live: XDG folders, or one folder given by WINTLE_HOME (tests).</summary>
public static class StoragePaths
{
    public const string AppFolder = "wintle-control";
    public const string HomeVariable = "WINTLE_HOME";

    private static string? overrideRoot;

    /// <summary>Points config, data and state at sub-folders of <paramref name="root"/>; null restores the defaults.</summary>
    public static void Override(string? root) => overrideRoot = root;

    private static string? Root => overrideRoot ?? NonEmpty(Environment.GetEnvironmentVariable(HomeVariable));

    public static string ConfigFolder => Root is { } r ? Path.Combine(r, "config") : Path.Combine(Xdg("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData), AppFolder);
    public static string DataFolder => Root is { } r ? Path.Combine(r, "data") : Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.SpecialFolder.LocalApplicationData), AppFolder);
    public static string StateFolder => Root is { } r ? Path.Combine(r, "state") : Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.SpecialFolder.LocalApplicationData), AppFolder);

    public static string PreferencesFile => Path.Combine(ConfigFolder, "preferences.json");
    public static string LogFile => Path.Combine(StateFolder, "game.log");

    private static string Xdg(string variable, string homeRelative, Environment.SpecialFolder fallback)
    {
        // The XDG variable wins on every platform, but only when rooted: a relative value such as
        // "cfg" falls through to the defaults below.
        if (NonEmpty(Environment.GetEnvironmentVariable(variable)) is { } v && Path.IsPathRooted(v)) return v;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Environment.GetFolderPath(fallback);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With an empty profile path the result would be relative to the working directory, so the
        // temp folder serves as home.
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
