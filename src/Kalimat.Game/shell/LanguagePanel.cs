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

    public void SelectEnglishLanguage()
    {
        Show(EnglishBlueCircle, true);
        Show(EnglishTextBlue, true);
        Show(EnglishTextGray, false);
        Show(EnglishBackColorPanel, true);
        Show(ArabicTextBlue, false);
        Show(ArabicBlueCircle, false);
        Show(ArabicTextGray, true);
        Show(ArabicBackColorPanel, false);
        ChoosenLanguage = PrefValues.English;
        Prefs.SetString(PrefKeys.Language, PrefValues.English);
    }

    public void SelectArabicLanguage()
    {
        Show(ArabicBlueCircle, true);
        Show(ArabicTextBlue, true);
        Show(ArabicTextGray, false);
        Show(ArabicBackColorPanel, true);
        Show(EnglishBlueCircle, false);
        Show(EnglishTextBlue, false);
        Show(EnglishTextGray, true);
        Show(EnglishBackColorPanel, false);
        ChoosenLanguage = PrefValues.Arabic;
        Prefs.SetString(PrefKeys.Language, PrefValues.Arabic);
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
