using System.Numerics;
using Wintle.Engine.Models;

namespace Wintle.Engine.Animation;

/// <summary>
/// A node of an <see cref="AnimationGraph"/>: it advances its time by hand and evaluates into a pose that starts as
/// a copy of the base (the bones as they stood), setting only the bones it animates. Nodes own their buffers, so
/// evaluating allocates nothing.
/// </summary>
public abstract class AnimationNode
{
    internal readonly HumanoidPose Output = new();

    /// <summary>Moves the node's clocks on by <paramref name="dt"/> seconds (inputs included).</summary>
    public abstract void Advance(float dt);

    /// <summary>Fills <see cref="Output"/>: the base pose with this node's bones set over it.</summary>
    internal abstract void Evaluate(HumanoidPose basePose);
}

/// <summary>Plays one clip: its own time and speed; <see cref="Restart"/> rewinds it.</summary>
public sealed class ClipNode : AnimationNode
{
    public ClipNode(HumanoidClip clip) => Clip = clip ?? throw new ArgumentNullException(nameof(clip));

    public HumanoidClip Clip { get; }

    /// <summary>Playing time in seconds; grows past the clip's length (a loop wraps when sampled, a clamp holds).</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1;

    public void Restart() => Time = 0;

    public override void Advance(float dt) => Time += dt * Speed;

    internal override void Evaluate(HumanoidPose basePose)
    {
        Output.CopyFrom(basePose);
        Clip.Sample(Time, Output);
    }
}

/// <summary>
/// Weighted blend of its inputs. A bone that some input animates is the weighted mean of the inputs' values, an
/// input without that bone lending the base value, and any weight missing from 1 also going to the base; a bone no
/// weighted input animates stays unset. Inputs of weight 0 are not evaluated (their clocks still run).
/// </summary>
public sealed class MixerNode : AnimationNode
{
    private readonly AnimationNode[] inputs;
    private readonly float[] weights;
    private readonly Vector4[] sum = new Vector4[HumanoidPose.BoneCount];
    private readonly float[] animated = new float[HumanoidPose.BoneCount];

    public MixerNode(params AnimationNode[] inputNodes)
    {
        inputs = inputNodes ?? throw new ArgumentNullException(nameof(inputNodes));
        weights = new float[inputs.Length];
    }

    public int InputCount => inputs.Length;
    public AnimationNode Input(int index) => inputs[index];
    public float GetWeight(int index) => weights[index];
    public void SetWeight(int index, float weight) => weights[index] = float.IsFinite(weight) ? MathF.Max(0, weight) : 0;

    public override void Advance(float dt)
    {
        foreach (var input in inputs) input.Advance(dt);
    }

    internal override void Evaluate(HumanoidPose basePose)
    {
        Output.CopyFrom(basePose);
        float total = 0;
        int active = -1, count = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            if (weights[i] <= 1e-5f) continue;
            total += weights[i];
            active = i;
            count++;
        }
        if (count == 0) return;
        if (count == 1 && weights[active] >= 0.99999f)
        {
            inputs[active].Evaluate(basePose);
            Output.CopyFrom(inputs[active].Output);
            return;
        }
        Array.Clear(sum);
        Array.Clear(animated);
        Vector3 hips = Vector3.Zero;
        float hipsWeight = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            float w = weights[i];
            if (w <= 1e-5f) continue;
            var input = inputs[i];
            input.Evaluate(basePose);
            var pose = input.Output;
            for (int b = 0; b < HumanoidPose.BoneCount; b++)
            {
                if (!pose.Has[b]) continue;
                var q = pose.Rotations[b];
                if (Quaternion.Dot(q, basePose.Rotations[b]) < 0) q = Quaternion.Negate(q);
                sum[b] += new Vector4(q.X, q.Y, q.Z, q.W) * w;
                animated[b] += w;
            }
            if (pose.HasHipsOffset)
            {
                hips += pose.HipsOffset * w;
                hipsWeight += w;
            }
        }
        float scale = total > 1 ? 1 / total : 1;
        float spare = MathF.Max(0, 1 - total);
        for (int b = 0; b < HumanoidPose.BoneCount; b++)
        {
            if (animated[b] <= 0) continue;
            var q0 = basePose.Rotations[b];
            float baseWeight = (total - animated[b]) * scale + spare;
            var v = sum[b] * scale + new Vector4(q0.X, q0.Y, q0.Z, q0.W) * baseWeight;
            Output.Rotations[b] = v.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)) : q0;
            Output.Has[b] = true;
        }
        if (hipsWeight > 0)
        {
            float baseWeight = (total - hipsWeight) * scale + spare;
            Output.HipsOffset = hips * scale + basePose.HipsOffset * baseWeight;
            Output.HasHipsOffset = true;
        }
    }
}

/// <summary>
/// Layers stacked in order: layer 0 and any override layer blend their bones over what lies below by their weight;
/// an additive layer adds its clip's turn away from that clip's first frame, scaled by its weight. A layer may be
/// limited to the bones of a <see cref="HumanoidBodyMask"/>.
/// </summary>
public sealed class LayerMixerNode : AnimationNode
{
    private readonly AnimationNode[] layers;
    private readonly float[] weights;
    private readonly bool[] additive;
    private readonly HumanoidBodyMask?[] masks;
    private readonly HumanoidPose?[] references;

    public LayerMixerNode(params AnimationNode[] layerNodes)
    {
        layers = layerNodes ?? throw new ArgumentNullException(nameof(layerNodes));
        weights = new float[layers.Length];
        additive = new bool[layers.Length];
        masks = new HumanoidBodyMask?[layers.Length];
        references = new HumanoidPose?[layers.Length];
    }

    public int LayerCount => layers.Length;
    public float GetWeight(int layer) => weights[layer];
    public void SetWeight(int layer, float weight) => weights[layer] = SpaceMathClamp(weight);
    public bool IsAdditive(int layer) => additive[layer];

    /// <summary>Makes a layer additive; its node must play a clip, whose first frame is the reference.</summary>
    public void SetAdditive(int layer, bool value)
    {
        additive[layer] = value;
        references[layer] = null;
        if (!value) return;
        if (layers[layer] is not ClipNode clip) throw new ArgumentException("An additive layer plays a clip");
        var reference = new HumanoidPose();
        clip.Clip.SampleFirst(reference);
        references[layer] = reference;
    }

    public void SetMask(int layer, HumanoidBodyMask? mask) => masks[layer] = mask;

    private static float SpaceMathClamp(float w) => float.IsFinite(w) ? Math.Clamp(w, 0, 1) : 0;

    public override void Advance(float dt)
    {
        foreach (var layer in layers) layer.Advance(dt);
    }

    internal override void Evaluate(HumanoidPose basePose)
    {
        Output.CopyFrom(basePose);
        for (int l = 0; l < layers.Length; l++)
        {
            float w = weights[l];
            if (w <= 1e-5f) continue;
            var node = layers[l];
            node.Evaluate(Output);
            var pose = node.Output;
            var mask = masks[l];
            var reference = references[l];
            for (int b = 0; b < HumanoidPose.BoneCount; b++)
            {
                if (!pose.Has[b] || (mask != null && !mask.Includes((HumanoidBone)b))) continue;
                if (reference != null)
                {
                    // The turn this frame adds to the clip's first frame, applied on top of what lies below.
                    var delta = Quaternion.Conjugate(reference.Rotations[b]) * pose.Rotations[b];
                    if (w < 0.99999f) delta = HumanoidClip.Nlerp(Quaternion.Identity, delta, w);
                    Output.Rotations[b] = Quaternion.Normalize(Output.Rotations[b] * delta);
                }
                else
                {
                    Output.Rotations[b] = w >= 0.99999f ? pose.Rotations[b] : HumanoidClip.Nlerp(Output.Rotations[b], pose.Rotations[b], w);
                }
                Output.Has[b] = true;
            }
            if (pose.HasHipsOffset && (mask == null || mask.IncludesRoot))
            {
                Output.HipsOffset = reference != null
                    ? Output.HipsOffset + (pose.HipsOffset - reference.HipsOffset) * w
                    : Vector3.Lerp(Output.HipsOffset, pose.HipsOffset, w);
                Output.HasHipsOffset = true;
            }
        }
    }
}
