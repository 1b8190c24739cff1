/*
 * Builds small MP4 files in memory from the Mp4Boxes helpers and checks what
 * VideoFileMetadata.Read reports for them: size, quarter turns, coded size and display aspect. The
 * hand-made cases each damage or vary one thing, such as a short track header, a bad box size or a
 * missing sample entry, and expect the default value where nothing usable remains. Files from the
 * shared mp4 folder and randomly mutated bytes then check that the result stays within its ranges.
 * The tests share no state; each makes its own bytes.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Wintle.Engine.Video;
using Xunit;
using static Wintle.Tests.Video.Mp4Boxes;

namespace Wintle.Tests.Video;

public sealed class VideoFileMetadataTests
{
    /// <summary>
    /// Goes through the stream overload, so a case needs no file on disk. The path overload is
    /// reached from the damaged-layout and fixture tests.
    /// </summary>
    private static VideoFileMetadata Read(byte[] bytes) => VideoFileMetadata.Read(new MemoryStream(bytes));

    /// <summary>
    /// The matrix entries are 16.16 fixed point, so 65536 is 1.0. The pair (a, b) is the cosine and
    /// sine of the turn: (0, 1) is 90° and gives 1, (0, −1) is 270° and gives 3.
    /// </summary>
    [Theory]
    [InlineData(65536, 0, 0)]
    [InlineData(0, 65536, 1)]
    [InlineData(-65536, 0, 2)]
    [InlineData(0, -65536, 3)]
    public void Matrix_gives_quarter_turns(int a, int b, int turns)
    {
        var m = Read(File(Track("vide", Tkhd(0, a, b, 1920, 1080), Stsd(1920, 1080))));
        Assert.Equal(new VideoFileMetadata(1920, 1080, turns, 1920, 1080, 1920 / 1080f), m);
    }

    [Fact]
    public void Version_1_header_uses_the_longer_offset_and_needs_96_bytes()
    {
        Assert.Equal(1, Read(File(Track("vide", Tkhd(1, 0, 65536, 640, 480)))).Rotation);
        // Dropping the 8-byte box header and the last byte, then boxing the rest again, gives a
        // header whose stated size is right but whose content is one byte too short. The track
        // then counts as having no header.
        byte[] shortHeader = Box("tkhd", Tkhd(1, 0, 65536, 640, 480)[8..^1]);
        Assert.Equal(default, Read(File(Track("vide", shortHeader))));
        byte[] shortV0 = Box("tkhd", Tkhd(0, 0, 65536, 640, 480)[8..^1]);
        Assert.Equal(default, Read(File(Track("vide", shortV0))));
    }

    [Fact]
    public void Sound_track_first_and_video_track_without_header_are_skipped()
    {
        // The second track has a sample entry but no header, so it must not end the search; the
        // third one supplies all three values, with b = −65536 giving three turns.
        var m = Read(File(Track("soun", Tkhd(0, 65536, 0, 0, 0)), Track("vide", null, Stsd(1, 1)), Track("vide", Tkhd(0, 0, -65536, 720, 1280), Stsd(720, 1280))));
        Assert.Equal((720, 1280, 3), (m.Width, m.Height, m.Rotation));
    }

    [Fact]
    public void Coded_size_and_pixel_aspect_come_from_the_sample_entry()
    {
        // Without a sample entry the coded size falls back to the header's 853 × 480.
        var noStsd = Read(File(Track("vide", Tkhd(0, 65536, 0, 853, 480))));
        Assert.Equal((853, 480), (noStsd.CodedWidth, noStsd.CodedHeight));
        var anamorphic = Read(File(Track("vide", Tkhd(0, 65536, 0, 853, 480), Stsd(640, 480, (32, 27)))));
        Assert.Equal((640, 480), (anamorphic.CodedWidth, anamorphic.CodedHeight));
        // The coded shape times the pixel shape: 640/480 × 32/27 ≈ 1.580, well apart from the
        // header's 853/480 ≈ 1.777, so a mix-up of the two would show.
        Assert.Equal(640 / 480f * 32 / 27f, anamorphic.DisplayAspect, 5);
        // A zero spacing or a zero coded size leaves the header's aspect.
        Assert.Equal(853 / 480f, Read(File(Track("vide", Tkhd(0, 65536, 0, 853, 480), Stsd(640, 480, (0, 27))))).DisplayAspect, 5);
        Assert.Equal(853 / 480f, Read(File(Track("vide", Tkhd(0, 65536, 0, 853, 480), Stsd(0, 480, (32, 27))))).DisplayAspect, 5);
        // A zero height must give 0, not the infinity a plain division would.
        Assert.Equal(0f, Read(File(Track("vide", Tkhd(0, 65536, 0, 853, 0)))).DisplayAspect);
    }

    [Fact]
    public void Damaged_layouts_read_as_zero()
    {
        byte[] good = File(Track("vide", Tkhd(0, 65536, 0, 320, 240)));
        Assert.Equal(default, Read(Box("ftyp", new byte[8])));
        // A media data box that claims more than the file, before the movie box.
        Assert.Equal(default, Read(Concat(Box("ftyp", new byte[8]), U32(1_000_000), "mdat"u8.ToArray(), good)));
        // A movie box whose size exceeds the file.
        byte[] overlong = (byte[])good.Clone();
        // The movie box follows a 16-byte first box. Given the length of the whole file as its
        // size, it would end 16 bytes past the last byte.
        int moov = 16;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(overlong.AsSpan(moov), (uint)overlong.Length);
        Assert.Equal(default, Read(overlong));
        Assert.Equal(default, VideoFileMetadata.Read(""));
        // The cast picks the path overload; a bare null would fit the stream overload as well and
        // not compile.
        Assert.Equal(default, VideoFileMetadata.Read((string?)null));
        Assert.Equal(default, VideoFileMetadata.Read("/no/such/file.mp4"));
    }

    [Fact]
    public void Large_and_open_ended_box_sizes()
    {
        // The mvhd box in front makes the reader step over a sibling before it finds the track.
        byte[] payload = Concat(Box("mvhd", new byte[100]), Track("vide", Tkhd(0, 0, 65536, 100, 60)));
        // A size of 1 means the real size follows the type as 64 bits, written here as two halves.
        // The 16 covers the size, the type and that long size.
        byte[] large = Concat(U32(1), "moov"u8.ToArray(), U32(0), U32((uint)(16 + payload.Length)), payload);
        Assert.Equal(1, Read(Concat(Box("ftyp", new byte[8]), large)).Rotation);
        // With the top bit set the 64-bit size is negative if read as signed and enormous if not;
        // neither may be followed.
        byte[] topBit = Concat(U32(1), "moov"u8.ToArray(), U32(0x8000_0000), U32((uint)(16 + payload.Length)), payload);
        Assert.Equal(default, Read(Concat(Box("ftyp", new byte[8]), topBit)));
        // A size of 0 means the box runs to the end of the file.
        byte[] toEnd = Concat(U32(0), "moov"u8.ToArray(), payload);
        Assert.Equal(1, Read(Concat(Box("ftyp", new byte[8]), toEnd)).Rotation);
    }

    /// <summary>
    /// A null folder gives an empty set instead of an exception while the cases are gathered.
    /// Sorting keeps the order of the cases independent of the file system.
    /// </summary>
    public static TheoryData<string> Fixtures() => SharedFixtures.Folder("mp4") is { } folder
        ? new(Directory.EnumerateFiles(folder, "*.mp4").Select(Path.GetFileName).OfType<string>().Order())
        : new();

    [FixtureTheory("mp4")]
    [MemberData(nameof(Fixtures))]
    public void Every_fixture_reads_without_throwing(string name)
    {
        var m = VideoFileMetadata.Read(SharedFixtures.PathOf("mp4", name));
        Assert.InRange(m.Rotation, 0, 3);
        // An aspect of 0 stands for unknown, so it is allowed beside the range 0.01 to 100.
        Assert.True(m.DisplayAspect == 0 || m.DisplayAspect is >= 0.01f and <= 100f);
    }

    [FixtureFact("mp4")]
    public void Fixture_values()
    {
        var rotated = VideoFileMetadata.Read(SharedFixtures.PathOf("mp4", "video_rotation_90.mp4"));
        Assert.Equal((100, 60, 1, 100, 60), (rotated.Width, rotated.Height, rotated.Rotation, rotated.CodedWidth, rotated.CodedHeight));
        var sar = VideoFileMetadata.Read(SharedFixtures.PathOf("mp4", "h264_white_frame_sar_16_9.mp4"));
        Assert.Equal((640, 480), (sar.CodedWidth, sar.CodedHeight));
        Assert.Equal(640 / 480f * 16 / 9f, sar.DisplayAspect, 4);
        var sound = VideoFileMetadata.Read(SharedFixtures.PathOf("mp4", "sine-3s-xhe-aac-44khz-mono.mp4"));
        Assert.Equal(default, sound);
    }

    [Property(MaxTest = 400)]
    public Property Mutated_headers_never_throw_or_leave_their_ranges(int seed)
    {
        byte[] file = File(Track("soun", Tkhd(0, 65536, 0, 0, 0)), Track("vide", Tkhd(1, 0, 65536, 1280, 720), Stsd(1280, 720, (4, 3))));
        var random = new Random(seed);
        int flips = 1 + random.Next(8);
        for (int i = 0; i < flips; i++)
        {
            // The upper bound is itself random, from 200 up to the file's length, so in a file
            // longer than that the early bytes, where the box headers begin, are hit more often
            // than the late ones.
            int at = random.Next(Math.Min(file.Length, 200 + random.Next(file.Length)));
            file[at] = random.Next(3) switch { 0 => 0, 1 => 0xFF, _ => (byte)random.Next(256) };
        }
        // One case in four is also cut at a random length, which may be 0, an empty file.
        if (random.Next(4) == 0) file = file[..random.Next(file.Length)];
        var m = Read(file);
        // An exception from Read fails the property too, so both halves of the test's name are
        // covered.
        return (m.Rotation is >= 0 and <= 3 && (m.DisplayAspect == 0 || m.DisplayAspect is >= 0.01f and <= 100f)).ToProperty();
    }
}
