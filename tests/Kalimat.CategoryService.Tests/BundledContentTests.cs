using System.Security.Cryptography;
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>The shipped decks are playable: enough of them, full, bilingual word by word, and each with its own two pictures.</summary>
public sealed class BundledContentTests
{
    /// <summary>One word as the file gives it: the played name, the member its other form is in, that form, and its level (0 for none).</summary>
    private sealed record Word(string Name, string? Member, string? Other, int Level);

    private sealed record Category(string File, int Id, string Name, string ArabicName, Word[] Words, string Image, string ArabicImage);

    private static Word ReadWord(JsonElement w)
    {
        if (w.ValueKind != JsonValueKind.Object)
        {
            return new Word(w.ToString(), null, null, 0);
        }

        var other = w.EnumerateObject().Where(p => p.Name is not ("name" or "level")).ToArray();
        var level = w.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : 0;
        return new Word(w.GetProperty("name").GetString()!, other.Length == 1 ? other[0].Name : null,
            other.Length == 1 ? other[0].Value.GetString() : null, level);
    }

    private static List<Category> Load() => TestContent.CategoryFiles().Select(file =>
    {
        using var doc = TestContent.Read(file);
        var root = doc.RootElement;
        return new Category(
            Path.GetFileName(file),
            root.GetProperty("id").GetInt32(),
            root.GetProperty("name").GetString()!,
            root.GetProperty("arabic_name").GetString()!,
            root.GetProperty("words").EnumerateArray().Select(ReadWord).ToArray(),
            root.GetProperty("image").GetString()!,
            root.GetProperty("arabic_image").GetString()!);
    }).ToList();

    [Fact]
    public void There_are_at_least_thirty_full_categories_with_unique_ids_and_names()
    {
        var categories = Load();
        Assert.True(categories.Count >= 30, $"{categories.Count} categories");
        Assert.All(categories, c => Assert.True(c.Words.Length >= 60, $"{c.File}: {c.Words.Length} words"));
        Assert.All(categories, c => Assert.InRange(c.Id, 1, 999));
        Assert.Equal(categories.Count, categories.Select(c => c.Id).Distinct().Count());
        // Tiles are found by their English name, so no two may share one.
        Assert.Equal(categories.Count, categories.Select(c => c.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void Names_are_bilingual_and_there_are_decks_of_both_languages()
    {
        var categories = Load();
        Assert.All(categories, c =>
        {
            Assert.False(TestContent.HasArabic(c.Name), c.File);
            Assert.True(TestContent.HasArabic(c.ArabicName), c.File);
        });

        // A deck is in one language throughout; many of each kind ship.
        var arabic = categories.Count(c => c.Words.All(w => TestContent.HasArabic(w.Name)));
        var english = categories.Count(c => !c.Words.Any(w => TestContent.HasArabic(w.Name)));
        Assert.Equal(categories.Count, arabic + english);
        Assert.True(arabic >= 10 && english >= 10, $"{arabic} Arabic and {english} English decks");
    }

    [Fact]
    public void Every_word_carries_its_form_in_the_other_language()
    {
        foreach (var c in Load())
        {
            var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var w in c.Words)
            {
                var where = $"{c.File}: \"{w.Name}\"";
                var arabicWord = TestContent.HasArabic(w.Name);
                // An English word gives its Arabic form, an Arabic word its English form, each in its own script.
                Assert.True(w.Member == (arabicWord ? "english_name" : "arabic_name"), $"{where} gives {w.Member ?? "no other form"}");
                Assert.False(string.IsNullOrWhiteSpace(w.Other), where);
                Assert.True(TestContent.HasArabic(w.Other!) != arabicWord, $"{where}: \"{w.Other}\" is in the wrong script");
                Assert.Equal(w.Other, w.Other!.Trim());
                Assert.True(w.Name.Length <= 80 && w.Other.Length <= 80, where);
                Assert.InRange(w.Level, 1, 3);
                // Two words of one deck with one translation are a slip, or two words players cannot tell apart.
                Assert.True(seen.TryAdd(w.Other, w.Name), $"{where} and \"{seen.GetValueOrDefault(w.Other)}\" share \"{w.Other}\"");
            }

            Assert.Equal(c.Words.Length, c.Words.Select(w => w.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        }
    }

    /// <summary>Tiles are found by English name and players keep decks by name, so the first categories keep theirs.</summary>
    [Theory]
    [InlineData(1, "Animals")]
    [InlineData(2, "Movies")]
    [InlineData(3, "Sports")]
    [InlineData(4, "Jobs")]
    [InlineData(5, "Food")]
    [InlineData(6, "Countries")]
    [InlineData(7, "Musical Instruments")]
    [InlineData(8, "Around the House")]
    [InlineData(9, "Arab Dishes")]
    [InlineData(10, "Arab Cities")]
    [InlineData(11, "Proverbs")]
    [InlineData(12, "Famous Places")]
    [InlineData(13, "Fruits and Vegetables")]
    // Renamed on purpose when it was re-themed, so that it no longer repeats Animals in Arabic.
    [InlineData(14, "Animal Life")]
    public void Long_standing_categories_keep_their_ids_and_names(int id, string name)
    {
        Assert.Equal(name, Assert.Single(Load(), c => c.Id == id).Name);
    }

    [Fact]
    public void Every_category_has_its_own_square_english_and_arabic_picture()
    {
        var hashes = new Dictionary<string, string>();
        foreach (var c in Load())
        {
            foreach (var name in new[] { c.Image, c.ArabicImage })
            {
                var bytes = File.ReadAllBytes(Path.Combine(TestContent.Directory, "images", name));
                Assert.True(TestContent.IsPng(bytes, out var width, out var height), name);
                Assert.Equal(width, height);
                Assert.True(width >= 256, $"{name} is {width} pixels wide");
                var hash = Convert.ToHexString(SHA256.HashData(bytes));
                Assert.True(hashes.TryAdd(hash, name), $"{name} is the same picture as {hashes.GetValueOrDefault(hash)}");
            }
        }
    }
}
