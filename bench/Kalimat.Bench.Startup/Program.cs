using System.Diagnostics;
using System.Globalization;

// Process start to the home screen accepting clicks: the program is launched with an input
// script whose first line waits for a category tile; the time is taken when the program
// reports the tile active. Run it where a window can open (a desktop, or under xvfb-run):
//   xvfb-run -a dotnet run -c Release --project bench/Kalimat.Bench.Startup -- [rounds]
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var program = Path.Combine(AppContext.BaseDirectory, "Kalimat.Desktop.dll");
var content = Path.Combine(AppContext.BaseDirectory, "content");
var bundled = Directory.GetFiles(Path.Combine(content, "categories"), "*.json").Length;

Console.WriteLine("| categories | median | min | max | rounds |");
Console.WriteLine("| ---: | ---: | ---: | ---: | ---: |");
foreach (var total in new[] { bundled, 200 })
{
    var times = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        var data = Directory.CreateTempSubdirectory("kalimat-startup-");
        try
        {
            AddDecks(data.FullName, total - bundled, content);
            times.Add(TimeToHome(program, data.FullName));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    times.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {total} | {times[times.Count / 2]:0.00} s | {times[0]:0.00} s | {times[^1]:0.00} s | {rounds} |"));
}

// Players' decks up to the wanted total, each with pictures beside it so the service draws none.
static void AddDecks(string dataFolder, int count, string content)
{
    var decks = Directory.CreateDirectory(Path.Combine(dataFolder, "decks")).FullName;
    var pictures = Directory.GetFiles(Path.Combine(content, "images"), "*.png");
    for (var i = 0; i < count; i++)
    {
        var name = $"Deck {i + 1:000}";
        var words = Enumerable.Range(1, 50).Select(w => $"Word {i + 1}-{w}");
        File.WriteAllLines(Path.Combine(decks, $"deck{i:000}.txt"), [name, .. words]);
        File.Copy(pictures[(2 * i) % pictures.Length], Path.Combine(decks, $"deck{i:000}.png"));
        File.Copy(pictures[(2 * i + 1) % pictures.Length], Path.Combine(decks, $"deck{i:000}.ar.png"));
    }
}

static double TimeToHome(string program, string dataFolder)
{
    var script = Path.Combine(dataFolder, "startup.txt");
    File.WriteAllText(script, "0 wait-for Animals 120\n0 quit\n");
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { program, "--data-dir", dataFolder, "--input-script", script, "--exit-after", "180" })
    {
        info.ArgumentList.Add(a);
    }

    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    double? seen = null;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (seen is null && line.Contains("'Animals' is active", StringComparison.Ordinal))
        {
            seen = clock.Elapsed.TotalSeconds;
        }
    }

    process.WaitForExit();
    return seen ?? throw new InvalidOperationException("the home screen never came up (exit code " + process.ExitCode + ")");
}
