namespace Kalimat.Game;

/// <summary>
/// The top bar's language control. It opens the panel of the language the stored choice names
/// (the interface language when nothing is stored), with its marks showing the stored choice:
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
        Mark(panel.English, stored == PrefValues.English);
        Mark(panel.Arabic, stored == PrefValues.Arabic);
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
