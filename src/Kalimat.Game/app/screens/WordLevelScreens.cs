using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The level choice on the details sheet, a row under the other options: Easy, Mixed or Hard
/// words. Its line says what the choice does, or that the opened deck has too few words at the
/// chosen level and plays Mixed.
/// </summary>
public sealed class WordLevelScreens : IHomeSceneBuilder
{
    // Object names tests and input scripts use.
    public const string RowName = "WordLevelChoice";
    public const string HintName = RowName + "Hint";

    /// <summary>The choices in reading order, each stored as it is named.</summary>
    public static readonly string[] Choices = [PrefValues.EasyWords, PrefValues.MixedWords, PrefValues.HardWords];

    /// <summary>The button of a choice: "WordLevelEasy", "WordLevelMixed", "WordLevelHard".</summary>
    public static string ChoiceName(string choice) => "WordLevel" + choice;

    public int Order => 65;

    public void CreateControllers(HomeSceneBuild build)
    {
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var m = ctx.M;
        var t = ctx.T;
        var rtl = t.IsArabic;
        var height = m.Target(120);
        var row = SlotRows.Add(build.Slot(m, HomeSlots.DetailsOptions), RowName, height, m.Gap);
        row.AddComponent<Shape>().CornerRadius = height / 2;
        row.Require<Shape>().Fill = Theme.Cream;

        // Three segments at the end side, Easy first in reading order.
        var inset = m.Len(12);
        var segmentW = m.Target(150);
        var segmentH = m.Target(80);
        var choice = row.AddComponent<WordLevelChoice>();
        for (var i = 0; i < Choices.Length; i++)
        {
            var place = Choices.Length - 1 - i;
            var x = inset + height / 2 - segmentH / 2 + place * segmentW;
            var value = Choices[i];
            var segment = UiKit.PillButton(row, ChoiceName(value), t["levels." + value.ToLowerInvariant()], rtl ? 0 : 1, 0.5f, rtl ? x : -x, 0,
                segmentW - m.Len(6), segmentH, Theme.Surface, Theme.Ink, m.Type(Theme.CaptionSize));
            var caption = segment.Object.GetChild(0).Require<Label>();
            caption.Wrap = false;
            caption.MinFontSize = caption.FontSize * 0.7f;
            segment.AddListener(() => choice.Choose(value));
            choice.segments.Add(segment.Object.Require<Shape>());
        }

        var textStart = height / 2;
        var textEnd = inset + height / 2 - segmentH / 2 + Choices.Length * segmentW + m.Gap / 2;
        var title = UiKit.Text(row, RowName + "Caption", t["levels.caption"], m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        var hint = UiKit.Text(row, HintName, t["levels.hint"], m.Type(Theme.CaptionSize) * 0.85f, Theme.InkSoft, TextAlign.Start);
        foreach (var (label, from, to) in new[] { (title, 0.1f, 0.56f), (hint, 0.54f, 0.9f) })
        {
            label.Object.Rect.AnchorMin = new Vector2(0, from);
            label.Object.Rect.AnchorMax = new Vector2(1, to);
            label.Object.Rect.Pivot = new Vector2(0.5f, 0.5f);
            label.Object.Rect.Size = new Vector2(-(textStart + textEnd), 0);
            label.Object.Rect.Position = new Vector2(rtl ? (textEnd - textStart) / 2 : (textStart - textEnd) / 2, 0);
            label.Wrap = false;
            label.Ellipsis = true;
            label.MinFontSize = label.FontSize * 0.7f;
        }

        choice.hint = hint;
        choice.hintText = t["levels.hint"];
        choice.easyFallback = t["levels.fallback.easy"];
        choice.hardFallback = t["levels.fallback.hard"];
    }

    public void Wire(HomeSceneBuild build)
    {
    }
}

/// <summary>
/// The level row's state: the stored choice lights its segment, and once the opened deck's words
/// are in, a level it has too few words of turns the row's line into the notice that Mixed plays.
/// </summary>
internal sealed class WordLevelChoice : Behaviour
{
    public readonly List<Shape> segments = [];
    public Label? hint;
    public string hintText = "";
    public string easyFallback = "";
    public string hardFallback = "";

    private string? _shownChoice;
    private int _shownFallback = -1;

    public void Choose(string value)
    {
        Prefs.SetString(PrefKeys.WordLevel, value);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var stored = Prefs.GetString(PrefKeys.WordLevel);
        var chosen = Array.IndexOf(WordLevelScreens.Choices, stored) is var i and >= 0 ? WordLevelScreens.Choices[i] : PrefValues.MixedWords;
        var game = GameManager.instance;
        var fallback = Live.Is(game) && WordsIn() && game!.LevelFallsBack ? game.ChosenLevel : 0;
        if (ReferenceEquals(chosen, _shownChoice) && fallback == _shownFallback)
        {
            return;
        }

        _shownChoice = chosen;
        _shownFallback = fallback;
        for (var s = 0; s < segments.Count; s++)
        {
            segments[s].Fill = WordLevelScreens.Choices[s] == chosen ? Theme.Accent : Theme.Surface;
        }

        if (hint is not null)
        {
            hint.Text = fallback == GameManager.EasyLevel ? easyFallback : fallback == GameManager.HardLevel ? hardFallback : hintText;
        }
    }

    // The play button turns interactable when the opened deck's words have arrived; until then the list is the last deck's.
    private bool WordsIn()
    {
        if (!Live.Is(CategoriesDetial.instance))
        {
            return false;
        }

        var details = CategoriesDetial.instance!;
        var play = LayoutVariant.IsLow(Prefs) ? details.low_PlayGameButton : details.high_PlayGameButton;
        return play is { Interactable: true };
    }
}
