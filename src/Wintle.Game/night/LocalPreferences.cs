using Wintle.Engine.Platform;

namespace Wintle.Game.Night;

/// <summary>
/// The one doorway to the persistent preference store. Keys are stored exactly as given (the prefix is empty);
/// writes stay in memory until <see cref="Save"/>. A value of another type than asked for reads as the fallback.
/// Keeps count of saves that fail, so the player can be told once when settings and progress stop being kept.
/// </summary>
public static class LocalPreferences
{
    public const string Prefix = "";

    private static PreferenceStore store = new();

    /// <summary>The store behind every call: the preferences file at start-up, an in-memory store in tests.</summary>
    public static PreferenceStore Store
    {
        get => store;
        set
        {
            store = value ?? new PreferenceStore();
            SavesFailing = false;
        }
    }

    /// <summary>The last save did not reach storage (the disk is full, the folder is read-only, the file unreadable).</summary>
    public static bool SavesFailing { get; private set; }

    /// <summary>How many times saving has gone from working to failing: a new value is a new failure to tell the player about.</summary>
    public static int SaveFailures { get; private set; }

    /// <summary>Opens the preferences file of this user (or of WINTLE_HOME).</summary>
    public static void UseFile(string path) => Store = new PreferenceStore(path);

    /// <summary>A fresh empty in-memory store (tests).</summary>
    public static PreferenceStore UseMemory() => Store = new PreferenceStore();

    public static int GetInt(string key, int fallback) => store.GetInt(Prefix + key, fallback);
    public static float GetFloat(string key, float fallback) => store.GetFloat(Prefix + key, fallback);
    public static string GetString(string key, string fallback) => store.GetString(Prefix + key, fallback);
    public static bool HasKey(string key) => store.HasKey(Prefix + key);
    public static void SetInt(string key, int value) => store.SetInt(Prefix + key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(Prefix + key, value);
    public static void SetString(string key, string value) => store.SetString(Prefix + key, value);
    public static void DeleteKey(string key) => store.DeleteKey(Prefix + key);
    /// <summary>The store's explicit save; false when nothing reached storage.</summary>
    public static bool Save()
    {
        bool saved = store.Save();
        if (!saved && !SavesFailing) SaveFailures++;
        SavesFailing = !saved;
        return saved;
    }
}
