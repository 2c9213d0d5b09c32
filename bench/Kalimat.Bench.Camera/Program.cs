using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kalimat.Bench;

// Memory of a full recording: the real program with the test camera plays Versus turns of
// 120 s with the preview open, and records the second turn until the recorder's 120-second
// limit ends the capture. The program's resident memory (RSS, from /proc) is read every half
// second: "steady" is the median over 8 s of the first turn, "peak" the highest reading while
// recording. The encoder (ffmpeg, a child process) is read too and shown apart. The program's CPU time
// (every thread; ffmpeg apart) is taken over the steady 8 s and over the first 20 s of the recording, in
// shorter runs in a landscape and a portrait window (median of the rounds given).
//   xvfb-run -a -s "-screen 0 2000x2000x24" dotnet run -c Release --project bench/Kalimat.Bench.Camera -- [rounds]
var ci = CultureInfo.InvariantCulture;
var program = Path.Combine(AppContext.BaseDirectory, "Kalimat.Desktop.dll");
var rounds = args.Length > 0 ? int.Parse(args[0], ci) : 3;
string[] windows = ["1920x1080", "1080x1920"];

// The CPU share in each window: several short runs (8 s of the preview, 20 s of recording), median and range.
var cpuRows = new List<string>();
foreach (var window in windows)
{
    var runs = Enumerable.Range(0, rounds).Select(_ => Run(window, full: false)).ToList();
    cpuRows.Add(CpuRow(window, "a Versus turn with the camera preview open (8 s)", runs.Select(r => r.PreviewCpu).ToList(), 60));
    cpuRows.Add(CpuRow(window, "recording (20 s of the capture)", runs.Select(r => r.RecordCpu).ToList(), 90));
}

// Memory: one run recorded until the recorder's limit ends the capture, in the first window.
var full = Run(windows[0], full: true);
var body = string.Join('\n', new[]
{
    "The program with the test camera: Versus turns of 120 s with the preview open; the second turn is recorded from its countdown.",
    "Memory: one run recorded until the 120-second limit ends the capture, in a " + windows[0].Replace("x", " × ", StringComparison.Ordinal)
        + " window; resident memory (RSS, from /proc) of the program every 0.5 s: steady is the median of 8 s of the first turn, peak the",
    "highest reading while recording; the encoder is ffmpeg's own process, read apart. CPU (user and system time of every thread of the",
    "program, ffmpeg apart): " + rounds + " shorter runs in each window, 8 s of the preview and the first 20 s of the recording, median with the range.",
    "",
    "    xvfb-run -a -s \"-screen 0 2000x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Camera -- " + rounds,
    "",
    "| reading | RSS | goal |",
    "| --- | ---: | ---: |",
    string.Format(ci, "| steady, preview open | {0:0} MiB | |", full.Steady),
    string.Format(ci, "| peak while recording | {0:0} MiB | |", full.Peak),
    string.Format(ci, "| at the end of the recording | {0:0} MiB | |", full.Last),
    string.Format(ci, "| peak above steady | {0:0} MiB | at most 100 MiB |", full.Peak - full.Steady),
    string.Format(ci, "| encoder (ffmpeg), peak | {0:0} MiB | |", full.Encoder),
    "",
    "| window | CPU of the program | share of one core (median) | min | max | goal | |",
    "| --- | --- | ---: | ---: | ---: | ---: | --- |",
    string.Join('\n', cpuRows),
    "",
    full.Saved + string.Format(ci, " Readings: {0} steady, {1} while recording.", full.SteadyReadings, full.RecordReadings),
    "",
    string.Format(ci, "Machine: {0} cores, .NET {1}, Release build, Mesa's software OpenGL under Xvfb; measured {2:yyyy-MM-dd HH:mm} UTC, load average {3} at the end.",
        Environment.ProcessorCount, Environment.Version, DateTime.UtcNow, File.ReadAllText("/proc/loadavg").Split(' ')[0]),
});
Console.WriteLine(body);
PerformanceDoc.Replace("Camera recording", body);
return;

string CpuRow(string window, string what, List<double> cpu, double goal)
{
    var median = cpu.Order().ElementAt(cpu.Count / 2);
    return string.Format(ci, "| {0} | {1} | {2:0} % | {3:0} % | {4:0} % | at most {5} % | {6} |", window.Replace("x", " × ", StringComparison.Ordinal), what, median,
        cpu.Min(), cpu.Max(), goal, median <= goal ? "met" : "missed");
}

CameraRun Run(string window, bool full)
{
    var data = Directory.CreateTempSubdirectory("kalimat-bench-camera-").FullName;
    try
    {
        // The language already chosen: a first start's language panel would cover the home screen.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"format\": 1, \"values\": { \"Language\": \"English\" } }");
        var script = new StringBuilder();
        // The first turn holds the preview open for the steady reading; the second is recorded from
        // its countdown on, so its 120 s of play outlast the recorder's limit.
        var done = full ? "166 mark BenchMarker-done" : "60.3 mark BenchMarker-done";
        foreach (var line in new[]
                 {
                     "0 wait-for Animals 120", "1 click VersusModeButton", "2 click Teams2Option", "2.3 click Rounds3Option", "2.6 click CameraSwitch",
                     "3.2 wait-for CameraConsentAgreeButton 5", "3.5 click CameraConsentAgreeButton", "4.5 click VersusContinueButton", "5.5 click Animals",
                     "6 wait-for DetailsPlayButton 20", "6.2 click RoundLengthPlusButton", "6.4 click RoundLengthPlusButton", "6.6 click RoundLengthPlusButton",
                     "6.8 click RoundLengthPlusButton", "7 click RoundLengthPlusButton", "7.2 click RoundLengthPlusButton", "7.6 click DetailsPlayButton",
                     "8.5 click TutorialIntroNextButton", "9 click TutorialCorrectNextButton", "9.5 click TutorialPlayButton",
                     "10 wait-for Group_Teams_CameraON 20", "10.2 click Group_Teams_CameraON", "30 mark BenchMarker-steady", "38 mark BenchMarker-wait",
                     "39 wait-for ResetRoundCloseButton 200", "40 click ResetRoundCloseButton", "40.2 wait-for Group_Teams_RecordButton 20",
                     "40.3 mark BenchMarker-record", "40.3 click Group_Teams_RecordButton", done, (full ? "167" : "61") + " quit",
                 })
        {
            script.AppendLine(line);
        }

        var path = Path.Combine(data, "bench-script.txt");
        File.WriteAllText(path, script.ToString());
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--data-dir", data, "--input-script", path, "--camera", "test", "--ads", "none", "--exit-after", "400", "--window", window })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var phase = "";
        var saved = "";
        var cpuAt = new Dictionary<string, (double Cpu, long At)>();
        var readings = new Dictionary<string, List<double>> { ["steady"] = [], ["record"] = [] };
        var encoder = new List<double>();
        using var sampler = new Timer(_ =>
        {
            var p = Volatile.Read(ref phase);
            if (readings.TryGetValue(p, out var list))
            {
                lock (list)
                {
                    list.Add(ProcFs.RssMiB(process.Id));
                }

                if (p == "record" && ProcFs.ChildRssMiB(process.Id, "ffmpeg") is { } e)
                {
                    lock (encoder)
                    {
                        encoder.Add(e);
                    }
                }
            }
        }, null, TimeSpan.Zero, TimeSpan.FromMilliseconds(500));
        while (process.StandardOutput.ReadLine() is { } line)
        {
            foreach (var marker in new[] { "steady", "wait", "record", "done" })
            {
                if (line.Contains("mark BenchMarker-" + marker, StringComparison.Ordinal))
                {
                    Volatile.Write(ref phase, marker);
                    cpuAt[marker] = (ProcFs.CpuSeconds(process.Id), Stopwatch.GetTimestamp());
                }
            }

            if (line.StartsWith("Recording saved: ", StringComparison.Ordinal) || line.StartsWith("Recording: ", StringComparison.Ordinal))
            {
                saved += line + "\n";
            }
        }

        process.WaitForExit();
        double Median(List<double> v) => v.Count == 0 ? double.NaN : v.Order().ElementAt(v.Count / 2);
        double Cpu(string from, string to) => cpuAt.TryGetValue(from, out var a) && cpuAt.TryGetValue(to, out var b)
            ? (b.Cpu - a.Cpu) / Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds * 100
            : double.NaN;
        var record = readings["record"];
        return new CameraRun(Cpu("steady", "wait"), Cpu("record", "done"), Median(readings["steady"]), record.Count == 0 ? double.NaN : record.Max(),
            record.Count == 0 ? double.NaN : record[^1], encoder.Count == 0 ? double.NaN : encoder.Max(),
            saved.Length > 0 ? saved.Trim().Replace(data, "<data folder>", StringComparison.Ordinal) : "No recording was saved.", readings["steady"].Count, record.Count);
    }
    finally
    {
        Directory.Delete(data, recursive: true);
    }
}

internal sealed record CameraRun(double PreviewCpu, double RecordCpu, double Steady, double Peak, double Last, double Encoder, string Saved, int SteadyReadings,
    int RecordReadings);

internal static class ProcFs
{
    public static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, fields 14 and 15 of the line (11 and 12 after the command name and state).
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    public static double RssMiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
            // The process has just ended.
        }

        return double.NaN;
    }

    /// <summary>The RSS of the program's child process of that name, if one runs.</summary>
    public static double? ChildRssMiB(int pid, string name)
    {
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var id = int.Parse(child, CultureInfo.InvariantCulture);
                    if (File.ReadAllText($"/proc/{id}/comm").Trim() == name)
                    {
                        return RssMiB(id);
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // A child that ended while being read.
        }

        return null;
    }
}
