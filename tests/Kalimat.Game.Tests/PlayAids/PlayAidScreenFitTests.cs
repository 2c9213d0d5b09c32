using System.Numerics;
using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.PlayAids;

/// <summary>
/// The play aids fit all six screen profiles in English and in Arabic: both switches on, the
/// translation line under long words, a turn summary whose words fill and overflow its list,
/// and the countdown card that says the deck has run out.
/// </summary>
public sealed class PlayAidScreenFitTests : TourFitTests
{
    private protected override FitRun Start(string profile, string language) =>
        FitRun.ToHome(profile, language, host => host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown));

    private protected override void Tour(FitRun run)
    {
        var (game, host, tag) = (run.Game, run.Game.Host, run.Tag);
        void Check(string screen) => run.Check(screen);

        // Quick Play with the proverbs: long words, long translations.
        OpenDeck(game, "Proverbs");
        game.Click(PlayAidScreens.TranslationSwitchName);
        Check("details sheet with the translation switch on");
        game.Click("DetailsPlayButton");
        game.Advance(4.5f);
        Assert.True(game.Require(PlayAidScreens.QuickPlayTranslationName).ActiveInHierarchy, tag + "no translation line");
        Check("Quick Play word with its translation");
        game.Click("QuickPlayPassButton");
        game.Advance(1.5f);
        Check("Quick Play next word with its translation");
        game.Click("QuickPlayCloseButton");
        game.WaitForHome();

        var drive = new HostDriver(game);
        // Fresh words are on from the start; Continue stores it.
        drive.ChooseVersus(teams: 2, rounds: 3);
        Check("Versus set-up with fresh words on");
        drive.ContinueToDecks();
        Assert.Equal(PrefValues.SwitchOn, host.Prefs.GetInt(PrefKeys.FreshWords));

        // Sixteen words: team 1 answers them all in its first turn, so its next turn has none left.
        OpenDeck(game, "Arab Cities");
        var words = SubCategoryFetcher.instance!.subCatLists;
        words.RemoveRange(16, words.Count - 16);
        game.Click("DetailsPlayButton");
        game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
        game.Advance(0.1f);
        Check("Versus word with its translation");
        for (var i = 0; i < 16; i++)
        {
            Tilt(game, i % 3 == 2 ? -1 : 1);
            game.Advance(GameManager.FeedbackSeconds + 0.1f);
        }

        var gm = GameManager.instance!;
        gm.timeRemaining = 0.01f;
        game.Advance(0.5f);
        Assert.Equal(16, gm.ResetRoundCorrectAnswerList.Count + gm.ResetRoundWrongAnswerList.Count);
        Check("turn summary with sixteen words");
        var view = game.Require(PlayAidScreens.TurnWordsScrollName).Require<ScrollView>();
        Assert.True(view.MaxOffset > 0, tag + "sixteen words do not overflow the list");
        // The words out of view are counted under the list.
        var list = game.Require(PlayAidScreens.TurnWordsName).Require<TurnWordList>();
        Assert.True(game.Require(PlayAidScreens.TurnWordsMoreName).ActiveInHierarchy, tag + "no count of the words out of view");
        Assert.Equal(16 - list.mostRows, list.OutOfView);
        Assert.Contains((16 - list.mostRows).ToString(System.Globalization.CultureInfo.InvariantCulture),
            game.Require(PlayAidScreens.TurnWordsMoreName).Require<Label>().Text, StringComparison.Ordinal);
        view.Offset = view.MaxOffset;
        Check("turn summary scrolled to its end");
        game.Click(PlayAidScreens.TurnWordName(15));
        Check("turn summary after a correction");

        game.Click("ResetRoundCloseButton");
        game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
        gm.timeRemaining = 0.01f;
        game.Advance(0.5f);
        Check("turn summary without words");
        game.Click("ResetRoundCloseButton");
        game.Advance(1.5f);
        Assert.True(game.Require(PlayAidScreens.FreshWordsNoticeName).ActiveInHierarchy, tag + "no notice on the countdown card");
        Check("countdown card saying the deck has run out");
    }

    private static void OpenDeck(Support.GameHost game, string deck)
    {
        // The deck's full name in the search field brings its tile to the front of the grid.
        game.Click("CategorySearchField");
        game.Require("CategorySearchField").Require<TextField>().Text = "";
        game.Host.Type(deck);
        game.Host.Press(EditKey.Enter);
        game.Host.Step();
        game.OpenDeck(deck);
        game.Advance(0.5f);
    }

    private static void Tilt(Support.GameHost game, float z)
    {
        game.Host.SetAcceleration(new Vector3(0, 0, z));
        game.Host.Step(0.02f);
        game.Host.SetAcceleration(Vector3.Zero);
        game.Host.Step(0.02f);
    }
}
