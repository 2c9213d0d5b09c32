/*
 * Measures the embedded category service against a large generated folder of decks, prints the
 * result tables and puts them into the performance document. One executable plays two parts:
 * called with start-once it is a child that times a single start and prints one line, otherwise it
 * is the parent that writes the decks, measures and reports. The parent runs such children one
 * after another for the start-up table, then hosts the service in its own process for the picture
 * requests. Both parts build the service from the same options and read the same decks folder,
 * while the data folder decides whether a start finds a cache.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kalimat.Bench;
using Kalimat.CategoryService;

namespace Kalimat.Bench.Service;

/// <summary>
/// The embedded service as the game uses it, with a large folder of players' decks: how soon it answers the category
/// list after the game starts it (each start in a process of its own, first with an empty cache folder, then with the
/// cache that start left), and what one picture request costs on a kept-alive loopback connection when the pictures
/// are asked for one at a time in the game's order.
/// Usage: dotnet run -c Release --project bench/Kalimat.Bench.Service [-- --rounds N] [--decks N]
/// </summary>
public static class Program
{
    /// <summary>
    /// Times pass from child to parent as text, so both sides must format and parse in one culture
    /// whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public static async Task<int> Main(string[] args)
    {
        // Checked before the options are parsed: the loop below would take start-once for an
        // unknown option and end with the usage message and code 2.
        if (args.Length == 3 && args[0] == "start-once")
        {
            return await StartOnceAsync(args[1], args[2]);
        }

        var rounds = 5;
        var total = 10_000;
        // Steps over a name and its value together; the condition guarantees that args[i + 1]
        // exists.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = int.Parse(args[i + 1], Ci);
                    break;
                case "--decks":
                    total = int.Parse(args[i + 1], Ci);
                    break;
                default:
                    Console.Error.WriteLine("usage: [--rounds N] [--decks N]");
                    return 2;
            }
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var bundled = Directory.GetFiles(Path.Combine(content, "categories"), "*.json").Length;
        // Generated decks only top up the bundled categories to the total: with 100 bundled and a
        // total of 10,000, 9,900 are written. StartOnce relies on this sum when it checks the
        // length of the list.
        var decks = GeneratedDecks.Write(Path.Combine(content, "images"), total - bundled, pictures: true);
        try
        {
            // The arguments are evaluated left to right, so every start-up child has ended before
            // the picture requests begin and the two measurements don't compete for the machine.
            // An exception in either leaves the performance document untouched.
            var body = string.Join('\n', Intro(total, rounds), "", ReadyTable(decks, total, rounds), "", await PictureTableAsync(decks, total, rounds), "",
                Measured.Machine("Release build"));
            Console.WriteLine(body);
            PerformanceDoc.Replace("Category service", body);
        }
        finally
        {
            // Also runs when a measurement throws. Deleting a hard link leaves the bundled picture
            // it points to in place.
            Directory.Delete(decks, recursive: true);
        }

        return 0;
    }

    private static string Intro(int total, int rounds) => string.Join('\n',
        string.Format(Ci, "The embedded service as the game starts it (its options: the players' decks folder, editable, a cache folder, the decks read after"),
        string.Format(Ci, "it listens), with {0:N0} categories: the bundled ones and generated players' decks of 50 words, each with an English and an", total),
        "Arabic picture beside it (copies of the bundled pictures, about 110 KB each). Ready: each start in a process of its own, timed from the",
        "call that starts the service to the end of the first category list answer (what the game waits for); the first start finds an empty",
        "cache folder, the later one the cache the first start left. Picture requests: the category list, then every category's English and",
        "Arabic picture, one request at a time on one kept-alive loopback connection (`HttpClient`), timed one by one, and after each round the",
        "version file a quarter as many times, for what a round trip costs alone; one round to warm up, then",
        string.Format(Ci, "{0} rounds. Medians of {0} runs, with the smallest and largest.", rounds),
        "",
        "    dotnet run -c Release --project bench/Kalimat.Bench.Service -- --rounds " + rounds.ToString(Ci));

    private static string ReadyTable(string decks, int total, int rounds)
    {
        var rows = new List<string>
        {
            string.Format(Ci, "| {0:N0} categories | listening | category list answered | goal | |", total),
            "| --- | ---: | ---: | ---: | --- |",
        };
        // One table row per pass: false times a start on an empty data folder, true a second start
        // on a folder that has already been used.
        foreach (var later in new[] { false, true })
        {
            var listening = new List<double>();
            var answered = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                // A new folder each round, so no round profits from the cache of the one before.
                var data = Directory.CreateTempSubdirectory("kalimat-bench-data-").FullName;
                try
                {
                    if (later)
                    {
                        // The start that leaves the cache is not counted.
                        StartOnce(decks, data, total);
                    }

                    // In the later pass this gets the same data folder as the uncounted start
                    // above, and so finds its cache.
                    var (l, a) = StartOnce(decks, data, total);
                    listening.Add(l);
                    answered.Add(a);
                }
                finally
                {
                    Directory.Delete(data, recursive: true);
                }
            }

            // The goal is judged on the list answer, not on listening; a median of exactly 1000 ms
            // still counts as met.
            var median = Measured.Median(answered);
            rows.Add(string.Format(Ci, "| {0} | {1} | {2} | 1000 ms | {3} |", later ? "later start (the cache of an earlier one kept)" : "first start (empty cache folder)",
                Range(listening, "0"), Range(answered, "0"), median <= 1000 ? "met" : "missed"));
        }

        return string.Join('\n', rows);
    }

    /// <summary>
    /// Gives the median with the extremes, such as "412 ms (398–450)". The list must not be empty,
    /// as Min and Max throw then.
    /// </summary>
    private static string Range(List<double> values, string format) =>
        string.Format(Ci, "{0} ms ({1}–{2})", Measured.Median(values).ToString(format, Ci), values.Min().ToString(format, Ci), values.Max().ToString(format, Ci));

    /// <summary>One start of the service in a fresh process: milliseconds to listening and to the list answered.</summary>
    private static (double Listening, double Answered) StartOnce(string decks, string data, int total)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first among the arguments; the program's own executable needs no such argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        foreach (var a in new[] { "start-once", decks, data })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Output is drained before waiting for the exit, so the child can't block on a full pipe.
        var line = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        var f = line.Split(' ');
        // A line such as "85.3 412.7 10000" passes for a total of 10,000 and yields 85.3 and
        // 412.7. Checking the count keeps a start that answered with an incomplete list from being
        // reported as a fast one.
        if (process.ExitCode != 0 || f.Length != 3 || int.Parse(f[2], Ci) != total)
        {
            throw new InvalidOperationException("the service did not start as it should: " + line);
        }

        return (double.Parse(f[0], Ci), double.Parse(f[1], Ci));
    }

    /// <summary>The child's part: start the service with the game's options, ask for the list, print the times.</summary>
    private static async Task<int> StartOnceAsync(string decks, string data)
    {
        // Both times are read off this one running clock, so the answered time includes the
        // listening time. Launching the process and loading the runtime happen earlier and are not
        // counted.
        var clock = Stopwatch.StartNew();
        await using var service = await EmbeddedCategoryService.StartAsync(GameOptions(decks, data));
        var listening = clock.Elapsed.TotalMilliseconds;
        using var client = new HttpClient();
        var list = await client.GetByteArrayAsync(service.CategoryListUrl);
        // Taken before the JSON is parsed, which keeps the parsing out of the measured time.
        var answered = clock.Elapsed.TotalMilliseconds;
        using var json = JsonDocument.Parse(list);
        // StartOnce splits this line at its spaces and expects exactly three fields, so nothing
        // else may be written to standard output.
        Console.WriteLine(string.Format(Ci, "{0:0.0} {1:0.0} {2}", listening, answered, json.RootElement.GetProperty("data").GetArrayLength()));
        return 0;
    }

    /// <summary>
    /// The cache sits inside the data folder, so keeping or deleting that folder is what makes a
    /// start a later or a first one.
    /// </summary>
    private static CategoryServiceOptions GameOptions(string decks, string data) => new()
    {
        DecksDirectory = decks,
        DecksEditable = true,
        CacheDirectory = Path.Combine(data, "cache"),
        LoadDecksAfterStart = true,
    };

    private static async Task<string> PictureTableAsync(string decks, int total, int rounds)
    {
        var data = Directory.CreateTempSubdirectory("kalimat-bench-data-").FullName;
        try
        {
            // The service and the client are disposed on leaving the try block, before the finally
            // block deletes the folder they work with.
            await using var service = await EmbeddedCategoryService.StartAsync(GameOptions(decks, data));
            using var client = new HttpClient();
            // The warm-up round; its times are dropped.
            await FetchAllAsync(client, service.CategoryListUrl);
            var pictures = new List<List<double>>();
            var versions = new List<List<double>>();
            // Overwritten by each round, so the table shows the bytes of the last round and not a
            // sum.
            long bytes = 0;
            for (var i = 0; i < rounds; i++)
            {
                (var times, bytes) = await FetchAllAsync(client, service.CategoryListUrl);
                pictures.Add(times);
                // With 10,000 categories a round has 20,000 picture requests and so 5,000 version
                // requests.
                versions.Add(await FetchVersionAsync(client, service.VersionUrl, times.Count / 4));
            }

            return string.Join('\n',
                "| requests, one at a time, one kept-alive connection | requests a round | each, median | p99 | mean | MB a round | goal | |",
                "| --- | ---: | ---: | ---: | ---: | ---: | ---: | --- |",
                Row(string.Format(Ci, "every picture of {0:N0} categories, in the game's order", total), pictures, string.Format(Ci, "{0:0}", bytes / 1e6), true),
                Row("the version file (a few bytes): the round trip alone", versions, "", false));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Reduces each round to its own median, p99 and mean, then shows the spread of those figures
    /// across the rounds, so the range tells how much whole rounds differ and not single requests.
    /// </summary>
    private static string Row(string label, List<List<double>> rounds, string megabytes, bool goal)
    {
        var medians = new List<double>();
        var p99s = new List<double>();
        var means = new List<double>();
        foreach (var times in rounds)
        {
            // Sorts the caller's list in place; the two index look-ups below depend on it. For
            // 20,000 times they read index 10,000 for the median and 19,800 for the p99.
            times.Sort();
            medians.Add(times[times.Count / 2]);
            p99s.Add(times[(int)(times.Count * 0.99)]);
            means.Add(times.Average());
        }

        // Only a row with a goal is judged, by the median of the rounds' medians; the other leaves
        // both cells empty.
        return string.Format(Ci, "| {0} | {1:N0} | {2} | {3} | {4} | {5} | {6} | {7} |", label, rounds[0].Count, Range(medians, "0.000"), Range(p99s, "0.000"),
            Range(means, "0.000"), megabytes, goal ? "0.2 ms" : "", goal ? Measured.Median(medians) <= 0.2 ? "met" : "missed" : "");
    }

    /// <summary>The smallest answer asked for <paramref name="count"/> times, each timed in ms.</summary>
    private static async Task<List<double>> FetchVersionAsync(HttpClient client, string url, int count)
    {
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            // Returns once the whole body has been read, so the time covers the full round trip.
            await client.GetByteArrayAsync(url);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        return times;
    }

    /// <summary>The game's order after the list: for each category its English picture and then its Arabic one; each request timed in ms.</summary>
    private static async Task<(List<double> Times, long Bytes)> FetchAllAsync(HttpClient client, string listUrl)
    {
        var list = await client.GetByteArrayAsync(listUrl);
        // The list counts towards the round's bytes, but its request is not among the times.
        long bytes = list.Length;
        var times = new List<double>();
        using var json = JsonDocument.Parse(list);
        foreach (var category in json.RootElement.GetProperty("data").EnumerateArray())
        {
            foreach (var member in new[] { "image_url", "arabic_image_url" })
            {
                // Read before the clock starts, so looking up the member costs the request
                // nothing.
                var url = category.GetProperty(member).GetString();
                var started = Stopwatch.GetTimestamp();
                // Awaited before the loop goes on, which keeps a single request under way at a
                // time.
                var picture = await client.GetByteArrayAsync(url);
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                bytes += picture.Length;
            }
        }

        return (times, bytes);
    }
}
