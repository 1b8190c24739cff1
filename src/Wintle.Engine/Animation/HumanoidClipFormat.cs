using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Wintle.Engine.Models;

namespace Wintle.Engine.Animation;

/// <summary>Raised for clip data that is cut short, out of range or otherwise not a clip.</summary>
public sealed class ClipFormatException : Exception
{
    public ClipFormatException(string message) : base(message) { }
}

/// <summary>
/// The game's humanoid clip format, read and written here. Everything is little-endian.
///
/// A clip file: the 8 ASCII bytes "WTCLIP01", then one clip record, then nothing.
///
/// A clip record:
/// | size | field |
/// |---|---|
/// | 2 + n | name: u16 byte count n (at most 256), then n bytes of UTF-8 |
/// | 1 | flags: bit 0 loops, bit 1 has a hips offset track; other bits must be 0 |
/// | 4 | frame rate, f32, in (0, 240] frames per second |
/// | 4 | frame count, u32, 1 to 36 000 |
/// | 1 + c | channel count c, u8, 0 to 55; then c humanoid bone ids (u8, 0 Hips to 54 UpperChest, each once) |
/// | frames × (16·c + 12·h) | per frame: c rotations as f32 x, y, z, w (finite, not all zero; normalised on reading), then, with the hips track (h = 1), the hips offset as f32 x, y, z in metres (finite, each within ±10) |
///
/// A rotation is the bone's turn away from its rest, in a frame aligned with the model root (the humanoid's
/// T-pose facing +z): identity is the rest pose, so the same clip poses any humanoid, whatever its bones' rest
/// rotations. The hips offset is added to the hips' rest position in its parent's space. The clip lasts
/// (frames − 1) ÷ rate seconds; a looping clip's last frame repeats its first.
/// </summary>
public static class HumanoidClipFormat
{
    public const string ClipMagic = "WTCLIP01";
    public const int MaxNameBytes = 256;
    public const int MaxFrames = 36_000;
    public const float MaxFrameRate = 240;
    public const float MaxHipsOffset = 10;

    /// <summary>Reads a clip file; raises <see cref="ClipFormatException"/> for anything that is not one.</summary>
    public static HumanoidClip ReadClipFile(ReadOnlySpan<byte> data)
    {
        var reader = new ClipReader(data);
        reader.Magic(ClipMagic, "clip");
        var clip = reader.Clip();
        reader.End();
        return clip;
    }

    public static byte[] WriteClipFile(HumanoidClip clip)
    {
        var writer = new ClipWriter();
        writer.Magic(ClipMagic);
        writer.Clip(clip);
        return writer.ToArray();
    }
}

/// <summary>Bounded reading of clip records and the strings around them; never trusts a count beyond what is left.</summary>
public ref struct ClipReader
{
    private readonly ReadOnlySpan<byte> data;
    private int at;

    public ClipReader(ReadOnlySpan<byte> bytes)
    {
        data = bytes;
        at = 0;
    }

    public int Remaining => data.Length - at;

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count < 0 || count > Remaining) throw new ClipFormatException("Clip data is cut short in " + what);
        var span = data.Slice(at, count);
        at += count;
        return span;
    }

    public void Magic(string magic, string what)
    {
        if (Remaining < magic.Length || Encoding.ASCII.GetString(data.Slice(0, magic.Length)) != magic)
            throw new ClipFormatException("Not a " + what + " file (no \"" + magic + "\" header)");
        at = magic.Length;
    }

    public byte Byte(string what) => Take(1, what)[0];
    public ushort UInt16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
    public uint UInt32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
    public float Single(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

    /// <summary>A u16-counted UTF-8 text of at most <paramref name="maxBytes"/> bytes.</summary>
    public string Text(string what, int maxBytes = HumanoidClipFormat.MaxNameBytes)
    {
        int n = UInt16(what);
        if (n > maxBytes) throw new ClipFormatException("Clip " + what + " is longer than " + maxBytes + " bytes");
        try { return new UTF8Encoding(false, true).GetString(Take(n, what)); }
        catch (DecoderFallbackException) { throw new ClipFormatException("Clip " + what + " is not UTF-8"); }
    }

    public HumanoidClip Clip()
    {
        string name = Text("name");
        byte flags = Byte("flags");
        if ((flags & ~3) != 0) throw new ClipFormatException("Clip \"" + name + "\" has unknown flags");
        bool loop = (flags & 1) != 0, hasHips = (flags & 2) != 0;
        float rate = Single("frame rate");
        if (!(rate > 0 && rate <= HumanoidClipFormat.MaxFrameRate)) throw new ClipFormatException("Clip \"" + name + "\" has a frame rate outside (0, 240]");
        uint frames = UInt32("frame count");
        if (frames < 1 || frames > HumanoidClipFormat.MaxFrames) throw new ClipFormatException("Clip \"" + name + "\" has a frame count outside 1 to 36000");
        int channels = Byte("channel count");
        if (channels > HumanoidPose.BoneCount) throw new ClipFormatException("Clip \"" + name + "\" has more channels than bones");
        var bones = new HumanoidBone[channels];
        var seen = new bool[HumanoidPose.BoneCount];
        for (int c = 0; c < channels; c++)
        {
            int id = Byte("channel bones");
            if (id >= HumanoidPose.BoneCount) throw new ClipFormatException("Clip \"" + name + "\" names bone " + id + ", which is no humanoid bone");
            if (seen[id]) throw new ClipFormatException("Clip \"" + name + "\" has two channels for " + (HumanoidBone)id);
            seen[id] = true;
            bones[c] = (HumanoidBone)id;
        }
        long frameBytes = 16L * channels + (hasHips ? 12 : 0);
        if (frameBytes * frames > Remaining) throw new ClipFormatException("Clip data is cut short in the frames of \"" + name + "\"");
        var rotations = new Quaternion[frames * channels];
        var hips = hasHips ? new Vector3[frames] : null;
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                var q = new Quaternion(Single("frames"), Single("frames"), Single("frames"), Single("frames"));
                if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-8f)
                    throw new ClipFormatException("Clip \"" + name + "\" has a rotation that is not a turn");
                rotations[f * channels + c] = q;
            }
            if (hips != null)
            {
                var v = new Vector3(Single("frames"), Single("frames"), Single("frames"));
                if (!(MathF.Abs(v.X) <= HumanoidClipFormat.MaxHipsOffset && MathF.Abs(v.Y) <= HumanoidClipFormat.MaxHipsOffset && MathF.Abs(v.Z) <= HumanoidClipFormat.MaxHipsOffset))
                    throw new ClipFormatException("Clip \"" + name + "\" moves the hips further than 10 m");
                hips[f] = v;
            }
        }
        return new HumanoidClip(name, rate, loop, bones, rotations, hips);
    }

    public void End()
    {
        if (Remaining != 0) throw new ClipFormatException("Clip data has " + Remaining + " bytes after its end");
    }
}

/// <summary>Writes clip records and the strings around them, in the layout <see cref="ClipReader"/> reads.</summary>
public sealed class ClipWriter
{
    private readonly MemoryStream stream = new();
    private readonly byte[] scratch = new byte[4];

    public void Magic(string magic) => stream.Write(Encoding.ASCII.GetBytes(magic));

    public void Byte(int value) => stream.WriteByte(checked((byte)value));

    public void UInt16(int value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, checked((ushort)value));
        stream.Write(scratch, 0, 2);
    }

    public void UInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, value);
        stream.Write(scratch, 0, 4);
    }

    public void Single(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(scratch, value);
        stream.Write(scratch, 0, 4);
    }

    public void Text(string text, int maxBytes = HumanoidClipFormat.MaxNameBytes)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > maxBytes) throw new ArgumentException("Text longer than " + maxBytes + " bytes: " + text);
        UInt16(bytes.Length);
        stream.Write(bytes);
    }

    public void Clip(HumanoidClip clip)
    {
        Text(clip.Name);
        Byte((clip.Loop ? 1 : 0) | (clip.HasHipsOffset ? 2 : 0));
        Single(clip.FrameRate);
        UInt32((uint)clip.FrameCount);
        Byte(clip.Channels.Count);
        foreach (var b in clip.Channels) Byte((int)b);
        for (int f = 0; f < clip.FrameCount; f++)
        {
            for (int c = 0; c < clip.Channels.Count; c++)
            {
                var q = clip.Key(f, c);
                Single(q.X); Single(q.Y); Single(q.Z); Single(q.W);
            }
            if (clip.HasHipsOffset)
            {
                var h = clip.HipsKey(f);
                Single(h.X); Single(h.Y); Single(h.Z);
            }
        }
    }

    public byte[] ToArray() => stream.ToArray();
}
