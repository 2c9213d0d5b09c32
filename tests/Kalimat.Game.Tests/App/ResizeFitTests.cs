namespace Kalimat.Game.Tests.App;

/// <summary>
/// A window resized while a screen shows: laid out for its new shape in that frame, with nothing
/// cut off, nothing squeezed out of its box and no two controls over each other, whatever shape
/// the window takes, until the next scene is built for it.
/// </summary>
public sealed class ResizeFitTests
{
    /// <summary>Sizes a 1920 × 1080 window is dragged to: smaller, 4:3, 21:9, upright, a TV.</summary>
    private static readonly (int W, int H)[] Resizes = [(1280, 720), (1024, 768), (3440, 1440), (900, 1400), (3840, 2160)];

    // What a resize must never cause; sizes against the short side are the next scene's to meet.
    private static readonly string[] Breakage = [" lies outside the ", " overlap at ", " does not fit its box "];

    [Theory]
    [InlineData("English", false)]
    [InlineData("Arabic", false)]
    [InlineData("English", true)]
    [InlineData("Arabic", true)]
    public void Every_screen_stays_whole_while_the_window_is_resized(string language, bool versus)
    {
        var faults = new List<string>();
        using (var game = ScreenFit.Create(ScreenProfile.Parse("1920x1080@96")!, language))
        {
            var device = game.Host.Device;
            void Visit(string screen)
            {
                foreach (var (w, h) in Resizes)
                {
                    (device.ScreenWidth, device.ScreenHeight) = (w, h);
                    var seen = new List<string>();
                    ScreenFit.Check(game.Engine, language + " " + screen + " resized to " + w + " × " + h, seen);
                    faults.AddRange(seen.Where(f => Breakage.Any(b => f.Contains(b, StringComparison.Ordinal))));
                }

                (device.ScreenWidth, device.ScreenHeight) = (1920, 1080);
            }

            if (versus)
            {
                ScreenTour.Versus(game, teams: 2, rounds: 3, Visit);
            }
            else
            {
                ScreenTour.Home(game, language, Visit);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
