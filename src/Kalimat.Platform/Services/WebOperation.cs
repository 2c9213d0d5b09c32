using System.Runtime.CompilerServices;
using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>
/// Awaitable completion of a web request. The continuation is always posted to the main
/// thread queue, even when the request has already finished.
/// </summary>
public sealed class WebOperation
{
    private readonly Task _task;
    private readonly MainThreadQueue _queue;

    public WebOperation(Task task, MainThreadQueue queue)
    {
        _task = task;
        _queue = queue;
    }

    public bool IsCompleted => _task.IsCompleted;

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly WebOperation _op;

        internal Awaiter(WebOperation op) => _op = op;

        // Never complete synchronously: game code resumes only in the async phase of a frame.
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation)
        {
            var queue = _op._queue;
            _op._task.ContinueWith(
                static (_, state) =>
                {
                    var (q, c) = ((MainThreadQueue, Action))state!;
                    q.Post(c);
                },
                (queue, continuation),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        public void GetResult()
        {
        }
    }
}
