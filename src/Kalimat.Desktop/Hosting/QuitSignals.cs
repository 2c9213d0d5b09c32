using System.Runtime.InteropServices;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT (Ctrl+C) into a quit request, so the program ends the way closing
/// its window ends it: the frame loop stops, preferences are saved, the embedded service
/// stops, and the exit code is 0. A second signal while that is under way ends the process
/// at once, for a shutdown that hangs.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: the default handling stays.
            }
        }
    }

    /// <summary>Where the request is logged once the log exists.</summary>
    public IDebugLog? Log { get; set; }

    /// <summary>True once a signal asked the program to quit.</summary>
    public bool QuitRequested => Volatile.Read(ref _received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Let the default handling end the process.
            return;
        }

        context.Cancel = true;
        Log?.Write(LogLevel.Normal, "Quit requested by " + context.Signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }
}
