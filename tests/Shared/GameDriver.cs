namespace Kalimat.TestSupport;

/// <summary>
/// The journeys through the game's screens that tests take again and again, each written once
/// under its name. A driver takes the single steps its own way: on the headless host a click is
/// delivered and game time advanced there and then; for the real program each step becomes a
/// timed line of an input script.
/// </summary>
internal abstract class GameDriver
{
    /// <summary>The Versus set-up's tutorial cards, in order, each with the control that moves on.</summary>
    public static readonly (string Card, string Next)[] TutorialCards =
        [("intro", "TutorialIntroNextButton"), ("correct", "TutorialCorrectNextButton"), ("pass", "TutorialPlayButton")];

    public abstract void Click(string name);

    /// <summary>Lets the game run on for this many seconds of game time.</summary>
    public abstract void Wait(double seconds);

    /// <summary>Waits until an object of this name is active, for at most so many seconds.</summary>
    public abstract void WaitFor(string name, double seconds);

    /// <summary>Types into the focused text field and finishes with Enter.</summary>
    public abstract void TypeAndEnter(string text);

    /// <summary>
    /// Opens a deck's details sheet from its tile on the grid and waits for its words (the
    /// details sheet's Play takes presses).
    /// </summary>
    public virtual void OpenDeck(string name)
    {
        Click(name);
        WaitFor("DetailsPlayButton", 20);
    }

    /// <summary>From the home screen: Versus, the teams and the rounds, then the switches named, tapped in order.</summary>
    public void ChooseVersus(int teams, int rounds, params string[] switches)
    {
        Click("VersusModeButton");
        Wait(0.5);
        Click("Teams" + teams + "Option");
        Click("Rounds" + rounds + "Option");
        foreach (var name in switches)
        {
            Click(name);
        }

        Wait(0.5);
    }

    /// <summary>Leaves the Versus set-up for the category grid.</summary>
    public void ContinueToDecks()
    {
        Click("VersusContinueButton");
        Wait(1);
    }

    /// <summary>Finds a deck through the search field and opens its details sheet.</summary>
    public void SearchAndOpenDeck(string name)
    {
        Click("CategorySearchField");
        TypeAndEnter(name);
        Wait(1);
        OpenDeck(name);
    }

    /// <summary>
    /// From the home screen to a Versus game of the shortest turns on a deck found by its name:
    /// the set-up, the deck's sheet with the switches named tapped in order, Play.
    /// </summary>
    public void StartShortVersusGame(int teams, int rounds, string deck, params string[] sheetSwitches)
    {
        ChooseVersus(teams, rounds);
        ContinueToDecks();
        SearchAndOpenDeck(deck);
        foreach (var name in sheetSwitches)
        {
            Click(name);
        }

        Click("RoundLengthMinusButton");
        Click("DetailsPlayButton");
    }

    /// <summary>
    /// Moves through the three tutorial cards of a first Versus game to its countdown;
    /// <paramref name="onCard"/> sees each card before it is left.
    /// </summary>
    public void PassTutorial(Action<string>? onCard = null)
    {
        foreach (var (card, next) in TutorialCards)
        {
            Wait(0.5);
            onCard?.Invoke(card);
            Click(next);
        }
    }
}
