using System.Collections.Concurrent;
using Wintle.Engine.Platform;

namespace Wintle.Engine.Scene;

/// <summary>
/// Synchronisation context of the game thread: continuations posted from anywhere run when the scene pumps it,
/// once per frame. An error escaping a continuation is logged and the pump goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();
    private readonly int ownerThread = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ownerThread) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try { item.Item1(item.Item2); }
            catch (Exception e) { Log.Exception(e, "Async continuation"); }
        }
    }

    /// <summary>Starts an async method on this thread and logs anything it throws, so no error is lost.</summary>
    public static async void Run(Func<Task> work, string what)
    {
        try { await work(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
