using Wintle.Game.Caught;

namespace Wintle.Game.Sound;

// The failure and drag sounds as the caught sequence and the drag fire them.
public sealed partial class NightAudio : ICaughtSound, IDragSound
{
}
