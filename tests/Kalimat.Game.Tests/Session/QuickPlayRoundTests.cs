/*
 * Plays quick play rounds by clicking buttons, advancing simulated time and reading both the
 * session's state and what is on screen. The long test carries one scene through countdown,
 * answers, result, replay and return home, so each stage relies on what the stage before it left
 * behind. The shorter tests cover an answer at the very end, an empty category, an unknown mode
 * and leaving. Rounds are ended by setting the time left close to zero, and the time checks sit a
 * little before or after a change, not on it.
 */
namespace Kalimat.Game.Tests.Session;

public sealed class QuickPlayRoundTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle", "Panda", "Otter"];
    /// <summary>
    /// Listed in the order they appear, since the countdown loop walks this array.
    /// </summary>
    private static readonly string[] CountDown = ["QuickPlayCountDown3", "QuickPlayCountDown2", "QuickPlayCountDown1", "QuickPlayCountDownGo"];

    [Theory]
    [InlineData(1080, 1920, PrefValues.LowResUi)]
    [InlineData(1600, 2560, PrefValues.HighResUi)]
    public void A_whole_round_runs_from_countdown_to_result_and_replays_the_same_category(int width, int height, string uiType)
    {
        // Only the screen size is passed in; the next check confirms that start-up chose the
        // expected interface tree from it.
        using var s = SessionScene.StartHome(width, height);
        Assert.Equal(uiType, s.Host.Prefs.GetString(PrefKeys.UIType));
        var gm = s.Session;
        var deck = s.Words;
        Assert.True(s.Details.ActiveInHierarchy);

        s.Click("DetailsPlayButton");
        Assert.True(s.Shown("GameSection"));
        Assert.True(s.Find("GameSection").Require<AnimationController>().GetBool("IsOpen"));
        Assert.True(s.Shown("QuickPlayCountDownPanel"));
        Assert.Equal(1, s.PlayedCount("countdown_start"));
        // The word list is filled as soon as play is pressed, before the countdown has run.
        Assert.Equal(deck, gm.WordList);

        // One second per item; during each, the answer buttons are hidden and the close button disabled.
        foreach (var item in CountDown)
        {
            // Each item is sampled in the middle of its second, and the second half step below
            // moves on to the next boundary.
            s.Advance(0.5f);
            // Comparing all four flags with the expected pattern proves that this item is shown
            // and the other three are hidden.
            Assert.Equal(CountDown.Select(i => i == item), CountDown.Select(s.Shown));
            Assert.False(s.Shown("QuickPlayCorrectButton"));
            Assert.False(s.Shown("QuickPlayPassButton"));
            Assert.False(s.Button("QuickPlayCloseButton").Interactable);
            Assert.False(gm.isCounting);
            s.Advance(0.5f);
        }

        // The loop has used exactly four seconds; one more frame carries the scene past the
        // boundary, where the word panel replaces the countdown.
        s.Advance(SessionScene.Frame);
        Assert.False(s.Shown("QuickPlayCountDownPanel"));
        Assert.True(s.Shown("QuickPlayWordPanel"));
        Assert.True(s.Button("QuickPlayCloseButton").Interactable);
        Assert.True(gm.isCounting);
        Assert.Contains(s.Text("QuickPlayWordText"), deck);
        Assert.Equal(gm.currentWord, s.Text("QuickPlayWordText"));
        // The details sheet closes two seconds after play was pressed.
        Assert.False(s.Details.ActiveInHierarchy);

        Answer(s, "QuickPlayCorrectButton", "QuickPlayCorrectPanel");
        Answer(s, "QuickPlayCorrectButton", "QuickPlayCorrectPanel");
        Answer(s, "QuickPlayPassButton", "QuickPlayPassPanel");
        // One word was drawn at the start and one after each of the three answers, which makes
        // four.
        Assert.Equal(4, gm.shownWords.Count);

        // The last frame carries the time across zero: the round ends in it, once.
        gm.timeRemaining = 0.01f;
        s.Host.Step(0.03f);
        Assert.False(gm.isCounting);
        Assert.True(gm.roundEnded);
        // The time left is already back at the full length when the round ends, so it cannot tell
        // whether a round is over; the two flags above do.
        Assert.Equal(gm.totalTime, gm.timeRemaining);
        Assert.Empty(gm.WordList);
        Assert.Empty(gm.shownWords);
        Assert.Equal("", gm.currentWord);
        Assert.False(s.Shown("QuickPlayWordText"));
        Assert.True(s.Shown("GameOverPanelChild"));
        Assert.True(s.Find("GameOverPanelChild").Require<AnimationController>().GetBool("IsOpen"));
        Assert.True(s.Shown("QuickPlayGameOverItems"));
        Assert.False(s.Shown("VersusGameOverItems"));
        Assert.Equal("2", s.Text("QuickPlayResultCorrectCount"));
        Assert.Equal("1", s.Text("QuickPlayResultPassedCount"));
        Assert.True(s.Shown("QuickPlayWordPanel"));

        var celebration = s.Find("SingleGameOverAnimation").Require<AnimatedImage>();
        // The celebration starts about two seconds after the end: not yet at 1.9 s, playing at 2.1
        // s.
        s.Advance(1.9f);
        Assert.False(celebration.Playing);
        s.Advance(0.2f);
        Assert.True(celebration.Playing);
        Assert.Equal(1, s.PlayedCount("final_score"));
        Assert.False(gm.isCounting);

        // Replay: the result closes, the lists start afresh and the category is drawn again.
        s.Click("QuickPlayPlayAgainButton");
        Assert.Empty(gm.Single_QuickPlay_CorrectAnswerGiven);
        Assert.Empty(gm.Single_QuickPlay_WrongAnswerGiven);
        Assert.False(s.Find("GameOverPanelChild").Require<AnimationController>().GetBool("IsOpen"));
        Assert.True(s.Shown("QuickPlayCountDownPanel"));
        Assert.Equal(deck, gm.WordList);
        // The result must be gone by 0.6 s. With the 3.6 s below this makes 4.2 s, just past the
        // four-second countdown of the replay.
        s.Advance(0.6f);
        Assert.False(s.Shown("GameOverPanelParent"));
        Assert.False(celebration.Playing);
        s.Advance(3.6f);
        Assert.True(gm.isCounting);
        Assert.True(s.Shown("QuickPlayWordText"));
        Assert.Contains(s.Text("QuickPlayWordText"), deck);
        // The history was emptied when the first round ended, so only the replay's first word is
        // in it.
        Assert.Single(gm.shownWords);

        // This round ends without an answer, so both counts must be 0; the first round's 2 and 1
        // would show here if its lists had survived.
        gm.timeRemaining = 0.01f;
        s.Host.Step(0.03f);
        Assert.Equal("0", s.Text("QuickPlayResultCorrectCount"));
        Assert.Equal("0", s.Text("QuickPlayResultPassedCount"));
        // The second sound is already counted in the frame that ends the round, ahead of the
        // celebration.
        Assert.Equal(2, s.PlayedCount("final_score"));

        // Home leaves the game: nothing runs any more and the scene is built afresh.
        s.Host.Prefs.SetInt(PrefKeys.GameStarted, 1);
        // The preference was set to 1 just before, so the 0 read next can only come from this
        // click.
        s.Click("GameOverHomeButton");
        Assert.Equal(0, s.Host.Prefs.GetInt(PrefKeys.GameStarted));
        // The variable gm still holds the old manager. Waiting for a different instance with no
        // load pending makes sure that the checks below, which go through s.Session, read the
        // rebuilt scene.
        s.Host.RunUntil(() => GameManager.instance is { } fresh && fresh != gm && !s.Engine.SceneLoadPending, "the home scene has reloaded",
            500, SessionScene.Frame);
        s.Host.Step(SessionScene.Frame);
        Assert.False(s.Shown("GameOverPanelParent"));
        Assert.False(s.Shown("GameSection"));
        Assert.False(s.Session.isCounting);
    }

    // Marks the word on screen and follows its feedback: 0.1 s with the round time running,
    // then 1.2 s with the panel up and the time stopped, then the next word.
    private static void Answer(SessionScene s, string button, string panel)
    {
        var gm = s.Session;
        // Noted before the click, because the current word is replaced once the feedback ends.
        var word = gm.currentWord;
        var before = gm.timeRemaining;
        s.Click(button);
        Assert.Contains(word, button == "QuickPlayCorrectButton" ? gm.Single_QuickPlay_CorrectAnswerGiven : gm.Single_QuickPlay_WrongAnswerGiven);
        // 0.06 s is inside the 0.1 s delay: no panel yet, and the clock still runs.
        s.Advance(0.06f);
        Assert.False(s.Shown(panel));
        Assert.True(gm.timeRemaining < before);

        // Now 0.16 s after the click, so the panel is up and the word and both buttons are hidden.
        s.Advance(0.1f);
        Assert.True(s.Shown(panel));
        Assert.False(s.Shown("QuickPlayWordText"));
        Assert.False(s.Shown("QuickPlayCorrectButton"));
        Assert.False(s.Shown("QuickPlayPassButton"));
        var paused = gm.timeRemaining;
        // At 1.16 s the panel has not reached its end at about 1.3 s, and the time left must not
        // have moved at all.
        s.Advance(1.0f);
        Assert.Equal(paused, gm.timeRemaining);
        Assert.True(s.Shown(panel));

        // 1.36 s after the click the feedback is over and the next word is on screen.
        s.Advance(0.2f);
        Assert.False(s.Shown(panel));
        Assert.True(s.Shown("QuickPlayWordText"));
        Assert.True(s.Shown("QuickPlayCorrectButton"));
        Assert.NotEqual(word, gm.currentWord);
        Assert.Equal(gm.currentWord, s.Text("QuickPlayWordText"));
        Assert.True(gm.isCounting);
        s.Advance(0.5f);
        Assert.True(gm.timeRemaining < paused);
    }

    [Theory]
    [InlineData(PrefValues.LowResUi)]
    [InlineData("")]
    public void An_answer_in_the_last_tenth_of_a_second_leaves_the_round_ended(string uiType)
    {
        using var s = SessionScene.Start(Deck, uiType);
        var gm = s.Session;
        gm.StartNewGame();
        s.Advance(4.1f);
        Assert.True(gm.isCounting);

        // 0.05 s is shorter than the 0.1 s delay before the feedback, so the round ends while that
        // feedback is still pending.
        gm.timeRemaining = 0.05f;
        s.Click("QuickPlayCorrectButton");
        s.Advance(0.1f);
        Assert.True(gm.roundEnded);
        // The word list is empty once the round has ended, so a late draw would add this log line;
        // the count taken here exposes it.
        var drawsBefore = s.LogCount("No More words to show");

        // Two seconds outlast the whole feedback of about 1.3 s, giving a leftover step time to
        // restart the clock, show the panel or draw a word. None of that may happen.
        s.Advance(2f);
        Assert.False(gm.isCounting);
        Assert.Equal(gm.totalTime, gm.timeRemaining);
        Assert.Empty(gm.WordList);
        Assert.Equal("", gm.currentWord);
        Assert.Equal(drawsBefore, s.LogCount("No More words to show"));
        Assert.False(s.Shown("QuickPlayCorrectPanel"));
        Assert.False(s.Shown("QuickPlayWordText"));
        Assert.True(s.Shown("GameOverPanelChild"));
        // The answer is recorded at the click, so it counts although its panel never appeared.
        Assert.Equal("1", s.Text("QuickPlayResultCorrectCount"));
        Assert.Equal(1, s.PlayedCount("final_score"));

        // The replay after such a round runs normally.
        s.Click("QuickPlayPlayAgainButton");
        s.Advance(4.1f);
        Assert.True(gm.isCounting);
        Assert.True(s.Shown("QuickPlayCorrectButton"));
        Assert.Contains(gm.currentWord, Deck);
    }

    [Fact]
    public void A_category_without_words_plays_an_empty_round_and_an_answer_counts_the_empty_word_once()
    {
        using var s = SessionScene.Start([]);
        var gm = s.Session;
        gm.StartNewGame();
        s.Advance(4.1f);
        Assert.True(gm.isCounting);
        Assert.Equal("", s.Text("QuickPlayWordText"));
        // The first draw finds nothing, logs this once and leaves the word blank, yet the clock
        // runs.
        Assert.Equal(1, s.LogCount("No More words to show"));

        s.Click("QuickPlayCorrectButton");
        // Waits out the feedback so that the second click lands on buttons that are back. Both
        // clicks answer the same blank word, and the result below is 1, not 2.
        s.Advance(1.5f);
        s.Click("QuickPlayCorrectButton");
        s.Advance(1.5f);
        gm.timeRemaining = 0.01f;
        s.Host.Step(0.03f);
        Assert.Equal("1", s.Text("QuickPlayResultCorrectCount"));
        Assert.Equal("0", s.Text("QuickPlayResultPassedCount"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(PrefValues.GroupVersus + "x")]
    public void Without_a_known_mode_play_starts_nothing_but_still_closes_the_details(string gameType)
    {
        using var s = SessionScene.Start(Deck, gameType: gameType);
        var gm = s.Session;
        gm.StartNewGame();
        Assert.False(s.Shown("GameSection"));
        Assert.Empty(gm.WordList);
        // The details sheet closes after two seconds even though no round began: still open at 1.9
        // s, gone at 2.1 s.
        s.Advance(1.9f);
        Assert.True(s.Shown("DetailsSheet"));
        s.Advance(0.2f);
        Assert.False(s.Shown("DetailsSheet"));

        // Called directly because the game section and its buttons are hidden; without a known
        // mode neither answer may be recorded.
        gm.isCorrectAnswer();
        gm.isWrong_PassAnswer();
        Assert.Empty(gm.Single_QuickPlay_CorrectAnswerGiven);
        Assert.Empty(gm.Single_QuickPlay_WrongAnswerGiven);
    }

    [Fact]
    public void The_timer_does_not_run_before_play_and_leaving_stores_that_no_game_runs()
    {
        using var s = SessionScene.Start(Deck);
        var gm = s.Session;
        // 40 s is longer than the default 30 s round, so a clock running before play would have
        // ended a round by now.
        s.Advance(40f);
        Assert.False(gm.isCounting);
        Assert.False(s.Shown("GameOverPanelParent"));
        Assert.Equal(0, s.PlayedCount("final_score"));

        gm.StartNewGame();
        s.Advance(4.1f);
        // Set to 1 first, so that the 0 read afterwards shows that the close button stored it.
        s.Host.Prefs.SetInt(PrefKeys.GameStarted, 1);
        s.Click("QuickPlayCloseButton");
        Assert.Equal(0, s.Host.Prefs.GetInt(PrefKeys.GameStarted));
    }
}
