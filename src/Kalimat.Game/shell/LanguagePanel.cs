namespace Kalimat.Game;

/// <summary>
/// The language choice, English or Arabic. An option stores the choice at once; Submit only
/// closes the panel. The panel exists in an English and an Arabic version.
/// </summary>
public sealed class LanguagePanel : Behaviour
{
    public const string OpenParameter = "isOpen";

    /// <summary>How long the closing animation of the close control runs before the panel is hidden.</summary>
    public const float CloseSeconds = 0.25f;

    public string ChoosenLanguage = "";
    public string currentLanguage = "";
    public SceneObject? EnglishLanguagePanel;
    public SceneObject? EnglishTextBlue;
    public SceneObject? EnglishTextGray;
    public SceneObject? EnglishBlueCircle;
    public SceneObject? EnglishBackColorPanel;
    public AnimationController? Eng_LanguageAnimator;
    public SceneObject? ArabicLanguagePanel;
    public SceneObject? ArabicTextBlue;
    public SceneObject? ArabicTextGray;
    public SceneObject? ArabicBlueCircle;
    public SceneObject? ArabicBackColorPanel;
    public AnimationController? Arb_LanguageAnimator;

    // The per-frame log line is rebuilt only when the stored value changes.
    private string? _loggedLanguage;
    private string _chosenLine = "";

    protected override void OnStart()
    {
        currentLanguage = Prefs.GetString(PrefKeys.Language);
        Log("Current Language" + currentLanguage);
    }

    protected override void OnFrame()
    {
        ChoosenLanguage = Prefs.GetString(PrefKeys.Language);
        if (!string.Equals(_loggedLanguage, ChoosenLanguage, StringComparison.Ordinal))
        {
            _loggedLanguage = ChoosenLanguage;
            _chosenLine = "Choosen Language" + ChoosenLanguage;
        }

        Log(_chosenLine);
    }

    public void SelectEnglishLanguage() => Choose(PrefValues.English);

    public void SelectArabicLanguage() => Choose(PrefValues.Arabic);

    // Marks one option chosen and the other not, and stores the choice.
    private void Choose(string language)
    {
        var english = language == PrefValues.English;
        MarkOption(EnglishBlueCircle, EnglishTextBlue, EnglishTextGray, EnglishBackColorPanel, english);
        MarkOption(ArabicBlueCircle, ArabicTextBlue, ArabicTextGray, ArabicBackColorPanel, !english);
        ChoosenLanguage = language;
        Prefs.SetString(PrefKeys.Language, language);
    }

    private static void MarkOption(SceneObject? circle, SceneObject? blueText, SceneObject? grayText, SceneObject? back, bool chosen)
    {
        Show(circle, chosen);
        Show(blueText, chosen);
        Show(grayText, !chosen);
        Show(back, chosen);
    }

    public void SubmitButton()
    {
        const string en = PrefValues.English;
        const string ar = PrefValues.Arabic;
        // Before any choice is stored the screen is shown in English (the language holder's
        // fallback), so a fresh installation's Submit closes the panel as an English start's would.
        var current = currentLanguage.Length == 0 ? en : currentLanguage;
        if (ChoosenLanguage == en && current == ar)
        {
            Show(ArabicLanguagePanel, false);
        }
        else if (ChoosenLanguage == ar && current == en)
        {
            Show(EnglishLanguagePanel, false);
        }
        else if (ChoosenLanguage == en && current == en)
        {
            Eng_LanguageAnimator?.SetBool(OpenParameter, false);
        }
        else if (ChoosenLanguage == ar && current == ar)
        {
            Arb_LanguageAnimator?.SetBool(OpenParameter, false);
        }
    }

    /// <summary>
    /// Bound to the panel's close control (and Escape): closes this version of the panel with its
    /// animation and hides it, whatever was chosen; the way out when no option has been pressed,
    /// where Submit matches nothing.
    /// </summary>
    public void CloseButton()
    {
        Object.GetComponent<AnimationController>()?.SetBool(OpenParameter, false);
        StartSequence(HideWhenClosed());
    }

    private IEnumerator HideWhenClosed()
    {
        yield return Wait.Seconds(CloseSeconds);
        Object.SetActive(false);
    }

}
