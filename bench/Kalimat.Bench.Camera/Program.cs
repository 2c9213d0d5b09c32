using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kalimat.Bench;

// Memory of a full recording: the real program with the test camera plays Versus turns of
// 120 s with the preview open, and records the second turn until the recorder's 120-second
// limit ends the capture. The program's resident memory (RSS, from /proc) is read every half
// second: "steady" is the median over 8 s of the first turn, "peak" the highest reading while
// recording. The encoder (ffmpeg, a child process) is read too and shown apart. The program's CPU time
// (every thread; ffmpeg apart) is taken over the steady 8 s and over the recording.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Kalimat.Bench.Camera
var ci = CultureInfo.InvariantCulture;
var program = Path.Combine(AppContext.BaseDirectory, "Kalimat.Desktop.dll");
var data = Directory.CreateTempSubdirectory("kalimat-bench-camera-").FullName;
try
{
    var script = new StringBuilder();
    // The first turn holds the preview open for the steady reading; the second is recorded from
    // its countdown on, so its 120 s of play outlast the recorder's limit.
    foreach (var line in new[]
             {
                 "0 wait-for Animals 120", "1 click VersusModeButton", "2 click Teams2Option", "2.3 click Rounds3Option", "2.6 click CameraSwitch",
                 "3.2 wait-for CameraConsentAgreeButton 5", "3.5 click CameraConsentAgreeButton", "4.5 click VersusContinueButton", "5.5 click Animals",
                 "6 wait-for DetailsPlayButton 20", "6.2 click RoundLengthPlusButton", "6.4 click RoundLengthPlusButton", "6.6 click RoundLengthPlusButton",
                 "6.8 click RoundLengthPlusButton", "7 click RoundLengthPlusButton", "7.2 click RoundLengthPlusButton", "7.6 click DetailsPlayButton",
                 "8.5 click TutorialIntroNextButton", "9 click TutorialCorrectNextButton", "9.5 click TutorialPlayButton",
                 "10 wait-for Group_Teams_CameraON 20", "10.2 click Group_Teams_CameraON", "30 mark BenchMarker-steady", "38 mark BenchMarker-wait",
                 "39 wait-for ResetRoundCloseButton 200", "40 click ResetRoundCloseButton", "40.2 wait-for Group_Teams_RecordButton 20",
                 "40.3 mark BenchMarker-record", "40.3 click Group_Teams_RecordButton", "166 mark BenchMarker-done", "167 quit",
             })
    {
        script.AppendLine(line);
    }

    var path = Path.Combine(data, "bench-script.txt");
    File.WriteAllText(path, script.ToString());
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { program, "--data-dir", data, "--input-script", path, "--camera", "test", "--ads", "none", "--exit-after", "400" })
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
    var steady = Median(readings["steady"]);
    var peak = readings["record"].Count == 0 ? double.NaN : readings["record"].Max();
    var last = readings["record"].Count == 0 ? double.NaN : readings["record"][^1];
    double Cpu(string from, string to) => cpuAt.TryGetValue(from, out var a) && cpuAt.TryGetValue(to, out var b)
        ? (b.Cpu - a.Cpu) / Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds * 100
        : double.NaN;
    var previewCpu = Cpu("steady", "wait");
    var recordCpu = Cpu("record", "done");
    var body = string.Join('\n', new[]
    {
        "The program with the test camera: Versus turns of 120 s with the preview open; the second turn is recorded from its countdown",
        "until the 120-second limit ends the capture. Resident memory (RSS, from /proc) of the program every 0.5 s: steady is the median",
        "of 8 s of the first turn, peak the highest reading while recording; the encoder is ffmpeg's own process, read apart.",
        "",
        "    xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Kalimat.Bench.Camera",
        "",
        "| reading | RSS | goal |",
        "| --- | ---: | ---: |",
        string.Format(ci, "| steady, preview open | {0:0} MiB | |", steady),
        string.Format(ci, "| peak while recording | {0:0} MiB | |", peak),
        string.Format(ci, "| at the end of the recording | {0:0} MiB | |", last),
        string.Format(ci, "| peak above steady | {0:0} MiB | at most 100 MiB |", peak - steady),
        string.Format(ci, "| encoder (ffmpeg), peak | {0:0} MiB | |", encoder.Count == 0 ? double.NaN : encoder.Max()),
        "",
        "| CPU of the program (all its threads, ffmpeg apart) | share of one core | goal | |",
        "| --- | ---: | ---: | --- |",
        string.Format(ci, "| a Versus turn with the camera preview open (8 s) | {0:0} % | at most 60 % | {1} |", previewCpu, previewCpu <= 60 ? "met" : "missed"),
        string.Format(ci, "| recording (the whole capture) | {0:0} % | at most 90 % | {1} |", recordCpu, recordCpu <= 90 ? "met" : "missed"),
        "",
        (saved.Length > 0 ? saved.Trim().Replace(data, "<data folder>", StringComparison.Ordinal) : "No recording was saved.")
            + string.Format(ci, " Readings: {0} steady, {1} while recording.", readings["steady"].Count, readings["record"].Count),
        "",
        string.Format(ci, "Machine: {0} cores, .NET {1}, Release build, Mesa's software OpenGL under Xvfb; measured {2:yyyy-MM-dd HH:mm} UTC, one run, load average {3} at the end.",
            Environment.ProcessorCount, Environment.Version, DateTime.UtcNow, File.ReadAllText("/proc/loadavg").Split(' ')[0]),
    });
    Console.WriteLine(body);
    PerformanceDoc.Replace("Camera recording", body);
}
finally
{
    Directory.Delete(data, recursive: true);
}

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
