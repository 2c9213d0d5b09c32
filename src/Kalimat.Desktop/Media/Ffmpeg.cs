using System.Diagnostics;

namespace Kalimat.Desktop.Media;

/// <summary>
/// Debian's ffmpeg as a child process: found on PATH, started with an argument list (never a
/// shell line), its error output kept as the last few lines for the log, ended by killing it.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int KeptLines = 12;
    private const int LineLength = 300;

    private readonly Process _process;
    private readonly Queue<string> _errors = new();
    private readonly Lock _gate = new();
    private int _killed;

    private FfmpegProcess(Process process)
    {
        _process = process;
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginErrorReadLine();
    }

    /// <summary>The ffmpeg program on PATH, or null when it is not installed.</summary>
    public static string? Program => Find("ffmpeg");

    /// <summary>An executable file of that name in a folder of PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows()
                        || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                {
                    return candidate;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder of PATH is skipped.
            }
        }

        return null;
    }

    /// <summary>
    /// Starts <paramref name="program"/> with the arguments as they are; standard input and output
    /// are pipes when asked for. Null, with the reason, when it cannot start.
    /// </summary>
    public static FfmpegProcess? TryStart(string program, IReadOnlyList<string> args, bool input, bool output, out string? problem)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = input,
            RedirectStandardOutput = output,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                problem = program + " did not start";
                return null;
            }

            problem = null;
            return new FfmpegProcess(process);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = program + " could not be started: " + ex.Message;
            return null;
        }
    }

    public Stream Output => _process.StandardOutput.BaseStream;

    public Stream Input => _process.StandardInput.BaseStream;

    public int Id => _process.Id;

    public bool HasExited
    {
        get
        {
            try
            {
                return _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                // No process is attached any more: it has ended.
                return true;
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>True once <see cref="Kill"/> was called: an end that was asked for, not a failure.</summary>
    public bool Killed => Volatile.Read(ref _killed) != 0;

    /// <summary>The last lines ffmpeg wrote to its error output, joined; "" when it wrote none.</summary>
    public string ErrorTail
    {
        get
        {
            lock (_gate)
            {
                return string.Join(" | ", _errors);
            }
        }
    }

    /// <summary>Waits without holding a thread; true once it has ended and its error output is read to the end.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var patience = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            // Still running when the time was up: the caller decides (kills it).
            return false;
        }
        catch (InvalidOperationException)
        {
            // No process is attached any more: it has ended.
            return true;
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (!_process.WaitForExit(timeout))
            {
                return false;
            }

            // The error output is read to its end too.
            _process.WaitForExit();
            return true;
        }
        catch (InvalidOperationException)
        {
            // No process is attached any more: it has ended.
            return true;
        }
    }

    /// <summary>Ends the process now; safe to call at any time, from any thread, more than once.</summary>
    public void Kill()
    {
        Interlocked.Exchange(ref _killed, 1);
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_gate)
        {
            _errors.Enqueue(line.Length > LineLength ? line[..LineLength] : line);
            while (_errors.Count > KeptLines)
            {
                _errors.Dequeue();
            }
        }
    }
}

/// <summary>Reads whole raw frames from a stream.</summary>
internal static class RawFrames
{
    /// <summary>Fills the buffer from the stream; false when the stream ends (or breaks) first.</summary>
    public static bool ReadFrame(Stream stream, byte[] buffer)
    {
        var read = 0;
        try
        {
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n <= 0)
                {
                    return false;
                }

                read += n;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The process ended or was killed: its reader logs why.
            return false;
        }

        return true;
    }

    /// <summary>The filter that fits any input into a frame of the given size, keeping its shape, with black bars.</summary>
    public static string FitFilter(int width, int height) =>
        FormattableString.Invariant($"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:-1:-1:color=black");
}
