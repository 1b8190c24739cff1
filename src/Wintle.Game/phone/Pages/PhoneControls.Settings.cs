using Wintle.Game.Menus;

namespace Wintle.Game.Phone.Pages;

// The settings pages reach the phone's video through these controls: its choice of video and its volume.
public sealed partial class PhoneControls : IVideoSettings
{
}
