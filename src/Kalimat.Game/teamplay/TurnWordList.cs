using System.Numerics;
using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// The turn summary's words in the order they were answered, one row each, copied from a
/// template as the turn needs them; the list is as tall as its words up to its most rows, and
/// scrolls beyond: then a line under it counts the words out of view ("+2 more") and a fade at
/// each edge with more beyond says which way they are. Looks again only when the turn's lists
/// or marks change, or the list is scrolled.
/// </summary>
internal sealed class TurnWordList : Behaviour
{
    public SceneObject? hint;
    public ScrollView? view;
    public SceneObject? template;
    public float rowHeight;
    public string correctCaption = "";
    public string passedCaption = "";
    public float hintHeight;
    public int mostRows = 1;

    /// <summary>The line under the list that counts the words out of view, from the table's entry of that key ("{0}" their number).</summary>
    public Label? moreText;
    public string moreKey = "";
    public float moreHeight;
    public SceneObject? fadeTop;
    public SceneObject? fadeBottom;

    private readonly List<string> _words = [];
    private readonly List<TurnWordRow> _rows = [];

    // What the rows were last made from: the turn (its match, its team's answer list and that
    // list's length) and its marks (the two lists' lengths and the corrections so far).
    private int _match = -1;
    private List<string>? _team;
    private int _answered = -1;
    private int _correct = -1;
    private int _passed = -1;
    private int _serial = -1;
    private float _cueOffset = -1;

    protected override void OnFrame()
    {
        Refresh();
        if (view is not null && view.Offset != _cueOffset)
        {
            Cue();
        }
    }

    /// <summary>How many of the turn's words are not wholly in view.</summary>
    public int OutOfView { get; private set; }

    public void Refresh()
    {
        if (GameManager.instance is not { } game || !Live.Is(game) || view is null || template is null)
        {
            return;
        }

        var team = game.teams.GetValueOrDefault(GameManager.TeamKey(game.currentTeam));
        var answered = team?.Count ?? 0;
        var sameTurn = game.currentMatch == _match && ReferenceEquals(team, _team) && answered == _answered;
        if (sameTurn && game.ResetRoundCorrectAnswerList.Count == _correct && game.ResetRoundWrongAnswerList.Count == _passed
            && game.CorrectionSerial == _serial)
        {
            return;
        }

        // A correction keeps the list where it was scrolled; another turn starts at its top.
        if (!sameTurn)
        {
            view.Offset = 0;
        }

        (_match, _team, _answered) = (game.currentMatch, team, answered);
        (_correct, _passed, _serial) = (game.ResetRoundCorrectAnswerList.Count, game.ResetRoundWrongAnswerList.Count, game.CorrectionSerial);
        Show(game);
    }

    private void Show(GameManager game)
    {
        game.TurnWords(_words);
        hint?.SetActive(_words.Count > 0);
        var scrolls = _words.Count > mostRows;
        view!.Object.Rect.Fill(0, hintHeight, 0, scrolls ? moreHeight : 0);
        SlotRows.Resize(Object, _words.Count == 0 ? 0 : hintHeight + Math.Min(_words.Count, mostRows) * rowHeight + (scrolls ? moreHeight : 0));
        for (var i = 0; i < _words.Count; i++)
        {
            var row = i < _rows.Count ? _rows[i] : Add(i);
            row.Object.SetActive(true);
            row.Show(_words[i], game.IsMarkedCorrect(_words[i]), correctCaption, passedCaption);
        }

        for (var i = _words.Count; i < _rows.Count; i++)
        {
            _rows[i].Object.SetActive(false);
        }

        Cue();
    }

    // Rows sit a row's height apart, each half a gap short of the next; the view shows the most rows.
    private void Cue()
    {
        var offset = view!.Offset;
        _cueOffset = offset;
        var shown = mostRows * rowHeight;
        var rowBody = template?.Rect.Size.Y ?? rowHeight;
        var hidden = 0;
        for (var i = 0; i < _words.Count; i++)
        {
            var top = i * rowHeight - offset;
            if (top < -0.5f || top + rowBody > shown + 0.5f)
            {
                hidden++;
            }
        }

        OutOfView = hidden;
        var end = Math.Max(0, _words.Count * rowHeight - (rowHeight - rowBody) - shown);
        fadeTop?.SetActive(hidden > 0 && offset > 0.5f);
        fadeBottom?.SetActive(hidden > 0 && offset < end - 0.5f);
        if (moreText is not null)
        {
            moreText.Object.SetActive(hidden > 0);
            if (hidden > 0)
            {
                moreText.Text = InterfaceText.Current.Format(moreKey, hidden);
            }
        }
    }

    private TurnWordRow Add(int i)
    {
        var copy = Engine.Copy(template!, view!.Object);
        var name = PlayAidScreens.TurnWordName(i);
        copy.Name = name;
        var row = copy.Require<TurnWordRow>();
        row.wordText!.Object.Name = name + "Text";
        row.markText!.Object.Parent!.Name = name + "Mark";
        row.markText.Object.Name = name + "MarkText";
        copy.Rect.Position = new Vector2(copy.Rect.Position.X, i * rowHeight);
        _rows.Add(row);
        return row;
    }
}

/// <summary>One word of the turn summary: its mark in colour and words; a tap marks it the other way.</summary>
internal sealed class TurnWordRow : Behaviour
{
    public Shape? fill;
    public Shape? markFill;
    public Label? markText;
    public Label? wordText;
    public string word = "";

    public void Show(string text, bool correct, string correctCaption, string passedCaption)
    {
        word = text;
        var colour = correct ? Theme.Correct : Theme.Pass;
        if (wordText is not null)
        {
            wordText.Text = text;
        }

        if (markText is not null)
        {
            markText.Text = correct ? correctCaption : passedCaption;
        }

        if (markFill is not null)
        {
            markFill.Fill = colour;
        }

        if (fill is not null)
        {
            fill.Fill = colour.WithAlpha(0.16f);
        }
    }

    public void Flip()
    {
        if (GameManager.instance is { } game && Live.Is(game))
        {
            game.FlipTurnSummaryWord(word);
        }
    }
}
