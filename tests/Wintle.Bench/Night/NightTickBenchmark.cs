using BenchmarkDotNet.Attributes;
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;

namespace Wintle.Bench.Night;

/// <summary>The cost of one simulation step of the night's rules, campaign and endless, with the visitor looking in.</summary>
[MemoryDiagnoser]
public class NightTickBenchmark
{
    private readonly NightState campaign = new();
    private readonly NightState endless = new();
    private NightOptions campaignOptions = NightOptions.Default;
    private NightOptions endlessOptions = NightOptions.Default;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        campaignOptions = new NightOptions(900, 60, 150, NightDifficulty.Easy);
        endlessOptions = new NightOptions(new EndlessOptions { invincible = true });
        campaign.Start(false, campaignOptions);
        endless.Start(false, endlessOptions);
        campaign.OpenTask();
        endless.OpenTask();
        campaign.VideoPlaying = endless.VideoPlaying = true;
    }

    [Benchmark(Baseline = true)]
    public float CampaignTick()
    {
        // A varied step: she looks in now and then, so every branch of the step runs.
        int i = step++;
        campaign.Tick(0.0001f, (i & 63) < 8, false);
        if (campaign.Mode != NightState.Phase.Playing) campaign.Start(false, campaignOptions);
        return campaign.Suspicion;
    }

    [Benchmark]
    public float EndlessTick()
    {
        int i = step++;
        endless.Tick(0.0001f, (i & 63) < 8, (i & 127) == 0);
        return endless.Suspicion;
    }
}
