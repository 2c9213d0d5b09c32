using System.Diagnostics;
using System.Globalization;
using Kalimat.Bench;
using Kalimat.Bench.Startup;

// Start-up, memory and idle cost of the real program, each against the built program under a
// window (run under xvfb-run). Players' decks are generated into a fresh data folder per run
// and deleted afterwards.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- [startup|memory|idle|large|all] [rounds]
var what = args.Length > 0 ? args[0] : "all";
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var runner = new ProgramRuns();
var sections = new List<(string Title, string Body)>();
if (what is "startup" or "all")
{
    sections.Add(("Start-up", runner.Startup(rounds)));
}

if (what is "memory" or "all")
{
    sections.Add(("Memory", runner.Memory()));
}

if (what is "idle" or "all")
{
    sections.Add(("Idle", runner.Idle()));
}

if (what is "round" or "all")
{
    sections.Add(("Quick Play round", runner.Round()));
}

if (what is "large" or "all")
{
    sections.Add(("Large catalogues", runner.Large()));
}

foreach (var (title, body) in sections)
{
    Console.WriteLine("## " + title);
    Console.WriteLine();
    Console.WriteLine(body);
    PerformanceDoc.Replace(title, body);
}

namespace Kalimat.Bench.Startup
{
    /// <summary>Launches the built program with generated decks and reads what it reports.</summary>
    internal sealed class ProgramRuns
    {
        private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;
        private readonly string _program = Path.Combine(AppContext.BaseDirectory, "Kalimat.Desktop.dll");
        private readonly string _content = Path.Combine(AppContext.BaseDirectory, "content");
        private readonly int _bundled;

        public ProgramRuns() => _bundled = Directory.GetFiles(Path.Combine(_content, "categories"), "*.json").Length;

        public string Startup(int rounds)
        {
            var rows = new List<string>
            {
                "Process start to the home screen accepting clicks: the program stamps the wall-clock time of the first drawn frame in which",
                "a click on the first category tile would reach it (`--stamp-clickable`), and the benchmark subtracts the time it launched the",
                "process. Fresh data folder per run; the rows above the bundled categories add generated players' decks (50 words each,",
                "copies of the bundled pictures beside them).",
                "",
                "    xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- startup " + rounds,
                "",
                "| categories | median | min | max | goal | rounds |",
                "| ---: | ---: | ---: | ---: | ---: | ---: |",
            };
            foreach (var (total, goal) in new[] { (_bundled, 4.4), (200, 5.0), (1000, 7.0) })
            {
                var times = new List<double>();
                for (var r = 0; r < rounds; r++)
                {
                    times.Add(WithDecks(total, data => Run(data, "0 wait-for Animals 120\n2 quit\n", 180).Clickable));
                }

                times.Sort();
                rows.Add(string.Format(Ci, "| {0} | {1:0.00} s | {2:0.00} s | {3:0.00} s | {4:0.0} s | {5} |", total, times[times.Count / 2], times[0], times[^1], goal, rounds));
            }

            rows.Add("");
            rows.Add(Machine());
            return string.Join('\n', rows);
        }

        public string Memory()
        {
            var rows = new List<string>
            {
                "Resident memory (RSS, from /proc) of the whole program, embedded category service included, 3 s after the home screen took",
                "clicks, in the default window; and after a 120-second scripted scroll through the grid of 1,000 categories (down to the end",
                "and back up, again and again).",
                "",
                "    xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- memory",
                "",
                "| categories | RSS at home | goal |",
                "| ---: | ---: | ---: |",
            };
            foreach (var (total, goal) in new[] { (_bundled, 200), (200, 260), (1000, 400) })
            {
                var rss = WithDecks(total, data => Run(data, "0 wait-for Animals 120\n3 rss\n4 quit\n", 180).RssMiB);
                rows.Add(string.Format(Ci, "| {0} | {1:0} MiB | {2} MiB |", total, rss, goal));
            }

            var script = new System.Text.StringBuilder("0 wait-for Animals 120\n");
            for (var t = 0.0; t < 120; t += 0.05)
            {
                // About 12 screens down in 6 s, then back up: every tile comes into view and leaves again.
                var down = (int)(t / 6) % 2 == 0;
                script.Append(string.Format(Ci, "{0:0.00} scroll {1}\n", t + 1, down ? -3 : 3));
            }

            script.Append("122 rss\n123 quit\n");
            var scrolled = WithDecks(1000, data => Run(data, script.ToString(), 300).RssMiB);
            rows.Add(string.Format(Ci, "| 1000, after 120 s of scrolling | {0:0} MiB | 400 MiB |", scrolled));
            rows.Add("");
            rows.Add(Machine());
            return string.Join('\n', rows);
        }

        public string Idle()
        {
            var cpu = WithDecks(_bundled, data => Run(data, "0 wait-for Animals 120\n2 cpu-start\n32 cpu-stop\n33 quit\n", 180).CpuPercent);
            return string.Join('\n',
                "CPU time (user + system, from /proc, every thread of the process: Mesa's rasteriser threads included) of an idle home",
                "screen with the bundled categories over 30 seconds, from 2 s after it took clicks.",
                "",
                "    xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- idle",
                "",
                "| screen | CPU | goal |",
                "| --- | ---: | ---: |",
                string.Format(Ci, "| idle home, 30 s | {0:0.0} % of one core | below 5 % |", cpu),
                "",
                Machine());
        }

        public string Round()
        {
            // Open Animals, play, answer every 1.5 s through the 30-second round; frames are counted from the countdown to the result.
            var script = new System.Text.StringBuilder("0 wait-for Animals 120\n1.5 click Animals\n1.5 wait-for DetailsPlayButton 30\n4 click DetailsPlayButton\n4 mark frames-start\n");
            for (var t = 8.5; t < 37.5; t += 1.5)
            {
                script.Append(string.Format(Ci, "{0:0.0} click QuickPlayCorrectButton\n", t));
            }

            script.Append("39.5 mark frames-report\n40 quit\n");
            var rows = new List<string>
            {
                "A scripted Quick Play round in the real program (countdown, 30-second round with an answer every 1.5 s, the feedback",
                "panels, the result screen), frames counted from pressing Play to the result: frames shown a second, the frame interval",
                "(what a player sees) and the cost of the frames actually drawn (the others present the last image again).",
                "",
                "    xvfb-run -a -s \"-screen 0 1280x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- round",
                "",
                "| window | frames a second | frame interval median | p99 | draw median | draw p99 | frames drawn | goal |",
                "| --- | ---: | ---: | ---: | ---: | ---: | ---: | --- |",
            };
            foreach (var (window, goal) in new[] { ((string?)null, "60 a second, p99 under 20 ms"), ("1080x1920", "at least 45 a second") })
            {
                var line = WithDecks(_bundled, data => RunFrames(data, script.ToString(), window));
                rows.Add(string.Format(Ci, "| {0} | {1} | {2} |", window ?? "default (540 × 960)", line, goal));
            }

            rows.Add("");
            rows.Add(Machine());
            return string.Join('\n', rows);
        }

        private string RunFrames(string dataFolder, string script, string? window)
        {
            var path = Path.Combine(dataFolder, "bench-script.txt");
            File.WriteAllText(path, script);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { _program, "--data-dir", dataFolder, "--input-script", path, "--exit-after", "120" })
            {
                info.ArgumentList.Add(a);
            }

            if (window is not null)
            {
                info.ArgumentList.Add("--window");
                info.ArgumentList.Add(window);
            }

            using var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string? report = null;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("Frames: ", StringComparison.Ordinal))
                {
                    report = line;
                }
            }

            process.WaitForExit();
            if (report is null)
            {
                throw new InvalidOperationException("no frame report (exit code " + process.ExitCode + ")");
            }

            var (fps, p99) = ParseFrames(report);
            var median = double.Parse(report.Split("frame interval median ")[1].Split(' ')[0], Ci);
            var drawMedian = double.Parse(report.Split("draw median ")[1].Split(' ')[0], Ci);
            var drawP99 = double.Parse(report.Split("draw median ")[1].Split("p99 ")[1].Split(' ')[0], Ci);
            var drawn = report.Split(" drawn,")[0].Split(' ')[^1];
            var shown = report.Split("Frames: ")[1].Split(' ')[0];
            return string.Format(Ci, "{0:0.0} | {1:0.0} ms | {2:0.0} ms | {3:0.0} ms | {4:0.0} ms | {5} of {6}", fps, median, p99, drawMedian, drawP99, drawn, shown);
        }

        public string Large()
        {
            var script = new System.Text.StringBuilder("0 wait-for Animals 600\n1 mark frames-start\n");
            for (var t = 1.0; t < 21; t += 0.05)
            {
                script.Append(string.Format(Ci, "{0:0.00} scroll -2\n", t));
            }

            script.Append("21 mark frames-report\n21 rss\n22 quit\n");
            var run = WithDecks(10000, data => Run(data, script.ToString(), 900, frames: true));
            return string.Join('\n',
                "10,000 categories (generated players' decks): start to clickable home, and the frame rate of 20 s of continuous",
                "scrolling through the grid in the default window (frames shown a second and the 99th-percentile frame interval, from the",
                "program's own frame statistics over the 20 s of scrolling), and the RSS after it.",
                "",
                "    xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- large",
                "",
                "| measure | value | goal |",
                "| --- | ---: | ---: |",
                string.Format(Ci, "| start to clickable home | {0:0.0} s | under 20 s |", run.Clickable),
                string.Format(Ci, "| scrolling, frames a second | {0:0.0} | 55 or more |", run.Fps),
                string.Format(Ci, "| scrolling, p99 frame interval | {0:0.0} ms | |", run.P99Ms),
                string.Format(Ci, "| RSS after scrolling | {0:0} MiB | |", run.RssMiB),
                "",
                Machine());
        }

        private static string Machine() => string.Format(Ci, "Machine: {0} cores, {1}, .NET {2}, Release build, Mesa's software OpenGL under Xvfb; measured {3:yyyy-MM-dd}.",
            Environment.ProcessorCount, CpuName(), Environment.Version, DateTime.UtcNow);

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

        private T WithDecks<T>(int total, Func<string, T> run)
        {
            var data = Directory.CreateTempSubdirectory("kalimat-bench-");
            try
            {
                AddDecks(data.FullName, total - _bundled);
                return run(data.FullName);
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        // Players' decks up to the wanted total, each with pictures beside it so the service draws none.
        private void AddDecks(string dataFolder, int count)
        {
            if (count <= 0)
            {
                return;
            }

            var decks = Directory.CreateDirectory(Path.Combine(dataFolder, "decks")).FullName;
            var pictures = Directory.GetFiles(Path.Combine(_content, "images"), "*.png");
            for (var i = 0; i < count; i++)
            {
                var name = string.Format(Ci, "Deck {0:00000}", i + 1);
                var words = Enumerable.Range(1, 50).Select(w => string.Format(Ci, "Word {0}-{1}", i + 1, w));
                File.WriteAllLines(Path.Combine(decks, string.Format(Ci, "deck{0:00000}.txt", i)), [name, .. words]);
                File.Copy(pictures[(2 * i) % pictures.Length], Path.Combine(decks, string.Format(Ci, "deck{0:00000}.png", i)));
                File.Copy(pictures[(2 * i + 1) % pictures.Length], Path.Combine(decks, string.Format(Ci, "deck{0:00000}.ar.png", i)));
            }
        }

        internal readonly record struct RunResult(double Clickable, double RssMiB, double CpuPercent, double Fps, double P99Ms);

        /// <summary>
        /// Runs the program with an input script. Besides the program's own verbs, the lines
        /// "T rss", "T cpu-start" and "T cpu-stop" are handled here: the script given to the
        /// program logs a marker at T, and the benchmark reads /proc when it sees it.
        /// </summary>
        private RunResult Run(string dataFolder, string script, int exitAfter, bool frames = false)
        {
            var own = new System.Text.StringBuilder();
            foreach (var line in script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split(' ');
                own.AppendLine(parts[1] is "rss" or "cpu-start" or "cpu-stop" ? parts[0] + " mark BenchMarker-" + parts[1] : line);
            }

            var path = Path.Combine(dataFolder, "bench-script.txt");
            File.WriteAllText(path, own.ToString());
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { _program, "--data-dir", dataFolder, "--input-script", path, "--exit-after", exitAfter.ToString(Ci), "--stamp-clickable", "Animals" })
            {
                info.ArgumentList.Add(a);
            }

            if (frames)
            {
                info.ArgumentList.Add("--report-frames");
            }

            var launched = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            using var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            double clickable = double.NaN, rss = double.NaN, cpuStart = double.NaN, cpuAt = 0, cpu = double.NaN, fps = double.NaN, p99 = double.NaN;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains("'Animals' takes clicks at ", StringComparison.Ordinal))
                {
                    var at = line.Split("takes clicks at ")[1].Split(' ')[0];
                    clickable = (double.Parse(at, Ci) - launched) / 1000;
                }
                else if (line.Contains("BenchMarker-rss", StringComparison.Ordinal))
                {
                    rss = ProcFs.RssMiB(process.Id);
                }
                else if (line.Contains("BenchMarker-cpu-start", StringComparison.Ordinal))
                {
                    cpuStart = ProcFs.CpuSeconds(process.Id);
                    cpuAt = Stopwatch.GetTimestamp();
                }
                else if (line.Contains("BenchMarker-cpu-stop", StringComparison.Ordinal))
                {
                    var wall = Stopwatch.GetElapsedTime((long)cpuAt).TotalSeconds;
                    cpu = (ProcFs.CpuSeconds(process.Id) - cpuStart) / wall * 100;
                }
                else if (line.StartsWith("Frames: ", StringComparison.Ordinal))
                {
                    (fps, p99) = ParseFrames(line);
                }
            }

            process.WaitForExit();
            if (double.IsNaN(clickable))
            {
                throw new InvalidOperationException("the home screen never took clicks (exit code " + process.ExitCode + ")");
            }

            return new RunResult(clickable, rss, cpu, fps, p99);
        }

        internal static (double Fps, double P99) ParseFrames(string line)
        {
            var fps = double.Parse(line.Split(" a second)")[0].Split('(')[^1], Ci);
            var p99 = double.Parse(line.Split("p99 ")[1].Split(' ')[0], Ci);
            return (fps, p99);
        }
    }

    internal static class ProcFs
    {
        public static double RssMiB(int pid)
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                }
            }

            return double.NaN;
        }

        public static double CpuSeconds(int pid)
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, fields 14 and 15 of the line (11 and 12 after the command name and state).
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }
}
