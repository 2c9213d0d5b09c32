namespace Kalimat.Game.Tests.Session;

public sealed class WordDeckTests
{
    [Theory]
    [InlineData(new[] { "Apple", "Banana", "Cherry" }, "All words have been shown")]
    [InlineData(new[] { "Apple", "Apple" }, "All words have been shown")]
    [InlineData(new[] { "apple", "Apple" }, "All words have been shown")]
    [InlineData(new string[0], "No More words to show")]
    public void Drawing_shows_every_word_once_and_then_keeps_the_last_one(string[] deck, string exhausted)
    {
        using var s = SessionScene.Start(deck);
        var gm = s.Session;
        gm.getCategoryWords();
        var distinct = deck.Distinct(StringComparer.Ordinal).ToArray();
        var drawn = new List<string>();
        for (var i = 0; i < distinct.Length; i++)
        {
            gm.Single_QuickPlay_ShowNextWord();
            drawn.Add(s.Text("QuickPlayWordText"));
            Assert.Equal(gm.currentWord, drawn[^1]);
        }

        Assert.Equal(distinct.Order(StringComparer.Ordinal), drawn.Order(StringComparer.Ordinal));
        var last = gm.currentWord;
        gm.Single_QuickPlay_ShowNextWord();
        Assert.Equal(exhausted, s.Host.Log.Lines[^1]);
        Assert.Equal(last, gm.currentWord);
        Assert.Equal(last, s.Text("QuickPlayWordText"));
        Assert.Equal(drawn, gm.shownWords);
    }

    [Fact]
    public void The_deck_is_filled_in_fetch_order_without_clearing_and_emptied_on_request()
    {
        using var s = SessionScene.Start(["b", "a"]);
        var gm = s.Session;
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
        gm.isCorrectAnswer();
        Assert.Equal([""], gm.Single_QuickPlay_CorrectAnswerGiven);

        gm.currentWord = "Kite";
        gm.isCorrectAnswer();
        gm.isCorrectAnswer();
        gm.isWrong_PassAnswer();
        Assert.Equal(["", "Kite"], gm.Single_QuickPlay_CorrectAnswerGiven);
        Assert.Equal(["Kite"], gm.Single_QuickPlay_WrongAnswerGiven);
        Assert.Equal(3, s.PlayedCount("correct"));
        Assert.Equal(1, s.PlayedCount("pass"));
    }

    [Fact]
    public void The_same_seed_draws_the_same_order()
    {
        string[] deck = ["one", "two", "three", "four", "five", "six"];
        List<string> Draw(int seed)
        {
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
}
