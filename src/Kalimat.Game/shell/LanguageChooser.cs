using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The first start's language chooser, a panel over the home screen: shown once, while no
/// language is stored and the chooser has not been answered. One press answers it: the option
/// stores "Language" as the language panel does and marks the chooser answered; a language
/// other than the one the screen shows is applied at once (the home scene reloads in it).
/// Escape and back take the option the system's locale preselected.
/// </summary>
public sealed class LanguageChooser : Behaviour
{
    public SceneObject? panel;

    /// <summary>The language of the option focus starts on (the system's locale).</summary>
    public string preselected = PrefValues.English;

    /// <summary>The language the scene's labels are in.</summary>
    public string shownLanguage = PrefValues.English;

    /// <summary>The chooser asks: nothing stored and never answered.</summary>
    public static bool Asks(IPreferenceStore prefs) =>
        prefs is not null && prefs.GetString(PrefKeys.Language).Length == 0 && prefs.GetInt(PrefKeys.LanguageAsked) != 1;

    protected override void OnStart()
    {
        if (panel is not null && Asks(Prefs))
        {
            panel.SetActive(true);
        }
    }

    public void ChooseEnglish() => Choose(PrefValues.English);

    public void ChooseArabic() => Choose(PrefValues.Arabic);

    /// <summary>Escape and back: the preselected option.</summary>
    public void ChoosePreselected() => Choose(preselected);

    private void Choose(string language)
    {
        if (panel is not { ActiveSelf: true })
        {
            return;
        }

        Prefs.SetString(PrefKeys.Language, language);
        Prefs.SetInt(PrefKeys.LanguageAsked, 1);
        panel.SetActive(false);
        if (language != shownLanguage && DailogController.Find(Engine) is { } holder)
        {
            holder.ApplyStoredLanguage();
        }
    }
}
