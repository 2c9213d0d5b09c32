/*
 * Checks the PNG size rules at two levels: directly, through calls to PictureLimits with altered
 * bytes, and through DeckLoader, where a refused picture must cost its deck a place in the result.
 * One bundled picture, read once, is the raw material, and the cases derive altered copies from it
 * by slicing or by claiming other dimensions. The direct cases separate two faults, a file that is
 * no PNG and a PNG that is too large. The loader case then expects the same wording in the log.
 */
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Tests;

/// <summary>Pictures are measured on their PNG header and refused past the size bound, bundled or a player's.</summary>
public sealed class PictureLimitTests
{
    private static readonly byte[] Real = TestContent.BundledPicture("animals-en.png");

    /// <summary>
    /// A null fault means the picture is accepted. The bound is inclusive: 4096 passes and 4097
    /// fails, on either side. 0x8000_0000 is 2^31, one more than a PNG dimension may be, so it must
    /// be reported as no PNG and not as an oversized one.
    /// </summary>
    public static TheoryData<string, uint, uint, string?> Sizes() => new()
    {
        { "one pixel", 1, 1, null },
        { "a full side", 4096, 1, null },
        { "the largest square, 16 megapixels", 4096, 4096, null },
        { "one pixel too wide", 4097, 1, "more than 4096 pixels a side" },
        { "one pixel too tall", 1, 4097, "more than 4096 pixels a side" },
        { "both sides too long", 5000, 5000, "more than 4096 pixels a side" },
        { "no width", 0, 10, "not a PNG picture" },
        { "width past the format", 0x8000_0000, 1, "not a PNG picture" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_header_alone_decides(string why, uint width, uint height, string? fault)
    {
        var result = PictureLimits.CheckPng(TestContent.WithClaimedSize(Real, width, height));
        if (fault is null)
        {
            Assert.True(result is null, $"{why}: {result}");
        }
        else
        {
            // A null result makes the comparison null and not true, so a picture wrongly accepted
            // fails here too.
            Assert.True(result?.Contains(fault, StringComparison.Ordinal) == true, $"{why}: {result}");
        }
    }

    /// <summary>
    /// A PNG opens with 8 signature bytes and the IHDR chunk: 4 length bytes, 4 type bytes at
    /// offsets 12 to 15, 13 data bytes and 4 checksum bytes, 33 in all. Cutting at 33 therefore
    /// keeps the whole header and must still be refused. Offset 11 is the lowest byte of the
    /// length, so writing 14 there changes the proper 13.
    /// </summary>
    public static TheoryData<string, byte[]> NotPng() => new()
    {
        { "empty", [] },
        { "cut after the header", Real[..33] },
        { "another signature", [.. "GIF89a"u8, .. Real[6..]] },
        { "first chunk not IHDR", [.. Real[..12], .. "IDAT"u8, .. Real[16..]] },
        { "IHDR of the wrong length", [.. Real[..11], 14, .. Real[12..]] },
    };

    [Theory]
    [MemberData(nameof(NotPng))]
    public void Other_files_are_no_png(string why, byte[] bytes)
    {
        Assert.False(PictureLimits.TryReadPngSize(bytes, out _, out _), why);
        Assert.Equal("not a PNG picture", PictureLimits.CheckPng(bytes));
    }

    [Fact]
    public void A_real_picture_reads_its_size()
    {
        Assert.True(PictureLimits.TryReadPngSize(Real, out var width, out var height));
        Assert.Equal((512, 512), (width, height));
    }

    [Theory]
    [InlineData("wide", 8000u, 100u, "more than 4096 pixels a side")]
    [InlineData("tall", 100u, 4097u, "more than 4096 pixels a side")]
    [InlineData("cut", 0u, 0u, "not a PNG picture")]
    public void A_players_deck_with_an_oversized_picture_is_skipped_with_the_reason(string stem, uint width, uint height, string reason)
    {
        using var decks = new TempFolder();
        decks.Write(stem + ".txt", "Too Big\nOne\nTwo\n");
        // Width 0 marks the cut case. Twenty bytes end right after the width field, before the
        // height.
        var picture = width == 0 ? Real[..20] : TestContent.WithClaimedSize(Real, width, height);
        File.WriteAllBytes(Path.Combine(decks.Path, stem + ".png"), picture);
        decks.Write("fine.txt", "Fine\nOne\nTwo\n");
        var log = new List<string>();

        var loaded = DeckLoader.Load(decks.Path, 1000, log.Add);

        // Comparing the whole list shows that the faulty deck is left out altogether, and that it
        // does not keep the sound one from loading.
        Assert.Equal(["Fine"], loaded.Select(d => d.Deck.Name));
        Assert.Contains(log, line => line.StartsWith("Deck skipped:", StringComparison.Ordinal)
            && line.Contains(stem + ".txt", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
    }
}
