using System.Diagnostics;

namespace Kalimat.Desktop.Tests;

internal sealed record RunResult(int ExitCode, string StdOut, string StdErr);

/// <summary>Runs the real program (its dll lands beside the tests), under xvfb-run when a window is needed.</summary>
internal static class ProgramRunner
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Kalimat.Desktop.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? WhyNoDisplay =>
        HasDisplay || XvfbRun is not null ? null : "no DISPLAY is set and xvfb-run is not installed (apt-get install xvfb xauth)";

    /// <summary>Fails under CI (a missing display is a broken machine there), skips elsewhere.</summary>
    public static void RequireDisplay()
    {
        if (WhyNoDisplay is not { } why)
        {
            return;
        }

        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
            "Window tests cannot run: " + why);
        Skip.If(true, why);
    }

    public static RunResult Run(IReadOnlyList<string> args, bool display, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display && !HasDisplay)
        {
            info.FileName = XvfbRun!;
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x1024x24");
            info.ArgumentList.Add("dotnet");
        }
        else
        {
            info.FileName = "dotnet";
        }

        info.ArgumentList.Add(ProgramDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not exit within " + timeoutSeconds + " s");
        }

        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
