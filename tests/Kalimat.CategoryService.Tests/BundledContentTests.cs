using System.Security.Cryptography;

namespace Kalimat.CategoryService.Tests;

/// <summary>The shipped decks are playable: enough of them, full, bilingual, and each with its own two pictures.</summary>
public sealed class BundledContentTests
{
    private sealed record Category(string File, int Id, string Name, string ArabicName, string[] Words, string Image, string ArabicImage);

    private static List<Category> Load() => TestContent.CategoryFiles().Select(file =>
    {
        using var doc = TestContent.Read(file);
        var root = doc.RootElement;
        return new Category(
            Path.GetFileName(file),
            root.GetProperty("id").GetInt32(),
            root.GetProperty("name").GetString()!,
            root.GetProperty("arabic_name").GetString()!,
            root.GetProperty("words").EnumerateArray().Select(w => w.GetString()!).ToArray(),
            root.GetProperty("image").GetString()!,
            root.GetProperty("arabic_image").GetString()!);
    }).ToList();

    [Fact]
    public void There_are_at_least_twelve_full_categories_with_unique_ids_and_names()
    {
        var categories = Load();
        Assert.True(categories.Count >= 12, $"{categories.Count} categories");
        Assert.All(categories, c => Assert.True(c.Words.Length >= 50, $"{c.File}: {c.Words.Length} words"));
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

        // A deck is in one language throughout; several of each kind ship.
        var arabic = categories.Count(c => c.Words.All(TestContent.HasArabic));
        var english = categories.Count(c => !c.Words.Any(TestContent.HasArabic));
        Assert.Equal(categories.Count, arabic + english);
        Assert.True(arabic >= 4 && english >= 4, $"{arabic} Arabic and {english} English decks");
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
