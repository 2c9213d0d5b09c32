using System.Runtime.InteropServices;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Sleeps until an absolute point of the monotonic clock, to the tens of microseconds on Linux
/// (clock_nanosleep), so drawn frames keep an even 60 a second without spinning. Elsewhere it
/// falls back to whole-millisecond sleeps.
/// </summary>
internal static partial class FrameClock
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private static bool _native = OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in Timespec request, nint remain);

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGettime(int clock, out Timespec now);

    /// <summary>Sleeps for about <paramref name="seconds"/> (nothing when it is not positive).</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        if (_native)
        {
            try
            {
                if (ClockGettime(ClockMonotonic, out var now) == 0)
                {
                    var ns = now.Nanoseconds + (long)(seconds * 1e9);
                    var until = new Timespec { Seconds = now.Seconds + ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
                    // Interrupted by a signal: sleep on to the same deadline.
                    while (ClockNanosleep(ClockMonotonic, TimerAbsolute, until, 0) == 4)
                    {
                    }

                    return;
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No clock_nanosleep here: the managed sleep below takes over for good.
                _native = false;
            }
        }

        Thread.Sleep((int)Math.Ceiling(seconds * 1000));
    }
}
