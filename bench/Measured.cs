using System.Globalization;

namespace Kalimat.Bench;

/// <summary>What every benchmark reports beside its figures: medians, and the machine and its load when they were taken.</summary>
internal static class Measured
{
    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The load average of the last minute, as /proc gives it.</summary>
    public static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>One line naming the machine, the run's date and the load at its end; <paramref name="what"/> says what ran.</summary>
    public static string Machine(string what)
    {
        var load = File.ReadAllText("/proc/loadavg").Split(' ');
        return string.Format(CultureInfo.InvariantCulture,
            "Machine: {0} cores, {1}, .NET {2}, {3}; measured {4:yyyy-MM-dd HH:mm} UTC, load average {5} at the end (1 min; {6} over 15 min).",
            Environment.ProcessorCount, CpuName(), Environment.Version, what, DateTime.UtcNow, load[0], load[2]);
    }

    private static string CpuName()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line is null ? "unknown CPU" : line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
        }
        catch (IOException)
        {
            return "unknown CPU";
        }
    }
}
