using System.Collections;
using Kalimat.Platform.Scenes;

namespace Kalimat.Game.App;

/// <summary>
/// How far an embedded category service is with the players' decks, when it starts listening
/// before they are read: the start-up counter shows it, and the version check and the list
/// request wait for it instead of running into their time-out. Written from a worker.
/// </summary>
public sealed class ServiceLoading
{
    private volatile int _done;
    private volatile int _total;
    private volatile bool _ready;

    public int Done => _done;
    public int Total => _total;
    public bool Ready => _ready;

    public void Report(int done, int total)
    {
        _total = total;
        _done = done;
    }

    public void Finish() => _ready = true;

    /// <summary>Completes on the main thread once the service is ready (at once when it is, or when there is nothing to wait for).</summary>
    public static Task WhenReady(ServiceLoading? loading, Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (loading is null || loading.Ready)
        {
            return Task.CompletedTask;
        }

        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        owner.StartSequence(Until(loading, ready));
        return ready.Task;
    }

    private static IEnumerator Until(ServiceLoading loading, TaskCompletionSource ready)
    {
        yield return Wait.Until(() => loading.Ready);
        ready.TrySetResult();
    }
}
