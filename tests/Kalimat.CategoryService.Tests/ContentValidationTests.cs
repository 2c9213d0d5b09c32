/*
 * Starts the service on deliberately damaged copies of the bundled content and checks the
 * ContentException that results. A row of the fault table names the fault, the file and the field
 * to be reported; the test copies the content to a temporary folder, lets Break do the one damage
 * of that name, and starts the service on the folder. The table and the switch in Break are tied
 * only by the fault text, so a new fault needs an entry in both. A last test starts an undamaged
 * copy, which shows that the copying itself is not what makes the others fail.
 */
using System.Text.Json.Nodes;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Tests;

/// <summary>A broken bundled file stops start-up with a message that names the file and the field.</summary>
public sealed class ContentValidationTests
{
    /// <summary>
    /// Paths relative to the content folder. They serve both for editing a file and as the expected
    /// culprit, for which only the last segment is compared.
    /// </summary>
    private const string Animals = "categories/01-animals.json";
    private const string Movies = "categories/02-movies.json";
    private const string Dishes = "categories/09-arab-dishes.json";

    /// <summary>
    /// Rewrites one JSON file of the copy through a mutable node tree. The file must still be a
    /// JSON object when this runs, so damage to the syntax itself is written as plain text instead.
    /// </summary>
    private static void Edit(string folder, string file, Action<JsonObject> change)
    {
        var path = Path.Combine(folder, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>
    /// The last value is the path of the faulty field, with indexes from zero: words[3] is the
    /// fourth word. It is null where no field can be named, as in a file that does not parse or in
    /// version.txt.
    /// </summary>
    public static TheoryData<string, string, string?> Faults() => new()
    {
        { "missing name", Animals, "name" },
        { "empty arabic name", Animals, "arabic_name" },
        { "id is text", Animals, "id" },
        { "negative id", Animals, "id" },
        { "duplicate id", Movies, "id" },
        { "word is a number", Animals, "words[3]" },
        { "word without its translation", Animals, "words[2]" },
        { "arabic word without its translation", Dishes, "words[0]" },
        { "translation in the wrong script", Animals, "words[0].arabic_name" },
        { "arabic word with an arabic form", Dishes, "words[1].arabic_name" },
        { "english translation in arabic letters", Dishes, "words[2].english_name" },
        { "both translations", Animals, "words[4]" },
        { "empty translation", Animals, "words[5].arabic_name" },
        { "translation too long", Dishes, "words[6].english_name" },
        { "word object without name", Animals, "words[7].name" },
        { "unknown word member", Animals, "words[8].note" },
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

    /// <summary>
    /// Moves a word to the other translation member: the old one goes, and the new one is added or
    /// overwritten.
    /// </summary>
    private static void Swap(JsonObject word, string from, string to, string value)
    {
        word.Remove(from);
        word[to] = value;
    }

    /// <summary>
    /// Each case damages a single file, so the error can be pinned to one name.
    /// </summary>
    private static void Break(string folder, string fault)
    {
        switch (fault)
        {
            case "missing name": Edit(folder, Animals, j => j.Remove("name")); break;
            // Two spaces rather than no text: a blank name has to count as empty.
            case "empty arabic name": Edit(folder, Animals, j => j["arabic_name"] = "  "); break;
            case "id is text": Edit(folder, Animals, j => j["id"] = "1"); break;
            case "negative id": Edit(folder, Animals, j => j["id"] = -4); break;
            // The clash is expected under the movies file, whose id was changed, and not under the
            // file that already uses the id.
            case "duplicate id": Edit(folder, Movies, j => j["id"] = 1); break;
            case "word is a number": Edit(folder, Animals, j => j["words"]![3] = 42); break;
            // The second word becomes the first in capitals, so a comparison that minds case would
            // miss the duplicate. The later word, words[1], is the one to be named.
            case "duplicate word": Edit(folder, Animals, j => j["words"]![1]!["name"] = j["words"]![0]!["name"]!.GetValue<string>().ToUpperInvariant()); break;
            case "word without its translation": Edit(folder, Animals, j => j["words"]![2] = "Elephant"); break;
            case "arabic word without its translation": Edit(folder, Dishes, j => j["words"]![0]!.AsObject().Remove("english_name")); break;
            case "translation in the wrong script": Edit(folder, Animals, j => j["words"]![0]!["arabic_name"] = "Lion"); break;
            // The Arabic form is itself well written; the fault is that an Arabic word has it in
            // place of english_name.
            case "arabic word with an arabic form": Edit(folder, Dishes, j => Swap(j["words"]![1]!.AsObject(), "english_name", "arabic_name", "مقلوبة")); break;
            case "english translation in arabic letters": Edit(folder, Dishes, j => j["words"]![2]!["english_name"] = "كبسة"); break;
            case "both translations": Edit(folder, Animals, j => j["words"]![4]!["english_name"] = "Snake"); break;
            case "empty translation": Edit(folder, Animals, j => j["words"]![5]!["arabic_name"] = " "); break;
            case "translation too long": Edit(folder, Dishes, j => j["words"]![6]!["english_name"] = new string('a', 81)); break;
            case "word object without name": Edit(folder, Animals, j => j["words"]![7]!.AsObject().Remove("name")); break;
            case "unknown word member": Edit(folder, Animals, j => j["words"]![8]!["note"] = "x"); break;
            case "no words": Edit(folder, Animals, j => j["words"] = new JsonArray()); break;
            case "unknown member": Edit(folder, Animals, j => j["nmae"] = "Animals"); break;
            case "missing picture": Edit(folder, Animals, j => j["image"] = "nowhere.png"); break;
            // The path leads from the images folder to a file that exists, so a missing file
            // cannot be the reason for the refusal.
            case "picture path": Edit(folder, Animals, j => j["arabic_image"] = "../version.txt"); break;
            case "picture not png": File.WriteAllText(Path.Combine(folder, "images", "animals-en.png"), "GIF89a"); break;
            case "picture too large":
                // The JSON stays as it is and only the picture's bytes change, yet the error is
                // expected under arabic_image, the member that refers to the picture.
                File.WriteAllBytes(Path.Combine(folder, "images", "animals-ar.png"),
                    TestContent.WithClaimedSize(TestContent.BundledPicture("animals-ar.png"), 5000, 5000));
                break;
            case "bad colour": Edit(folder, Animals, j => j["art"]!["from"] = "orange"); break;
            case "not json": File.WriteAllText(Path.Combine(folder, Animals), "{ \"id\": 1,"); break;
            case "version without line feed": File.WriteAllText(Path.Combine(folder, "version.txt"), "1.0.0"); break;
            // A table row without a case fails here under its own name, outside the assertion that
            // expects a ContentException.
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

        // The message needs only the file name, whereas error.File may hold a longer path that
        // ends in it.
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
        // Disposal runs in reverse order, so the service stops before its content folder is
        // disposed.
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { ContentDirectory = content.Path });
        Assert.Equal(ServiceVersion.Published, service.LatestVersion);
    }
}
