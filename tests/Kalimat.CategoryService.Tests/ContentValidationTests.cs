using System.Text.Json.Nodes;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Tests;

/// <summary>A broken bundled file stops start-up with a message that names the file and the field.</summary>
public sealed class ContentValidationTests
{
    private const string Animals = "categories/01-animals.json";
    private const string Movies = "categories/02-movies.json";

    private static void Edit(string folder, string file, Action<JsonObject> change)
    {
        var path = Path.Combine(folder, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    public static TheoryData<string, string, string?> Faults() => new()
    {
        { "missing name", Animals, "name" },
        { "empty arabic name", Animals, "arabic_name" },
        { "id is text", Animals, "id" },
        { "negative id", Animals, "id" },
        { "duplicate id", Movies, "id" },
        { "word is a number", Animals, "words[3]" },
        { "duplicate word", Animals, "words[1]" },
        { "no words", Animals, "words" },
        { "unknown member", Animals, "nmae" },
        { "missing picture", Animals, "image" },
        { "picture path", Animals, "arabic_image" },
        { "picture not png", Animals, "image" },
        { "picture too large", Animals, "arabic_image" },
        { "bad colour", Animals, "art.from" },
        { "not json", Animals, null },
        { "version without line feed", "version.txt", null },
    };

    private static void Break(string folder, string fault)
    {
        switch (fault)
        {
            case "missing name": Edit(folder, Animals, j => j.Remove("name")); break;
            case "empty arabic name": Edit(folder, Animals, j => j["arabic_name"] = "  "); break;
            case "id is text": Edit(folder, Animals, j => j["id"] = "1"); break;
            case "negative id": Edit(folder, Animals, j => j["id"] = -4); break;
            case "duplicate id": Edit(folder, Movies, j => j["id"] = 1); break;
            case "word is a number": Edit(folder, Animals, j => j["words"]![3] = 42); break;
            case "duplicate word": Edit(folder, Animals, j => j["words"]![1] = j["words"]![0]!.GetValue<string>().ToUpperInvariant()); break;
            case "no words": Edit(folder, Animals, j => j["words"] = new JsonArray()); break;
            case "unknown member": Edit(folder, Animals, j => j["nmae"] = "Animals"); break;
            case "missing picture": Edit(folder, Animals, j => j["image"] = "nowhere.png"); break;
            case "picture path": Edit(folder, Animals, j => j["arabic_image"] = "../version.txt"); break;
            case "picture not png": File.WriteAllText(Path.Combine(folder, "images", "animals-en.png"), "GIF89a"); break;
            case "picture too large":
                File.WriteAllBytes(Path.Combine(folder, "images", "animals-ar.png"),
                    TestContent.WithClaimedSize(TestContent.BundledPicture("animals-ar.png"), 5000, 5000));
                break;
            case "bad colour": Edit(folder, Animals, j => j["art"]!["from"] = "orange"); break;
            case "not json": File.WriteAllText(Path.Combine(folder, Animals), "{ \"id\": 1,"); break;
            case "version without line feed": File.WriteAllText(Path.Combine(folder, "version.txt"), "1.0.0"); break;
            default: throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Start_up_stops_naming_the_file_and_field(string fault, string file, string? field)
    {
        using var content = new TempFolder();
        TestContent.CopyTo(content.Path);
        Break(content.Path, fault);

        var error = await Assert.ThrowsAsync<ContentException>(() =>
            EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { ContentDirectory = content.Path }));

        Assert.Contains(Path.GetFileName(file), error.Message, StringComparison.Ordinal);
        Assert.EndsWith(Path.GetFileName(file), error.File, StringComparison.Ordinal);
        Assert.Equal(field, error.Field);
        if (field is not null)
        {
            Assert.Contains($"\"{field}\"", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_unbroken_copy_starts()
    {
        using var content = new TempFolder();
        TestContent.CopyTo(content.Path);
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { ContentDirectory = content.Path });
        Assert.Equal(ServiceVersion.Published, service.LatestVersion);
    }
}
