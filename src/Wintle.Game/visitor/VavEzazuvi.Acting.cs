/*
 * Lays authored clips over the procedural pose of the visitor's body. Build wires the graph: the
 * idle mixer and the walk form the locomotion, look-away and nod are layers over it, and the body
 * mixer fades between that stack and the emotes. Animate calls Evaluate once a step, after
 * ApplyPose has written the bones and before the inspection pose. Evaluate moves the weights, runs
 * the graph, then corrects root, legs, spine and head for crouch and lean.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Game.Night;

namespace Wintle.Game.Visitor;

public sealed partial class VavEzazuvi
{
    /// <summary>
    /// Her acting graph ("Zid humanoid acting"): idles chosen by what she does, the walk, the look-away and nod added on
    /// her head, and the emotes, mixed over the procedural pose once a step. Without a library (or on a skeleton that is
    /// not humanoid) there is no graph and the getters report what the library holds.
    /// </summary>
    internal sealed class ActingPart : IVisitorActing
    {
        public const string GraphName = "Zid humanoid acting";
        public const string OutputName = "Humanoid body";

        private static readonly HumanoidBone[] LegBones =
        {
            HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot,
            HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot,
        };

        private readonly VavEzazuvi body;
        // The procedural pose of this step, kept for the crouching legs.
        private readonly Quaternion[] crouchPose = new Quaternion[BoneCount];
        private AnimeActingLibrary? library;
        private bool libraryRead;
        private AnimationGraph? graph;
        private ClipNode[] idles = Array.Empty<ClipNode>(), emotes = Array.Empty<ClipNode>();
        private ClipNode? walk, look, nod;
        private MixerNode? idleMixer, locomotion, emoteMixer, bodyMixer;
        private LayerMixerNode? layers;
        /// <summary>
        /// Negative leaves the choice of idle to Evaluate; zero or more holds that idle whatever
        /// she is doing.
        /// </summary>
        private int manualIdle = -1;
        private float walkWeight, lookWeight, nodWeight, nodTime;
        private bool wasSpeaking;
        private int emoteIndex = -1;
        private float emoteTime, emoteWeight;
        private bool emoteRequested;

        public ActingPart(VavEzazuvi owner) => body = owner;

        internal AnimationGraph? Graph => graph;
        internal float WalkWeight => walkWeight;
        internal float LookWeight => lookWeight;
        internal float NodWeight => nodWeight;
        internal float EmoteWeight => emoteWeight;
        internal float WalkSpeedScale => walk?.Speed ?? 0;
        internal float IdleTime(int index) => idles[index].Time;
        internal float LookTime => look?.Time ?? 0;
        internal float IdleWeight(int index) => idleMixer?.GetWeight(index) ?? 0;

        private AnimeActingLibrary? Library()
        {
            if (!libraryRead)
            {
                // Set before the load, so a library that is missing is looked for once and not
                // again every time a duration is asked for.
                libraryRead = true;
                library = AnimeActingLibrary.Load();
            }
            return library;
        }

        public bool Build()
        {
            var lib = Library();
            if (lib == null || body.avatar == null) return false;
            var rig = new HumanoidRig(body.bones, body.rest, body.restPosition, body.facingBasis);
            if (!rig.IsHumanoid)
            {
                Log.Warning("Acting library not used: her skeleton is not humanoid");
                return false;
            }
            idles = lib.Idles.Select(c => new ClipNode(c)).ToArray();
            idleMixer = new MixerNode(idles);
            idleMixer.SetWeight(0, 1);
            walk = new ClipNode(lib.Walk);
            locomotion = new MixerNode(idleMixer, walk);
            locomotion.SetWeight(0, 1);
            look = new ClipNode(lib.LookAway);
            nod = new ClipNode(lib.Nod);
            layers = new LayerMixerNode(locomotion, look, nod);
            layers.SetWeight(0, 1);
            var head = HumanoidBodyMask.HeadOnly();
            // Layers 1 and 2 are the look-away and the nod, in the order given to the constructor;
            // additive and limited to the head, they leave the walk or idle below them in place.
            for (int l = 1; l <= 2; l++)
            {
                layers.SetAdditive(l, true);
                layers.SetMask(l, head);
            }
            emotes = lib.Emotes.Select(c => new ClipNode(c) { Speed = 0 }).ToArray();
            emoteMixer = new MixerNode(emotes);
            bodyMixer = new MixerNode(layers, emoteMixer);
            bodyMixer.SetWeight(0, 1);
            graph = new AnimationGraph(GraphName, OutputName, rig, bodyMixer);
            graph.Play();
            Log.Info("MOTH_ANIME_IDLE_READY idles=" + lib.Idles.Count + " walk=" + lib.Walk.Name + " avatar=True");
            return true;
        }

        public void Evaluate(float dt, float speed, float inspection, bool speaking)
        {
            if (graph == null || library == null || idleMixer == null || locomotion == null || layers == null || bodyMixer == null || emoteMixer == null) return;
            var bones = body.bones;
            // ApplyPose's rotations have to be saved before the graph runs and overwrites them;
            // the legs are blended back to them below.
            for (int i = 0; i < bones.Length; i++)
                if (bones[i] != null) crouchPose[i] = bones[i]!.LocalRotation;

            // First match wins: a hand-picked idle, then a requested inspection, then the Close
            // motion, then an inspection intensity above 0.25, else idle 0.
            int idle = manualIdle >= 0 ? manualIdle
                : body.Inspection.Requested ? 1
                : body.context == VisitorPatrol.Motion.Close ? 3
                : inspection > 0.25f ? 2 : 0;
            // A short library must not leave every idle fading to nothing.
            IdleIndex = Math.Clamp(idle, 0, idles.Length - 1);
            float sum = 0;
            for (int i = 0; i < idles.Length; i++)
            {
                float w = SpaceMath.MoveTowards(idleMixer.GetWeight(i), i == IdleIndex ? 1 : 0, 2.8f * dt);
                idleMixer.SetWeight(i, w);
                sum += w;
            }
            // When a fade is interrupted the weights no longer add up to 1: from 0.5, 0.5, 0
            // toward the third idle, a 0.1 s step gives 0.22, 0.22, 0.28, which is scaled to about
            // 0.31, 0.31, 0.39. The test on the sum avoids a division by zero.
            if (sum > 0.001f)
                for (int i = 0; i < idles.Length; i++) idleMixer.SetWeight(i, idleMixer.GetWeight(i) / sum);

            walkWeight = SpaceMath.MoveTowards(walkWeight, speed > 0.045f ? 1 : 0, 5 * dt);
            // The clip's rate follows her pace: speed 0.36 plays it at half rate, and the limits
            // hold it between 0.15 and 3.05.
            walk!.Speed = Math.Clamp(speed / 0.72f, 0.15f, 3.05f);
            locomotion.SetWeight(0, 1 - walkWeight);
            locomotion.SetWeight(1, walkWeight);

            lookWeight = SpaceMath.MoveTowards(lookWeight, body.context == VisitorPatrol.Motion.Signal ? 0.65f : 0, 2.5f * dt);
            layers.SetWeight(1, lookWeight);

            // The nod starts afresh only when speech begins. It is held for 1.2 s at most and
            // fades sooner if she falls silent, so a long line gets one nod.
            if (speaking && !wasSpeaking)
            {
                nod!.Restart();
                nodTime = 0;
            }
            wasSpeaking = speaking;
            nodTime += dt;
            nodWeight = SpaceMath.MoveTowards(nodWeight, nodTime < 1.2f && speaking ? 0.45f : 0, 3 * dt);
            layers.SetWeight(2, nodWeight);

            float target = 0;
            // Walking or crouching takes the body back from an emote, which does not resume by
            // itself afterwards.
            if (speed > 0.08f || body.crouch > 0.1f) emoteRequested = false;
            else if (emoteRequested)
            {
                emoteTime += dt;
                // The fade at 5 per second takes 0.2 s, so it starts 0.22 s before the clip ends:
                // a 3 s emote is let go at about 2.78 s.
                if (emoteTime >= EmoteDuration(emoteIndex) - 0.22f) emoteRequested = false;
                else target = 1;
            }
            emoteWeight = SpaceMath.MoveTowards(emoteWeight, target, 5 * dt);
            bodyMixer.SetWeight(0, 1 - emoteWeight);
            bodyMixer.SetWeight(1, emoteWeight);

            // While an inspection holds her still the clips advance at 12 % of the step, so 0.1 s
            // moves them 0.012 s; the fades above keep to the full step.
            graph.Evaluate(body.Inspection.Hold && speed < 0.045f ? dt * 0.12f : dt);

            if (body.avatar != null) body.avatar.Root.LocalPosition = body.basePosition - new Vector3(0, 0.52f * body.crouch, 0);
            // The root drop only fits legs that are bent. At crouch 1 they take the saved
            // procedural pose whole, at 0.5 they are halfway between it and the clip.
            if (body.crouch > 0)
                foreach (var leg in LegBones)
                {
                    var node = body.Bone(leg);
                    if (node != null) node.LocalRotation = SpaceMath.Slerp(node.LocalRotation, crouchPose[(int)leg], body.crouch);
                }
            // The turns for lean, crouch and inspection fade out as an emote takes over the body:
            // lean 1 with crouch 0.5 bends the spine 13 degrees, and 0 at full emote weight.
            float still = 1 - emoteWeight;
            var spine = body.Bone(HumanoidBone.Spine);
            if (spine != null) spine.LocalRotation = body.Turned(HumanoidBone.Spine, spine.LocalRotation, new Vector3((8 * body.lean + 10 * body.crouch) * still, 0, -2 * body.lean * still));
            var headBone = body.Bone(HumanoidBone.Head);
            if (headBone != null) headBone.LocalRotation = body.Turned(HumanoidBone.Head, headBone.LocalRotation, new Vector3(4 * inspection * still, 0, -5 * inspection * still));
        }

        public void RestartLookAway() => look?.Restart();

        public void ChooseIdle(int index)
        {
            if (index < 0) { manualIdle = -1; return; }
            if (graph != null) manualIdle = Math.Clamp(index, 0, idles.Length - 1);
        }

        public void PlayEmote(int index)
        {
            if (index < 0 || graph == null || index >= EmoteCount || emoteMixer == null) return;
            emoteIndex = index;
            emoteTime = 0;
            emoteRequested = true;
            // Only the chosen clip runs and has weight. An emote started during another replaces
            // it at once, with the body weight left where it is.
            for (int j = 0; j < emotes.Length; j++)
            {
                emotes[j].Time = 0;
                emotes[j].Speed = j == index ? 1 : 0;
                emoteMixer.SetWeight(j, j == index ? 1 : 0);
            }
        }

        public void StopEmote() => emoteRequested = false;

        public float EmoteDuration(int index)
        {
            var lib = Library();
            if (lib == null || index < 0 || index >= lib.Emotes.Count) return 0;
            return lib.Emotes[index].Length;
        }

        public int IdleCount => library?.Idles.Count ?? 0;
        public int IdleIndex { get; private set; }
        public string IdleLabel => library == null || library.Labels.Count == 0 ? BaseIdleLabel : library.Labels[Math.Clamp(IdleIndex, 0, library.Labels.Count - 1)];
        public int EmoteCount => library?.Emotes.Count ?? 0;
        public bool EmotePlaying => emoteRequested || emoteWeight > 0.001f;

        public float EmoteProgress
        {
            // Rests on emoteTime, which stops when the request drops, so after an emote has run
            // out the value usually stays just short of 1 until another starts or Rewind clears
            // it.
            get
            {
                if (emoteIndex < 0) return 0;
                float duration = EmoteDuration(emoteIndex);
                return duration > 0 ? SpaceMath.Clamp01(emoteTime / duration) : 0;
            }
        }

        public string EmoteLabel => library == null || emoteIndex < 0 || emoteIndex >= library.EmoteLabels.Count ? string.Empty : library.EmoteLabels[emoteIndex];

        public void Rewind()
        {
            if (graph == null) return;
            foreach (var idle in idles) idle.Restart();
            walk?.Restart();
            // The mixers hold their own copies of these weights, so fields and mixers are cleared
            // together.
            nodWeight = emoteWeight = walkWeight = lookWeight = 0;
            layers!.SetWeight(1, 0);
            layers.SetWeight(2, 0);
            locomotion!.SetWeight(0, 1);
            locomotion.SetWeight(1, 0);
            emoteRequested = false;
            emoteTime = 0;
            manualIdle = emoteIndex = -1;
            bodyMixer!.SetWeight(0, 1);
            bodyMixer.SetWeight(1, 0);
        }

        public void Release()
        {
            graph?.Destroy();
        }
    }
}
