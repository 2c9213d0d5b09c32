using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kalimat.Desktop.Tests;

internal sealed record RunResult(int ExitCode, string StdOut, string StdErr);

/// <summary>
/// How a scripted game starts besides its script: as the first start of a fresh installation (no
/// language chosen yet), with the game's own house ads, with a camera (<c>--camera</c>'s value).
/// </summary>
internal sealed record GameStart(bool FirstStart = false, bool HouseAds = false, string? Camera = null);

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

    /// <summary>
    /// The arguments of a run a script drives: game time on the fixed clock, so the script's times are
    /// game seconds however fast the machine draws.
    /// </summary>
    public static readonly string[] FixedClock = ["--clock", "fixed"];

    /// <summary>
    /// A scripted game's folder under <paramref name="folder"/>: a fresh data folder with one deck of
    /// one's own (and the Arabic interface already chosen when asked, as the language panel's choice
    /// takes effect at the next start), the script, and the command line that plays it, without ads
    /// unless <paramref name="start"/> asks for them. A first start chooses no language: its script
    /// answers the chooser, and the game runs through <see cref="RunGames"/> with <c>firstStart</c>.
    /// </summary>
    public static string[] ScriptedGame(string folder, string deckFile, string deck, string language, string script, string device, int exitAfter,
        GameStart? start = null)
    {
        start ??= new GameStart();
        var data = Directory.CreateDirectory(Path.Combine(folder, "data"));
        Directory.CreateDirectory(Path.Combine(data.FullName, "decks"));
        File.WriteAllText(Path.Combine(data.FullName, "decks", deckFile), deck);
        if (language == "Arabic" && !start.FirstStart)
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), "{ \"format\": 1, \"values\": { \"Language\": \"Arabic\" } }");
        }

        var scriptFile = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptFile, script, System.Text.Encoding.UTF8);
        return ["--data-dir", data.FullName, "--input-script", scriptFile, "--device", device, "--exit-after",
            exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), "--ads", start.HouseAds ? "house" : "none",
            .. start.Camera is { } camera ? (string[])["--camera", camera] : [], .. FixedClock];
    }

    public static RunResult Run(IReadOnlyList<string> args, bool display, int timeoutSeconds = 120) =>
        RunGames([("the program", [.. args])], display, timeoutSeconds)[0];

    /// <summary>
    /// Runs several programs side by side, each a NAME and its arguments, and gives their results in
    /// the same order; each has <paramref name="timeoutSeconds"/> from the start of all. With
    /// <paramref name="firstStart"/> their data folders are left as they are, so a fresh one meets the first start's chooser.
    /// </summary>
    public static RunResult[] RunGames(IReadOnlyList<(string Name, string[] Args)> games, bool display = true, int timeoutSeconds = 120,
        bool firstStart = false)
    {
        var started = games.Select(g => (g.Name, Process: Process.Start(StartInfo(g.Args, display, firstStart))!)).ToList();
        var outputs = started.Select(s => (Out: s.Process.StandardOutput.ReadToEndAsync(), Err: s.Process.StandardError.ReadToEndAsync())).ToList();
        var deadline = Stopwatch.StartNew();
        var results = new RunResult[started.Count];
        try
        {
            for (var i = 0; i < started.Count; i++)
            {
                var (name, process) = started[i];
                var left = Math.Max(0, timeoutSeconds * 1000 - (int)deadline.ElapsedMilliseconds);
                if (!process.WaitForExit(left))
                {
                    throw new TimeoutException(name + " did not exit within " + timeoutSeconds + " s");
                }

                process.WaitForExit();
                results[i] = new RunResult(process.ExitCode, outputs[i].Out.Result, outputs[i].Err.Result);
            }
        }
        finally
        {
            foreach (var (_, process) in started)
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }

                process.Dispose();
            }
        }

        return results;
    }

    /// <summary>Starts the program and hands it back running, so a test can act on it while it runs.</summary>
    public static RunningProgram Start(IReadOnlyList<string> args, bool display) => new(Process.Start(StartInfo(args, display))!);

    private static ProcessStartInfo StartInfo(IReadOnlyList<string> args, bool display, bool firstStart = false) =>
        DotnetStartInfo([ProgramDll, .. args], display, firstStart);

    /// <summary>
    /// Runs the program the way the README starts it, <c>dotnet run --project src/Kalimat.Desktop
    /// -c Release -- ARGS</c> from the repository root, in a window (under Xvfb when there is no
    /// display); the build is part of the run, so it has ten minutes.
    /// </summary>
    public static RunResult RunReadme(string root, IReadOnlyList<string> args)
    {
        using var process = Process.Start(ReadmeStartInfo(root, args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(600_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the README command did not finish within 10 minutes");
        }

        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The README command from the repository root, for a test that starts it itself.</summary>
    public static ProcessStartInfo ReadmeStartInfo(string root, IReadOnlyList<string> args)
    {
        var info = DotnetStartInfo(["run", "--project", "src/Kalimat.Desktop", "-c", "Release", "--", .. args], display: true);
        info.WorkingDirectory = root;
        return info;
    }

    /// <summary>
    /// A fresh data folder a windowed run names gets the preferences of a player who has answered
    /// the first start's language chooser (and chose nothing else), so a script meets the home
    /// screen; a test that wants the chooser writes its own preferences.
    /// </summary>
    public const string AnsweredChooser = "{\"format\":1,\"values\":{\"LanguageAsked\":1}}";

    private static void SeedAnsweredChooser(IReadOnlyList<string> dotnetArgs)
    {
        for (var i = 0; i + 1 < dotnetArgs.Count; i++)
        {
            var folder = dotnetArgs[i + 1];
            // Only a test's own folder: an absolute path whose parent is a folder (the bad places of the command-line tests are left as they are).
            if (dotnetArgs[i] != "--data-dir" || !Path.IsPathFullyQualified(folder) || !Directory.Exists(Path.GetDirectoryName(folder))
                || File.Exists(folder) || Path.Exists(Path.Combine(folder, "prefs.json")))
            {
                continue;
            }

            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "prefs.json"), AnsweredChooser);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A place the program itself is meant to refuse: it runs unseeded.
            }
        }
    }

    private static ProcessStartInfo DotnetStartInfo(IReadOnlyList<string> dotnetArgs, bool display, bool firstStart = false)
    {
        // Only a window shows the chooser; a run without one (the command-line checks) must find its folders untouched.
        if (display && !firstStart)
        {
            SeedAnsweredChooser(dotnetArgs);
        }

        // The log names Arabic words.
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8,
        };
        if (display && !HasDisplay)
        {
            info.FileName = XvfbRun!;
            foreach (var a in (string[])[.. XvfbArguments(), "dotnet"])
            {
                info.ArgumentList.Add(a);
            }
        }
        else
        {
            info.FileName = "dotnet";
        }

        foreach (var a in dotnetArgs)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>
    /// xvfb-run's arguments before the command it runs on a display of its own. The X authority file is
    /// ours: with its own temporary folder, xvfb-run checks the status of removing it, and the
    /// signal Xvfb sends when its last client leaves can replace that status with the command's,
    /// so a program that exits with 3 was now and then reported as 5. Each run looks for a free display
    /// from a number of its own: runs started together from the same number raced for one display, and
    /// the loser's program met the winner's server without its cookie ("Authorization required").
    /// </summary>
    public static string[] XvfbArguments() =>
        ["-a", "-n", NextDisplay().ToString(CultureInfo.InvariantCulture), "-f", Path.Combine(AuthFolder.Value, Guid.NewGuid().ToString("N")),
            "-s", "-screen 0 1280x1024x24"];

    // Test processes side by side start from places of their own (by process id), runs in one process a few numbers apart.
    private static int _display = 200 + Environment.ProcessId % 500 * 64;

    private static int NextDisplay() => 200 + (Interlocked.Add(ref _display, 3) - 200) % 32000;

    private static readonly Lazy<string> AuthFolder = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("kalimat-xauth-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A few bytes left in the temporary folder.
            }
        };
        return folder;
    });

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

/// <summary>The program while it runs: its output as it comes, its own process (below xvfb-run), and its end.</summary>
internal sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly Lock _gate = new();
    private readonly List<(string Fragment, TaskCompletionSource Seen)> _waits = [];

    public RunningProgram(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Received(_out, e.Data);
        process.ErrorDataReceived += (_, e) => Received(_err, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Completes when a line of standard output contains the fragment; fails the test after the time-out.</summary>
    public void WaitForOutput(string fragment, TimeSpan timeout)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_out.ToString().Contains(fragment, StringComparison.Ordinal))
            {
                return;
            }

            _waits.Add((fragment, seen));
        }

        if (!seen.Task.Wait(timeout))
        {
            throw new TimeoutException("the program did not print '" + fragment + "' within " + timeout.TotalSeconds + " s\n" + Output);
        }
    }

    /// <summary>Sends a signal to the program itself (not to xvfb-run around it).</summary>
    public void Signal(string name)
    {
        var pid = ProgramPid() ?? throw new InvalidOperationException("the program's own process was not found");
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-s", name, pid.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public RunResult WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not exit within " + timeout.TotalSeconds + " s\n" + Output);
        }

        _process.WaitForExit();
        lock (_gate)
        {
            return new RunResult(_process.ExitCode, _out.ToString(), _err.ToString());
        }
    }

    private string Output
    {
        get
        {
            lock (_gate)
            {
                return _out + "\n" + _err;
            }
        }
    }

    private void Received(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            into.Append(line).Append('\n');
            if (!ReferenceEquals(into, _out))
            {
                return;
            }

            for (var i = _waits.Count - 1; i >= 0; i--)
            {
                if (line.Contains(_waits[i].Fragment, StringComparison.Ordinal))
                {
                    _waits[i].Seen.TrySetResult();
                    _waits.RemoveAt(i);
                }
            }
        }
    }

    // The process running the program's dll: the one started, or a descendant of xvfb-run.
    private int? ProgramPid()
    {
        var queue = new Queue<int>([_process.Id]);
        while (queue.Count > 0)
        {
            var pid = queue.Dequeue();
            // argv is NUL-separated; xvfb-run names the dll too, but it is not dotnet. The README's dotnet run starts the
            // program's own launcher.
            var argv = ReadOrEmpty("/proc/" + pid + "/cmdline").Split('\0');
            if ((Path.GetFileName(argv[0]) == "dotnet" && argv.Any(a => a.EndsWith("Kalimat.Desktop.dll", StringComparison.Ordinal)))
                || Path.GetFileName(argv[0]) == "Kalimat.Desktop")
            {
                return pid;
            }

            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var child) && ParentOf(child) == pid)
                {
                    queue.Enqueue(child);
                }
            }
        }

        return null;
    }

    private static int ParentOf(int pid)
    {
        // The fourth field of /proc/PID/stat, after the parenthesised command name.
        var stat = ReadOrEmpty("/proc/" + pid + "/stat");
        var close = stat.LastIndexOf(')');
        var fields = close < 0 ? [] : stat[(close + 2)..].Split(' ');
        return fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var parent) ? parent : -1;
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }
}
