using System.Text;

namespace Kalimat.Game;

/// <summary>
/// The stored form of the liked decks: names joined by ";", with a ";" or "\" inside a name
/// written as "\;" or "\\", so any name comes back as it was. Names without those characters
/// are stored exactly as the plain joined form, which is therefore still read as before.
/// </summary>
internal static class LikedNames
{
    private const char Escape = '\\';

    public static string Join(IReadOnlyList<string> names)
    {
        var text = new StringBuilder();
        for (var i = 0; i < names.Count; i++)
        {
            if (i > 0)
            {
                text.Append(PrefValues.DeckSeparator);
            }

            foreach (var c in names[i])
            {
                if (c is PrefValues.DeckSeparator or Escape)
                {
                    text.Append(Escape);
                }

                text.Append(c);
            }
        }

        return text.ToString();
    }

    /// <summary>The names of a stored value; a "\" before any other character is an ordinary one, as in the plain form.</summary>
    public static List<string> Split(string stored)
    {
        var names = new List<string>();
        var name = new StringBuilder();
        for (var i = 0; i < stored.Length; i++)
        {
            var c = stored[i];
            if (c == Escape && i + 1 < stored.Length && stored[i + 1] is PrefValues.DeckSeparator or Escape)
            {
                name.Append(stored[++i]);
            }
            else if (c == PrefValues.DeckSeparator)
            {
                names.Add(name.ToString());
                name.Clear();
            }
            else
            {
                name.Append(c);
            }
        }

        names.Add(name.ToString());
        return names;
    }
}
