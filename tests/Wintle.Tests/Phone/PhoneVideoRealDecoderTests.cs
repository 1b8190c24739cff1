/*
 * Loads real MP4 fixtures into the phone through the installed desktop video plugin and checks
 * that a file that cannot be decoded does not displace the one already playing. Decoding takes
 * real time, so UntilReal alternates frames with short sleeps until a condition holds or 20
 * seconds pass. The good file must be ready before the damaged one is loaded.
 */
using System.Diagnostics;
using Wintle.Desktop.Video;
using Wintle.Engine.Video;
using Wintle.Game.Phone;
using Xunit;

namespace Wintle.Tests.Phone;

/// <summary>The phone video over the ffmpeg back end: a real file commits; a damaged one leaves it playing.</summary>
[Collection("Video")]
public sealed class PhoneVideoRealDecoderTests
{
    private static void UntilReal(PhoneRig rig, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < 20)
        {
            rig.Frame();
            Thread.Sleep(2);
        }
        Assert.True(done(), "never happened: " + what);
    }

    [FixtureFact("mp4")]
    public void A_damaged_file_gives_the_message_and_keeps_the_video_playing()
    {
        using var rig = new PhoneRig(preset: false);
        Assert.True(VideoDesktopPlugin.Install());
        var phone = rig.Start();
        string white = SharedFixtures.PathOf("mp4", "white.mp4");
        phone.LoadLocal(white, null, 0);
        UntilReal(rig, () => phone.Ready, "white.mp4 ready");
        Assert.Equal("320 × 240 · 14 KB", phone.MediaInfo);
        // Held so that Assert.Same can tell the surviving player from a new one opened on the same
        // file.
        var current = phone.CurrentPlayer;

        phone.LoadLocal(SharedFixtures.PathOf("mp4", "chunk_out_of_range.mp4"), null, 0);
        UntilReal(rig, () => !phone.Preparing, "the damaged file fails");
        Assert.Equal(PhoneVideo.Undecodable + "；原视频保留", phone.Message);
        Assert.True(phone.Ready);
        Assert.Same(current, phone.CurrentPlayer);
    }
}
