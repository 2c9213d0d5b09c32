using System.Globalization;
using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.PlayAids;

/// <summary>The turn summary's list shows every word of the turn: it fits, or it scrolls and says how many are out of view.</summary>
public sealed class TurnSummaryListTests
{
    private static readonly string[] Deck = [.. Enumerable.Range(1, 30).Select(i => "Word" + i.ToString("00", CultureInfo.InvariantCulture))];

    [Theory]
    [InlineData(3, PrefValues.English)]
    [InlineData(12, PrefValues.English)]
    [InlineData(12, PrefValues.Arabic)]
    public void A_list_that_fits_has_no_cue_and_one_that_does_not_counts_the_words_out_of_view(int words, string language)
    {
        using var s = PlayAidScene.Start(Deck, seed: 3, language: language);
        var (view, list) = Turn(s, words);
        var rows = list.mostRows;
        var fits = words <= rows;
        Assert.Equal(fits ? 0 : words - rows, OutOfView(s, view, words));
        Assert.Equal(OutOfView(s, view, words), list.OutOfView);
        Assert.Equal(!fits, s.Shown(PlayAidScreens.TurnWordsMoreName));
        Assert.Equal(!fits, s.Shown(PlayAidScreens.TurnWordsFadeBottomName));
        Assert.False(s.Shown(PlayAidScreens.TurnWordsFadeTopName));
        if (!fits)
        {
            var n = (words - rows).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(language == PrefValues.English ? "+" + n + " more" : "المزيد: " + n + (words - rows > 10 ? " كلمةً" : " كلمات"),
                s.Text(PlayAidScreens.TurnWordsMoreName));
        }

        // The cue sits under the rows, clear of them and of the summary's buttons.
        if (!fits)
        {
            Assert.True(s.Find(PlayAidScreens.TurnWordsMoreName).Placement!.Rect.Y >= view.Object.Placement!.Rect.Bottom - 0.5f);
        }

        Assert.True(s.Find("ResetRoundCloseButton").Placement!.Rect.Y >= s.Find(PlayAidScreens.TurnWordsName).Placement!.Rect.Bottom);
    }

    [Fact]
    public void The_wheel_and_a_drag_move_the_list_and_keys_walk_it_to_its_last_word()
    {
        using var s = PlayAidScene.Start(Deck, seed: 4);
        var (view, list) = Turn(s, 12);
        var engine = s.Host.Engine;

        // Wheel and drag go to the scroll view under the pointer: a row of the list moves the list.
        var row = s.Find(PlayAidScreens.TurnWordName(1)).Placement!.Visual.Center;
        Assert.Same(view, engine.Hits.ScrollViewAt(row));

        // Down from the first word, one word at a time, as the arrow keys and the gamepad move focus.
        Assert.True(engine.Focus.Set(s.Find(PlayAidScreens.TurnWordName(0))));
        var counts = new List<int>();
        for (var i = 1; i < 12; i++)
        {
            engine.QueueFocus(FocusMove.Down);
            s.Host.Step(PlayAidScene.Frame);
            s.Host.Step(PlayAidScene.Frame);
            Assert.Equal(PlayAidScreens.TurnWordName(i), engine.Focus.Focused?.Name);
            counts.Add(list.OutOfView);
        }

        Assert.Equal(OutOfView(s, view, 12), list.OutOfView);
        Assert.True(view.Offset > 0);
        Assert.True(s.Shown(PlayAidScreens.TurnWordsFadeTopName));
        Assert.False(s.Shown(PlayAidScreens.TurnWordsFadeBottomName));
        Assert.True(counts.Max() >= 12 - list.mostRows);

        // The last word, reached by keys, takes a press.
        var before = s.Gm.ResetRoundWrongAnswerList.Count;
        engine.QueueActivate();
        s.Host.Step(PlayAidScene.Frame);
        Assert.Equal(before + 1, s.Gm.ResetRoundWrongAnswerList.Count);
    }

    // One turn of only correct answers, its summary open and drawn.
    private static (ScrollView View, TurnWordList List) Turn(PlayAidScene s, int words)
    {
        s.Gm.StartNewGame();
        s.RunCountdown();
        for (var i = 0; i < words; i++)
        {
            s.Answer(true);
        }

        s.EndTurn();
        s.Host.Step(PlayAidScene.Frame);
        return (s.Find(PlayAidScreens.TurnWordsScrollName).Require<ScrollView>(), s.Find(PlayAidScreens.TurnWordsName).Require<TurnWordList>());
    }

    // Rows not wholly inside the scroll view as drawn.
    private static int OutOfView(PlayAidScene s, ScrollView view, int words)
    {
        var seen = view.Object.Placement!.Rect;
        var hidden = 0;
        for (var i = 0; i < words; i++)
        {
            var r = s.Find(PlayAidScreens.TurnWordName(i)).Placement!.Visual;
            if (r.Y < seen.Y - 0.5f || r.Bottom > seen.Bottom + 0.5f)
            {
                hidden++;
            }
        }

        return hidden;
    }
}
