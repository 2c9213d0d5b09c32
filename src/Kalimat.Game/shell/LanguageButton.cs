namespace Kalimat.Game;

/// <summary>
/// The top bar's language control. It opens the panel of the language the stored choice names
/// (the interface language when nothing is stored), with its marks showing the stored choice
/// (the interface language when nothing is stored):
/// the submit rule closes the panel of the language the scene started with, so that is the one to open.
/// </summary>
public sealed class LanguageButton : Behaviour
{
    public LanguagePanelParts? english;
    public LanguagePanelParts? arabic;
    public bool interfaceIsArabic;

    public void OpenLanguagePanel()
    {
        if (english is null || arabic is null)
        {
            return;
        }

        var stored = Prefs.GetString(PrefKeys.Language);
        var panel = stored switch
        {
            PrefValues.Arabic => arabic,
            PrefValues.English => english,
            _ => interfaceIsArabic ? arabic : english,
        };
        // Nothing stored: the language the screen is in is the current one, and is marked.
        var current = stored.Length > 0 ? stored : interfaceIsArabic ? PrefValues.Arabic : PrefValues.English;
        Mark(panel.English, current == PrefValues.English);
        Mark(panel.Arabic, current == PrefValues.Arabic);
        panel.Root.SetActive(true);
        panel.Animator.SetBool(LanguagePanel.OpenParameter, true);
    }

    private static void Mark(LanguageOptionParts option, bool selected)
    {
        option.Circle.SetActive(selected);
        option.Blue.SetActive(selected);
        option.Grey.SetActive(!selected);
        option.Back.SetActive(selected);
    }
}

/// <summary>One option row of a language panel: its button and the looks a choice switches.</summary>
public sealed record LanguageOptionParts(Button Button, SceneObject Blue, SceneObject Grey, SceneObject Circle, SceneObject Back);

/// <summary>One version of the language panel (English or Arabic labels) with its two option rows.</summary>
public sealed record LanguagePanelParts(SceneObject Root, AnimationController Animator, LanguagePanel Controller,
    LanguageOptionParts English, LanguageOptionParts Arabic);

/// <summary>
/// On a language panel's card: once the stored choice differs from the language the screen is
/// in, "Apply now" takes the hint's place; it reloads the home scene in the chosen language.
/// </summary>
public sealed class LanguageApplyOffer : Behaviour
{
    public SceneObject? apply;
    public SceneObject? hint;
    public string shownLanguage = PrefValues.English;

    protected override void OnFrame()
    {
        var stored = Prefs.GetString(PrefKeys.Language);
        var pending = stored is PrefValues.English or PrefValues.Arabic && stored != shownLanguage;
        if (apply is not null && apply.ActiveSelf != pending)
        {
            apply.SetActive(pending);
            hint?.SetActive(!pending);
        }
    }

    public void ApplyNow()
    {
        if (DailogController.Find(Engine) is { } holder)
        {
            holder.ApplyStoredLanguage();
        }
    }
}
