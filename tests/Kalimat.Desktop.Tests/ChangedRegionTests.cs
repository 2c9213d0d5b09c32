/*
 * Tests how ChangedRegion works out which pixels to redraw, using three made-up things with fixed
 * places on the screen. Each test feeds whole drawings through the Draw helper, which runs Begin,
 * Add for each thing shown, and End, and compares the rectangle that comes back. The region
 * depends on the drawing before, so a test draws Still first as the baseline and then draws what
 * it wants to examine. The last test covers PixelRect.Around, which turns fractional bounds into
 * whole pixels.
 */
using Kalimat.Desktop.Rendering;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// The region redrawn over the kept image: where something appeared, went, moved or looks different (its old and new
/// pixels both), and nothing when the screen is as it was.
/// </summary>
public sealed class ChangedRegionTests
{
    /// <summary>
    /// The keys are plain objects, equal only to themselves, and are shared by all drawings so that
    /// a thing is recognised from one drawing to the next.
    /// </summary>
    private static readonly object Title = new();
    private static readonly object Timer = new();
    private static readonly object Preview = new();

    private static readonly PixelRect TitleAt = new(0, 0, 400, 100);
    private static readonly PixelRect TimerAt = new(500, 0, 200, 100);
    private static readonly PixelRect PreviewAt = new(100, 300, 640, 360);

    // A drawing of the three things, each as (look, bounds, moves by itself); null leaves one out.
    private sealed record Shown((ulong Look, PixelRect At, bool Moves)? Title, (ulong Look, PixelRect At, bool Moves)? Timer,
        (ulong Look, PixelRect At, bool Moves)? Preview);

    /// <summary>
    /// The baseline of the tests: looks 1, 2 and 3, with nothing moving by itself. The cases below
    /// use 10 or 20 for a changed look, so they differ from it.
    /// </summary>
    private static readonly Shown Still = new((1, TitleAt, false), (2, TimerAt, false), (3, PreviewAt, false));

    // Each: the next drawing after `Still`, and the region it must give.
    private static readonly Dictionary<string, (Shown Next, PixelRect Region)> Changes = new()
    {
        ["nothing changed"] = (Still, default),
        ["the timer's text"] = (Still with { Timer = (20, TimerAt, false) }, TimerAt),
        ["the timer and the title"] = (Still with { Title = (10, TitleAt, false), Timer = (20, TimerAt, false) }, new PixelRect(0, 0, 700, 100)),
        ["the preview moves by itself"] = (Still with { Preview = (3, PreviewAt, true) }, PreviewAt),
        ["the title moved down"] = (Still with { Title = (1, TitleAt with { Y = 50 }, false) }, new PixelRect(0, 0, 400, 150)),
        ["the timer went"] = (Still with { Timer = null }, TimerAt),
        ["the title shrank"] = (Still with { Title = (1, new PixelRect(100, 20, 100, 50), false) }, TitleAt),
    };

    /// <summary>
    /// Only the names go to the theory; the test looks the drawing and its region up by name.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void The_region_covers_what_changed_since_the_last_drawing(string what)
    {
        var (next, expected) = Changes[what];
        var region = new ChangedRegion();
        // The region of this first drawing is ignored, as it only sets what the next one is
        // compared with.
        Draw(region, Still);

        Assert.Equal(expected, Draw(region, next));
    }

    [Fact]
    public void A_first_drawing_covers_everything_and_one_that_appears_covers_itself()
    {
        var region = new ChangedRegion();
        // The union of the three places: the preview reaches furthest, to 100 + 640 = 740 across
        // and 300 + 360 = 660 down.
        Assert.Equal(new PixelRect(0, 0, 740, 660), Draw(region, Still));

        // Drawing once without the timer makes it new again in the next drawing, while the title
        // and preview stay unchanged.
        Draw(region, Still with { Timer = null });
        Assert.Equal(TimerAt, Draw(region, Still));
    }

    [Fact]
    public void A_drawing_left_unfinished_is_redrawn_next_time_and_then_kept()
    {
        var region = new ChangedRegion();
        Draw(region, Still);
        // The preview's picture was not ready when it was painted.
        region.Unfinished(Preview);

        Assert.Equal(PreviewAt, Draw(region, Still));
        // The mark lasts for one redraw: the same drawing again gives an empty region.
        Assert.Equal(default, Draw(region, Still));
    }

    [Fact]
    public void A_forgotten_image_makes_the_next_region_everything_shown()
    {
        var region = new ChangedRegion();
        Draw(region, Still);
        region.Forget();

        Assert.Equal(new PixelRect(0, 0, 740, 660), Draw(region, Still));
    }

    /// <summary>
    /// In the first case the right edge is 10.2 + 5.1 = 15.3, rounded up to 16, and the left edge
    /// is rounded down to 10, so the width is 6. A zero or NaN size gives the empty rectangle at
    /// the origin, not one at 3, 3.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 20.7f, 5.1f, 5.2f, 10, 20, 6, 6)]
    [InlineData(-0.5f, 0, 1, 1, -1, 0, 2, 1)]
    [InlineData(3, 3, 0, 10, 0, 0, 0, 0)]
    [InlineData(3, 3, float.NaN, 10, 0, 0, 0, 0)]
    public void Pixels_round_outwards_so_a_changed_edge_is_never_left_out(float x, float y, float w, float h, int px, int py, int pw, int ph) =>
        Assert.Equal(new PixelRect(px, py, pw, ph), PixelRect.Around(x, y, w, h));

    private static PixelRect Draw(ChangedRegion region, Shown shown)
    {
        region.Begin();
        foreach (var (key, thing) in new[] { (Title, shown.Title), (Timer, shown.Timer), (Preview, shown.Preview) })
        {
            // A thing left out is simply not added between Begin and End, which is how the region
            // learns that it went.
            if (thing is { } t)
            {
                region.Add(key, t.Look, t.At, t.Moves);
            }
        }

        return region.End();
    }
}
