namespace Wintle.Game.Night.Endless;

/// <summary>
/// When the visitor comes in an endless night: random or fixed intervals, a timeline (repeated, followed by
/// random intervals, or stopped) or never (manual requests only), with a policy for visits that fall due while
/// she is busy. It keeps a private copy of the rules; it does not move her or choose the place.
/// </summary>
public sealed class EndlessSchedule
{
    // Due times within this much of now count as due, so float-built times are not missed by a step.
    private const double Tolerance = 0.0001;

    private readonly EndlessOptions rules;
    private readonly List<int> times;
    private readonly SeededRandom random;
    private readonly double origin;
    private int index;
    private int cycle;
    private bool randomTail;

    /// <summary>Starts the schedule at night time <paramref name="start"/>; rules that fail validation are refused.</summary>
    public EndlessSchedule(EndlessOptions settings, double start)
    {
        ArgumentNullException.ThrowIfNull(settings);
        rules = settings.Copy();
        if (!rules.Validate(out var error, out times)) throw new ArgumentException(error, nameof(settings));
        random = new SeededRandom(rules.seed);
        origin = start;
        NextAt = rules.timing switch
        {
            2 => start + times[0],
            3 => double.PositiveInfinity,
            _ => start + rules.firstVisit,
        };
    }

    /// <summary>The schedule's own copy of the rules; not to be edited.</summary>
    public EndlessOptions Rules => rules;
    /// <summary>The timeline's visit times, ascending.</summary>
    public IReadOnlyList<int> Times => times;
    public double Origin => origin;
    /// <summary>Position in <see cref="Times"/>.</summary>
    public int Index => index;
    /// <summary>How many times the timeline has repeated.</summary>
    public int Cycle => cycle;
    /// <summary>The timeline is used up and random intervals follow.</summary>
    public bool RandomTail => randomTail;
    /// <summary>Night time of the next due visit; +∞ for none.</summary>
    public double NextAt { get; private set; }
    /// <summary>Visits dropped by the skip policy.</summary>
    public int Skipped { get; private set; }
    /// <summary>The scripted visit handed out by the last successful <see cref="Take"/>, or null.</summary>
    public EndlessVisit? TakenVisit { get; private set; }

    /// <summary>True when a visit is handed out now. While she is not available a due visit waits or is dropped.</summary>
    public bool Take(double now, bool available)
    {
        if (!double.IsFinite(now) || NextAt > now + Tolerance) return false;
        if (!available)
        {
            if (rules.busyPolicy == 1)
            {
                // Each dropped visit counts the next one from its own due time, so a long busy spell skips several.
                while (NextAt <= now + Tolerance)
                {
                    var due = NextAt;
                    Skipped++;
                    Advance(due);
                    if (!(NextAt > due)) break; // only at absurd night times, where adding seconds no longer moves
                }
            }
            return false;
        }

        TakenVisit = null;
        if (rules.timing == 2 && rules.useEvents && !randomTail && index < times.Count)
        {
            var at = times[index];
            foreach (var visit in rules.events)
            {
                if (visit.at == at)
                {
                    TakenVisit = visit;
                    break;
                }
            }
        }
        Advance(now);
        return true;
    }

    /// <summary>Moves <see cref="NextAt"/> past the visit just taken or dropped at <paramref name="from"/>.</summary>
    public void Advance(double from)
    {
        if (rules.timing is 0 or 1 || randomTail)
        {
            NextAt = from + Interval();
            return;
        }
        if (rules.timing != 2)
        {
            NextAt = double.PositiveInfinity;
            return;
        }

        index++;
        if (index < times.Count)
        {
            NextAt = origin + (double)rules.cycle * cycle + times[index];
            return;
        }
        switch (rules.afterTimeline)
        {
            case 0:
                index = 0;
                cycle++;
                NextAt = origin + (double)rules.cycle * cycle + times[0];
                break;
            case 1:
                randomTail = true;
                NextAt = from + RandomInterval();
                break;
            default:
                NextAt = double.PositiveInfinity;
                break;
        }
    }

    /// <summary>The fixed interval for timing 1; otherwise a fresh random interval (one draw).</summary>
    public double Interval() => rules.timing == 1 ? rules.minInterval : RandomInterval();

    private double RandomInterval()
    {
        var u = random.NextDouble();
        var f = rules.randomMode switch
        {
            1 => u * u,
            2 => 1 - (1 - u) * (1 - u),
            _ => u,
        };
        return rules.minInterval + f * ((double)rules.maxInterval - rules.minInterval);
    }
}
