namespace Kalimat.Game;

/// <summary>
/// The caption of the panel a refused answer shows: "Already counted for Team N", one line per
/// team made when the screen is built, in the interface's language.
/// </summary>
internal sealed class AlreadyCountedText : Behaviour
{
    public Label? label;

    /// <summary>The caption for team 1 … 4, entry 0 for team 1.</summary>
    public string[] lines = [];

    public void For(int team)
    {
        if (label is not null && team >= 1 && team <= lines.Length)
        {
            label.Text = lines[team - 1];
        }
    }
}
