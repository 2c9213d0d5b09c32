namespace Kalimat.Game;

/// <summary>
/// The home screen's mode switch (Quick Play | Versus). The chosen mode lives only in the
/// preference store; this controller also holds the details panels and the loading indicator
/// that other controllers reach through <see cref="instance"/>.
/// </summary>
[VariantPrefixes("", "high_res_")]
public sealed class HomeManager : Behaviour, IHasVariantScreens<HomeScreens>
{
    public const string VersusOpenParameter = "IsOpen";

    public static HomeManager? instance;

    public SceneObject? quickPlayButton_selected;
    public SceneObject? quickPlayButton_Unselected;
    public SceneObject? teamsButton_Selected;
    public SceneObject? teamsButton_Unselected;
    public SceneObject? high_res_quickPlayButton_selected;
    public SceneObject? high_res_quickPlayButton_Unselected;
    public SceneObject? high_res_teamsButton_Selected;
    public SceneObject? high_res_teamsButton_Unselected;
    public SceneObject? categoriesDetails_Panel;
    public AnimationController? categoriesDetails_Animator;
    public SceneObject? high_res_categoriesDetails_Panel;
    public AnimationController? high_res_categoriesDetails_Animator;
    public SceneObject? versusPanel;
    public AnimationController? versusPanelAnimator;
    public SceneObject? high_res_versusPanel;
    public AnimationController? high_res_versusPanelAnimator;
    public SceneObject? loadingObj;

    public Variant<HomeScreens>? Screens { get; set; }

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    protected override void OnStart()
    {
        // The previous home scene may have left with the indicator shown (leaving a game shows
        // it just before the reload); a fresh scene starts without it.
        loadingObj?.SetActive(false);
        SelectQuickPlayMode();
    }

    public void SelectQuickPlayMode()
    {
        Prefs.SetString(PrefKeys.GameType, PrefValues.SingleQuickPlay);
        if (Screens?.Current(Prefs) is { } ui)
        {
            MarkMode(ui, quickPlay: true);
        }
    }

    public void SelectVSMode()
    {
        Prefs.SetString(PrefKeys.GameType, PrefValues.GroupVersus);
        if (Screens?.Current(Prefs) is { } ui)
        {
            MarkMode(ui, quickPlay: false);
            Show(ui.versusPanel, true);
            ui.versusPanelAnimator?.SetBool(VersusOpenParameter, true);
        }
    }

    // The mode switch: the chosen mode's button shows selected, the other's unselected.
    private static void MarkMode(HomeScreens ui, bool quickPlay)
    {
        Show(ui.quickPlayButton_selected, quickPlay);
        Show(ui.quickPlayButton_Unselected, !quickPlay);
        Show(ui.teamsButton_Selected, !quickPlay);
        Show(ui.teamsButton_Unselected, quickPlay);
    }
}

/// <summary>One layout tree's objects of the home controller (its fields without their variant prefix).</summary>
public sealed class HomeScreens
{
    public SceneObject? quickPlayButton_selected;
    public SceneObject? quickPlayButton_Unselected;
    public SceneObject? teamsButton_Selected;
    public SceneObject? teamsButton_Unselected;
    public SceneObject? categoriesDetails_Panel;
    public AnimationController? categoriesDetails_Animator;
    public SceneObject? versusPanel;
    public AnimationController? versusPanelAnimator;
}
