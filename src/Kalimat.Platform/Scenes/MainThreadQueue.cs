using System.Collections.Concurrent;
using Kalimat.Platform.Services;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// Work posted from any thread to run on the main thread in the frame's async phase.
/// Only items posted before a drain started run in it; later ones wait for the next frame,
/// so a continuation never runs inline with the call that started it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Item> _items = new();
    private int _pending;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(new Item(action, null, null));
    }

    // Await continuations come as a callback and its state; kept as they are, not wrapped in a closure.
    internal void Post(SendOrPostCallback callback, object? state) => Enqueue(new Item(null, callback, state));

    private void Enqueue(Item item)
    {
        _items.Enqueue(item);
        Interlocked.Increment(ref _pending);
        Posted?.Invoke();
    }

    /// <summary>
    /// Called on the posting thread after every post: a host that sleeps between frames wakes
    /// up to run the work in a frame of its own.
    /// </summary>
    public Action? Posted { get; set; }

    /// <summary>Number of items waiting; used by hosts that wait for network answers.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Runs the items posted so far. A failing item is logged and the others still run.</summary>
    internal void RunPending(IDebugLog log)
    {
        var count = _items.Count;
        for (var i = 0; i < count && _items.TryDequeue(out var item); i++)
        {
            Interlocked.Decrement(ref _pending);
            try
            {
                if (item.Action is { } action)
                {
                    action();
                }
                else
                {
                    item.Callback!(item.State);
                }
            }
            catch (Exception ex)
            {
                log.Write(LogLevel.Error, "Async continuation failed: " + ex);
            }
        }
    }

    private readonly record struct Item(Action? Action, SendOrPostCallback? Callback, object? State);
}

/// <summary>Routes every await in game code back through the main-thread queue.</summary>
internal sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    public FrameSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;
}
