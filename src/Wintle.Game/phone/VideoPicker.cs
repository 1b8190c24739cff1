namespace Wintle.Game.Phone;

/// <summary>
/// The picker the phone video talks to: "open" shows a chooser for one attempt, whose answers go as messages to the
/// named receiver object ("OnVideoPicked" once, "OnVideoImportProgress" while copying); "cancel" abandons it.
/// </summary>
public interface IVideoPicker
{
    void Open(string receiverName, string languageCode);
    void Cancel(string receiverName);
}

/// <summary>The picker of this host; none means choosing a video cannot start.</summary>
public static class VideoPicker
{
    public static IVideoPicker? Current { get; set; }
}
