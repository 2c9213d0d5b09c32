namespace Kalimat.Game;

/// <summary>A language and where its string table lives (the folder of that language's table files).</summary>
public sealed record Language(string language, string languageFile);

/// <summary>
/// The language holder. It lives across scene loads and reads the stored language once, when
/// it starts; the home scene takes its static labels from the table of that language, so a
/// choice made during a run shows from the next start of the game, unless the player asks for
/// it at once (<see cref="ApplyStoredLanguage"/>: the language panel's "Apply now", the first
/// start's chooser).
/// </summary>
public sealed class DailogController : Behaviour
{
    /// <summary>Name of the holder's root object, by which the scene set-up finds it.</summary>
    public const string ObjectName = "DailogController";

    /// <summary>The string-table files of every language.</summary>
    public List<string> JsonFiles = [];
    public List<Language> languages = [];
    public string _language = "";

    protected override void OnStart()
    {
        Engine.KeepAcrossLoads(Object);
        _language = Prefs.GetString(PrefKeys.Language);
        if (_language.Length == 0)
        {
            Log("No Foriegn Language Found,switching to default English");
            _language = PrefValues.English;
        }
    }

    /// <summary>
    /// Takes the stored language as the run's language (English when nothing is stored) and
    /// reloads the home scene behind the transition, so its labels come in that language.
    /// </summary>
    public void ApplyStoredLanguage()
    {
        var stored = Prefs.GetString(PrefKeys.Language);
        _language = stored.Length > 0 ? stored : PrefValues.English;
        if (Live.Is(LevelLoader.instance))
        {
            LevelLoader.instance!.ReloadLoadingTransition();
        }
        else
        {
            Engine.LoadScene(LevelLoader.HomeSceneIndex);
        }
    }

    /// <summary>The holder kept across loads, when start-up made one.</summary>
    public static DailogController? Find(Engine engine) =>
        engine?.Find(ObjectName)?.GetComponent<DailogController>() is { } holder && Live.Is(holder) ? holder : null;

    /// <summary>The table location of a language, or null when the holder has none for it.</summary>
    public string? LanguageFileOf(string name)
    {
        foreach (var l in languages)
        {
            if (string.Equals(l.language, name, StringComparison.Ordinal))
            {
                return l.languageFile;
            }
        }

        return null;
    }
}
