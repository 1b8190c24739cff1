using Wintle.Engine.Platform;

namespace Wintle.Engine.Scene;

/// <summary>
/// Runs one piece of a frame at a time so that a piece that throws costs only itself: the error is logged once with
/// its place and reason (the same fault again, frame after frame, is counted, not logged), and the caller goes on
/// with the rest of its frame. It does not retry, repair or hide anything else; each scene keeps one.
/// </summary>
public sealed class FaultGuard
{
    /// <summary>Distinct faults remembered; past this the guard logs one line saying so and stays quiet.</summary>
    public const int MaxRemembered = 512;

    private readonly HashSet<(string Where, Type Type, string Message)> seen = new();
    private bool full;

    /// <summary>Errors caught, repeats included.</summary>
    public int Caught { get; private set; }

    /// <summary>Runs <paramref name="work"/> on <paramref name="state"/>; false when it threw (and was reported).</summary>
    /// <remarks>Give a static lambda: the call then allocates nothing.</remarks>
    public bool Run<T>(string where, T state, Action<T> work)
    {
        try
        {
            work(state);
            return true;
        }
        catch (Exception e)
        {
            Report(e, where);
            return false;
        }
    }

    /// <summary>Logs an error caught at <paramref name="where"/> unless the same one was logged there before; true when logged.</summary>
    public bool Report(Exception e, string where)
    {
        Caught++;
        if (full) return false;
        if (seen.Count >= MaxRemembered)
        {
            full = true;
            Log.Error("Too many different errors: further ones are not logged");
            return false;
        }
        if (!seen.Add((where, e.GetType(), e.Message))) return false;
        Log.Exception(e, where);
        return true;
    }
}
