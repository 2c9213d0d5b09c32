using System.Numerics;

namespace Kalimat.Game.Tests.PlayAids;

/// <summary>
/// The real game, team-play and play-aid screens on the headless host with a fixed deck whose
/// words may carry translations, plus a stand-in details sheet holding the slots they fill.
/// Versus turns are played with tilts on the simulated accelerometer.
/// </summary>
internal sealed class PlayAidScene : IDisposable
{
    public const float Frame = StandInHome.Frame;

    private PlayAidScene(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no game manager");
    public bool IsLow => Host.Prefs.GetString(PrefKeys.UIType) == PrefValues.LowResUi;

    /// <summary>A word and its translation: "Lion|أسد"; a word without a bar has none.</summary>
    public static subCategoryList Word(string entry)
    {
        var bar = entry.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
        {
            return new subCategoryList { name = entry };
        }

        var other = entry[(bar + 1)..];
        return new subCategoryList
        {
            name = entry[..bar],
            other_name = other,
            other_language = other.Any(c => c is >= '\u0600' and <= '\u06FF') ? PrefValues.Arabic : PrefValues.English,
        };
    }

    public static PlayAidScene Start(IReadOnlyList<string> words, string gameType = PrefValues.GroupVersus, int teams = 2, int rounds = 3,
        string language = PrefValues.English, string uiType = PrefValues.LowResUi, int seed = 7, bool freshWords = false, bool translation = false)
    {
        var host = new HeadlessHost(TimeProvider.System, seed);
        // The reference phone: 1080 × 1920 at 420 dpi.
        host.Device.ScreenWidth = 1080;
        host.Device.ScreenHeight = 1920;
        host.Device.Dpi = 420;
        var prefs = host.Prefs;
        prefs.SetString(PrefKeys.UIType, uiType);
        prefs.SetString(PrefKeys.GameType, gameType);
        prefs.SetString(PrefKeys.Language, language);
        prefs.SetInt(PrefKeys.SelectedTeamsValue, teams);
        prefs.SetInt(PrefKeys.SelectedRoundValue, rounds);
        prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        if (freshWords)
        {
            prefs.SetInt(PrefKeys.FreshWords, PrefValues.SwitchOn);
        }

        if (translation)
        {
            prefs.SetInt(PrefKeys.ShowTranslation, PrefValues.SwitchOn);
        }

        host.SetAcceleration(Vector3.Zero);
        var records = words.Select(Word).ToList();
        StandInHome.Load(host, language, uiType, () => [new StandIn(records), new GameScreens(), new TeamPlayScreens(), new PlayAidScreens()]);
        return new PlayAidScene(host);
    }

    /// <summary>Any object by name in the shown layout tree, shown or hidden.</summary>
    public SceneObject Find(string name)
    {
        var scene = Host.Engine.ActiveScene!;
        var canvas = scene.RootObjects.First(r => r.Name == "Canvas");
        return canvas.FindChild(IsLow ? "lowResUI" : "highResUI")!.FindDescendant(name) ?? throw new InvalidOperationException("no object '" + name + "'");
    }

    public Label Label(string name) => Find(name).Require<Label>();

    public string Text(string name) => Label(name).Text;

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public void Click(string name) => Host.Click(name, Frame);

    public void Advance(float seconds) => Host.Advance(seconds, Frame);

    /// <summary>Play on the details sheet, then the first countdown into word play.</summary>
    public void PlayToFirstWord()
    {
        Gm.StartNewGame();
        if (Host.Prefs.GetString(PrefKeys.GameType) == PrefValues.GroupVersus)
        {
            RunCountdown();
        }
        else
        {
            Host.RunUntil(() => Gm.currentWord.Length > 0, "the first word", 400, Frame);
        }
    }

    public void RunCountdown() => Host.RunUntil(() => Host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, Frame);

    /// <summary>A tilt down (correct) or up (pass) and back, then the answer panel's time; gives the word answered.</summary>
    public string Answer(bool correct)
    {
        var word = Gm.currentWord;
        Tilt(correct ? 1 : -1);
        Tilt(0);
        Advance(GameManager.FeedbackSeconds + 0.1f);
        return word;
    }

    public void Tilt(float z)
    {
        Host.SetAcceleration(new Vector3(0, 0, z));
        Host.Step(Frame);
    }

    /// <summary>Runs the turn's time out; the turn summary is open after this frame and the next one.</summary>
    public void EndTurn()
    {
        Gm.timeRemaining = 0.01f;
        Host.Step(Frame);
        Host.Step(Frame);
    }

    /// <summary>Taps the turn summary's i-th word, scrolling its list to it first when it lies out of view.</summary>
    public void TapWord(int i)
    {
        var row = Find(PlayAidScreens.TurnWordName(i));
        var view = Find(PlayAidScreens.TurnWordsScrollName).Require<ScrollView>();
        var shown = view.Object.Placement!.Rect;
        if (row.Rect.Position.Y < view.Offset || row.Rect.Position.Y + row.Rect.Size.Y > view.Offset + shown.H)
        {
            view.Offset = row.Rect.Position.Y;
            Host.Step(Frame);
        }

        Click(PlayAidScreens.TurnWordName(i));
    }

    public void CloseSummary()
    {
        Click("ResetRoundCloseButton");
        Host.Step(Frame);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The stand-in details sheet, hidden until Play, with the options slot the play aids fill.</summary>
    private sealed class StandIn(List<subCategoryList> words) : StandInParts(words)
    {
        protected override void BuildDetails(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
        {
            var details = UiKit.Card(layers.Sheets, "DetailsSheet", 0.5f, 1, 0, 0, 1080, 600, active: false);
            build.AddSlot(ctx.M, HomeSlots.DetailsPanel, details);
            build.AddSlot(ctx.M, HomeSlots.DetailsRoundLength, UiKit.Box(details, "DetailsRoundLengthRow", 0.5f, 0, 0, 40, 600, 100));
            build.AddSlot(ctx.M, HomeSlots.DetailsOptions, details.CreateChild(HomeSlots.DetailsOptions.Name).TopBand(180, 0, 40));
        }
    }
}
