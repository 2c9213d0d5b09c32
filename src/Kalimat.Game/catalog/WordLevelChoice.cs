using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game;

/// <summary>The level column's state: the stored choice (Mixed when none is stored) lights its segment.</summary>
internal sealed class WordLevelChoice : Behaviour
{
    /// <summary>The choices from the top, each stored as it is named.</summary>
    public static readonly string[] Choices = [PrefValues.EasyWords, PrefValues.MixedWords, PrefValues.HardWords];

    public readonly List<Shape> segments = [];
    public Rgba chosenFill;
    public Rgba otherFill;

    private string? _shown;

    public void Choose(string value)
    {
        Prefs.SetString(PrefKeys.WordLevel, value);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var stored = Prefs.GetString(PrefKeys.WordLevel);
        var chosen = Array.IndexOf(Choices, stored) is var i and >= 0 ? Choices[i] : PrefValues.MixedWords;
        if (ReferenceEquals(chosen, _shown))
        {
            return;
        }

        _shown = chosen;
        for (var s = 0; s < segments.Count; s++)
        {
            segments[s].Fill = Choices[s] == chosen ? chosenFill : otherFill;
        }
    }
}
