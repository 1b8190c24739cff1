/*
 * Runs NightAudio against real game parts instead of a scripted scene. The first test places the
 * visitor in the built bedroom and reads the settled low-pass cutoff. The second plays 90 seconds
 * of a campaign night under the duvet: on each step the room moves first, then the sound, then the
 * audio output, and every change in a source's start count is noted as something heard.
 */
using Wintle.Engine.Audio;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Night;
using Wintle.Game.Sound;
using Wintle.Tests.Night;

namespace Wintle.Tests.Sound;

/// <summary>The night's sound following the real patrol in the built bedroom.</summary>
public sealed class NightAudioPatrolTests
{
    [Theory]
    [InlineData(-1f, 3.6f, 2700f)]   // in the corridor behind the front wall
    [InlineData(1.76f, 3.6f, 2700f)] // outside the shut door
    [InlineData(1.2f, 1f, 12000f)]   // inside the room, nothing between her and the bed
    public void The_built_rooms_walls_muffle_her(float x, float z, float expected)
    {
        var rig = new NightAudioRig();
        var built = Wintle.Game.Room.BedroomBuilder.Create();
        try
        {
            rig.VisitorAt = new System.Numerics.Vector3(x, 0f, z);
            // The cutoff eases towards its value, so three seconds pass before it is compared to
            // the whole hertz.
            rig.Run(3f);
            Assert.Equal(expected, rig.Filter("Visitor footsteps and contact").CutoffFrequency, 0);
        }
        finally { rig.Scene.DestroyImmediate(built.Node); }
    }

    [Fact]
    public void A_campaign_night_is_heard_step_by_step()
    {
        var mixer = new AudioMixer();
        // The mixer is made the shared one before the night audio is created, and the resource
        // root is set before Initialize loads the recordings.
        AudioMixer.Shared = mixer;
        var room = new PatrolRoom();
        Resources.Root = NightAudioRig.DefaultResources;
        var audio = new Node("Night audio").AddComponent<NightAudio>();
        audio.Initialize(false);
        audio.Reset();
        var output = new NullAudioOutput(mixer);
        room.StartCovered(NightOptions.Default, 1);

        var sources = audio.Node.Children.Select(c => c.GetComponent<AudioSource>()!).ToArray();
        // Start counts before the first step; a source whose count differs later has started a
        // clip.
        var counts = sources.Select(s => s.Starts).ToArray();
        var heard = new List<string>();
        float walked = 0;
        int stepsHeard = 0;
        var visitor = sources.Single(s => s.Name == "Visitor footsteps and contact");
        // 1800 steps of 0.05 s make 90 seconds.
        for (int i = 0; i < 20 * 90; i++)
        {
            room.Step();
            walked += room.Patrol.Speed * 0.05f;
            audio.Tick(0.05f, room.Night, room.Patrol, room.Rig.Visitor.Position);
            // Pumping the same 0.05 s keeps the audio clock level with the night, so clips end
            // when they should.
            output.Pump(0.05f);
            for (int k = 0; k < sources.Length; k++)
            {
                if (sources[k].Starts == counts[k]) continue;
                counts[k] = sources[k].Starts;
                if (sources[k] == visitor) stepsHeard++;
                else heard.Add(sources[k].LastClip!.Name);
            }
            if (room.Night.Mode != NightState.Phase.Playing) break;
        }

        Assert.Equal(NightState.Phase.Playing, room.Night.Mode);
        Assert.True(walked > 10f, $"she walked {walked} m");
        // Steps fall at every full step length walked, so the count can differ from the distance
        // by the part-step left over at either end.
        Assert.InRange(stepsHeard, (int)(walked / NightAudio.WalkingStepDistance) - 1, (int)(walked / NightAudio.WalkingStepDistance) + 1);
        Assert.InRange(heard.Count(h => h == "Clock tick"), 85, 91); // a second from each tick, on whole steps
        Assert.Contains("door-open", heard);
        Assert.Contains("door-close", heard);
        Assert.True(heard.IndexOf("door-open") < heard.IndexOf("door-close"));
        // Under the duvet the whole visit is muffled.
        Assert.Equal(1150f, audio.Node.Find("Visitor footsteps and contact")!.GetComponent<AudioLowPassFilter>()!.CutoffFrequency, 0);
    }
}
