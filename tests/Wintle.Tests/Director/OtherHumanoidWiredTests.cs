/*
 * Swaps the visitor's model resource for another humanoid and runs the wired director on it. Both
 * tests pass model bytes to Plays, which writes the resource, builds the harness, lets the
 * autopilot finish night one and then previews caught stages 1 to 3. Bones records parent
 * distances once the model is loaded, and the waits call its Check from inside their conditions,
 * so poses are measured all through play. The resource has to be written before the harness is
 * built, because the body is expected to be ready straight afterwards.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Forge.Visitor;
using Wintle.Game.Caught;
using Wintle.Game.Developer;
using Wintle.Game.Director;
using Wintle.Game.Night;
using Wintle.Game.Visitor;
using Wintle.Tests.Visitor;

namespace Wintle.Tests.Director;

/// <summary>A humanoid other than hers dropped in as her model: it loads, plays a night and every caught sequence, and never stretches a bone.</summary>
public sealed class OtherHumanoidWiredTests
{
    [FixtureFact]
    public void The_legacy_fixture_plays_night_one_and_each_caught_sequence_to_its_end() =>
        Plays(Models.ModelFixtures.Load("sphere-vrm0.vrm") ?? throw new FileNotFoundException("sphere-vrm0.vrm is missing from the shared fixtures"));

    [Fact]
    public void Longer_legs_with_a_shorter_trunk_and_arms_play_night_one_and_each_caught_sequence_to_its_end() =>
        Plays(ZidGenerator.Model(new ZidProportions(Legs: 1.3f, Torso: 0.85f, Arms: 0.8f)));

    private static void Plays(byte[] model)
    {
        using var resources = new ResourcesWithout(VavEzazuvi.ModelResource);
        resources.Write(VavEzazuvi.ModelResource + ".bytes", model);
        var errors = new List<string>();
        // The lock covers lines logged from another thread while the list is read or added to.
        Log.Written += (level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); };

        var h = NativeNightHarness.Wired();
        var body = h.Night.Room!.Visitor.GetComponent<VavEzazuvi>()!;
        Assert.True(body.Ready, body.Error);
        var bones = new Bones(body);
        // At 0.05 seconds a frame, twenty frames make a second, so the limits of 400 * 20 and 60 *
        // 20 below allow 400 and 60 seconds of play.
        h.Host.FrameDelta = 0.05f;

        // Night one with the scripted player, to its ending.
        var pilot = new NativeNightAutopilot(h.Night);
        h.Host.BeforeFrame = _ => pilot.BeforeFrame();
        h.StartNightOne();
        h.Until(() => { bones.Check("night one"); return h.State.Mode == NightState.Phase.Finished; }, 400 * 20, "night one ends");
        Assert.True(h.State.Ending == NightState.SafeEnding, $"night one ended {h.State.Ending}, cause {h.State.Cause}");
        h.Until(() => h.Night.EndingShown, 400, "the ending page");
        // The pilot is unhooked so that the only key pressed during the caught sequences is the
        // Space tapped below.
        h.Host.BeforeFrame = null;

        var caught = Assert.IsType<CaughtSequence>(h.Night.Failure);
        for (int stage = 1; stage <= 3; stage++)
        {
            h.Night.PlayFailurePreview(stage);
            int frame = 0;
            h.Until(() =>
            {
                bones.Check("caught sequence " + stage + " in " + caught.Sequence.Current);
                // The counter moves only while struggling is possible, because && stops before it
                // otherwise. Space therefore falls on the 7th, 14th and 21st such poll, not on
                // every seventh frame of the sequence.
                if (caught.CanStruggle && ++frame % 7 == 0) Input.Tap(Key.Space);
                return caught.Done;
            }, 60 * 20, "caught sequence " + stage + " is done");
            Assert.True(caught.Sequence.Current == FailureSequence.Beat.Done);
            h.Until(() => h.Night.EndingShown, 200, "the ending page after sequence " + stage);
        }
        lock (errors) Assert.Empty(errors);
        // Guards against a pass that measured next to nothing; Checked counts calls to Check, not
        // nodes.
        Assert.True(bones.Checked > 1000, "frames checked: " + bones.Checked);
    }

    /// <summary>Every node of her model at its length from its parent when she loaded, but the hips and what carries them (her travel).</summary>
    private sealed class Bones
    {
        private readonly List<(Node Node, float Length)> lengths = new();

        public Bones(VavEzazuvi body)
        {
            var hips = body.Bone(Wintle.Engine.Models.HumanoidBone.Hips)!;
            var skip = new HashSet<Node> { hips };
            // Climbs to the top of the scene; ancestors above the avatar's root do no harm, as the
            // set is only used for lookups.
            for (var n = hips.Parent; n != null; n = n.Parent) skip.Add(n);
            foreach (var node in body.Avatar!.Root.Descendants())
                if (!skip.Contains(node) && node.Parent != null)
                {
                    float length = Vector3.Distance(node.Position, node.Parent.Position);
                    // A node lying on its parent is left out: one percent of almost nothing would
                    // turn rounding noise into a failure.
                    if (length > 1e-4f) lengths.Add((node, length));
                }
        }

        public int Checked { get; private set; }

        public void Check(string when)
        {
            Checked++;
            foreach (var (node, length) in lengths)
            {
                // The tolerance is relative to the recorded length, so a 0.4 bone may measure from
                // 0.396 to 0.404. Turning a joint does not change the distance; only stretching or
                // shifting a node does.
                float now = Vector3.Distance(node.Position, node.Parent!.Position);
                Assert.True(MathF.Abs(now - length) <= 0.01f * length, $"{when}: {node.Name} is {now:0.0000} from its parent, not {length:0.0000}");
            }
        }
    }
}
