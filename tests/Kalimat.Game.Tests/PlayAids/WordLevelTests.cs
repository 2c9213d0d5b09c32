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
    public void The_level_row_fits_and_its_choice_plays_in_Quick_Play(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language + " ";
        using var words = new StubWords();
        using var game = ScreenFit.Create(ScreenProfile.Parse(profile)!, language, words.Settings);
        var host = game.Host;
        host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        // Thirteen easy words and two hard ones.
        var served = Enumerable.Range(1, 15).Select(i => "{\"id\":" + i + ",\"name\":\"Word" + i + "\",\"level\":" + (i <= 13 ? 1 : 3) + "}");
        game.StartToHome();
        var deck = CategoryFetcher.instance!.categories[0];
        words.Server.Json(StubWords.PathFor(deck.id), "{\"data\":[" + string.Join(",", served) + "]}");
        game.OpenDeck(deck.name!);
        game.Advance(0.5f);
        var hint = game.Require(WordLevelScreens.HintName).Require<Label>();
        var text = LocalizedText.Load(game.Settings.AssetsFolder, language);
        Assert.Equal(text["levels.hint"], hint.Text);
        ScreenFit.Check(game.Engine, tag + "details sheet with its level row", faults);

        game.Click(WordLevelScreens.ChoiceName(PrefValues.HardWords));
        host.Step();
        Assert.Equal(PrefValues.HardWords, host.Prefs.GetString(PrefKeys.WordLevel));
        Assert.Equal(text["levels.fallback.hard"], hint.Text);
        Assert.Equal(Theme.Accent, game.Require(WordLevelScreens.ChoiceName(PrefValues.HardWords)).Require<Shape>().Fill);
        ScreenFit.Check(game.Engine, tag + "details sheet saying Hard plays Mixed", faults);

        game.Click(WordLevelScreens.ChoiceName(PrefValues.EasyWords));
        host.Step();
        Assert.Equal(text["levels.hint"], hint.Text);
        Assert.Equal(Theme.Surface, game.Require(WordLevelScreens.ChoiceName(PrefValues.HardWords)).Require<Shape>().Fill);
        game.Click("DetailsPlayButton");
        game.Advance(4.5f);
        Assert.Equal(Enumerable.Range(1, 13).Select(i => "Word" + i), GameManager.instance!.WordList);
        ScreenFit.Check(game.Engine, tag + "Quick Play on Easy", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
