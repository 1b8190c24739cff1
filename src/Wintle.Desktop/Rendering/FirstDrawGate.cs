namespace Wintle.Desktop.Rendering;

/// <summary>
/// A software rasteriser compiles a program for its drawing state at the first draw with it: a few hundred
/// milliseconds each while its shader cache is cold, seconds for the whole room. While the gate holds, a frame takes on
/// first draws only up to a time budget and leaves the rest to later frames, so the window keeps drawing (the title
/// over the view stays alive) and the view is shown from the first frame that drew all of it. The gate opens for good
/// after that frame; later first draws simply draw.
/// </summary>
internal sealed class FirstDrawGate
{
    private readonly HashSet<long> drawn = new();
    private readonly long budget;
    private long spent;
    private bool drew;

    /// <param name="hold">Whether first draws may wait at all (an interactive start); otherwise every draw is admitted.</param>
    /// <param name="budgetTicks">Time a frame may spend on first draws, in the caller's clock ticks.</param>
    public FirstDrawGate(bool hold, long budgetTicks)
    {
        Holding = hold;
        budget = budgetTicks;
    }

    /// <summary>Whether first draws beyond the budget still wait.</summary>
    public bool Holding { get; private set; }

    /// <summary>Whether a draw waited this frame (the view is incomplete).</summary>
    public bool Deferred { get; private set; }

    /// <summary>Whether any draw ever waited (the view is shown for the first time when the gate opens).</summary>
    public bool EverDeferred { get; private set; }

    /// <summary>Frames in which a draw waited.</summary>
    public int HeldFrames { get; private set; }

    /// <summary>Drawing states met while holding.</summary>
    public int Known => drawn.Count;

    public void BeginFrame()
    {
        spent = 0;
        Deferred = false;
        drew = false;
    }

    /// <summary>False when the draw must wait for a later frame; <paramref name="first"/> when, while holding, it is the first with this key (charge its time).</summary>
    public bool Admit(long key, out bool first)
    {
        first = false;
        // An open gate keeps no books: the frame loop pays nothing for it.
        if (!Holding) return true;
        if (drawn.Contains(key)) { drew = true; return true; }
        if (spent >= budget)
        {
            Deferred = true;
            return false;
        }
        drawn.Add(key);
        first = drew = true;
        return true;
    }

    /// <summary>Adds a first draw's time to this frame's spending.</summary>
    public void Charge(long ticks) => spent += Math.Max(0, ticks);

    /// <summary>Ends the frame; true once, on the frame that opened the gate (see <see cref="EverDeferred"/> for whether
    /// anything waited). A frame that drew nothing (no view yet) leaves the gate as it was.</summary>
    public bool EndFrame()
    {
        if (!Holding || (!drew && !Deferred)) return false;
        if (Deferred)
        {
            EverDeferred = true;
            HeldFrames++;
            return false;
        }
        Holding = false;
        return true;
    }
}
