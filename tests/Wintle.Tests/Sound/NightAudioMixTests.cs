using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Scene;
using Wintle.Forge.Audio;
using Wintle.Game.Sound;

namespace Wintle.Tests.Sound;

/// <summary>The night's sound rendered through the real mix, heard from the pillow.</summary>
public sealed class NightAudioMixTests
{
    /// <summary>One footstep in the corridor, taken once the occlusion has settled, rendered as heard in bed.</summary>
    private static float[] Step(bool wall)
    {
        var rig = new NightAudioRig();
        var ears = new Node("Ears") { Position = new Vector3(0f, 1.12f, -2.6f), Rotation = SpaceMath.Euler(new Vector3(0, 15, 0)) };
        ears.AddComponent<AudioListener>();
        Node? box = null;
        if (wall)
        {
            box = new Node("Wall") { Position = new Vector3(0.9f, 1f, 0.6f), Layer = 8 };
            box.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.2f);
        }
        try
        {
            rig.Source("Clock").Volume = 0f; // the clock is not behind the wall
            rig.Run(2f);
            rig.Patrol.Speed = NightAudio.WalkingStepDistance / NightAudioRig.Step;
            rig.Tick();
            rig.Patrol.Speed = 0f;
            Assert.Equal(1, rig.Source("Visitor footsteps and contact").Starts);
            rig.Mixer.Sync();
            var mix = new float[AudioMixer.SampleRate * 2];
            rig.Mixer.Render(mix);
            return mix;
        }
        finally
        {
            if (box != null) rig.Scene.DestroyImmediate(box);
        }
    }

    private static double Energy(float[] stereo, float low, float high)
    {
        var left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
        // The helper filters run at the forge's rate, which is the mixer's.
        for (int k = 0; k < 4; k++) Filter.HighPass(low).Run(left); // steep, so the strong lows do not leak in
        Filter.LowPass(high).Run(left);
        Filter.LowPass(high).Run(left);
        return left.Sum(v => (double)v * v);
    }

    [Fact]
    public void A_step_behind_the_wall_loses_its_top_in_the_mix()
    {
        var open = Step(wall: false);
        var walled = Step(wall: true);
        double openTop = Energy(open, 8000, 20000) / Energy(open, 60, 1000);
        double walledTop = Energy(walled, 8000, 20000) / Energy(walled, 60, 1000);
        Assert.True(Energy(open, 60, 20000) > 0, "the step is heard");
        Assert.True(walledTop < 0.1 * openTop, $"open {openTop:E2}, walled {walledTop:E2}");
        Assert.True(open.All(float.IsFinite) && open.Max(Math.Abs) < 1f);
    }
}
