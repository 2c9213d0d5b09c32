using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>What a draw from the deck found.</summary>
public enum DrawOutcome
{
    /// <summary>A word not shown yet is in <see cref="WordDeck.Next"/>.</summary>
    Drawn,

    /// <summary>The deck holds no word at or above the lower bound: nothing was drawn.</summary>
    Empty,

    /// <summary>Every word of the deck has been shown: nothing was drawn.</summary>
    AllShown,
}

/// <summary>
/// The word deck of a round or a team turn: the category's words, the ones shown so far, the
/// word just drawn and the word on screen. A draw picks uniformly at random among all
/// entries until it finds one not shown yet (exact, case-sensitive comparison), so a text
/// that appears twice is shown once.
/// </summary>
public sealed class WordDeck
{
    public List<string> Words { get; } = [];

    public List<string> Shown { get; } = [];

    /// <summary>The word just drawn.</summary>
    public string Next { get; set; } = "";

    /// <summary>The word on screen, the one an answer refers to.</summary>
    public string Current { get; set; } = "";

    /// <summary>Whether a draw can find a word, without drawing; the lower bound is the index tested first.</summary>
    public DrawOutcome Check(int lowerBound)
    {
        if (lowerBound >= Words.Count)
        {
            return DrawOutcome.Empty;
        }

        foreach (var word in Words)
        {
            if (!Shown.Contains(word))
            {
                return DrawOutcome.Drawn;
            }
        }

        return DrawOutcome.AllShown;
    }

    /// <summary>Draws a word not shown yet into <see cref="Next"/>; nothing changes unless the outcome is <see cref="DrawOutcome.Drawn"/>.</summary>
    public DrawOutcome Draw(IRandomSource random, int lowerBound)
    {
        ArgumentNullException.ThrowIfNull(random);
        var outcome = Check(lowerBound);
        if (outcome == DrawOutcome.Drawn)
        {
            do
            {
                Next = Pick(random);
            }
            while (Shown.Contains(Next));
        }

        return outcome;
    }

    /// <summary>One uniform pick among all entries, shown or not.</summary>
    public string Pick(IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Words[random.Range(0, Words.Count)];
    }

    /// <summary>The drawn word goes on screen: it becomes the current word and counts as shown.</summary>
    public void ShowNext()
    {
        Current = Next;
        Shown.Add(Next);
    }

    /// <summary>The end of a round or turn: no words, none shown, no word drawn or on screen.</summary>
    public void Clear()
    {
        Words.Clear();
        Shown.Clear();
        Next = "";
        Current = "";
    }

    /// <summary>
    /// Leaves out every word of the given set. When that would leave nothing, the deck stays
    /// whole and the result is 0 with <paramref name="allAnswered"/> true (false for an empty deck).
    /// </summary>
    public int LeaveOut(HashSet<string> answered, out bool allAnswered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        allAnswered = false;
        foreach (var word in Words)
        {
            if (!answered.Contains(word))
            {
                return Words.RemoveAll(answered.Contains);
            }
        }

        allAnswered = Words.Count > 0;
        return 0;
    }
}
