using System.Numerics;
using Wintle.Engine.Models;

namespace Wintle.Engine.Animation;

/// <summary>
/// A recorded humanoid motion: evenly spaced frames of local rotations for the bones it has channels for (each
/// relative to the bone's rest, in the model root's frame; see <see cref="HumanoidPose"/>), with an optional hips
/// offset track. It loops or holds its last frame. A looping clip's last frame repeats its first, so
/// <see cref="Length"/> is (frames − 1) ÷ rate either way. Immutable once built; reading it allocates nothing.
/// </summary>
public sealed class HumanoidClip
{
    private readonly HumanoidBone[] channels;
    private readonly Quaternion[] rotations; // frame-major: frame * channels + channel
    private readonly Vector3[]? hips;

    public HumanoidClip(string name, float frameRate, bool loop, HumanoidBone[] channelBones, Quaternion[] frameRotations, Vector3[]? hipsOffsets)
    {
        ArgumentNullException.ThrowIfNull(channelBones);
        ArgumentNullException.ThrowIfNull(frameRotations);
        if (!(frameRate > 0) || !float.IsFinite(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        int frames = channelBones.Length > 0 ? frameRotations.Length / channelBones.Length : hipsOffsets?.Length ?? 0;
        if (frames < 1) throw new ArgumentException("A clip needs at least one frame");
        if (channelBones.Length > 0 && frameRotations.Length != frames * channelBones.Length) throw new ArgumentException("Rotations do not fill whole frames");
        if (hipsOffsets != null && hipsOffsets.Length != frames) throw new ArgumentException("The hips track has another frame count");
        var seen = new bool[HumanoidPose.BoneCount];
        foreach (var b in channelBones)
        {
            if (b < 0 || b >= HumanoidBone.LastBone) throw new ArgumentOutOfRangeException(nameof(channelBones));
            if (seen[(int)b]) throw new ArgumentException("Bone " + b + " has two channels");
            seen[(int)b] = true;
        }
        Name = name ?? string.Empty;
        FrameRate = frameRate;
        Loop = loop;
        FrameCount = frames;
        channels = channelBones;
        rotations = frameRotations;
        hips = hipsOffsets;
        for (int i = 0; i < rotations.Length; i++) rotations[i] = Quaternion.Normalize(rotations[i]);
    }

    public string Name { get; }
    public float FrameRate { get; }
    public bool Loop { get; }
    public int FrameCount { get; }
    public float Length => (FrameCount - 1) / FrameRate;
    public IReadOnlyList<HumanoidBone> Channels => channels;
    public bool HasHipsOffset => hips != null;

    public bool HasChannel(HumanoidBone bone) => Array.IndexOf(channels, bone) >= 0;

    /// <summary>The key of a channel at a frame (clamped to the clip).</summary>
    public Quaternion Key(int frame, int channel) => rotations[Math.Clamp(frame, 0, FrameCount - 1) * channels.Length + channel];

    public Vector3 HipsKey(int frame) => hips == null ? Vector3.Zero : hips[Math.Clamp(frame, 0, FrameCount - 1)];

    /// <summary>Clip time for a playing time: wrapped into the loop, or held at the ends.</summary>
    public float LocalTime(float time)
    {
        float length = Length;
        if (!float.IsFinite(time) || length <= 0) return 0;
        if (Loop)
        {
            float t = time % length;
            return t < 0 ? t + length : t;
        }
        return Math.Clamp(time, 0, length);
    }

    /// <summary>Writes this clip's channels at <paramref name="time"/> into the pose; bones without a channel are left alone.</summary>
    public void Sample(float time, HumanoidPose pose)
    {
        float f = LocalTime(time) * FrameRate;
        int a = Math.Clamp((int)MathF.Floor(f), 0, FrameCount - 1);
        int b = Math.Min(a + 1, FrameCount - 1);
        float k = Math.Clamp(f - a, 0, 1);
        int n = channels.Length;
        for (int c = 0; c < n; c++)
        {
            var qa = rotations[a * n + c];
            var qb = rotations[b * n + c];
            int bone = (int)channels[c];
            pose.Rotations[bone] = Nlerp(qa, qb, k);
            pose.Has[bone] = true;
        }
        if (hips != null)
        {
            pose.HipsOffset = Vector3.Lerp(hips[a], hips[b], k);
            pose.HasHipsOffset = true;
        }
    }

    /// <summary>Writes the first frame's channels into the pose (the reference of an additive layer).</summary>
    public void SampleFirst(HumanoidPose pose) => Sample(0, pose);

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = Quaternion.Negate(b);
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }
}
