namespace Kalimat.Game;

/// <summary>
/// Every preference key the game reads or writes. Keys are exact and case-sensitive; the
/// numbered families come from cached tables so per-frame callers allocate nothing.
/// </summary>
public static class PrefKeys
{
    /// <summary>String: the layout variant, <see cref="PrefValues.LowResUi"/> or <see cref="PrefValues.HighResUi"/>.</summary>
    public const string UIType = "UIType";
    /// <summary>String: the category grid tier (UltraLowRes … TabletRes).</summary>
    public const string CatPanelType = "CatPanelType";
    /// <summary>String: SingleQuickPlay or GroupVersus.</summary>
    public const string GameType = "GameType";
    /// <summary>String: English or Arabic.</summary>
    public const string Language = "Language";
    /// <summary>Integer: 0, 2, 3 or 4.</summary>
    public const string SelectedTeamsValue = "SelectedTeamsValue";
    /// <summary>Integer: 0, 3, 5 or 7.</summary>
    public const string SelectedRoundValue = "SelectedRoundValue";
    /// <summary>Integer: 1 while a Versus team's word play runs, else 0.</summary>
    public const string GameStarted = "GameStarted";
    /// <summary>String: the chosen category's name.</summary>
    public const string CategorySelected = "CategorySelected";
    /// <summary>Integer: the chosen category's identifier.</summary>
    public const string CategoryID = "CategoryID";
    /// <summary>String: NotShown or Shown; tested for presence.</summary>
    public const string TutorialShown = "TutorialShown";
    /// <summary>String: "Team 1" … "Team 4".</summary>
    public const string WinningTeam = "WinningTeam";
    /// <summary>String: saved category names joined by ";"; tested for presence.</summary>
    public const string SelectedYourDeckCategories = "selectedYourDeckCategories";
    /// <summary>Integer: 2 while the camera switch of the Versus set-up is on (the camera operations act), else 0.</summary>
    public const string GameMode = "GameMode";
    /// <summary>Integer: 1 once the player agreed to the camera on its consent card.</summary>
    public const string CameraConsent = "CameraConsent";

    // Additions with a switch of their own; an absent key reads 0, which is off.

    /// <summary>Integer: 1 shows each word's other-language form under it on the play cards (the details sheet's switch).</summary>
    public const string ShowTranslation = "ShowTranslation";
    /// <summary>Integer: 1 leaves out of a Versus turn the words the playing team has answered this game (the set-up panel's switch).</summary>
    public const string FreshWords = "FreshWords";
    /// <summary>Integer: 1 once the first start's language chooser has been answered (it asks only while "Language" is empty).</summary>
    public const string LanguageAsked = "LanguageAsked";
    /// <summary>String: the words a round draws from (the details sheet's level choice): Easy, Mixed or Hard; absent is Mixed.</summary>
    public const string WordLevel = "WordLevel";

    public const string CorrectAnswerByTeamPrefix = "CorrectAnswerByTeam";
    public const string WrongAnswerByTeamPrefix = "WrongAnswerByTeam";
    public const string OpenTagPrefix = "OpenTagR";
    public const string TeamCountPrefix = "Team";

    public const int MaxTeams = 4;
    public const int MaxRounds = 7;

    private static readonly string[] CorrectAnswerKeys = Numbered(CorrectAnswerByTeamPrefix, MaxTeams);
    private static readonly string[] WrongAnswerKeys = Numbered(WrongAnswerByTeamPrefix, MaxTeams);
    private static readonly string[] OpenTagKeys = Numbered(OpenTagPrefix, MaxRounds);
    private static readonly string[] TeamCountKeys = Numbered(TeamCountPrefix, MaxTeams);

    /// <summary>Integer: "CorrectAnswerByTeam" followed by the team number.</summary>
    public static string CorrectAnswerByTeam(int team) => Pick(CorrectAnswerKeys, CorrectAnswerByTeamPrefix, team);

    /// <summary>Integer: "WrongAnswerByTeam" followed by the team number.</summary>
    public static string WrongAnswerByTeam(int team) => Pick(WrongAnswerKeys, WrongAnswerByTeamPrefix, team);

    /// <summary>String: "OpenTagR" followed by the round number.</summary>
    public static string OpenTagR(int round) => Pick(OpenTagKeys, OpenTagPrefix, round);

    /// <summary>Integer: "Team" followed by the team number (no space): that team's answer list length.</summary>
    public static string TeamCount(int team) => Pick(TeamCountKeys, TeamCountPrefix, team);

    // Numbers outside the table still give the key the rule would build, just not cached.
    private static string Pick(string[] table, string prefix, int n) =>
        n >= 1 && n <= table.Length ? table[n - 1] : prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] Numbered(string prefix, int count)
    {
        var keys = new string[count];
        for (var i = 0; i < count; i++)
        {
            keys[i] = prefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return keys;
    }
}

/// <summary>The exact values the game stores under its preference keys.</summary>
public static class PrefValues
{
    // "UIType"
    public const string LowResUi = "lowRes";
    public const string HighResUi = "highRes";

    // "CatPanelType"
    public const string UltraLowRes = "UltraLowRes";
    public const string LowRes = "LowRes";
    public const string MediumRes = "MediumRes";
    public const string HighRes = "HighRes";
    public const string UltraHighRes = "UltraHighRes";
    public const string TabletRes = "TabletRes";

    // "GameType"
    public const string SingleQuickPlay = "SingleQuickPlay";
    public const string GroupVersus = "GroupVersus";
    /// <summary>Compared against by the camera operations; never written.</summary>
    public const string GroupQuickPlay = "GroupQuickPlay";

    // "Language"
    public const string English = "English";
    public const string Arabic = "Arabic";

    // "TutorialShown"
    public const string NotShown = "NotShown";
    public const string Shown = "Shown";

    /// <summary>Separator of the saved-deck list.</summary>
    public const char DeckSeparator = ';';

    /// <summary>The value of a switch key that is on ("ShowTranslation", "FreshWords"); anything else is off.</summary>
    public const int SwitchOn = 1;

    // "WordLevel"; any other value (absent included) is Mixed, every word.
    public const string EasyWords = "Easy";
    public const string MixedWords = "Mixed";
    public const string HardWords = "Hard";

    /// <summary>"GameMode" value at which the camera operations act; the camera switch stores it when on, 0 when off.</summary>
    public const int CameraGameMode = 2;

    private static readonly string[] TeamNames = ["Team 1", "Team 2", "Team 3", "Team 4"];

    /// <summary>A team as stored and shown: "Team 1" … "Team 4" (word, space, digit).</summary>
    public static string TeamName(int team) =>
        team >= 1 && team <= TeamNames.Length ? TeamNames[team - 1] : "Team " + team.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The number of a stored team: 1 to 4 for exactly "Team 1" … "Team 4", 0 for any other value.</summary>
    public static int TeamNumber(string team) => Array.IndexOf(TeamNames, team) + 1;
}
