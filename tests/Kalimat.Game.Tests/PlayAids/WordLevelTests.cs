using Kalimat.Game.App;
using Kalimat.Game.Tests.App;
using Kalimat.Game.Tests.Catalog;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.Tests.PlayAids;

/// <summary>
/// The level choice: what a Quick Play round and a Versus turn are dealt for each stored choice,
/// the fall-back to every word when the deck has too few at the chosen level, and the details
/// sheet's row, which fits every screen profile in both languages with its notice showing.
/// </summary>
public sealed class WordLevelTests
{
    // Fourteen easy, five medium and twelve hard words; Hard has exactly the fewest words a level may play with.
    private static readonly string[] Easy = [.. Enumerable.Range(1, 14).Select(i => "Easy" + i)];
    private static readonly string[] Medium = [.. Enumerable.Range(1, 5).Select(i => "Medium" + i)];
    private static readonly string[] Hard = [.. Enumerable.Range(1, GameManager.MinLevelWords).Select(i => "Hard" + i)];

    private static PlayAidScene Start(string gameType, string? choice, int dropHard = 0, bool noLevels = false)
    {
        var s = PlayAidScene.Start([.. Easy, .. Medium, .. Hard], gameType);
        var records = SubCategoryFetcher.instance!.subCatLists;
        foreach (var record in records)
        {
            record.level = noLevels ? 0 : record.name!.StartsWith("Easy", StringComparison.Ordinal) ? 1 : record.name.StartsWith("Hard", StringComparison.Ordinal) ? 3 : 2;
        }

        records.RemoveRange(records.Count - dropHard, dropHard);
        if (choice is not null)
        {
            s.Host.Prefs.SetString(PrefKeys.WordLevel, choice);
        }

        return s;
    }

    public static TheoryData<string, string?, int, bool, string> Cases()
    {
        var data = new TheoryData<string, string?, int, bool, string>();
        foreach (var mode in new[] { PrefValues.SingleQuickPlay, PrefValues.GroupVersus })
        {
            data.Add(mode, null, 0, false, "all");
            data.Add(mode, PrefValues.MixedWords, 0, false, "all");
            data.Add(mode, "easy", 0, false, "all");
            data.Add(mode, PrefValues.EasyWords, 0, false, "easy");
            data.Add(mode, PrefValues.HardWords, 0, false, "hard");
            // One hard word short: the deck plays every word, and the log says why.
            data.Add(mode, PrefValues.HardWords, 1, false, "all but one");
            // A player's deck that gives no levels plays every word at any choice.
            data.Add(mode, PrefValues.EasyWords, 0, true, "all");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_round_is_dealt_the_words_of_the_chosen_level_or_every_word(string mode, string? choice, int dropHard, bool noLevels, string dealt)
    {
        using var s = Start(mode, choice, dropHard, noLevels);
        s.PlayToFirstWord();
        string[] expected = dealt switch
        {
            "easy" => Easy,
            "hard" => Hard,
            "all but one" => [.. Easy, .. Medium, .. Hard[..^1]],
            _ => [.. Easy, .. Medium, .. Hard],
        };
        Assert.Equal(expected, s.Gm.WordList);
        Assert.Contains(s.Gm.currentWord, expected);
        Assert.Equal(dropHard > 0 || (noLevels && choice is not null),
            s.Host.Log.Lines.Any(l => l.StartsWith("Word level: too few words at ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_Versus_turn_is_dealt_the_chosen_level_again()
    {
        using var s = Start(PrefValues.GroupVersus, PrefValues.HardWords);
        s.PlayToFirstWord();
        for (var turn = 0; turn < 3; turn++)
        {
            Assert.Equal(Hard, s.Gm.WordList);
            Assert.StartsWith("Hard", s.Answer(true), StringComparison.Ordinal);
            s.EndTurn();
            s.CloseSummary();
            s.RunCountdown();
        }
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_level_choice_fits_and_plays_in_Quick_Play_and_Versus_with_its_notice(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language + " ";
        using var words = new StubWords();
        using var game = ScreenFit.Create(ScreenProfile.Parse(profile)!, language, words.Settings);
        var host = game.Host;
        host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        void Check(string screen) => ScreenFit.Check(game.Engine, tag + screen, faults);
        string Fill(string choice) => game.Require(WordLevelScreens.ChoiceName(choice)).Require<Shape>().Fill.ToString();

        // Thirteen easy words and two hard ones.
        var served = Enumerable.Range(1, 15).Select(i => "{\"id\":" + i + ",\"name\":\"Word" + i + "\",\"level\":" + (i <= 13 ? 1 : 3) + "}");
        game.StartToHome();
        var deck = CategoryFetcher.instance!.categories[0];
        words.Server.Json(StubWords.PathFor(deck.id), "{\"data\":[" + string.Join(",", served) + "]}");
        game.OpenDeck(deck.name!);
        game.Advance(0.5f);
        Assert.Equal(Theme.Accent.ToString(), Fill(PrefValues.MixedWords));
        Check("details sheet with its level choice");

        // Hard: two words are too few, so the round plays all fifteen and its countdown says so.
        game.Click(WordLevelScreens.ChoiceName(PrefValues.HardWords));
        host.Step();
        Assert.Equal(PrefValues.HardWords, host.Prefs.GetString(PrefKeys.WordLevel));
        Assert.Equal(Theme.Accent.ToString(), Fill(PrefValues.HardWords));
        Assert.Equal(Theme.Cream.ToString(), Fill(PrefValues.MixedWords));
        Check("details sheet on Hard");
        game.Click("DetailsPlayButton");
        game.Advance(1f);
        Assert.True(game.Require(WordLevelScreens.QuickPlayNoticeName).ActiveInHierarchy, tag + "no notice on the Quick Play countdown");
        Check("Quick Play countdown saying every word plays");
        game.Advance(3.5f);
        Assert.Equal(15, GameManager.instance!.WordList.Count);
        game.Click("QuickPlayCloseButton");
        game.WaitForHome();

        // Easy: thirteen words are enough, so the round is dealt only those, without the notice.
        game.OpenDeck(deck.name!);
        game.Click(WordLevelScreens.ChoiceName(PrefValues.EasyWords));
        game.Click("DetailsPlayButton");
        game.Advance(1f);
        Assert.False(game.Require(WordLevelScreens.QuickPlayNoticeName).ActiveInHierarchy, tag + "a notice on Easy");
        game.Advance(3.5f);
        Assert.Equal(Enumerable.Range(1, 13).Select(i => "Word" + i), GameManager.instance!.WordList);
        game.Click("QuickPlayCloseButton");
        game.WaitForHome();

        // Hard in Versus: the notice shows on the Versus countdown card.
        game.Click(ShellScreens.VersusModeName);
        game.Advance(0.5f);
        game.Click("Teams2Option");
        game.Click("Rounds3Option");
        game.Click("VersusContinueButton");
        game.Advance(1f);
        game.OpenDeck(deck.name!);
        game.Click(WordLevelScreens.ChoiceName(PrefValues.HardWords));
        game.Click("DetailsPlayButton");
        game.Advance(1f);
        Assert.True(game.Require(WordLevelScreens.VersusNoticeName).ActiveInHierarchy, tag + "no notice on the Versus countdown");
        Assert.Equal(15, GameManager.instance!.WordList.Count);
        Check("Versus countdown saying every word plays");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
