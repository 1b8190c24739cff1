namespace Wintle.Game.Night;

/// <summary>
/// The campaign's visit planner: which place comes next, how long she watches and how long until the next visit,
/// all from one seeded generator so the same night plays the same way. Also holds the static sight test.
/// It does not move her; the patrol carries the plan out.
/// </summary>
public sealed class PatrolSchedule
{
    private static readonly float[] IntervalCycle = { 0.92f, 0.82f, 1.26f, 0.9f, 1.1f };

    private readonly SeededRandom random = new(47);
    private int visited;
    private int last = -1;
    private int stage;
    private NightOptions options = NightOptions.Default;

    /// <summary>Places chosen this night.</summary>
    public int Visits { get; private set; }

    /// <summary>The last chosen place had not been chosen before this night.</summary>
    public bool LastWasIntroduction { get; private set; }

    public int Stage => stage;

    public PatrolSchedule(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        random.Reseed(seed);
        Visits = 0;
        stage = 0;
        visited = 0;
        LastWasIntroduction = false;
        last = -1;
    }

    public void Configure(NightOptions? options) => this.options = options ?? NightOptions.Default;

    public void ConfigureStage(int value) => stage = NightStage.Clamp(value);

    /// <summary>Every place the night uses (all three without a stage) has been chosen at least once.</summary>
    public bool AllPlacesVisited
    {
        get
        {
            int n = stage == 0 ? 3 : NightStage.Places(stage);
            int mask = (1 << n) - 1;
            return (visited & mask) == mask;
        }
    }

    /// <summary>The next place: unseen places first in the night's order, then random without repeating the last.</summary>
    public VisitorPatrol.Place Next(float progress)
    {
        int n = stage != 0 ? stage : progress >= 45 ? 3 : progress >= 16 ? 2 : 1;
        int chosen = -1;
        if (stage >= 2)
        {
            // Windows first on the later nights: pillow window, curtain, then the door.
            if (n > 1 && (visited & 2) == 0) chosen = 1;
            else if (n > 2 && (visited & 4) == 0) chosen = 2;
            else if ((visited & 1) == 0) chosen = 0;
        }
        else
        {
            for (int p = 0; p < n && chosen < 0; p++)
                if ((visited & (1 << p)) == 0) chosen = p;
        }
        if (chosen < 0)
        {
            chosen = random.Next(n);
            if (n > 1 && chosen == last) chosen = (chosen + 1) % n;
        }
        int bit = 1 << chosen;
        LastWasIntroduction = (visited & bit) == 0;
        visited |= bit;
        last = chosen;
        Visits++;
        return (VisitorPatrol.Place)chosen;
    }

    /// <summary>Seconds until the next visit, from the night's mean interval.</summary>
    public float Interval(float nightProgress)
    {
        float f = IntervalCycle[Math.Max(0, Visits - 1) % IntervalCycle.Length];
        float g = nightProgress < 0.25f ? 1.12f : nightProgress > 0.7f ? 0.88f : 1f;
        float u = (float)random.NextDouble();
        return options.InspectionInterval * f * g * (0.94f + 0.12f * u);
    }

    /// <summary>Seconds she watches; a second longer once the watch goal is past 60 %.</summary>
    public float Watch(float progress)
    {
        float u = (float)random.NextDouble();
        return 3.6f + 2.2f * u + (progress > 60 ? 1f : 0f);
    }

    /// <summary>She can see what lies ahead within about 61° either side, nearer than 13 m and unblocked.</summary>
    public static bool Visible(float facingDot, float distance, bool blocked) =>
        facingDot > 0.48f && distance < 13f && !blocked;
}
