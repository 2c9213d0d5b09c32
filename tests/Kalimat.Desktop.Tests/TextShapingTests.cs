/*
 * Checks text layout off-screen, mostly by reading back the glyph runs the TextEngine returns.
 * xUnit makes a new instance for each test, so each has its own FontSet and an engine built on it,
 * and Dispose releases the fonts. The order tests go from glyph to character through the clusters,
 * which index the source text, and use X positions to tell what stands where. The alignment tests
 * draw to a bitmap instead and weigh the ink in its two halves.
 */
using Kalimat.Desktop.Text;
using Kalimat.Platform.Ui;
using SkiaSharp;

namespace Kalimat.Desktop.Tests;

/// <summary>Shaping and ordering of both scripts, off-screen (no window needed).</summary>
public sealed class TextShapingTests : IDisposable
{
    private readonly FontSet _fonts = new(FontSet.DefaultFolder);
    private readonly TextEngine _engine;

    /// <summary>
    /// Built here because a field initialiser cannot refer to another instance field such as
    /// _fonts.
    /// </summary>
    public TextShapingTests() => _engine = new TextEngine(_fonts);

    public void Dispose() => _fonts.Dispose();

    [Fact]
    public void IcuLoadsOnThisMachine()
    {
        // The desktop depends on the native ICU; the built-in splitter is only a fallback.
        Assert.True(Bidi.IcuAvailable, "icu.net could not load the native ICU: " + Bidi.IcuProblem);
    }

    [Fact]
    public void ArabicLettersAreJoined()
    {
        // The word suits the check because each of its five letters joins a neighbour. A letter
        // that joins on neither side would rightly keep its isolated glyph and fail the test.
        const string word = "مرحبا";
        var line = Assert.Single(_engine.Layout(word + " 12", 48, bold: false, wrapWidth: 0).Lines);
        // The word starts the text, so clusters 0 to 4 are its letters and also index the isolated
        // array below; the space and the digits, from 5 on, are dropped.
        var arabic = line.Runs.Where(r => r.Arabic).SelectMany(r => r.Glyphs.Zip(r.Clusters)).Where(g => g.Second < word.Length).ToList();
        Assert.NotEmpty(arabic);

        // Shaping must pick contextual forms: no letter of a joined word keeps its isolated glyph.
        using var font = new SKFont(_fonts.Face(arabic: true, bold: false), 48);
        // GetGlyph maps a character straight to its glyph without shaping, which gives the
        // unjoined form to compare with.
        var isolated = word.Select(c => font.GetGlyph(c)).ToArray();
        foreach (var (glyph, cluster) in arabic)
        {
            Assert.NotEqual(isolated[cluster], glyph);
        }
    }

    public static TheoryData<string, string[]> VisualOrders => new()
    {
        // Text, then its digit groups from left to right on screen.
        { "مرحبا 12", ["12"] },
        { "12 فرق ، 25 جولات", ["25", "12"] },
        { "Team : 1   Round : 1", ["1", "1"] },
        { "Round 3 of 7", ["3", "7"] },
        { "الجولة 3 من 7", ["7", "3"] },
    };

    [Theory]
    [MemberData(nameof(VisualOrders))]
    public void DigitsKeepTheirOrderInsideEitherDirection(string text, string[] expectedLeftToRight)
    {
        var line = Assert.Single(_engine.Layout(text, 40, bold: true, wrapWidth: 0).Lines);
        // Sorting by X turns the glyphs into screen order, whatever order the runs and their
        // glyphs come in. For "12 فرق ، 25 جولات" the digits then read 2512: the groups swap
        // sides, but 12 does not become 21.
        var glyphs = line.Runs
            .SelectMany(r => r.Glyphs.Select((g, i) => (X: r.Positions[i].X, Char: text[r.Clusters[i]])))
            .OrderBy(g => g.X)
            .ToList();
        var digits = new string(glyphs.Where(g => char.IsDigit(g.Char)).Select(g => g.Char).ToArray());
        Assert.Equal(string.Concat(expectedLeftToRight), digits);
        // Glyphs of one run never overlap the next run: runs are laid out side by side.
        for (var i = 1; i < line.Runs.Count; i++)
        {
            // The smallest X of each run is compared, so the check does not depend on which glyph
            // a run lists first.
            Assert.True(line.Runs[i].Positions.Min(p => p.X) >= line.Runs[i - 1].Positions.Min(p => p.X));
        }
    }

    /// <summary>
    /// Text, whether the paragraph runs right to left, then the runs from left to right on screen.
    /// In the first row the leading "12" comes last, at the right edge.
    /// </summary>
    public static TheoryData<string, bool, string[]> Runs => new()
    {
        { "12 فرق ، 25 جولات", true, ["جولات", "25", "فرق ،", "12"] },
        { "مرحبا 12", true, ["12", "مرحبا"] },
        { "Team : 1   Round : 1", false, ["Team : 1   Round : 1"] },
        { "Play العب now", false, ["Play", "العب", "now"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void IcuAndTheFallbackAgreeOnRunOrder(string text, bool rtl, string[] expected)
    {
        var icu = new List<VisualRun>();
        Bidi.VisualRuns(text, rtl, icu);
        var fallback = new List<VisualRun>();
        Bidi.FallbackRuns(text, rtl, fallback);
        Assert.Equal(expected, Texts(text, icu));
        Assert.Equal(expected, Texts(text, fallback));
    }

    /// <summary>
    /// Trimming and dropping blank runs keeps the comparison to the words: which run a space
    /// belongs to makes no difference.
    /// </summary>
    private static string[] Texts(string text, List<VisualRun> runs) =>
        [.. runs.Select(r => text.Substring(r.Start, r.Length).Trim()).Where(s => s.Length > 0)];

    [Theory]
    [InlineData("مرحبا بكم", TextAlign.Start, true)]
    [InlineData("Hello there", TextAlign.Start, false)]
    [InlineData("مرحبا بكم", TextAlign.End, false)]
    [InlineData("Hello there", TextAlign.End, true)]
    public void StartAlignmentFollowsTheScript(string text, TextAlign align, bool inkOnTheRight)
    {
        var layout = _engine.Layout(text, 40, bold: false, wrapWidth: 800);
        using var bitmap = TextEngine.Rasterise(layout, align, 800, 80, out _, out _);
        var (left, right) = InkByHalf(bitmap);
        // Without this, an empty bitmap would pass the cases that expect ink on the left, since 0
        // > 0 is false.
        Assert.True(left + right > 0, "nothing was drawn");
        Assert.Equal(inkOnTheRight, right > left);
    }

    [Fact]
    public void CentredTextSitsInTheMiddle()
    {
        var layout = _engine.Layout("Go!", 60, bold: true, wrapWidth: 600);
        using var bitmap = TextEngine.Rasterise(layout, TextAlign.Center, 600, 100, out _, out _);
        var (left, right) = InkByHalf(bitmap);
        // An even split is 0.5; the margin allows for letters of unequal weight, as "G" has more
        // ink than "!".
        Assert.InRange(left / (double)(left + right), 0.35, 0.65);
    }

    [Fact]
    public void LongTextWrapsAndShrinksToFitItsBox()
    {
        const string text = "A category of words that is far too long for one line of this small card";
        var wrapped = _engine.LayoutToFit(text, 60, 0, bold: false, wrap: true, boxW: 400, boxH: 2000);
        Assert.True(wrapped.Lines.Count > 2);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 400 + 0.5f, "a line is wider than the wrap width"));

        var shrunk = _engine.LayoutToFit(text, 60, 20, bold: false, wrap: true, boxW: 400, boxH: 200);
        // The upper bound of 59 proves that the size went down from 60. The height may exceed the
        // box only once the minimum of 20 is reached.
        Assert.InRange(shrunk.FontSize, 20, 59);
        Assert.True(shrunk.Height <= 200 || shrunk.FontSize == 20);

        // The same low box with a minimum of 0 keeps the size at 60: zero turns shrinking off.
        var fixedSize = _engine.LayoutToFit(text, 60, 0, bold: false, wrap: true, boxW: 400, boxH: 200);
        Assert.Equal(60, fixedSize.FontSize);
    }

    private static (long Left, long Right) InkByHalf(SKBitmap bitmap)
    {
        long left = 0, right = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                // Alpha is summed, not pixels counted, so a faint edge pixel weighs less than a
                // solid one.
                var a = bitmap.GetPixel(x, y).Alpha;
                if (x < bitmap.Width / 2)
                {
                    left += a;
                }
                else
                {
                    right += a;
                }
            }
        }

        return (left, right);
    }
}
