/*
 * Checks the binary clip format and the sampling of clips. One small clip is written to bytes and
 * read back, then the same bytes are damaged in chosen places, each with the words its error must
 * contain, and finally cut and flipped at random. Reading must end in a clip or a
 * ClipFormatException. The damage table addresses bytes by offset, so it has to change along with
 * the file layout or the sample clip.
 */
using System.Numerics;
using Wintle.Engine.Animation;
using Wintle.Engine.Mathematics;
using Wintle.Engine.Models;
using Xunit;

namespace Wintle.Tests.Animation;

public sealed class HumanoidClipFormatTests
{
    /// <summary>
    /// Three frames at 2 fps last 1 s. The name takes 10 bytes in UTF-8 but has 6 characters, so a
    /// length counted in characters would break the round trip.
    /// </summary>
    private static HumanoidClip Sample()
    {
        var bones = new[] { HumanoidBone.Head, HumanoidBone.Spine };
        var keys = new Quaternion[3 * 2];
        for (int f = 0; f < 3; f++)
        {
            keys[f * 2] = SpaceMath.Euler(0, 20 * f, 0);
            keys[f * 2 + 1] = SpaceMath.Euler(5 * f, 0, 0);
        }
        var hips = new[] { Vector3.Zero, new Vector3(0, -0.02f, 0), Vector3.Zero };
        return new HumanoidClip("点头 nod", 2, true, bones, keys, hips);
    }

    [Fact]
    public void A_clip_survives_writing_and_reading()
    {
        var clip = Sample();
        var back = HumanoidClipFormat.ReadClipFile(HumanoidClipFormat.WriteClipFile(clip));
        Assert.Equal("点头 nod", back.Name);
        Assert.True(back.Loop);
        Assert.True(back.HasHipsOffset);
        Assert.Equal(1f, back.Length, 5);
        Assert.Equal(new[] { HumanoidBone.Head, HumanoidBone.Spine }, back.Channels);
        var a = new HumanoidPose();
        var b = new HumanoidPose();
        // 0.3 s falls between the keys at 0 and 0.5 s, so blended values are compared as well as
        // stored ones.
        clip.Sample(0.3f, a);
        back.Sample(0.3f, b);
        Assert.True(Clips.Degrees(a[HumanoidBone.Head], b[HumanoidBone.Head]) < 0.01f);
        Assert.Equal(a.HipsOffset, b.HipsOffset);
    }

    [Fact]
    public void Sampling_loops_or_holds_and_leaves_other_bones_alone()
    {
        var loop = Clips.Turning("loop", true, (HumanoidBone.Head, new Vector3(0, 40, 0)));
        var hold = Clips.Turning("hold", false, (HumanoidBone.Head, new Vector3(0, 40, 0)));
        var pose = new HumanoidPose();
        loop.Sample(0.5f, pose);
        Assert.True(Clips.Degrees(pose[HumanoidBone.Head], SpaceMath.Euler(0, 20, 0)) < 0.05f);
        loop.Sample(1.25f, pose); // wraps to 0.25
        Assert.True(Clips.Degrees(pose[HumanoidBone.Head], SpaceMath.Euler(0, 10, 0)) < 0.05f);
        loop.Sample(-0.25f, pose); // wraps to 0.75
        Assert.True(Clips.Degrees(pose[HumanoidBone.Head], SpaceMath.Euler(0, 30, 0)) < 0.05f);
        // 7 s is far past the 1 s length: without looping the last key holds.
        hold.Sample(7f, pose);
        Assert.True(Clips.Degrees(pose[HumanoidBone.Head], SpaceMath.Euler(0, 40, 0)) < 0.05f);
        // The clip has no neck channel and no hips track, and sampling must not mark either as
        // present, even in a pose used several times.
        Assert.False(pose.Has[(int)HumanoidBone.Neck]);
        Assert.False(pose.HasHipsOffset);
    }

    public static IEnumerable<object[]> Damaged()
    {
        byte[] good = HumanoidClipFormat.WriteClipFile(Sample());
        // Works on a clone, so one row's damage does not leak into the next.
        byte[] Edit(Action<byte[]> edit) { var copy = (byte[])good.Clone(); edit(copy); return copy; }
        // Offset of the first byte after the name: 10 bytes in front of it and 10 of UTF-8 make
        // 20. From here the flags are at +0, the frame rate at +1, the frame count at +5, the two
        // bone ids at +10 and +11, and the first rotation at +12.
        int name = 8 + 2 + System.Text.Encoding.UTF8.GetByteCount("点头 nod");
        yield return new object[] { "magic", Edit(d => d[0] = (byte)'X'), "header" };
        yield return new object[] { "cut short", good[..^5], "cut short" };
        yield return new object[] { "trailing bytes", good.Concat(new byte[3]).ToArray(), "after its end" };
        yield return new object[] { "flags", Edit(d => d[name] = 0x80), "unknown flags" };
        yield return new object[] { "frame rate", Edit(d => BitConverter.GetBytes(float.NaN).CopyTo(d, name + 1)), "frame rate" };
        yield return new object[] { "no frames", Edit(d => BitConverter.GetBytes(0u).CopyTo(d, name + 5)), "frame count" };
        // The count itself is accepted; what fails is that the data is far too short for 30000
        // frames, hence the different message.
        yield return new object[] { "huge frame count", Edit(d => BitConverter.GetBytes(30000u).CopyTo(d, name + 5)), "cut short" };
        yield return new object[] { "bone id", Edit(d => d[name + 10] = 55), "no humanoid bone" };
        // Copies the first bone id over the second, so the head appears twice.
        yield return new object[] { "two channels for a bone", Edit(d => d[name + 11] = d[name + 10]), "two channels" };
        yield return new object[] { "zero rotation", Edit(d => Array.Clear(d, name + 12, 16)), "not a turn" };
        yield return new object[] { "infinite rotation", Edit(d => BitConverter.GetBytes(float.PositiveInfinity).CopyTo(d, name + 12)), "not a turn" };
        // The first frame's two rotations take 2 × 16 = 32 bytes, and its hips offset follows
        // them.
        yield return new object[] { "far hips", Edit(d => BitConverter.GetBytes(11f).CopyTo(d, name + 12 + 32)), "10 m" };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_clip_files_are_refused_with_a_reason(string what, byte[] data, string message)
    {
        // Throws matches the exact type, so an index or argument error escaping from the reader
        // fails the test too.
        var e = Assert.Throws<ClipFormatException>(() => HumanoidClipFormat.ReadClipFile(data));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void Any_cut_or_flipped_byte_is_a_format_error_or_a_clip()
    {
        byte[] good = HumanoidClipFormat.WriteClipFile(Sample());
        var rnd = new Random(11);
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound lets both the empty and the whole file come up. A range on an array
            // copies it, so the flip below leaves the good bytes intact.
            var data = good[..rnd.Next(good.Length + 1)];
            if (data.Length > 0 && rnd.Next(2) == 0) data[rnd.Next(data.Length)] ^= (byte)(1 << rnd.Next(8));
            // Any other exception escapes the catch and fails the test.
            try { HumanoidClipFormat.ReadClipFile(data); }
            catch (ClipFormatException) { }
        }
    }
}
