/*
 * Holds SeededRandom to .NET's own seeded Random value for value, then checks that Reseed replays
 * a sequence from its start. The comparisons are exact, so a change to the arithmetic shows up
 * here.
 */
using Wintle.Game.Night;

namespace Wintle.Tests.Night;

public sealed class SeededRandomTests
{
    [Theory]
    [InlineData(47)]
    [InlineData(7872)]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void MatchesThePlatformsSeededGenerator(int seed)
    {
        var ours = new SeededRandom(seed);
        var platform = new Random(seed);
        for (int i = 0; i < 500; i++)
        {
            // The three kinds of call are mixed on one pair of generators, so a call that draws a
            // different number of samples shifts the later comparisons.
            switch (i % 3)
            {
                case 0: Assert.Equal(platform.NextDouble(), ours.NextDouble()); break;
                case 1: Assert.Equal(platform.Next(3), ours.Next(3)); break;
                default: Assert.Equal(platform.Next(45, 91), ours.Next(45, 91)); break;
            }
        }
    }

    [Fact]
    public void ReseedRepeatsTheSequence()
    {
        var random = new SeededRandom(47);
        double[] first = Enumerable.Range(0, 20).Select(_ => random.NextDouble()).ToArray();
        random.Reseed(47);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => random.NextDouble()));
        Assert.All(first, v => Assert.InRange(v, 0.0, 0.9999999999));
        Assert.Equal(0, random.Next(1));
        Assert.Equal(5, random.Next(5, 5));
    }
}
