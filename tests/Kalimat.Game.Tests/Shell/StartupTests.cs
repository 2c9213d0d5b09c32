/*
 * Runs the start-up scene against a loopback server and checks when the splash may give way to the
 * home screen. A test scripts or holds the version and list answers through ShellGame, loads the
 * scene, steps until the answers have been handled, then reads panels, flags, request counts and
 * the log. Network waits go through the WaitFor methods, while splash and panel delays are passed
 * in game time with Advance. A server rule has to be in place before the scene load or click that
 * sends its request, or the earlier rule answers it.
 */
namespace Kalimat.Game.Tests.Shell;

public sealed class StartupTests
{
    /// <summary>
    /// Tests run past this by a second or two to prove the splash is being held, and stop 0.1 short
    /// of it to prove that nothing comes early.
    /// </summary>
    private const float Splash = SplashManager.SplashSeconds;

    /// <summary>
    /// One answer is held so that the other surely comes first. The delay counts from the second of
    /// the two, so time spent waiting before that does not shorten it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Equal_version_leaves_the_splash_three_seconds_after_the_later_of_answer_and_list(bool versionFirst)
    {
        using var g = ShellGame.Create(arrange: s => s.Hold(versionFirst ? ShellGame.ListPath : ShellGame.VersionPath));
        g.Game.LoadStartup();

        if (versionFirst)
        {
            g.WaitForVersionAnswer();
            Assert.True(g.Version.versionUpToDate);
            // More than a whole splash delay passes with the list missing; a timer started by the
            // version answer alone would have run out here.
            g.Advance(Splash + 1);
            Assert.False(g.Splash.IsLeaving);
            g.Server.Release(ShellGame.ListPath);
            g.WaitFor(() => g.Fetcher.categoriesLoaded, "the list has loaded");
        }
        else
        {
            g.WaitFor(() => g.Fetcher.categoriesLoaded, "the list has loaded");
            g.Advance(Splash + 1);
            Assert.False(g.Splash.IsLeaving);
            g.Server.Release(ShellGame.VersionPath);
            g.WaitForVersionAnswer();
        }

        Assert.True(g.Splash.IsLeaving);
        var spinner = g.Object(StartupScene.LoadingIndicatorName);
        // Leaving has begun but its delay has not run yet, so home may come no sooner than
        // SplashSeconds plus the 0.5 second transition after this moment.
        var leftAt = g.Engine.Time;
        g.Advance(Splash - 0.1f);
        Assert.False(spinner.ActiveSelf);
        g.WaitFor(() => spinner.ActiveSelf, "the loading indicator shows");
        Assert.True(spinner.Require<AnimatedImage>().Playing);
        Assert.Equal(GameSetup.StartupScene, g.Engine.ActiveSceneIndex);

        g.Game.WaitForHome();
        Assert.True(g.Engine.Time - leftAt >= Splash + ShellGame.Transition);
        // The long wait for a held answer must not have made the game ask for the list a second
        // time.
        Assert.Equal(1, g.Server.Count(ShellGame.ListPath));
    }

    /// <summary>
    /// The last character is cut whatever it is: "1.0.0\n" gives "1.0.0" and passes, a body without
    /// a newline loses its final 0, and "1.0.0\r\n" keeps the carriage return. Versions are not
    /// ordered, so the older 0.9.0 also brings up the update prompt. An empty body still counts as
    /// an answer and leads to the prompt, not to the no-connection panel.
    /// </summary>
    [Theory]
    [InlineData("1.0.0\n", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.", false)]
    [InlineData("1.0.0\r\n", "1.0.0\r", false)]
    [InlineData("1.0.0.\n", "1.0.0.", false)]
    [InlineData("1.0\n", "1.0", false)]
    [InlineData("0.9.0\n", "0.9.0", false)]
    [InlineData("", "", false)]
    public void Version_body_is_compared_as_text_without_its_last_character(string body, string latest, bool accepted)
    {
        using var g = ShellGame.Create(arrange: s => s.Text(ShellGame.VersionPath, body));
        // The rows are written against this value, so a changed installed version fails here with
        // a clear cause.
        Assert.Equal("1.0.0", g.Settings.CurrentVersion);
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();

        Assert.Equal(latest, g.Version.LatestVersion);
        Assert.Equal(accepted, g.Version.versionUpToDate);
        Assert.Equal(!accepted, g.Object(StartupScene.UpdatePanelName).ActiveSelf);
        Assert.False(g.Object(StartupScene.NoInternetPanelName).ActiveSelf);
    }

    [Fact]
    public void Update_prompt_holds_the_splash_and_update_opens_the_store_page()
    {
        using var g = ShellGame.Create(arrange: s => s.Text(ShellGame.VersionPath, "2.0.0\n"));
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();
        g.WaitFor(() => g.Fetcher.categoriesLoaded, "the list has loaded");
        // The list is in and the splash delay has more than passed, so only the unanswered prompt
        // can be holding the splash.
        g.Advance(Splash + 2);
        Assert.False(g.Splash.IsLeaving);

        g.Game.Click(StartupScene.UpdateButtonName);
        Assert.Equal([g.Settings.StorePageUrl], g.Game.Host.Device.OpenedUrls);
        // Opening the store page does not accept the installed version: the prompt stays up and
        // Continue is still needed to go on.
        Assert.True(g.Object(StartupScene.UpdatePanelName).ActiveSelf);
        Assert.False(g.Version.versionUpToDate);
    }

    /// <summary>
    /// The rows cover a script scheme, a file scheme and text with no scheme. A refused address
    /// leaves the device's opened list empty and writes a log line, so the click is not silently
    /// lost.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market-page")]
    public void Update_opens_only_web_addresses(string storePage)
    {
        using var g = ShellGame.Create(storePage, s => s.Text(ShellGame.VersionPath, "2.0.0\n"));
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();

        g.Game.Click(StartupScene.UpdateButtonName);
        Assert.Empty(g.Game.Host.Device.OpenedUrls);
        Assert.Contains(g.Game.Host.Log.Lines, l => l.Contains("Store page address is not a web address", StringComparison.Ordinal));
    }

    /// <summary>
    /// State of the category list at the moment Continue is clicked.
    /// </summary>
    public enum ListAtContinue
    {
        Loaded,
        StillFetching,
        Failed,
    }

    /// <summary>
    /// The second value is the total of list requests by the time home is reached: a loaded or
    /// pending list is used as it is, and only a failed one costs a second request.
    /// </summary>
    [Theory]
    [InlineData(ListAtContinue.Loaded, 1)]
    [InlineData(ListAtContinue.StillFetching, 1)]
    [InlineData(ListAtContinue.Failed, 2)]
    public void Continue_leaves_the_splash_once_the_list_is_in(ListAtContinue list, int listRequests)
    {
        using var g = ShellGame.Create(arrange: s =>
        {
            s.Text(ShellGame.VersionPath, "2.0.0\n");
            if (list == ListAtContinue.StillFetching)
            {
                s.Hold(ShellGame.ListPath);
            }
            else if (list == ListAtContinue.Failed)
            {
                // The list fails first; the version answer then puts the update prompt up.
                s.Garble(ShellGame.ListPath);
                // Without this hold the two answers could arrive in either order, and the
                // no-connection panel checked below might not be up.
                s.Hold(ShellGame.VersionPath);
            }
        });
        g.Game.LoadStartup();
        if (list == ListAtContinue.Failed)
        {
            g.WaitForListSettled();
            Assert.True(g.Object(StartupScene.NoInternetPanelName).ActiveSelf);
            g.Server.Release(ShellGame.VersionPath);
            g.WaitFor(() => g.Object(StartupScene.UpdatePanelName).ActiveSelf, "the update prompt shows");
            // The version answer takes the no-connection panel down; Continue fetches the list again.
            Assert.False(g.Object(StartupScene.NoInternetPanelName).ActiveSelf);
        }

        g.WaitForVersionAnswer();
        if (list == ListAtContinue.StillFetching)
        {
            // The request has to be out before the click, otherwise this row would not show that
            // Continue joins a running fetch.
            g.WaitFor(() => g.Server.Count(ShellGame.ListPath) == 1, "the list request is waiting");
        }
        else
        {
            g.WaitForListSettled();
        }

        Assert.Equal(list == ListAtContinue.Loaded, g.Fetcher.categoriesLoaded);
        if (list == ListAtContinue.Failed)
        {
            // The working rule goes in before the click because Continue sends the second request,
            // which would otherwise meet the garbled answer again.
            ShellGame.PassThrough(g.Server, ShellGame.ListPath, SharedListUrl());
        }

        g.Game.Click(StartupScene.ContinueButtonName);
        Assert.False(g.Object(StartupScene.UpdatePanelName).ActiveSelf);
        Assert.True(g.Version.versionUpToDate);
        if (list == ListAtContinue.StillFetching)
        {
            // Game time passes between Continue and the list, so the splash has to wait for the
            // fetch after the prompt is gone.
            g.Advance(1);
            g.Server.Release(ShellGame.ListPath);
        }

        // Fetched while the start-up scene is still active; its trigger count is read after home
        // has taken over.
        var fade = g.StartupFade();
        g.Game.WaitForHome();
        Assert.Equal(listRequests, g.Server.Count(ShellGame.ListPath));
        // Each category once, however many starts the list got.
        Assert.True(g.Fetcher.expectedCount > 0);
        Assert.Equal(g.Fetcher.expectedCount, g.Fetcher.categories.Count);
        // One transition: its trigger before and after the load.
        Assert.Equal(2, fade.TriggerCount);
    }

    /// <summary>
    /// With the version accepted and the list loaded the splash is already leaving, so the three
    /// calls below are all repeats and must add nothing.
    /// </summary>
    [Fact]
    public void Splash_sequence_starts_once_however_often_the_home_screen_is_asked_for()
    {
        using var g = ShellGame.Create();
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();
        g.WaitFor(() => g.Fetcher.categoriesLoaded, "the list has loaded");
        var fade = g.StartupFade();

        // All in one frame, so repeated sequences would all reach the transition before the load.
        g.Splash.prepareHomeScreen();
        g.Splash.prepareHomeScreen();
        g.Version.ContinueButtonFunction();

        g.Game.WaitForHome();
        // Gives a second sequence, had one been started, time to run out and show itself in the
        // counts below.
        g.Advance(Splash + 1);
        Assert.Equal(GameSetup.HomeScene, g.Engine.ActiveSceneIndex);
        Assert.Equal(2, fade.TriggerCount);
        Assert.Single(g.Game.Host.Log.Lines, l => l.Contains("Categories Data Updated", StringComparison.Ordinal));
    }

    [Fact]
    public void No_connection_panel_closes_for_two_seconds_before_the_check_is_repeated()
    {
        using var g = ShellGame.Create(arrange: s => s.Garble(ShellGame.VersionPath));
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();

        var panel = g.Object(StartupScene.NoInternetPanelName);
        var animator = panel.Require<AnimationController>();
        Assert.True(panel.ActiveSelf);
        Assert.True(animator.GetBool(VersionControl.OpenParameter));
        Assert.False(g.Version.versionUpToDate);
        // The prefix is 23 characters long, so a longer line proves that the cause of the error
        // follows it.
        Assert.Contains(g.Game.Host.Log.Lines, l => l.StartsWith("Error Fetching version:", StringComparison.Ordinal) && l.Length > 23);

        // Set before the click, so that the repeated check finds a good answer.
        g.Server.Text(ShellGame.VersionPath, g.Settings.CurrentVersion + "\n");
        g.Game.Click(StartupScene.TryAgainButtonName);
        Assert.False(animator.GetBool(VersionControl.OpenParameter));
        g.Advance(VersionControl.TryAgainSeconds - 0.1f);
        Assert.True(panel.ActiveSelf);
        // The panel is still closing 0.1 second before the wait ends, and the second request must
        // not have gone out yet.
        Assert.Equal(1, g.Server.Count(ShellGame.VersionPath));

        // Asks for answer number 2, as the first request has already been counted.
        g.WaitForVersionAnswer(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(g.Version.versionUpToDate);
        g.Game.WaitForHome();
    }

    /// <summary>
    /// Both requests fail at start. The repeated version check then either accepts the version or
    /// brings up the update prompt, and the list must recover in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Try_again_that_succeeds_fetches_a_list_that_failed_at_start(bool sameVersion)
    {
        using var g = ShellGame.Create(arrange: s =>
        {
            s.Garble(ShellGame.VersionPath);
            s.Garble(ShellGame.ListPath);
        });
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();
        g.WaitForListSettled();
        Assert.False(g.Fetcher.categoriesLoaded);

        g.Server.Text(ShellGame.VersionPath, (sameVersion ? g.Settings.CurrentVersion : "2.0.0") + "\n");
        ShellGame.PassThrough(g.Server, ShellGame.ListPath, SharedListUrl());
        g.Game.Click(StartupScene.TryAgainButtonName);
        g.WaitForVersionAnswer(2);
        // Try again fetches the list again itself, whatever the version answer says.
        g.WaitFor(() => g.Fetcher.categoriesLoaded, "the list has loaded");
        // One request failed at start and one came from Try again.
        Assert.Equal(2, g.Server.Count(ShellGame.ListPath));
        if (!sameVersion)
        {
            g.WaitFor(() => g.Object(StartupScene.UpdatePanelName).ActiveSelf, "the update prompt shows");
            g.Game.Click(StartupScene.ContinueButtonName);
        }

        g.Game.WaitForHome();
        // Still two: Continue finds the list loaded and does not fetch it again.
        Assert.Equal(2, g.Server.Count(ShellGame.ListPath));
        Assert.True(g.Fetcher.categoriesLoaded);
    }

    /// <summary>
    /// An error status is handled like a failed connection, and the status number reaches the log.
    /// Quitting only sets a flag on the headless device, so the test run goes on.
    /// </summary>
    [Fact]
    public void Close_game_asks_the_device_to_quit()
    {
        using var g = ShellGame.Create(arrange: s => s.Status(ShellGame.VersionPath, 503));
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();
        Assert.Contains(g.Game.Host.Log.Lines, l => l.StartsWith("Error Fetching version:", StringComparison.Ordinal) && l.Contains("503", StringComparison.Ordinal));

        g.Game.Click(StartupScene.CloseGameButtonName);
        Assert.True(g.Game.Host.Device.QuitRequested);
    }

    /// <summary>
    /// The real service's list address. The game's own CategoryListUrl points at the loopback
    /// server, so passing that through would make the server ask itself.
    /// </summary>
    private static string SharedListUrl() => Support.SharedService.Instance.CategoryListUrl;
}
