/*
 * Checks how the string tables turn numbers into words, first choosing a plural form, then joining
 * it to a noun, then filling whole templates. The English and Arabic tables are loaded once from
 * the asset files and shared by the tests, which read them through the same calls so that the two
 * languages can be compared. The template and timer tests build small tables in memory instead, so
 * their results do not depend on the shipped texts.
 */
namespace Kalimat.Game.Tests.App;

/// <summary>
/// The string tables' counted nouns, numbers and templates: Arabic number agreement, Western
/// digits in both interfaces, and the English forms kept letter for letter.
/// </summary>
public sealed class LocalizedTextTests
{
    /// <summary>
    /// Resolved from the folder of the running binaries, not the working directory, so the string
    /// files must be present in the test output.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each case. Static fields
    /// initialise from top to bottom, so Assets must stay above both tables or Load would receive
    /// null.
    /// </summary>
    private static readonly LocalizedText English = LocalizedText.Load(new FolderAssetFiles(), Assets, PrefValues.English);
    private static readonly LocalizedText Arabic = LocalizedText.Load(new FolderAssetFiles(), Assets, PrefValues.Arabic);

    /// <summary>
    /// A language other than Arabic falls to the English table.
    /// </summary>
    private static LocalizedText Table(string language) => language == PrefValues.Arabic ? Arabic : English;

    /// <summary>
    /// Arabic looks at the last two digits: 103 ends in 03 and is few, 111 ends in 11 and is many.
    /// Zero, one and two need the exact number, so 100 and 102 are other. The sign is ignored, and
    /// int.MinValue ends in 48, hence many; it has no positive int counterpart, so a plain Math.Abs
    /// would throw on it.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Arabic, 0, "zero")]
    [InlineData(PrefValues.Arabic, 1, "one")]
    [InlineData(PrefValues.Arabic, 2, "two")]
    [InlineData(PrefValues.Arabic, 3, "few")]
    [InlineData(PrefValues.Arabic, 10, "few")]
    [InlineData(PrefValues.Arabic, 11, "many")]
    [InlineData(PrefValues.Arabic, 99, "many")]
    [InlineData(PrefValues.Arabic, 100, "other")]
    [InlineData(PrefValues.Arabic, 102, "other")]
    [InlineData(PrefValues.Arabic, 103, "few")]
    [InlineData(PrefValues.Arabic, 111, "many")]
    [InlineData(PrefValues.Arabic, -3, "few")]
    [InlineData(PrefValues.Arabic, int.MinValue, "many")]
    [InlineData(PrefValues.English, 1, "one")]
    [InlineData(PrefValues.English, 0, "other")]
    [InlineData(PrefValues.English, 2, "other")]
    [InlineData(PrefValues.English, 11, "other")]
    public void A_number_takes_the_plural_form_of_its_language(string language, int value, string form) =>
        Assert.Equal(form, LocalizedText.PluralForm(language, value));

    /// <summary>
    /// In Arabic, one and two are carried by the noun itself and show no digit, while from 3 on the
    /// digits come first. English keeps the digit even for 1.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Arabic, "teams", 2, "فريقان")]
    [InlineData(PrefValues.Arabic, "teams", 3, "3 فرق")]
    [InlineData(PrefValues.Arabic, "teams", 4, "4 فرق")]
    [InlineData(PrefValues.Arabic, "teams", 11, "11 فريقًا")]
    [InlineData(PrefValues.Arabic, "teams", 100, "100 فريق")]
    [InlineData(PrefValues.Arabic, "rounds", 1, "جولة واحدة")]
    [InlineData(PrefValues.Arabic, "rounds", 2, "جولتان")]
    [InlineData(PrefValues.Arabic, "rounds", 3, "3 جولات")]
    [InlineData(PrefValues.Arabic, "rounds", 5, "5 جولات")]
    [InlineData(PrefValues.Arabic, "rounds", 7, "7 جولات")]
    [InlineData(PrefValues.Arabic, "words", 21, "21 كلمةً")]
    [InlineData(PrefValues.Arabic, "seconds", 5, "5 ثوانٍ")]
    [InlineData(PrefValues.Arabic, "points", 2, "نقطتان")]
    [InlineData(PrefValues.English, "teams", 1, "1 Team")]
    [InlineData(PrefValues.English, "teams", 3, "3 Teams")]
    [InlineData(PrefValues.English, "rounds", 7, "7 Rounds")]
    [InlineData(PrefValues.English, "seconds", 1, "1 second")]
    // A noun the table does not count still shows its number.
    [InlineData(PrefValues.Arabic, "goats", 4, "4 goats")]
    public void A_counted_noun_agrees_with_its_number(string language, string noun, int value, string expected) =>
        Assert.Equal(expected, Table(language).Count(noun, value));

    [Fact]
    public void Every_counted_noun_has_the_form_of_every_number_in_both_tables()
    {
        foreach (var table in new[] { English, Arabic })
        {
            // A key reads count.noun.form, so count.teams.few yields teams, and Distinct folds the
            // forms of one noun together.
            var nouns = table.Entries.Keys.Where(k => k.StartsWith("count.", StringComparison.Ordinal)).Select(k => k.Split('.')[1]).Distinct().ToList();
            // Without this, a table with no counted nouns would pass, because the loops below
            // would have nothing to check.
            Assert.NotEmpty(nouns);
            // These are the forms PluralForm can ask for in each language.
            var forms = table.IsArabic ? new[] { "zero", "one", "two", "few", "many", "other" } : ["one", "other"];
            // The number 17 serves for the digit check because it is many in Arabic and other in
            // English; 2 would not do, as the Arabic dual is written without a digit.
            foreach (var noun in nouns)
            {
                foreach (var form in forms)
                {
                    Assert.True(table.Has("count." + noun + "." + form), table.Language + " lacks count." + noun + "." + form);
                }

                // Western digits in both: the number in the form is the one the stored values hold.
                Assert.Contains("17", table.Count(noun, 17), StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void Both_tables_hold_the_same_keys_but_for_the_plural_forms_of_a_language()
    {
        // Plural keys are left out because Arabic needs six forms and English two. Sorting makes
        // the comparison independent of the order in the dictionaries.
        static IEnumerable<string> Keys(LocalizedText t) =>
            t.Entries.Keys.Where(k => !k.StartsWith("count.", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

        Assert.Equal(Keys(English), Keys(Arabic));
    }

    /// <summary>
    /// What the game writes on screen from its tables: English reads exactly as the game's own
    /// literals (which its log lines keep), Arabic in its own words with agreeing counts.
    /// </summary>
    [Fact]
    public void The_shown_texts_read_as_the_games_literals_in_english_and_in_arabic_words()
    {
        // Each case is one call run against both tables. Where the English side is a constant or
        // method of the game, changing the literal or the table alone breaks the test. Format
        // takes a key, whereas Fill takes a text already looked up.
        var cases = new (Func<LocalizedText, string> Write, string English, string Arabic)[]
        {
            (t => t["catalog.details.quickPlay"], CategoriesDetial.QuickPlayText, "لعب سريع"),
            (t => t.Format("catalog.details.versus", 3, 5), "3 Teams , 5 Rounds", "3 فرق، 5 جولات"),
            (t => t.Format("catalog.details.versus", 2, 3), "2 Teams , 3 Rounds", "فريقان، 3 جولات"),
            (t => t["catalog.play.loading"], SubCategoryFetcher.LoadingCaption, "جارٍ التحميل"),
            (t => t["catalog.play.play"], SubCategoryFetcher.PlayCaption, "العب"),
            (t => t.Format("teamplay.play.setting", 2, 7), MatchSequence.SettingText(2, 7), "الفريق : 2   الجولة : 7"),
            (t => t.Format("teamplay.summary.heading", 4, 1), MatchSequence.SummaryHeading(4, 1), "الفريق : 4 الجولة : 1"),
            (t => t["teamplay.summary.noWords"], GameManager.NoWordsFound, "لم تُعرض أي كلمة!"),
            (t => t.Format("teamplay.gameOver.winner", t.TeamName("Team 2")), GameOverMenu.WinnerLabel + "Team 2", "الفائز : الفريق 2"),
            // A value no team has is shown as it was stored.
            (t => t.Format("teamplay.gameOver.winner", t.TeamName("Team 9")), GameOverMenu.WinnerLabel + "Team 9", "الفائز : Team 9"),
            (t => RoundClock.Format(0, 30, false, t.TimeFormats), RoundClock.Format(0, 30, false), "00:30 ثانية"),
            (t => RoundClock.Format(1, 30, true, t.TimeFormats), "01:30 Mins", "01:30 دقيقة"),
            (t => t.Fill(t["ads.countdown"], 2), "You can close this in 2", "تبقّى ثانيتان للإغلاق"),
            (t => t.Fill(t["ads.countdown"], 5), "You can close this in 5", "تبقّى 5 ثوانٍ للإغلاق"),
        };

        foreach (var (write, english, arabic) in cases)
        {
            Assert.Equal(english, write(English));
            Assert.Equal(arabic, write(Arabic));
        }
    }

    /// <summary>
    /// The arguments are 3 and x. A place with a noun counts it, so {0:teams} gives 3 Teams, but x
    /// is no number and is written plainly. Places without an argument, and malformed ones, stay as
    /// typed instead of throwing as string.Format would.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}", "3 and x")]
    [InlineData("{0:teams}", "3 Teams")]
    [InlineData("{2} stays", "{2} stays")]
    [InlineData("{a} {0", "{a} {0")]
    [InlineData("no places", "no places")]
    [InlineData("{1:teams}", "x")]
    public void A_template_fills_the_places_it_has_arguments_for(string template, string expected)
    {
        var table = new LocalizedText(PrefValues.English, new Dictionary<string, string>
        {
            ["t"] = template,
            ["count.teams.one"] = "{0} Team",
            ["count.teams.other"] = "{0} Teams",
        });
        Assert.Equal(expected, table.Format("t", 3, "x"));
    }

    [Fact]
    public void A_table_without_time_formats_keeps_the_english_timer()
    {
        // The table is Arabic but empty, which shows that the fallback is the English pair of
        // formats whatever the language.
        var bare = new LocalizedText(PrefValues.Arabic, new Dictionary<string, string>());
        Assert.Equal((RoundClock.SecondsFormat, RoundClock.MinutesFormat), bare.TimeFormats);
    }
}
