using System.Numerics;
using Wintle.Engine.Audio;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Physics;
using Wintle.Engine.Scene;
using Wintle.Forge.Audio;

namespace Wintle.Tests.Sound;

/// <summary>The night's sound rendered through the real mix, heard from the pillow.</summary>
public sealed class NightAudioMixTests
{
    private static float[] Walk(bool wall)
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
            rig.Patrol.Speed = 0.9f;
            rig.Source("Clock").Volume = 0f; // the clock is not behind the wall
            var mix = new List<float>();
            var block = new float[(int)(NightAudioRig.Step * AudioMixer.SampleRate) * 2];
            for (int i = 0; i < 80; i++)
            {
                rig.VisitorAt = new Vector3(1.8f - i * 0.02f, 0f, 3.8f);
                rig.Tick();
                rig.Mixer.Sync();
                rig.Mixer.Render(block);
                if (i >= 20) mix.AddRange(block); // after the filter has settled
            }
            return mix.ToArray();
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
        Filter.HighPass(low).Run(left);
        Filter.HighPass(low).Run(left);
        Filter.LowPass(high).Run(left);
        Filter.LowPass(high).Run(left);
        return left.Sum(v => (double)v * v);
    }

    [Fact]
    public void Steps_behind_the_wall_lose_their_top_in_the_mix()
    {
        var open = Walk(wall: false);
        var walled = Walk(wall: true);
        if (Environment.GetEnvironmentVariable("WINTLE_DUMP_MIX") is string dump)
        {
            File.WriteAllBytes(dump + "-open.wav", WavReader.Write16(open, 2, AudioMixer.SampleRate));
            File.WriteAllBytes(dump + "-walled.wav", WavReader.Write16(walled, 2, AudioMixer.SampleRate));
        }
        double openTop = Energy(open, 8000, 20000) / Energy(open, 60, 1000);
        double walledTop = Energy(walled, 8000, 20000) / Energy(walled, 60, 1000);
        Assert.True(Energy(open, 60, 20000) > 0, "the steps are heard");
        Assert.True(walledTop < 0.1 * openTop, $"open {openTop:E2}, walled {walledTop:E2}");
        Assert.True(open.All(float.IsFinite) && open.Max(Math.Abs) < 1f);
    }
}
