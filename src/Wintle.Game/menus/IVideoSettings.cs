namespace Wintle.Game.Menus;

/// <summary>
/// The phone's video as the settings pages reach it: its state for the video line, choosing a video of one's own or
/// the preset one, and the video volume stored with every slider of it brought in line.
/// </summary>
public interface IVideoSettings
{
    /// <summary>The phone's video component, once it exists.</summary>
    Phone.PhoneVideo? Phone { get; }
    void ImportPhoneVideo();
    void UsePresetVideo();
    void ChangeVideoVolume(float value);
    void RefreshVideoVolume();
}
