using Kalimat.Desktop.Text;
using Kalimat.Game.Tests.App;
using SkiaSharp;

namespace Kalimat.Game.Tests.PlayAids;

/// <summary>The translation line under the word on the Quick Play and Versus cards, in both interfaces and both directions.</summary>
public sealed class TranslationLineTests : IDisposable
{
    private readonly FontSet _fonts = new(FontSet.DefaultFolder);
    private readonly TextEngine _text;

    public TranslationLineTests() => _text = new TextEngine(_fonts);

    public void Dispose() => _fonts.Dispose();

    public static TheoryData<string, string, string, string?> Cards => new()
    {
        // Interface, mode, the deck's one word as "word|translation", the line expected (null: none).
        { PrefValues.English, PrefValues.SingleQuickPlay, "Lion|أسد", "أسد" },
        { PrefValues.English, PrefValues.GroupVersus, "Lion|أسد", "أسد" },
        { PrefValues.Arabic, PrefValues.SingleQuickPlay, "أسد|Lion", "Lion" },
        { PrefValues.Arabic, PrefValues.GroupVersus, "قهوة عربية|Arabic Coffee", "Arabic Coffee" },
        { PrefValues.Arabic, PrefValues.GroupVersus, "Lion|أسد", "أسد" },
        { PrefValues.English, PrefValues.SingleQuickPlay, "أسد|Lion", "Lion" },
        // A player's deck may leave a word without one: the word keeps its whole box.
        { PrefValues.English, PrefValues.GroupVersus, "Cousin", null },
        { PrefValues.Arabic, PrefValues.SingleQuickPlay, "ابن عم", null },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void The_line_shows_the_translation_under_the_word_smaller_and_in_its_own_direction_and_goes_with_the_switch(string language,
        string mode, string entry, string? expected)
    {
        using var s = PlayAidScene.Start([entry], gameType: mode, language: language, translation: true);
        ScreenFit.Use(s.Host.Engine);
        var versus = mode == PrefValues.GroupVersus;
        var word = s.Label(versus ? "VersusWordText" : "QuickPlayWordText");
        var built = Rect(word.Object.Rect);
        var line = s.Label(versus ? PlayAidScreens.VersusTranslationName : PlayAidScreens.QuickPlayTranslationName);
        s.PlayToFirstWord();
        s.Host.Step(PlayAidScene.Frame);
        Assert.Equal(PlayAidScene.Word(entry).name, word.Text);

        if (expected is null)
        {
            Assert.False(line.Object.ActiveInHierarchy);
            Assert.Equal(built, Rect(word.Object.Rect));
            return;
        }

        Assert.True(line.Object.ActiveInHierarchy);
        Assert.Equal(expected, line.Text);
        Assert.False(line.Fit.Overflows);
        Assert.True(line.Fit.FontSize < word.Fit.FontSize, "the line is drawn at " + line.Fit.FontSize + ", the word at " + word.Fit.FontSize);

        // Right under the word's text, and inside the word's box as built.
        var wordBox = word.Object.Placement!.Rect;
        var textBottom = wordBox.Y + (wordBox.H + word.Fit.Height) / 2;
        var lineBox = line.Object.Placement!.Rect;
        Assert.InRange(lineBox.Y - textBottom, 0, word.Fit.FontSize * 0.5f);
        var card = word.Object.Parent!.Placement!.Rect;
        Assert.True(card.Encloses(lineBox, 1), "the line " + lineBox + " leaves its card " + card);

        // Shaped and set in the direction of its own script, whatever the interface.
        var arabic = expected.Any(c => c is >= '\u0600' and <= '\u06FF');
        var laid = Assert.Single(_text.Layout(line.Fit.Text, line.Fit.FontSize, bold: true, wrapWidth: 0).Lines);
        Assert.Equal(arabic, laid.Rtl);
        Assert.All(laid.Runs, r => Assert.Equal(arabic, r.Rtl));
        if (arabic)
        {
            AssertJoined(laid, expected);
        }

        // Off again: the line goes and the word has its whole box back, in the next frame.
        s.Host.Prefs.SetInt(PrefKeys.ShowTranslation, 0);
        s.Host.Step(PlayAidScene.Frame);
        Assert.False(line.Object.ActiveInHierarchy);
        Assert.Equal(built, Rect(word.Object.Rect));
    }

    [Theory]
    [InlineData(PrefValues.SingleQuickPlay)]
    [InlineData(PrefValues.GroupVersus)]
    public void The_line_changes_in_the_frame_that_shows_the_next_word(string mode)
    {
        string[] deck = ["Lion|أسد", "Tiger|نمر", "Zebra|حمار وحشي", "Camel|جمل"];
        using var s = PlayAidScene.Start(deck, gameType: mode, translation: true);
        var versus = mode == PrefValues.GroupVersus;
        var word = s.Label(versus ? "VersusWordText" : "QuickPlayWordText");
        var line = s.Label(versus ? PlayAidScreens.VersusTranslationName : PlayAidScreens.QuickPlayTranslationName);
        var translations = deck.Select(PlayAidScene.Word).ToDictionary(w => w.name!, w => w.other_name);
        s.PlayToFirstWord();
        for (var answer = 0; answer < 3; answer++)
        {
            var before = word.Text;
            if (versus)
            {
                s.Tilt(1);
                s.Tilt(0);
            }
            else
            {
                s.Click("QuickPlayCorrectButton");
            }

            // Frame by frame: whenever the word is on screen, its own translation is under it.
            for (var frame = 0; frame < 100 && word.Text == before; frame++)
            {
                s.Host.Step(PlayAidScene.Frame);
                if (word.Object.ActiveInHierarchy)
                {
                    Assert.Equal(translations[word.Text], line.Text);
                }
            }

            Assert.NotEqual(before, word.Text);
            Assert.Equal(translations[word.Text], line.Text);
        }
    }

    /// <summary>The bundled decks in the real game: the details sheet's switch, then a round of each deck's words.</summary>
    [Theory]
    [InlineData(PrefValues.English, "Animals", PrefValues.Arabic)]
    [InlineData(PrefValues.English, "Animal Life", PrefValues.English)]
    [InlineData(PrefValues.Arabic, "Animal Life", PrefValues.English)]
    [InlineData(PrefValues.Arabic, "Animals", PrefValues.Arabic)]
    public void The_details_sheet_switch_shows_each_bundled_word_with_its_other_form(string language, string deck, string otherLanguage)
    {
        using var game = GameHost.StartAtHome(prepare: h => h.Prefs.SetString(PrefKeys.Language, language));
        var prefs = game.Host.Prefs;
        game.OpenDeck(deck);
        game.Advance(0.5f);
        Assert.False(prefs.HasKey(PrefKeys.ShowTranslation));
        game.Click(PlayAidScreens.TranslationSwitchName);
        Assert.Equal(PrefValues.SwitchOn, prefs.GetInt(PrefKeys.ShowTranslation));
        game.Click(PlayAidScreens.TranslationSwitchName);
        Assert.Equal(0, prefs.GetInt(PrefKeys.ShowTranslation));
        game.Click(PlayAidScreens.TranslationSwitchName);
        game.Click("DetailsPlayButton");
        game.Advance(4.5f);

        var records = SubCategoryFetcher.instance!.subCatLists.ToDictionary(w => w.name!);
        var word = game.Require("QuickPlayWordText").Require<Label>();
        var line = game.Require(PlayAidScreens.QuickPlayTranslationName).Require<Label>();
        for (var answer = 0; answer < 4; answer++)
        {
            var record = records[word.Text];
            Assert.Equal(otherLanguage, record.other_language);
            Assert.Equal(record.other_name, line.Text);
            Assert.True(line.Object.ActiveInHierarchy);
            game.Click(answer % 2 == 0 ? "QuickPlayCorrectButton" : "QuickPlayPassButton");
            game.Advance(GameManager.FeedbackSeconds + 0.2f);
        }
    }

    private void AssertJoined(ShapedLine line, string text)
    {
        // Joined letters take their contextual forms: no letter of a word of two or more keeps its isolated glyph.
        using var font = new SKFont(_fonts.Face(arabic: true, bold: true), 48);
        var words = text.Split(' ').Where(w => w.Length > 1).ToHashSet();
        foreach (var run in line.Runs.Where(r => r.Arabic))
        {
            for (var i = 0; i < run.Glyphs.Length; i++)
            {
                var at = run.Clusters[i];
                var start = text.LastIndexOf(' ', at) + 1;
                var end = text.IndexOf(' ', at) is var e and >= 0 ? e : text.Length;
                var inWord = text[start..end];
                // Letters that never join to the next one (ا د ذ ر ز و) end a joined group: the letter after them stands alone.
                if (words.Contains(inWord) && at > start && !"اأإآدذرزو".Contains(text[at - 1], StringComparison.Ordinal))
                {
                    Assert.NotEqual(font.GetGlyph(text[at]), run.Glyphs[i]);
                }
            }
        }
    }

    private static (System.Numerics.Vector2, System.Numerics.Vector2, System.Numerics.Vector2, System.Numerics.Vector2, System.Numerics.Vector2) Rect(UiRect r) =>
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.Position, r.Size);
}
