/*
 * Covers the word deck on its own and through the session that draws from it. A draw picks the
 * next word, ShowNext makes it current, and the shown words keep the same word from being drawn
 * again until the deck reports that it is exhausted. The session tests follow the same path
 * through the word label, the log and the two answer lists. Seeded random sources make the draws
 * repeatable.
 */
namespace Kalimat.Game.Tests.Session;

public sealed class WordDeckTests
{
    /// <summary>
    /// Words count by ordinal value: two copies of "Apple" allow one draw before the deck is
    /// exhausted, while "apple" and "Apple" allow two. An empty deck skips the loop and reports
    /// Empty, not AllShown.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Apple", "Banana", "Cherry" }, DrawOutcome.AllShown)]
    [InlineData(new[] { "Apple", "Apple" }, DrawOutcome.AllShown)]
    [InlineData(new[] { "apple", "Apple" }, DrawOutcome.AllShown)]
    [InlineData(new string[0], DrawOutcome.Empty)]
    public void Drawing_shows_every_word_once_and_then_keeps_the_last_one(string[] words, DrawOutcome exhausted)
    {
        var deck = new WordDeck();
        deck.Words.AddRange(words);
        var random = new SystemRandomSource(7);
        var distinct = words.Distinct(StringComparer.Ordinal).ToArray();
        var drawn = new List<string>();
        for (var i = 0; i < distinct.Length; i++)
        {
            Assert.Equal(DrawOutcome.Drawn, deck.Draw(random, 0));
            deck.ShowNext();
            drawn.Add(deck.Current);
            Assert.Equal(deck.Next, deck.Current);
        }

        // The draw order depends on the seed, so both sides are sorted and only the set of words
        // is compared.
        Assert.Equal(distinct.Order(StringComparer.Ordinal), drawn.Order(StringComparer.Ordinal));
        var last = deck.Current;
        // Check and Draw must agree on the exhausted outcome, and neither may change the current
        // word, the next word, the shown list or the deck.
        Assert.Equal(exhausted, deck.Check(0));
        Assert.Equal(exhausted, deck.Draw(random, 0));
        Assert.Equal((last, last), (deck.Current, deck.Next));
        Assert.Equal(drawn, deck.Shown);
        Assert.Equal(words, deck.Words);
    }

    /// <summary>
    /// With three words, bounds 0 and 2 still allow a draw, while 3 and 9 leave nothing at or above
    /// the bound and give Empty.
    /// </summary>
    [Theory]
    [InlineData(0, DrawOutcome.Drawn)]
    [InlineData(2, DrawOutcome.Drawn)]
    [InlineData(3, DrawOutcome.Empty)]
    [InlineData(9, DrawOutcome.Empty)]
    public void The_lower_bound_is_tested_before_the_shown_words(int lowerBound, DrawOutcome outcome)
    {
        var deck = new WordDeck();
        deck.Words.AddRange(["a", "b", "c"]);
        Assert.Equal(outcome, deck.Draw(new SystemRandomSource(1), lowerBound));
        // With all words shown both end conditions can hold at once; at bound 3 the answer must be
        // Empty, which proves the bound is tested first.
        deck.Shown.AddRange(deck.Words);
        Assert.Equal(lowerBound >= 3 ? DrawOutcome.Empty : DrawOutcome.AllShown, deck.Check(lowerBound));
    }

    /// <summary>
    /// Removal takes out each copy, so "a,b,c,b" without "b" loses two entries. When the answered
    /// words cover the whole deck, as with "a,b,a" and "a,b", nothing is removed and the flag is
    /// set instead. An empty deck does not count as all answered.
    /// </summary>
    [Theory]
    [InlineData("a,b,c,b", "b", "a,c", 2, false)]
    [InlineData("a,b", "x", "a,b", 0, false)]
    [InlineData("a,b,a", "a,b", "a,b,a", 0, true)]
    [InlineData("", "a", "", 0, false)]
    public void Leaving_out_answered_words_keeps_the_deck_whole_when_nothing_would_be_left(string words, string answered,
        string left, int removed, bool allAnswered)
    {
        var deck = new WordDeck();
        deck.Words.AddRange(Split(words));
        Assert.Equal(removed, deck.LeaveOut(new HashSet<string>(Split(answered), StringComparer.Ordinal), out var all));
        Assert.Equal(Split(left), deck.Words);
        Assert.Equal(allAnswered, all);
    }

    [Fact]
    public void The_session_draws_from_its_deck_into_the_word_label_and_logs_the_end()
    {
        using var s = SessionScene.Start(["Apple", "Banana", "Cherry"]);
        var gm = s.Session;
        gm.getCategoryWords();
        var drawn = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            gm.Single_QuickPlay_ShowNextWord();
            drawn.Add(s.Text("QuickPlayWordText"));
            Assert.Equal(gm.currentWord, drawn[^1]);
        }

        Assert.Equal(["Apple", "Banana", "Cherry"], drawn.Order(StringComparer.Ordinal));
        var last = gm.currentWord;
        gm.Single_QuickPlay_ShowNextWord();
        Assert.Equal("All words have been shown", s.Host.Log.Lines[^1]);
        Assert.Equal(last, gm.currentWord);
        Assert.Equal(last, s.Text("QuickPlayWordText"));
        Assert.Equal(drawn, gm.shownWords);
        // Clearing the words turns the end message from all shown into no more words, while the
        // label keeps the last word.
        gm.ClearCategoryWords();
        gm.Single_QuickPlay_ShowNextWord();
        Assert.Equal("No More words to show", s.Host.Log.Lines[^1]);
        Assert.Equal(last, s.Text("QuickPlayWordText"));
    }

    [Fact]
    public void The_deck_is_filled_in_fetch_order_without_clearing_and_emptied_on_request()
    {
        using var s = SessionScene.Start(["b", "a"]);
        var gm = s.Session;
        // The second fetch appends to the first, so a caller that wants a fresh deck has to clear
        // it beforehand.
        gm.getCategoryWords();
        gm.getCategoryWords();
        Assert.Equal(["b", "a", "b", "a"], gm.WordList);
        gm.ClearCategoryWords();
        Assert.Empty(gm.WordList);
    }

    [Fact]
    public void Each_answer_list_keeps_a_word_once_and_a_word_may_be_in_both()
    {
        using var s = SessionScene.Start(["Kite"]);
        var gm = s.Session;
        // No word has been drawn yet, so the current word is the empty string, and it is recorded
        // like any other.
        gm.isCorrectAnswer();
        Assert.Equal([""], gm.Single_QuickPlay_CorrectAnswerGiven);

        gm.currentWord = "Kite";
        gm.isCorrectAnswer();
        gm.isCorrectAnswer();
        gm.isWrong_PassAnswer();
        Assert.Equal(["", "Kite"], gm.Single_QuickPlay_CorrectAnswerGiven);
        Assert.Equal(["Kite"], gm.Single_QuickPlay_WrongAnswerGiven);
        // The sound follows the calls, not the list: three correct answers play three times
        // although the list holds two entries.
        Assert.Equal(3, s.PlayedCount("correct"));
        Assert.Equal(1, s.PlayedCount("pass"));
    }

    [Fact]
    public void The_same_seed_draws_the_same_order()
    {
        string[] deck = ["one", "two", "three", "four", "five", "six"];
        List<string> Draw(int seed)
        {
            // Each run gets its own scene, so nothing but the seed and the words can carry over
            // between the two draws.
            using var s = SessionScene.Start(deck, seed: seed);
            s.Session.getCategoryWords();
            for (var i = 0; i < deck.Length; i++)
            {
                s.Session.Single_QuickPlay_ShowNextWord();
            }

            return [.. s.Session.shownWords];
        }

        Assert.Equal(Draw(3), Draw(3));
    }

    /// <summary>
    /// Splitting an empty string would give one empty word, so the empty case is turned into an
    /// empty array by hand.
    /// </summary>
    private static string[] Split(string words) => words.Length == 0 ? [] : words.Split(',');
}
