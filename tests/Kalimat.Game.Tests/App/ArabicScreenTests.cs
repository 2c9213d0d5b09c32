using System.Globalization;
using System.Text.RegularExpressions;
using Kalimat.Game.Tests.Ads;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Reads every screen of the Arabic interface, in both layout variants and on landscape screens:
/// no visible text holds Latin letters but the words of an English deck and what the list of
/// allowed Latin texts in the architecture notes allows, and every control sits where the mirror
/// image of the English screen puts it (close and back controls, paired controls, rows, grids).
/// </summary>
public sealed partial class ArabicScreenTests
{
    /// <summary>
    /// Low and high layout trees on phones, and two of the fit tests' screens read across a room
    /// (a laptop's and a monitor's), once their list has them.
    /// </summary>
    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string> { "low", "medium", "high" };
        var phones = ScreenProfile.All.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var room in ScreenFit.Profiles().Select(row => (string)row[0]).Where(n => !phones.Contains(n)).Distinct()
            .Where(n => n.StartsWith("1280x720@", StringComparison.Ordinal) || n.StartsWith("1920x1080@", StringComparison.Ordinal)))
        {
            data.Add(room);
        }

        return data;
    }

    /// <summary>How far (a share of the canvas width) a control may sit from its mirrored English place.</summary>
    private const float MirrorTolerance = 0.02f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_reads_in_Arabic_and_mirrors_the_English_screen(string screen)
    {
        var profile = ScreenProfile.Parse(screen)!;
        var allowed = AllowedLatin.Read();
        var english = new Dictionary<string, Dictionary<string, float>>(StringComparer.Ordinal);
        var faults = new List<string>();

        void Walk(string language, Action<Engine, string> visit)
        {
            using (var game = ScreenFit.Create(profile, language))
            {
                ScreenTour.Home(game, language, name => visit(game.Engine, name));
            }

            using (var game = ScreenFit.Create(profile, language))
            {
                ScreenTour.Versus(game, teams: 2, rounds: 3, name => visit(game.Engine, name));
            }

            using (var game = ScreenFit.Create(profile, language))
            {
                ScreenTour.Camera(game, name => visit(game.Engine, name));
            }

            using (var game = ScreenFit.Create(profile, language, ads: AdsScene.Services(Network.House, inventory: new HouseAdInventory())))
            {
                ScreenTour.Ads(game, name => visit(game.Engine, name));
            }

            ScreenTour.WordFetchFailure(settings => ScreenFit.Create(profile, language, settings), (game, name) => visit(game.Engine, name));
            ScreenTour.StartUpPanels(settings => ScreenFit.Create(profile, language, settings), (game, name) => visit(game.Engine, name));
        }

        Walk(PrefValues.English, (engine, name) => english[name] = Controls(engine));
        var visited = new List<string>();
        Walk(PrefValues.Arabic, (engine, name) =>
        {
            visited.Add(name);
            var where = screen + " " + name + ": ";
            ReadLatin(engine, where, allowed, faults);
            Mirrored(engine, english[name], where, faults);
        });

        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), visited.Order(StringComparer.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The fixture shows the faults it is for: a Latin caption, and a close control left where English has it.</summary>
    [Fact]
    public void A_Latin_caption_and_an_unmirrored_close_control_are_named()
    {
        var faults = new List<string>();
        using (var game = ScreenFit.Create(ScreenProfile.Parse("medium")!, PrefValues.Arabic))
        {
            game.StartToHome();
            var engine = game.Engine;
            game.Click(ShellScreens.VersusModeName);
            game.Advance(0.5f);
            var english = Controls(engine);
            foreach (var key in english.Keys.ToList())
            {
                english[key] = 1 - english[key];
            }

            // The title in English, and the card laid out as written: its close control goes back to the right.
            game.Require("VersusTitle").Require<Label>().Text = "Versus set-up";
            game.Require("VersusCard").AddComponent<LayoutDirection>().RightToLeft = false;
            ReadLatin(engine, "Versus set-up: ", AllowedLatin.Read(), faults);
            Mirrored(engine, english, "Versus set-up: ", faults);
        }

        Assert.Contains(faults, f => f.Contains("/VersusTitle' reads \"Versus set-up\"", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains(ShellScreens.VersusCloseName + "' sits at", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_allowed_Latin_text_says_why()
    {
        var allowed = AllowedLatin.Read();
        Assert.NotEmpty(allowed);
        Assert.All(allowed, a => Assert.False(string.IsNullOrWhiteSpace(a.Reason), a.Objects + " gives no reason"));
    }

    // Every visible text and placeholder; Latin letters left once the words of the deck in play
    // and the allowed texts of the object are taken out are a fault.
    private static void ReadLatin(Engine engine, string where, IReadOnlyList<AllowedLatin> allowed, List<string> faults)
    {
        var layout = engine.Layout;
        layout.Run(engine);
        var deckWords = DeckContent();
        var drawn = layout.Drawn;
        for (var i = layout.FirstVisible; i < drawn.Count; i++)
        {
            var o = drawn[i];
            var s = o.Placement!;
            if (!s.Hittable || s.Opacity < 0.05f || s.Seen.IsEmpty)
            {
                continue;
            }

            var text = o.GetComponent<Label>()?.Text
                ?? (o.GetComponent<TextField>() is { } field ? (field.Text.Length > 0 ? field.Text : field.Placeholder) : null);
            if (string.IsNullOrEmpty(text) || !Latin().IsMatch(text) || deckWords.Contains(text.Trim()))
            {
                continue;
            }

            var rest = text;
            foreach (var a in allowed)
            {
                if (a.Covers(o.Name))
                {
                    rest = a.Pattern.Replace(rest, "");
                }
            }

            if (Latin().IsMatch(rest))
            {
                faults.Add(where + "'" + ObjectPaths.PathOf(o) + "' reads \"" + text + "\"");
            }
        }
    }

    // The words of the deck in play and the names of decks that have only an English one: content
    // of an English deck, shown as it is in both interfaces.
    private static HashSet<string> DeckContent()
    {
        var content = new HashSet<string>(StringComparer.Ordinal);
        if (SubCategoryFetcher.instance is { } words && Live.Is(words))
        {
            foreach (var w in words.subCatLists)
            {
                if (w.name is { } name && Latin().IsMatch(name))
                {
                    content.Add(name.Trim());
                }
            }
        }

        if (CategoryFetcher.instance is { } fetcher && Live.Is(fetcher))
        {
            foreach (var c in fetcher.categories.Where(c => string.IsNullOrEmpty(c.arabic_name) && c.name is not null))
            {
                content.Add(c.name!.Trim());
            }
        }

        return content;
    }

    // Where every control a player can reach sits across the canvas: its centre as a share of the width.
    private static Dictionary<string, float> Controls(Engine engine)
    {
        var layout = engine.Layout;
        layout.Run(engine);
        var seen = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var o in layout.Drawn)
        {
            if ((o.GetComponent<Button>() is null && o.GetComponent<TextField>() is null) || o.Placement is not { Hittable: true } s
                || engine.Hits.AimPoint(o) is not { } aim || !ReferenceEquals(engine.Hits.HitTest(aim).Control, o))
            {
                continue;
            }

            seen[Key(o)] = s.Visual.Center.X / layout.CanvasWidth;
        }

        return seen;
    }

    // Each control where the mirror image of its English place puts it.
    private static void Mirrored(Engine engine, Dictionary<string, float> english, string where, List<string> faults)
    {
        foreach (var (key, x) in Controls(engine))
        {
            if (english.TryGetValue(key, out var englishX) && Math.Abs(x - (1 - englishX)) > MirrorTolerance)
            {
                faults.Add(where + "'" + key + "' sits at " + Share(x) + " of the width, on the " + Side(x) + "; the mirror of the English screen puts it at "
                    + Share(1 - englishX) + ", on the " + Side(1 - englishX));
            }
        }
    }

    // A language panel shows the same controls in either language, under the names of its language.
    private static string Key(SceneObject o) =>
        ObjectPaths.PathOf(o).Replace("ArabicLanguagePanel", "EnglishLanguagePanel", StringComparison.Ordinal)
            .Replace("ArabicPanel", "EnglishPanel", StringComparison.Ordinal);

    private static string Share(float x) => x.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Side(float x) => x < 0.45f ? "left" : x > 0.55f ? "right" : "middle";

    [GeneratedRegex("[A-Za-z]")]
    private static partial Regex Latin();
}

/// <summary>
/// One row of the list of Latin texts the Arabic interface may show, read from the architecture
/// notes so that the list and the test are one: the objects (a name, or a name with a leading or
/// trailing "*"), what they may show (a regular expression) and why.
/// </summary>
internal sealed partial record AllowedLatin(string Objects, Regex Pattern, string Reason)
{
    public const string Heading = "### Latin letters in the Arabic interface";

    public bool Covers(string name) =>
        Objects.StartsWith('*') ? name.EndsWith(Objects[1..], StringComparison.Ordinal)
        : Objects.EndsWith('*') ? name.StartsWith(Objects[..^1], StringComparison.Ordinal)
        : string.Equals(name, Objects, StringComparison.Ordinal);

    public static IReadOnlyList<AllowedLatin> Read()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kalimat.sln")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "docs", "architecture.md"));
        var start = Array.IndexOf(lines, Heading);
        Assert.True(start >= 0, "the architecture notes have no section \"" + Heading + "\"");
        var rows = new List<AllowedLatin>();
        foreach (var line in lines.Skip(start + 1).TakeWhile(l => !l.StartsWith('#')))
        {
            if (Row().Match(line) is { Success: true } m)
            {
                rows.Add(new AllowedLatin(m.Groups[1].Value, new Regex(m.Groups[2].Value, RegexOptions.CultureInvariant), m.Groups[3].Value.Trim()));
            }
        }

        return rows;
    }

    // | `Objects` | `pattern` | reason |
    [GeneratedRegex(@"^\|\s*`([^`]+)`\s*\|\s*`([^`]+)`\s*\|(.*)\|\s*$")]
    private static partial Regex Row();
}
