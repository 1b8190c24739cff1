/*
 * Builds a rule set by creating a fresh EndlessOptions and overwriting only what differs, so
 * untouched fields follow the defaults declared there. Each call returns a new object, which the
 * caller can edit without affecting later calls.
 */
namespace Wintle.Game.Night.Endless;

/// <summary>The three ready-made endless rule sets: a default record changed and named.</summary>
public static class EndlessPresets
{
    public const int Count = 3;

    /// <summary>0 quiet watching, 1 mild tension, anything else high pressure.</summary>
    public static EndlessOptions Create(int index)
    {
        var rules = new EndlessOptions();
        switch (index)
        {
            case 0:
                rules.ruleName = "安静看视频";
                // EndlessSchedule sets NextAt to +∞ for timing 3, so no visit falls due by itself.
                rules.timing = 3;
                rules.breathing = false;
                rules.invincible = true;
                break;
            case 1:
                rules.ruleName = "轻度紧张";
                rules.firstVisit = 45f;
                rules.minInterval = 75f;
                rules.maxInterval = 120f;
                rules.warning = 4f;
                rules.watch = 3f;
                rules.phoneExposure = 5f;
                rules.bodyExposure = 6f;
                rules.breathing = false;
                break;
            // Breath checks stay on here, because breathing defaults to true and only the other
            // two cases clear it.
            default:
                rules.ruleName = "高压查房";
                rules.firstVisit = 15f;
                rules.minInterval = 20f;
                rules.maxInterval = 40f;
                rules.warning = 1f;
                rules.watch = 8f;
                rules.phoneExposure = 1.5f;
                rules.bodyExposure = 2f;
                break;
        }
        return rules;
    }
}
