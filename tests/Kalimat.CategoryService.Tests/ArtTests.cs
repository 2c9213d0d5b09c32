/*
 * Pins down how titles are laid out: TitleLayout's static methods split a title into runs and
 * choose its direction, and an instance fits and measures text with loaded fonts. The splitting
 * cases need no fonts, while the other tests load an ArtFonts that must outlive the layout
 * measuring with it.
 */
using Kalimat.CategoryService.Art;

namespace Kalimat.CategoryService.Tests;

/// <summary>Title runs: each script gets its own typeface and Arabic titles are laid out right to left.</summary>
public sealed class ArtTests
{
    [Theory]
    [InlineData("Animals", false, new[] { "Animals" }, new[] { false })]
    [InlineData("عالم الحيوان", true, new[] { "عالم الحيوان" }, new[] { true })]
    [InlineData("كأس العالم 2022", true, new[] { "كأس العالم ", "2022" }, new[] { true, false })]
    [InlineData("My حيوانات deck", false, new[] { "My ", "حيوانات ", "deck" }, new[] { false, true, false })]
    [InlineData("2022 كأس", true, new[] { "2022 ", "كأس" }, new[] { false, true })]
    [InlineData("!!", false, new[] { "!!" }, new[] { false })]
    public void Titles_split_into_script_runs(string title, bool rightToLeft, string[] texts, bool[] arabic)
    {
        // A space stays with the run before it and digits count as not Arabic, so "2022 كأس" gives
        // "2022 " and "كأس".
        var runs = TitleLayout.SplitRuns(title);
        Assert.Equal(texts, runs.Select(r => r.Text));
        Assert.Equal(arabic, runs.Select(r => r.Arabic));
        // Leading digits do not settle the direction: "2022 كأس" is right to left although its
        // first run is not Arabic.
        Assert.Equal(rightToLeft, TitleLayout.StartsRightToLeft(title));
    }

    [Theory]
    [InlineData("Short")]
    [InlineData("A Rather Long Title For One Small Tile Indeed")]
    [InlineData("أماكن مشهورة في العالم العربي الكبير")]
    public void Long_titles_fit_the_width_in_at_most_two_lines(string title)
    {
        using var fonts = ArtFonts.Load();
        var layout = new TitleLayout(fonts);
        var (lines, size) = layout.Fit(title, 440, 77, 20);
        Assert.InRange(lines.Length, 1, 2);
        // Joining with one space must give the title back, so a break may only replace a space,
        // and no word may be cut or dropped.
        Assert.Equal(title, string.Join(' ', lines));
        Assert.All(lines, line => Assert.True(layout.Measure(line, size) <= 440, $"{line} at {size}"));
    }

    [Fact]
    public void Arabic_letters_are_joined_by_shaping()
    {
        // Joined forms are narrower than the same letters set apart: a sign that the text was shaped, not drawn letter by letter.
        using var fonts = ArtFonts.Load();
        var layout = new TitleLayout(fonts);
        var joined = layout.Measure("سلسلة", 60);
        var apart = "سلسلة".Sum(c => layout.Measure(c.ToString(), 60));
        // The ten percent margin keeps a slight spacing difference from passing as joining.
        Assert.True(joined < apart * 0.9f, $"joined {joined}, apart {apart}");
    }
}
