using Wintle.Engine.Scene;

namespace Wintle.Engine.Audio;

/// <summary>The ears of the mix: 3D sources are attenuated and panned from this node's position and rotation.</summary>
public sealed class AudioListener : Component
{
    protected override bool WantsUpdate => false;

    protected override void OnEnable() => AudioMixer.Shared.Listener = this;

    protected override void OnDisable()
    {
        if (AudioMixer.Shared.Listener == this) AudioMixer.Shared.Listener = null;
    }
}
