using System.Collections.Concurrent;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// Work posted from any thread to run on the main thread in the frame's async phase.
/// Only items posted before a drain started run in it; later ones wait for the next frame,
/// so a continuation never runs inline with the call that started it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _items = new();
    private int _pending;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _items.Enqueue(action);
        Interlocked.Increment(ref _pending);
    }

    /// <summary>Number of items waiting; used by hosts that wait for network answers.</summary>
    public int Pending => Volatile.Read(ref _pending);

    internal void RunPending()
    {
        var count = _items.Count;
        for (var i = 0; i < count && _items.TryDequeue(out var action); i++)
        {
            Interlocked.Decrement(ref _pending);
            action();
        }
    }
}

/// <summary>Routes every await in game code back through the main-thread queue.</summary>
internal sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public FrameSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;
}
