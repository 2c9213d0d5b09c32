/*
 * Measures the desktop program from outside: it launches it with an input script and a data
 * folder, then turns its output lines, its log and readings from /proc into Markdown tables. The
 * top-level statements build the chosen sections first and only then print them and pass them to
 * PerformanceDoc, so a section that throws leaves none written. A section method composes a
 * script, has Repeat launch one process per round through Run with a folder from Decks, and
 * reports medians. Decks hands each data folder over to Run, which deletes it, while the generated
 * decks are shared between runs until Dispose. FrameReport and ProcFs turn text from the program
 * and the kernel into numbers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kalimat.Bench;
using Kalimat.Bench.Startup;

// Start-up, memory, idle cost and animations of the real program, each against the built program under a
// window (run under xvfb-run). Players' decks are generated into a folder of their own (pictures as hard
// links to the bundled ones) and deleted afterwards; every run gets a fresh data folder.
//   xvfb-run -a -s "-screen 0 2000x2000x24" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- [startup|memory|idle|animations|large|all] [rounds]
var what = args.Length > 0 ? args[0] : "all";
// Needs to be at least 1, since the tables take Min and Max of the runs and both throw on an empty
// list. Text that is not a whole number throws here, before any process is started.
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
// A third argument names a folder made by scripts/publish.sh: its program is measured instead of the built one.
var published = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
// One runner serves all chosen sections, so decks generated for one are reused by the next: the
// 1000 categories with pictures made for start-up also serve memory.
using var runner = new ProgramRuns(rounds, published);
var sections = new List<(string Title, string Body)>();
// A word that matches none of these tests leaves the list empty, and the program ends without
// printing a table.
if (what is "startup" or "all")
{
    // A published program's table gets a title of its own, and that title is also what
    // PerformanceDoc.Replace is given below.
    sections.Add((published is null ? "Start-up" : "Start-up of the published program", runner.Startup()));
}

if (what is "memory" or "all")
{
    sections.Add(("Memory", runner.Memory()));
}

if (what is "idle" or "all")
{
    sections.Add(("Idle", runner.Idle()));
}

if (what is "animations" or "all")
{
    sections.Add(("Animations", runner.Animations()));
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
    internal sealed class ProgramRuns(int rounds, string? published) : IDisposable
    {
        /// <summary>
        /// Numbers go into the script and come back from the program's lines with a decimal point,
        /// so neither side may depend on the machine's culture.
        /// </summary>
        private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

        // The program's log lines read for timings: the embedded service serving, and the splash giving up its picture wait.
        private const string ServingLine = "Category service listening on ";
        private const string PicturesLateLine = "Pictures still loading after ";

        // The script scrolls the view under the canvas's centre: in this window that is the grid of decks.
        private const string Portrait = "540x960";
        /// <summary>
        /// Used only when no published folder is given; the desktop program's assembly is expected
        /// beside the benchmark's own.
        /// </summary>
        private readonly string _program = Path.Combine(AppContext.BaseDirectory, "Kalimat.Desktop.dll");
        /// <summary>
        /// Follows the program being measured: with a published folder, both the count of bundled
        /// categories and the pictures for generated decks come from there.
        /// </summary>
        private readonly string _content = Path.Combine(published ?? AppContext.BaseDirectory, "content");
        /// <summary>
        /// Folders of generated decks by the wanted total, bundled categories included, and whether
        /// they bring pictures. This class owns them until Dispose.
        /// </summary>
        private readonly Dictionary<(int Total, bool Pictures), string> _decks = [];
        /// <summary>
        /// Counted from disk, one JSON file per category. Decks subtracts it from the wanted total
        /// to learn how many to generate.
        /// </summary>
        private int Bundled => Directory.GetFiles(Path.Combine(_content, "categories"), "*.json").Length;

        /// <summary>
        /// Must come after the last run, because the data folders hold only links to these folders.
        /// </summary>
        public void Dispose()
        {
            foreach (var folder in _decks.Values)
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        /// <summary>
        /// Only the Clickable figure of each run is used, so the script does no more than wait for
        /// the tile and quit.
        /// </summary>
        public string Startup()
        {
            var rows = new List<string>
            {
                "Process start to the home screen accepting clicks: the program stamps the wall-clock time of the first drawn frame in which",
                "a click on the first category tile would reach it (`--stamp-clickable`), and the benchmark subtracts the time it launched the",
                "process. Fresh data folder per run; the rows above the bundled categories add generated players' decks (50 words each,",
                "with pictures beside them, or as plain-text decks that bring none). Median of " + rounds + " runs, with the fastest and slowest.",
                published is null
                    ? "The program is the Release build, started as `dotnet Kalimat.Desktop.dll`."
                    : "The program is the ReadyToRun folder `scripts/publish.sh` makes, started as its `Kalimat.Desktop`.",
                "",
                "    xvfb-run -a -s \"-screen 0 2000x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- startup " + rounds
                    + (published is null ? "" : " PUBLISHED-FOLDER"),
                "",
                "| categories | median | min | max | goal | |",
                "| --- | ---: | ---: | ---: | ---: | --- |",
            };
            // Goals are seconds for the median. The first row asks for exactly the bundled number,
            // so Decks generates nothing for it.
            foreach (var (label, total, pictures, goal) in new[]
                     {
                         (Bundled + " bundled", Bundled, true, 4.5), ("200", 200, true, 4.8), ("200, plain-text decks without pictures", 200, false, 4.8),
                         ("1000", 1000, true, 6.0),
                     })
            {
                // Decks is called inside the lambda so that each round gets its own data folder;
                // called outside, the second round would find it deleted.
                var times = Repeat(() => Run(Decks(total, pictures), "0 wait-for Animals 120\n2 quit\n", 180).Clickable);
                // The verdict uses the unrounded median, so a median of 4.504 s against a goal of
                // 4.5 s prints as 4.50 s and still reads "missed".
                rows.Add(string.Format(Ci, "| {0} | {1:0.00} s | {2:0.00} s | {3:0.00} s | {4:0.0} s | {5} |", label, Median(times), times.Min(), times.Max(), goal,
                    Median(times) <= goal ? "met" : "missed"));
            }

            rows.Add("");
            rows.Add(Machine());
            return string.Join('\n', rows);
        }

        /// <summary>
        /// Combines two kinds of run: one that reads memory at rest on the home screen for three
        /// catalogue sizes, and one that reads it after scrolling.
        /// </summary>
        public string Memory()
        {
            var rows = new List<string>
            {
                "Resident (RSS) and proportional (PSS, shared pages divided among the processes mapping them) set size of the whole",
                "program, embedded category service included, from /proc/PID/smaps_rollup, 3 s after the home screen took clicks, in a",
                "540 × 960 window; the peak while loading is the highest RSS read every 50 ms from launch until the home screen took clicks;",
                "the last row after 30 s of scripted scrolling through the grid of 1,000 categories (down to the end and back up). Median",
                "of " + rounds + " runs, with the smallest and largest in brackets.",
                "",
                "    xvfb-run -a -s \"-screen 0 2000x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- memory " + rounds,
                "",
                "| categories | RSS at home | PSS at home | peak RSS while loading | goal | |",
                "| --- | ---: | ---: | ---: | ---: | --- |",
            };
            // Goals are MiB and apply to the RSS and the PSS median alike.
            foreach (var (total, goal) in new[] { (Bundled, 200), (200, 260), (1000, 400) })
            {
                var runs = Repeat(() => Run(Decks(total, true), "0 wait-for Animals 120\n3 rss\n4 quit\n", 180, samplePeak: true, window: Portrait));
                // Only the 1000 row has a peak goal. For the others null leaves the peak column
                // empty, although the peak was sampled.
                rows.Add(MemoryRow(total.ToString(Ci), runs, goal, total == 1000 ? 450 : null));
            }

            var script = new StringBuilder("0 wait-for Animals 120\n");
            // Thirty seconds in spans of three make ten spans, five down and five up, so the
            // scrolling ends on the way back up, a second before memory is read.
            AppendScroll(script, 1, 31, -1.5f, 3);
            script.Append("32 rss\n33 quit\n");
            // The script has a single rss line, so RssMiB here is the figure after scrolling. The
            // peak is not sampled and stays 0, which the null peak goal keeps out of the table.
            var scrolled = Repeat(() => Run(Decks(1000, true), script.ToString(), 300, window: Portrait));
            rows.Add(MemoryRow("1000, after 30 s of scrolling", scrolled, 400, null));
            rows.Add("");
            rows.Add(Machine());
            return string.Join('\n', rows);
        }

        private static string MemoryRow(string label, List<RunResult> runs, int goal, int? peakGoal)
        {
            // All conditions must hold for "met": the RSS and PSS medians within the goal, and the
            // peak median too when it has a goal. A NaN median compares false and so reads
            // "missed".
            var rss = runs.Select(r => r.RssMiB).ToList();
            var pss = runs.Select(r => r.PssMiB).ToList();
            var peak = runs.Select(r => r.PeakMiB).ToList();
            var met = Median(rss) <= goal && Median(pss) <= goal && (peakGoal is not { } p || Median(peak) <= p);
            return string.Format(Ci, "| {0} | {1} | {2} | {3} | {4} MiB{5} | {6} |", label, MiB(rss), MiB(pss),
                peakGoal is null ? "" : MiB(peak), goal, peakGoal is { } pg ? string.Format(Ci, " (peak {0} MiB)", pg) : "", met ? "met" : "missed");
        }

        /// <summary>
        /// Runs of 175, 180 and 190 give "180 MiB (175–190)".
        /// </summary>
        private static string MiB(List<double> values) =>
            string.Format(Ci, "{0:0} MiB ({1:0}–{2:0})", Median(values), values.Min(), values.Max());

        public string Idle()
        {
            // The two markers are 30 s apart in the script, but the percentage is taken over the
            // wall time Run measured between them. The goal is strict, unlike the other tables: a
            // median of exactly 5 is "missed", while 4.96 prints as 5.0 and is "met".
            var cpu = Repeat(() => Run(Decks(Bundled, true), "0 wait-for Animals 120\n2 cpu-start\n32 cpu-stop\n33 quit\n", 180).CpuPercent);
            return string.Join('\n',
                "CPU time (user + system, from /proc, every thread of the process: Mesa's rasteriser threads included) of an idle home",
                "screen with the bundled categories over 30 seconds, from 2 s after it took clicks. Median of " + rounds + " runs.",
                "",
                "    xvfb-run -a -s \"-screen 0 2000x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- idle " + rounds,
                "",
                "| screen | CPU | min | max | goal | |",
                "| --- | ---: | ---: | ---: | ---: | --- |",
                string.Format(Ci, "| idle home, 30 s | {0:0.0} % of one core | {1:0.0} % | {2:0.0} % | below 5 % | {3} |", Median(cpu), cpu.Min(), cpu.Max(), Median(cpu) < 5 ? "met" : "missed"),
                "",
                Machine());
        }

        /// <summary>
        /// Each animation a player sees on the way through a Quick Play round, measured apart between two marks: images
        /// presented (buffer swaps) a second while it moves, beside the loop's turns, and the interval between its images.
        /// </summary>
        public string Animations()
        {
            // Built once and used for both window sizes and all rounds. Labels and frame reports
            // are matched by position alone, so the order of the Measure calls has to be the order
            // in which the reports are printed.
            var script = new StringBuilder("0 wait-for Animals 120\n");
            var labels = new List<string>();
            // Wraps the steps that inside appends between a start and a report mark; the program's
            // report for that span is what Run reads as a "Frames: " line.
            void Measure(string label, double from, double to, Action<StringBuilder> inside)
            {
                labels.Add(label);
                script.Append(string.Format(Ci, "{0:0.000} mark frames-start\n", from));
                inside(script);
                script.Append(string.Format(Ci, "{0:0.000} mark frames-report\n", to));
            }

            // Two seconds down and two back up, so the grid is back about where it started before
            // a tile is clicked at 6.
            Measure("home grid scrolled, the offset changing every frame", 1, 5, s => AppendScroll(s, 1, 5, -0.5f, 2));
            Measure("details panel opening", 6, 7, s => s.Append("6 click Animals\n"));
            Measure("screen transition to the word screen, then the countdown", 8, 12.5, s => s.Append("7.5 wait-for DetailsPlayButton 30\n8 click DetailsPlayButton\n"));
            Measure("answer panels (an answer every 1.5 s) and the round's timer", 13, 40, s =>
            {
                // Clicks fall at 13, 14.5 and so on up to 38.5, eighteen in all; the next would be
                // at 40, where the span is closed.
                for (var t = 13.0; t < 39.5; t += 1.5)
                {
                    s.Append(string.Format(Ci, "{0:0.0} click QuickPlayCorrectButton\n", t));
                }
            });
            script.Append("41 quit\n");

            var rows = new List<string>
            {
                "The animations of a Quick Play round in the real program, each between two marks of one scripted run: the home grid",
                "scrolled (the script moves the offset every frame), the details panel opening, the screen transition to the word screen",
                "with the countdown, and the round (an answer every 1.5 s: the answer panels, the timer). \"Images\" are presented images",
                "(buffer swaps, each a newly drawn frame); \"animated\" are the images presented right after another one, with no turn",
                "between them keeping the last image: what a player sees move, at the rate and interval given. Loop turns run at the",
                "display rate whether or not there is anything new to show. Median of " + rounds + " runs (of each figure apart).",
                "",
                "    xvfb-run -a -s \"-screen 0 2000x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- animations " + rounds,
                "",
                "| window | animation | animated images a second | image interval p99 | images presented | loop turns a second | draw median | draw p99 | goal | |",
                "| --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | --- | --- |",
            };
            foreach (var window in new[] { "1920x1080", "1080x1920" })
            {
                // A list of runs, each holding one report per label in script order.
                var runs = Repeat(() => RunFrames(Decks(Bundled, true), script.ToString(), window));
                for (var i = 0; i < labels.Count; i++)
                {
                    // Picks the same animation out of every run. A run that printed fewer reports
                    // than there are labels throws here instead of shifting figures to the wrong
                    // row.
                    var f = runs.Select(r => r[i]).ToList();
                    // Each figure gets its own median, so the numbers in one row can come from
                    // different runs.
                    var rate = Median(f.Select(x => x.AnimatedRate).ToList());
                    var p99 = Median(f.Select(x => x.ImageP99).ToList());
                    rows.Add(string.Format(Ci, "| {0} | {1} | {2:0.0} | {3:0.0} ms | {4:0} | {5:0.0} | {6:0.0} ms | {7:0.0} ms | at least 55 a second, p99 at most 25 ms | {8} |",
                        window.Replace("x", " × ", StringComparison.Ordinal), labels[i], rate, p99, Median(f.Select(x => (double)x.Images).ToList()),
                        Median(f.Select(x => x.TurnRate).ToList()), Median(f.Select(x => x.DrawMedian).ToList()), Median(f.Select(x => x.DrawP99).ToList()),
                        rate >= 55 && p99 <= 25 ? "met" : "missed"));
                }
            }

            rows.Add("");
            rows.Add(Machine());
            return string.Join('\n', rows);
        }

        /// <summary>
        /// One scripted run gives all rows: the first rss line fills the home figures, the two
        /// marks give the frame report, and the second rss line gives the memory after scrolling.
        /// The waits are far longer than elsewhere because 10,000 categories have to load.
        /// </summary>
        public string Large()
        {
            var script = new StringBuilder("0 wait-for Animals 600\n1 rss\n2 mark frames-start\n");
            // The turning time equals the whole span, so the direction never changes and the
            // scroll goes down for all 20 seconds.
            AppendScroll(script, 2, 22, -2, 20);
            script.Append("22 mark frames-report\n23 rss\n24 quit\n");
            var runs = Repeat(() => Run(Decks(10000, true), script.ToString(), 900, window: Portrait));
            var clickable = runs.Select(r => r.Clickable).ToList();
            var ready = runs.Select(r => r.ServiceReady).ToList();
            // Drops runs without a usable figure: NaN when the log lacked one of its two moments,
            // infinity when no picture was done by the time the wait gave up and the division was
            // by zero. The list can end up empty, which Row prints as "not measured".
            var pictures = runs.Select(r => r.PictureMs).Where(double.IsFinite).ToList();
            var home = runs.Select(r => r.HomeRssMiB).ToList();
            var homePss = runs.Select(r => r.HomePssMiB).ToList();
            // The null-forgiving operator assumes that each run printed a frame report; a run
            // without one throws here.
            var rate = runs.Select(r => r.Frames!.AnimatedRate).ToList();
            var p99 = runs.Select(r => r.Frames!.ImageP99).ToList();
            // A rate, because the row is per second, whereas the animations table prints the plain
            // count of images.
            var images = runs.Select(r => r.Frames!.Images / r.Frames.Seconds).ToList();
            var turns = runs.Select(r => r.Frames!.TurnRate).ToList();
            var rss = runs.Select(r => r.RssMiB).ToList();
            // A null verdict leaves the last cell empty, for rows that only inform. An empty list
            // has no median or extremes, so it takes the other branch.
            string Row(string measure, List<double> v, string format, string goal, bool? met) =>
                v.Count == 0
                    ? string.Format(Ci, "| {0} | | | | {1} | not measured |", measure, goal)
                    : string.Format(Ci, "| {0} | {1} | {2} | {3} | {4} | {5} |", measure, Median(v).ToString(format, Ci),
                        v.Min().ToString(format, Ci), v.Max().ToString(format, Ci), goal, met is null ? "" : met.Value ? "met" : "missed");
            return string.Join('\n',
                "10,000 categories (generated players' decks with pictures): start to clickable home, the memory at home (RSS and PSS, 1 s",
                "after it took clicks), then 20 s of scrolling through the grid in a 540 × 960 window with the offset changing every frame:",
                "animated images presented a second and their 99th-percentile interval (see \"Animations\"), beside all images presented and",
                "the loop's turns a second, and the RSS after it. Start-up in the program: the seconds from launch until the embedded service",
                "logged that it serves its categories, and what one picture request took while the splash waited for the pictures: the time",
                "from the service serving (when the list is asked for) to the last picture, by the program's log, over the 20,000 requests (or,",
                "when the wait gives up after 15 s, the requests done by then). Median of " + rounds + " runs.",
                "",
                "    xvfb-run -a -s \"-screen 0 2000x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Startup -- large " + rounds,
                "",
                "| measure | median | min | max | goal | |",
                "| --- | ---: | ---: | ---: | --- | --- |",
                Row("start to clickable home (s)", clickable, "0.00", "at most 12 s", Median(clickable) <= 12),
                Row("launch to the embedded service serving (s)", ready, "0.00", "", null),
                Row("picture requests during start-up (ms each)", pictures, "0.00", "at most 0.2 ms", pictures.Count > 0 ? Median(pictures) <= 0.2 : null),
                Row("RSS at home (MiB)", home, "0", "at most 1229 MiB (1.2 GiB)", Median(home) <= 1229),
                Row("PSS at home (MiB)", homePss, "0", "at most 1229 MiB (1.2 GiB)", Median(homePss) <= 1229),
                Row("scrolling, animated images a second", rate, "0.0", "at least 55", Median(rate) >= 55),
                // No animated image at all means the scroll never showed: nothing was measured.
                Row("scrolling, image interval p99 (ms)", p99, "0.0", "at most 25 ms", Median(rate) > 0 ? Median(p99) <= 25 : null),
                Row("scrolling, images presented a second", images, "0.0", "", null),
                Row("scrolling, loop turns a second", turns, "0.0", "", null),
                Row("RSS after scrolling (MiB)", rss, "0", "", null),
                "",
                Machine());
        }

        /// <summary>Scroll lines every 8 ms from <paramref name="from"/> to <paramref name="to"/>: at least one in every drawn frame.</summary>
        private static void AppendScroll(StringBuilder script, double from, double to, float steps, double turnEvery)
        {
            // The end is exclusive. A step of 0.008 s gives 125 lines a second, about two per
            // frame on a 60 Hz display, and three decimals are enough to print each time exactly.
            for (var t = from; t < to; t += 0.008)
            {
                // Down, then back up, every turnEvery seconds.
                var down = (int)((t - from) / turnEvery) % 2 == 0;
                // Callers pass negative steps for down. With a start of 1 and a turn every 3 s,
                // time 3.9 falls in span 0 and scrolls by steps, while 4.2 falls in span 1 and
                // scrolls by the opposite amount.
                script.Append(string.Format(Ci, "{0:0.000} scroll {1}\n", t, down ? steps : -steps));
            }
        }

        /// <summary>
        /// Runs go one after another, so they do not compete for the processor. ToList makes them
        /// happen here and once; a lazy sequence would launch the program again each time a caller
        /// enumerated it.
        /// </summary>
        private List<T> Repeat<T>(Func<T> run) => Enumerable.Range(0, rounds).Select(_ => run()).ToList();

        private static double Median(List<double> values) => Measured.Median(values);

        // The load average at the start of each run since the last section's machine line.
        private readonly List<double> _loads = [];

        /// <summary>
        /// Call it once per section, after the section's runs: it reports the range of loads
        /// gathered since the last call and then empties the list for the next section.
        /// </summary>
        private string Machine()
        {
            var line = Measured.Machine("Release build, Mesa's software OpenGL under Xvfb");
            if (_loads.Count > 0)
            {
                line += string.Format(Ci, " Load average at the start of the runs: {0:0.0}–{1:0.0}.", _loads.Min(), _loads.Max());
                _loads.Clear();
            }

            return line;
        }

        /// <summary>
        /// A fresh data folder whose decks folder is a link to generated decks, made once for all runs. Its preferences are
        /// those of a player who answered the first start's language chooser and chose nothing else, so the home screen
        /// takes clicks as soon as it shows (a first start's chooser would cover it).
        /// </summary>
        private string Decks(int total, bool pictures)
        {
            // The caller becomes the owner; Run deletes the folder when it ends.
            var data = Directory.CreateTempSubdirectory("kalimat-bench-run-").FullName;
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"values\":{\"LanguageAsked\":1}}");
            // At or below the bundled number no decks folder is made, and the program shows its
            // own categories only.
            if (total > Bundled)
            {
                if (!_decks.TryGetValue((total, pictures), out var decks))
                {
                    // Only the difference is generated: with 40 bundled, a total of 200 would need
                    // 160 decks.
                    decks = GeneratedDecks.Write(Path.Combine(_content, "images"), total - Bundled, pictures);
                    _decks[(total, pictures)] = decks;
                }

                Directory.CreateSymbolicLink(Path.Combine(data, "decks"), decks);
            }

            return data;
        }

        /// <param name="ServiceReady">Seconds from launch until the embedded service logged that it serves its categories.</param>
        /// <param name="PictureMs">Milliseconds a picture request took during start-up: the requests done when the splash's
        /// picture wait gave up after its seconds, or, when every picture came in time, the time they took by the log.</param>
        internal sealed record RunResult(double Clickable, double RssMiB, double PssMiB, double HomeRssMiB, double HomePssMiB, double PeakMiB, double CpuPercent, FrameReport? Frames,
            double ServiceReady = double.NaN, double PictureMs = double.NaN);

        /// <summary>
        /// Runs the program with an input script. Besides the program's own verbs, the lines "T rss", "T cpu-start" and
        /// "T cpu-stop" are handled here: the script given to the program logs a marker at T, and the benchmark reads /proc
        /// when it sees it. The first "rss" is also kept apart (the memory at home before what the script does next).
        /// </summary>
        private RunResult Run(string dataFolder, string script, int exitAfter, bool samplePeak = false, string? window = null, List<FrameReport>? frames = null)
        {
            // The finally block below removes the data folder even when the run throws, so a
            // failed run does not leave it behind.
            try
            {
                var own = new StringBuilder();
                foreach (var line in script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Each line needs a time and a verb parted by one space. "3 rss" becomes "3
                    // mark BenchMarker-rss", and lines with other verbs pass through unchanged.
                    var parts = line.Split(' ');
                    own.AppendLine(parts[1] is "rss" or "cpu-start" or "cpu-stop" ? parts[0] + " mark BenchMarker-" + parts[1] : line);
                }

                var path = Path.Combine(dataFolder, "bench-script.txt");
                File.WriteAllText(path, own.ToString());
                // The published program is an executable started directly; the built one goes
                // through the dotnet host. Redirecting the streams requires UseShellExecute to be
                // false.
                var info = new ProcessStartInfo(published is null ? "dotnet" : Path.Combine(published, "Kalimat.Desktop"))
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                // Has to be the first argument, since the dotnet host takes it as the program to
                // run and passes on what follows.
                if (published is null)
                {
                    info.ArgumentList.Add(_program);
                }

                foreach (var a in new[] { "--data-dir", dataFolder, "--input-script", path, "--exit-after", exitAfter.ToString(Ci), "--stamp-clickable", "Animals" })
                {
                    info.ArgumentList.Add(a);
                }

                if (window is not null)
                {
                    info.ArgumentList.Add("--window");
                    info.ArgumentList.Add(window);
                }

                // Read before the launch, so that the program being measured does not add to its
                // own figure.
                _loads.Add(Measured.Load());
                // Taken just before the process starts, so that loading the runtime counts. It is
                // UTC in milliseconds since the Unix epoch, the form of the stamp it is later
                // subtracted from.
                var launched = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
                using var process = Process.Start(info)!;
                // Standard error is drained and dropped. Left unread, a full pipe would block the
                // program while this thread waits on standard output.
                process.ErrorDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                // NaN stands for "never seen", which the checks after the loop and the table code
                // rely on. cpuAt holds a Stopwatch timestamp, not seconds, and is cast back when
                // used.
                double clickable = double.NaN, rss = double.NaN, pss = double.NaN, homeRss = double.NaN, homePss = double.NaN, cpuStart = double.NaN, cpuAt = 0, cpu = double.NaN;
                double peak = 0, serviceReady = double.NaN, pictureMs = double.NaN;
                var categories = 0;
                // Runs on a pool thread every 50 ms while the loop below blocks on output.
                // ProcFs.Read gives NaN once the process is gone, and NaN fails the comparison, so
                // the last peak is kept.
                using var peakSampler = samplePeak ? new Timer(_ => peak = ProcFs.Read(process.Id).Rss is var now && now > peak ? now : peak, null, 0, 50) : null;
                FrameReport? lastFrames = null;
                // Ends when the program closes its output. A marker line acts as the signal to
                // read /proc at once, so the order of the script decides what each reading covers.
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    // The count is the word before the last one after the marker: "200" if the
                    // line ends in "200 categories". The "is var" part always matches and only
                    // names it.
                    if (line.Contains(ServingLine, StringComparison.Ordinal) && line.Split(ServingLine)[1].Split(' ')[^2] is var count)
                    {
                        // Timed by the line's arrival here, unlike the clickable moment, which
                        // carries the program's own stamp.
                        serviceReady = ((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds - launched) / 1000;
                        categories = int.Parse(count, Ci);
                    }
                    else if (line.Contains(PicturesLateLine, StringComparison.Ordinal))
                    {
                        // "... placeholders for P of them": P records still wait for their English picture, so two requests
                        // for each of the others were done (one more or less) in the wait.
                        var late = int.Parse(line.Split("placeholders for ")[1].Split(' ')[0], Ci);
                        var seconds = double.Parse(line.Split(PicturesLateLine)[1].Split(' ')[0], Ci);
                        // With 10,000 categories, 2,500 late and a wait of 15 s, this is 15000 /
                        // (2 × 7500) = 1 ms per request. It relies on the serving line having come
                        // first, because that sets categories.
                        pictureMs = seconds * 1000 / (2.0 * (categories - late));
                    }
                    else if (line.Contains("'Animals' takes clicks at ", StringComparison.Ordinal))
                    {
                        // The stamp was taken inside the program, so the time the line spent in
                        // the pipe is not counted.
                        var at = line.Split("takes clicks at ")[1].Split(' ')[0];
                        clickable = (double.Parse(at, Ci) - launched) / 1000;
                        // Stops the sampling here so that the peak covers loading only, not what
                        // the script does later.
                        peakSampler?.Change(Timeout.Infinite, Timeout.Infinite);
                    }
                    else if (line.Contains("BenchMarker-rss", StringComparison.Ordinal))
                    {
                        (rss, pss) = ProcFs.Read(process.Id);
                        // Kept from the first reading only; later ones overwrite rss and pss but
                        // not these.
                        if (double.IsNaN(homeRss))
                        {
                            (homeRss, homePss) = (rss, pss);
                        }
                    }
                    else if (line.Contains("BenchMarker-cpu-start", StringComparison.Ordinal))
                    {
                        cpuStart = ProcFs.CpuSeconds(process.Id);
                        cpuAt = Stopwatch.GetTimestamp();
                    }
                    else if (line.Contains("BenchMarker-cpu-stop", StringComparison.Ordinal))
                    {
                        // 1.2 s of processor time over 30 s gives 4 %. The figure is relative to
                        // one core, so threads busy on two cores would give 200 %.
                        var wall = Stopwatch.GetElapsedTime((long)cpuAt).TotalSeconds;
                        cpu = (ProcFs.CpuSeconds(process.Id) - cpuStart) / wall * 100;
                    }
                    else if (line.Contains("Frames: ", StringComparison.Ordinal))
                    {
                        // A script with several spans prints several reports: the list receives
                        // each in order, while the result keeps only the last.
                        lastFrames = FrameReport.Parse(line);
                        frames?.Add(lastFrames);
                    }
                }

                // The output can close before the process has ended, and ExitCode may only be read
                // after that.
                process.WaitForExit();
                // Without this stamp the run measured nothing, so the whole benchmark stops
                // instead of putting NaN into a median.
                if (double.IsNaN(clickable))
                {
                    throw new InvalidOperationException("the home screen never took clicks (exit code " + process.ExitCode + ")");
                }

                // Still NaN when the splash never reported giving up, so the log has to supply the
                // time. The count must be positive because it becomes a divisor.
                if (double.IsNaN(pictureMs) && categories > 0)
                {
                    pictureMs = PicturesFromLog(Path.Combine(dataFolder, "logs", "kalimat.log"), categories);
                }

                return new RunResult(clickable, rss, pss, homeRss, homePss, peak, cpu, lastFrames, serviceReady, pictureMs);
            }
            finally
            {
                // Deleting recursively removes the link to the decks without following it, so the
                // shared decks survive for the next run.
                Directory.Delete(dataFolder, recursive: true);
            }
        }

        /// <summary>
        /// Every picture came within the splash's wait: the time from the service serving (when the list is asked for)
        /// to the pictures all in, over the requests made, from the program's log (stamped to the millisecond).
        /// </summary>
        private static double PicturesFromLog(string log, int categories)
        {
            // Both keep the first matching moment, thanks to the ??= assignments in the loop.
            DateTime? serving = null, done = null;
            foreach (var line in File.ReadLines(log))
            {
                // Only lines that open with a 23-character timestamp count; others, such as the
                // later lines of a multi-line entry, are skipped.
                if (line.Length > 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", Ci, DateTimeStyles.None, out var at))
                {
                    serving ??= line.Contains(ServingLine, StringComparison.Ordinal) ? at : null;
                    // Looked for only once serving is known, so an update logged earlier cannot
                    // give a negative time.
                    done ??= serving is not null && line.EndsWith("Categories Data Updated", StringComparison.Ordinal) ? at : null;
                }
            }

            // Two requests per category: 200 categories in 40 ms give 40 / 400 = 0.1 ms each. If
            // either moment is missing the result is NaN, which Large filters out.
            return serving is { } s && done is { } d ? (d - s).TotalMilliseconds / (2.0 * categories) : double.NaN;
        }

        private List<FrameReport> RunFrames(string dataFolder, string script, string window)
        {
            // Filled by Run in the order the program prints its reports; the rest of Run's result
            // is not needed here.
            var frames = new List<FrameReport>();
            Run(dataFolder, script, 120, window: window, frames: frames);
            return frames;
        }
    }

    /// <summary>The program's frame report line, read back.</summary>
    internal sealed record FrameReport(double TurnRate, long Images, double Seconds, double DrawMedian, double DrawP99, double AnimatedRate, double ImageP99)
    {
        private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

        /// <summary>
        /// Finds each number by the words around it, so it depends on the exact wording of the
        /// program's line. A missing marker throws instead of yielding a wrong figure.
        /// </summary>
        public static FrameReport Parse(string line)
        {
            // Takes the text from the first occurrence of the marker up to the next space, without
            // an opening bracket.
            static double After(string text, string marker) => double.Parse(text.Split(marker)[1].Split(' ')[0].TrimStart('('), Ci);
            // Cut off first because " s (" and "p99 " also occur earlier in the line; searched
            // from its start, they would give the loop's turn rate and the draw time instead.
            var animated = line.Split("animated: ")[1];
            // Arguments follow the record's order. The image count stands before its marker, so it
            // is the last word of the text preceding it.
            return new FrameReport(
                After(line, " s ("),
                long.Parse(line.Split(" images presented")[0].Split(' ')[^1], Ci),
                double.Parse(line.Split(" loop turns in ")[1].Split(' ')[0], Ci),
                After(line, "draw median "),
                After(line.Split("draw median ")[1], "p99 "),
                After(animated, " s ("),
                After(animated, "p99 "));
        }
    }

    internal static class ProcFs
    {
        /// <summary>Resident and proportional set size in MiB, from smaps_rollup (NaN when the process is gone).</summary>
        public static (double Rss, double Pss) Read(int pid)
        {
            double rss = double.NaN, pss = double.NaN;
            // The process can end between a marker and this read, or while the peak timer is still
            // ticking. The error is swallowed, and values not read by then stay NaN.
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                {
                    if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    {
                        // The kernel gives kilobytes of 1024 bytes: 204800 becomes 200 MiB.
                        rss = Kib(line) / 1024.0;
                    }
                    else if (line.StartsWith("Pss:", StringComparison.Ordinal))
                    {
                        pss = Kib(line) / 1024.0;
                    }
                }
            }
            catch (IOException)
            {
            }

            return (rss, pss);
        }

        /// <summary>
        /// Empty pieces are removed because the number is padded with spaces; "Rss:   204800 kB"
        /// then has it at index 1.
        /// </summary>
        private static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

        /// <summary>
        /// Total processor time of the process since it started, so a caller needs two readings and
        /// their difference. Unlike Read, it throws when the process is gone.
        /// </summary>
        public static double CpuSeconds(int pid)
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name stands in brackets and may itself hold spaces or brackets, so the
            // split begins after the last closing one. Skipping two characters makes the state
            // field 0. The times are clock ticks of a hundredth of a second: 120 ticks are 1.2 s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, fields 14 and 15 of the line (11 and 12 after the command name and state).
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }
}
