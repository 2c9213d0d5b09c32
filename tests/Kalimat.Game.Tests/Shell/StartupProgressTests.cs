namespace Kalimat.Game.Tests.Shell;

/// <summary>
/// The splash's count of decks and categories: a change shows at once, but while counts keep coming it shows at most one
/// new count a step (each new text is an image to draw); a new total and the last count always show at once.
/// </summary>
public sealed class StartupProgressTests
{
    public static TheoryData<string, int, float, string> Reports => new()
    {
        // What the service reports after "10 / 2000" was shown, the seconds the splash then runs, and the count it shows.
        { "a count right after another", 11, 0.02f, "10 / 2000" },
        { "a count a step after the last shown", 11, StartupProgress.StepSeconds + 0.02f, "11 / 2000" },
        { "the last count right after another", 2000, 0.02f, "2000 / 2000" },
        { "a new total right after a count", -1, 0.02f, "12 / 3000" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_count_that_changes_again_within_a_step_waits_for_the_step(string report, int count, float seconds, string shown)
    {
        // Nothing is asked of the service while it reads its decks, so the splash only counts.
        var loading = new ServiceLoading();
        using var game = GameHost.Create(settings: new GameSettings
        {
            CategoryListUrl = "http://127.0.0.1:9/api/category",
            WordBaseUrl = "http://127.0.0.1:9/api/sub_category/",
            VersionUrl = "http://127.0.0.1:9/version.txt",
            ServiceLoading = loading,
        });
        loading.Report(9, 2000);
        game.LoadStartup();
        game.Advance(1);
        var counter = game.Require(StartupScene.ProgressName).Require<Label>();
        Assert.Equal("9 / 2000", counter.Text);
        loading.Report(10, 2000);
        game.Advance(0.02f);
        Assert.Equal("10 / 2000", counter.Text);

        if (count < 0)
        {
            loading.Report(12, 3000);
        }
        else
        {
            loading.Report(count, 2000);
        }

        game.Advance(seconds);
        Assert.True(shown == counter.Text, report + ": " + counter.Text);
    }
}
