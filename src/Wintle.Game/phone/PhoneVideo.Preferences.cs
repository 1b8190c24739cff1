using Wintle.Game.Night;

namespace Wintle.Game.Phone;

/// <summary>The nine stored keys of the phone video and the writing of the current selection.</summary>
public sealed partial class PhoneVideo
{
    public const string KeyPath = "phone.video.path";
    public const string KeyName = "phone.video.name";
    public const string KeyRotation = "phone.video.rotation";
    public const string KeyDefault = "phone.video.default";
    public const string KeyFallbackPath = "phone.video.fallback.path";
    public const string KeyFallbackName = "phone.video.fallback.name";
    public const string KeyFallbackRotation = "phone.video.fallback.rotation";
    public const string KeyMuted = "phone.video.muted";
    public const string KeyFill = "phone.video.fill";

    /// <summary>Writes the seven selection keys and saves.</summary>
    public void RememberSelection()
    {
        LocalPreferences.SetInt(KeyDefault, currentDefault ? 1 : 0);
        savedPath = path;
        LocalPreferences.SetString(KeyPath, imports?.StoredPath(path) ?? path);
        LocalPreferences.SetString(KeyName, FileName);
        LocalPreferences.SetInt(KeyRotation, userTurns);
        LocalPreferences.SetString(KeyFallbackPath, imports?.StoredPath(fallbackPath) ?? fallbackPath);
        LocalPreferences.SetString(KeyFallbackName, fallbackName);
        LocalPreferences.SetInt(KeyFallbackRotation, fallbackTurns);
        LocalPreferences.Save();
    }

    // The paths the preference store names now: never swept, whatever the player's state.
    private string StoredCurrent() => imports?.RestorePath(LocalPreferences.GetString(KeyPath, "")) ?? "";
    private string StoredFallback() => imports?.RestorePath(LocalPreferences.GetString(KeyFallbackPath, "")) ?? "";
}
