using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kalimat.CategoryService;

namespace Kalimat.Bench.Service;

/// <summary>
/// Times the game's start-up traffic against the embedded service: the category list, then every category's
/// English and Arabic picture one request at a time, for generated catalogues of several sizes.
/// Usage: dotnet run -c Release --project bench/Kalimat.Bench.Service [-- --rounds N] [sizes...]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var rounds = 5;
        var sizes = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length)
            {
                rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }

        if (sizes.Count == 0)
        {
            sizes.AddRange([12, 200, 1000]);
        }

        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, median of {rounds} rounds after one warm-up");
        Console.WriteLine("| categories | requests | service start (ms) | list (ms) | list + all pictures (ms) | requests/s | MB sent |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var size in sizes)
        {
            await RunAsync(size, rounds);
        }

        return 0;
    }

    private static async Task RunAsync(int categories, int rounds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kalimat-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generate(folder, categories);
            var start = Stopwatch.StartNew();
            await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { ContentDirectory = folder });
            var startMs = start.Elapsed.TotalMilliseconds;

            using var client = new HttpClient();
            await FetchAllAsync(client, service.CategoryListUrl);
            var totals = new List<double>();
            var lists = new List<double>();
            var requests = 0;
            long bytes = 0;
            for (var i = 0; i < rounds; i++)
            {
                var (listMs, totalMs, count, sent) = await FetchAllAsync(client, service.CategoryListUrl);
                lists.Add(listMs);
                totals.Add(totalMs);
                requests = count;
                bytes = sent;
            }

            var total = Median(totals);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {categories} | {requests} | {startMs:F0} | {Median(lists):F1} | {total:F0} | {requests / (total / 1000):F0} | {bytes / 1e6:F1} |"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game's order: the list, then for each category its English picture and then its Arabic one.</summary>
    private static async Task<(double ListMs, double TotalMs, int Requests, long Bytes)> FetchAllAsync(HttpClient client, string listUrl)
    {
        var clock = Stopwatch.StartNew();
        var list = await client.GetByteArrayAsync(listUrl);
        var listMs = clock.Elapsed.TotalMilliseconds;
        long bytes = list.Length;
        var requests = 1;
        using var json = JsonDocument.Parse(list);
        foreach (var category in json.RootElement.GetProperty("data").EnumerateArray())
        {
            foreach (var member in new[] { "image_url", "arabic_image_url" })
            {
                var picture = await client.GetByteArrayAsync(category.GetProperty(member).GetString());
                bytes += picture.Length;
                requests++;
            }
        }

        return (listMs, clock.Elapsed.TotalMilliseconds, requests, bytes);
    }

    /// <summary>N categories of 50 words with their own copies of the bundled pictures, so every picture is a separate file.</summary>
    private static void Generate(string folder, int count)
    {
        var bundled = Path.Combine(AppContext.BaseDirectory, "content");
        var pictures = Directory.GetFiles(Path.Combine(bundled, "images"), "*.png");
        Array.Sort(pictures, StringComparer.Ordinal);
        Directory.CreateDirectory(Path.Combine(folder, "categories"));
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        File.Copy(Path.Combine(bundled, "version.txt"), Path.Combine(folder, "version.txt"));
        for (var i = 1; i <= count; i++)
        {
            var slug = string.Create(CultureInfo.InvariantCulture, $"c{i:D4}");
            File.Copy(pictures[(2 * i) % pictures.Length], Path.Combine(folder, "images", slug + "-en.png"));
            File.Copy(pictures[((2 * i) + 1) % pictures.Length], Path.Combine(folder, "images", slug + "-ar.png"));
            var deck = new Dictionary<string, object>
            {
                ["id"] = i,
                ["name"] = $"Category {i}",
                ["arabic_name"] = $"فئة {i}",
                ["description"] = $"Generated category {i}",
                ["arabic_description"] = $"فئة مولدة {i}",
                ["image"] = slug + "-en.png",
                ["arabic_image"] = slug + "-ar.png",
                ["created_at"] = "2025-01-01T00:00:00Z",
                ["updated_at"] = "2025-01-01T00:00:00Z",
                // Bundled words carry their Arabic form, as the content check requires.
                ["words"] = Enumerable.Range(1, 50).Select(w => new Dictionary<string, string>
                {
                    ["name"] = $"Word {i}-{w}",
                    ["arabic_name"] = $"كلمة {i}-{w}",
                }).ToArray(),
            };
            File.WriteAllText(Path.Combine(folder, "categories", slug + ".json"), JsonSerializer.Serialize(deck));
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
