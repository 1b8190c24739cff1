/*
 * Pins the arithmetic of VideoLayout: the display aspect, the size to decode at, and the mapping
 * from a screen point to a picture point. Points run from 0 to 1 with y = 1 at the top, and Sample
 * gives null where the screen shows a bar. DecodeTarget also depends on the static MaxTextureSize,
 * so its test puts the old value back even when the assertion fails.
 */
using System.Numerics;
using Wintle.Engine.Video;
using Xunit;

namespace Wintle.Tests.Video;

public sealed class VideoLayoutTests
{
    /// <summary>
    /// The aspect is w/h * n/d: 1920/1080 * 4/3 = 2.370. A zero in the pixel aspect leaves w/h, a
    /// zero size gives 1, and the result is held to 0.01 to 100.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0u, 0u, 1f)]
    [InlineData(1920u, 1080u, 4u, 3u, 2.3703704f)]
    [InlineData(1920u, 1080u, 0u, 3u, 1.7777778f)]
    [InlineData(10000u, 1u, 1u, 1u, 100f)]
    [InlineData(1u, 10000u, 1u, 1u, 0.01f)]
    public void Aspect(uint w, uint h, uint n, uint d, float expected) => Assert.Equal(expected, VideoLayout.Aspect(w, h, n, d), 5);

    /// <summary>
    /// The longer side is held to 1536 or the texture limit, whichever is less: 2160 * 1536/3840 =
    /// 864. Small pictures are not enlarged, except that no side goes below 2. A texture limit of
    /// 16 still gives 64 by 36.
    /// </summary>
    [Theory]
    [InlineData(3840u, 2160u, 4096, 1536, 864)]
    [InlineData(1u, 1u, 4096, 2, 2)]
    [InlineData(1280u, 720u, 4096, 1280, 720)]
    [InlineData(3840u, 2160u, 1024, 1024, 576)]
    [InlineData(3840u, 2160u, 16, 64, 36)]
    public void DecodeTarget(uint w, uint h, int maxTexture, int ew, int eh)
    {
        int before = VideoLayout.MaxTextureSize;
        try
        {
            VideoLayout.MaxTextureSize = maxTexture;
            Assert.Equal((ew, eh), VideoLayout.DecodeTarget(w, h, 1536));
        }
        finally { VideoLayout.MaxTextureSize = before; }
    }

    [Fact]
    public void Fit_letterboxes_and_fill_crops_without_stretching()
    {
        // A 4:3 picture on a 16:9 screen: fitting leaves bars left and right, filling crops top and bottom.
        Assert.Null(VideoLayout.Sample(new Vector2(0.05f, 0.5f), 0, 4 / 3f, 16 / 9f, false));
        Assert.Equal(0.5f, VideoLayout.Sample(new Vector2(0.5f, 0.5f), 0, 4 / 3f, 16 / 9f, false)!.Value.X, 4);
        // Filling the width leaves (4/3)/(16/9) = 0.75 of the picture's height in view, so the top
        // of the screen falls at 0.5 + 0.375 = 0.875.
        var top = VideoLayout.Sample(new Vector2(0.5f, 1f), 0, 4 / 3f, 16 / 9f, true)!.Value;
        Assert.Equal(0.5f + 0.5f * (4 / 3f) / (16 / 9f), top.Y, 4);
    }

    [Fact]
    public void A_quarter_turn_is_clockwise()
    {
        // The picture's left edge ends at the top of the screen after one turn, its top edge on the right.
        var leftMiddle = VideoLayout.Sample(new Vector2(0.5f, 0.99f), 1, 1f, 1f, false)!.Value;
        Assert.True(leftMiddle.X < 0.02f && Math.Abs(leftMiddle.Y - 0.5f) < 1e-4f);
        var topMiddle = VideoLayout.Sample(new Vector2(0.99f, 0.5f), 1, 1f, 1f, false)!.Value;
        Assert.True(topMiddle.Y > 0.98f && Math.Abs(topMiddle.X - 0.5f) < 1e-4f);
        // Two turns map (x, y) to (1 - x, 1 - y).
        var half = VideoLayout.Sample(new Vector2(0.3f, 0.8f), 2, 1f, 1f, false)!.Value;
        Assert.Equal(new Vector2(0.7f, 0.2f), half, new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// the hash can't depend on the coordinates.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
