using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Media;

/// <summary>
/// One run of ffmpeg work with one owner: the worker task, its cancellation and the process
/// it started. <see cref="Stop"/> may come from any thread, any number of times: it cancels
/// once and kills the process the worker runs (or makes the next start refuse). Disposing
/// stops the job, waits for its worker and only then releases the process, so no thread kills
/// a process another has let go.
/// </summary>
internal sealed class FfmpegJob : IAsyncDisposable, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Lock _gate = new();
    private readonly TimeSpan _patience;
    private FfmpegProcess? _process;
    private bool _stopped;
    private int _disposed;

    private FfmpegJob(TimeSpan patience) => _patience = patience;

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool; a failure it does not handle is logged
    /// under <paramref name="what"/>, so <see cref="Done"/> never faults. <see cref="Dispose()"/>
    /// waits up to <paramref name="patience"/> for the worker.
    /// </summary>
    public static FfmpegJob Run(Func<FfmpegJob, Task> work, IDebugLog log, string what, TimeSpan patience)
    {
        var job = new FfmpegJob(patience);
        job.Done = Task.Run(async () =>
        {
            try
            {
                await work(job).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                log.Write(LogLevel.Error, what + " failed: " + ex.Message);
            }
        });
        return job;
    }

    /// <summary>Completes when the worker has returned.</summary>
    public Task Done { get; private set; } = Task.CompletedTask;

    /// <summary>Cancelled by <see cref="Stop"/>.</summary>
    public CancellationToken Stopping => _cancel.Token;

    public bool StopRequested
    {
        get
        {
            lock (_gate)
            {
                return _stopped;
            }
        }
    }

    /// <summary>The job's process, killed by <see cref="Stop"/>; null (with the reason) when it cannot start or the job was stopped.</summary>
    public FfmpegProcess? Start(string program, IReadOnlyList<string> args, bool input, bool output, out string? problem)
    {
        lock (_gate)
        {
            if (_stopped)
            {
                problem = "stopped before it started";
                return null;
            }

            if (_process is not null)
            {
                throw new InvalidOperationException("a job runs one process");
            }

            _process = FfmpegProcess.TryStart(program, args, input, output, out problem);
            return _process;
        }
    }

    /// <summary>Ends the job: cancels its token and kills its process. The first call does it; later ones do nothing.</summary>
    public void Stop()
    {
        FfmpegProcess? process;
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }

            _stopped = true;
            process = _process;
        }

        // Outside the lock: callbacks registered on the token run here.
        _cancel.Cancel();
        process?.Kill();
    }

    public async ValueTask DisposeAsync()
    {
        Stop();
        await Done.ConfigureAwait(false);
        Release();
    }

    /// <summary>Stops and waits for the worker (at most the patience it was given); its process is released once it has ended.</summary>
    public void Dispose()
    {
        Stop();
        if (Done.Wait(_patience))
        {
            Release();
        }
    }

    private void Release()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        FfmpegProcess? process;
        lock (_gate)
        {
            process = _process;
            _process = null;
        }

        process?.Dispose();
        _cancel.Dispose();
    }
}
