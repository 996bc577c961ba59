using System.Collections.Concurrent;
using Keel.Platform;

namespace Keel.Timing;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread are queued and run
/// by the scheduler in the frame, so game async code always resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private const int MaxCallbacksPerPump = 100_000;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId;

    private MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static MainThreadContext? Instance { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Installs a fresh context on the calling thread, which becomes the main thread.</summary>
    public static MainThreadContext Install()
    {
        var context = new MainThreadContext();
        SetSynchronizationContext(context);
        Instance = context;
        return context;
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued, including continuations queued while pumping.</summary>
    internal void Pump()
    {
        var previous = SynchronizationContext.Current;
        SetSynchronizationContext(this);
        try
        {
            int ran = 0;
            while (ran < MaxCallbacksPerPump && _queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "async continuation");
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
