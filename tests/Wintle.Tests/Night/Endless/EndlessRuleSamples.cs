/*
 * Builds rule sets that pass validation, for tests that need many or very large examples.
 * RandomValid fills the fields through the EndlessFields table, then adjusts the ones that depend
 * on each other and adds a name, a timeline and sometimes visits. TwoHundredVisits gives one
 * fixed, maximal case. All randomness comes from the Random in use, so the same seed and the same
 * order of draws give the same samples.
 */
using Wintle.Game.Night;
using Wintle.Game.Night.Endless;

namespace Wintle.Tests.Night.Endless;

/// <summary>Random valid endless rule sets and long codes for the round-trip and fuzz tests.</summary>
internal static class EndlessRuleSamples
{
    /// <summary>
    /// Pieces that strain JSON text: a quote, a backslash, a control character, a surrogate pair,
    /// markup characters and a line separator.
    /// </summary>
    private static readonly string[] NameParts = { "高压", "夜", "Rule", "\"", "\\", "\u0001", "ルール", "😀", " ", "<&>", "\u2028" };

    /// <summary>A rule set drawn at random within the field table, fixed up until it validates.</summary>
    public static EndlessOptions RandomValid(Random random)
    {
        while (true)
        {
            var rules = new EndlessOptions();
            foreach (var field in EndlessFields.All)
            {
                double value;
                if (field.Kind is "choice" or "bool" || field.IsInteger)
                {
                    // The upper bound of Next is exclusive, hence the + 1 for other rows. For seed
                    // that sum would overflow, and the plain Next() never returns int.MaxValue, so
                    // one draw in four uses it outright.
                    value = field.Name == "seed"
                        ? (random.Next(4) == 0 ? int.MaxValue : random.Next())
                        : random.Next((int)field.Min, (int)field.Max + 1);
                }
                else
                {
                    // Each bound comes up about one time in six, because an even draw over the
                    // range would hardly ever hit it.
                    value = random.Next(6) switch
                    {
                        0 => field.Min,
                        1 => field.Max,
                        _ => field.Min + random.NextDouble() * (field.Max - field.Min),
                    };
                    // Keep values as single precision would hold them, and inside the bounds after rounding.
                    value = Math.Clamp((float)value, field.Min, field.Max);
                    if ((float)value < field.Min) value = Math.BitIncrement((float)value);
                }
                field.SetValue(rules, value);
            }
            // The interval is settled first because the next two limits derive from it. At an
            // interval of 1 the window is at most 0.4, under half, and the tap gap at most 0.5,
            // under the interval.
            rules.breathInterval = Math.Max(rules.breathInterval, 1f);
            rules.breathWindow = Math.Min(rules.breathWindow, rules.breathInterval * 0.4f);
            rules.breathInputGap = Math.Min(rules.breathInputGap, rules.breathInterval * 0.5f);
            if (rules.minInterval > rules.maxInterval) (rules.minInterval, rules.maxInterval) = (rules.maxInterval, rules.minInterval);
            rules.ruleName = RandomName(random);

            var count = random.Next(1, 12);
            // Shuffling 0 to 399 and taking 1 to 11 gives distinct times in no order, so
            // duplicates cannot fail validation while sorting still gets exercised.
            var ats = Enumerable.Range(0, 400).OrderBy(_ => random.Next()).Take(count).ToList();
            rules.timeline = string.Join(random.Next(2) == 0 ? "," : "；", ats);
            if (random.Next(2) == 0) rules.events = ats.Select(at => RandomVisit(random, at)).ToList();
            // Scripted timing needs at least one visit, so the flag is drawn only when the list
            // has some.
            rules.useEvents = rules.events.Count > 0 && random.Next(2) == 0;
            // A repeating timeline needs a cycle above its last time; a last time of 399 raises it
            // to at least 400.
            if (rules.timing == 2 && rules.afterTimeline == 0) rules.cycle = Math.Max(rules.cycle, ats.Max() + 1);
            if (rules.Validate(out _)) return rules;
        }
    }

    /// <summary>
    /// The caller supplies the time and must keep times distinct within a rule set. Warning, watch
    /// and speed are left at -1, meaning no override, about one time in three.
    /// </summary>
    public static EndlessVisit RandomVisit(Random random, int at) => new()
    {
        at = at,
        route = random.Next(0, 4),
        style = random.Next(-1, 4),
        lookBack = random.Next(-1, 2),
        warning = random.Next(3) == 0 ? -1f : (float)(random.NextDouble() * 30),
        watch = random.Next(3) == 0 ? -1f : (float)(0.1 + random.NextDouble() * 119.9),
        speed = random.Next(3) == 0 ? -1f : (float)(0.1 + random.NextDouble() * 4.9),
    };

    private static string RandomName(Random random)
    {
        var name = "";
        var parts = random.Next(0, 6);
        for (var i = 0; i < parts; i++) name += NameParts[random.Next(NameParts.Length)];
        return name.Length <= EndlessOptions.MaxRuleName ? name : name[..EndlessOptions.MaxRuleName];
    }

    /// <summary>A timeline of 200 scripted visits (the most allowed).</summary>
    public static EndlessOptions TwoHundredVisits()
    {
        var random = new Random(200);
        var rules = new EndlessOptions { timing = 2, useEvents = true, cycle = 86400, ruleName = "两百次查房" };
        // Times run from 30 in steps of 40 up to 7990, all distinct and well below the cycle of
        // 86400.
        for (var i = 0; i < EndlessOptions.MaxEvents; i++) rules.events.Add(RandomVisit(random, 30 + i * 40));
        return rules;
    }
}
