namespace Wintle.Game.Menus;

/// <summary>The phone's video volume as the sound-and-controls page moves it: stored, and every slider of it brought in line.</summary>
public interface IVideoVolume
{
    void ChangeVideoVolume(float value);
    void RefreshVideoVolume();
}
