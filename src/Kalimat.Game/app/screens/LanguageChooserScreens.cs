using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The first start's language chooser over the home screen: a title in both languages and two
/// options, each in its own script, the one of the system's locale preselected (focus starts on
/// it). Its controller shows it only while no language has been chosen.
/// </summary>
public sealed class LanguageChooserScreens : IHomeSceneBuilder
{
    public const string ChooserName = "LanguageChooser";
    public const string PanelName = "LanguageChooserPanel";
    public const string EnglishName = "LanguageChooserEnglishButton";
    public const string ArabicName = "LanguageChooserArabicButton";

    public void CreateControllers(HomeSceneBuild build)
    {
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(ctx);
        var m = ctx.M;
        var en = ShellScreens.TableFor(ctx, PrefValues.English);
        var ar = ShellScreens.TableFor(ctx, PrefValues.Arabic);
        var preselected = build.Services.Device.SystemLanguage == "ar" ? PrefValues.Arabic : PrefValues.English;

        // The controller's object stays shown with its tree, so it starts with the scene; the panel waits under it.
        var holder = UiKit.Group(layers.Dialogs, ChooserName);
        var chooser = holder.AddComponent<LanguageChooser>();
        chooser.preselected = preselected;
        chooser.shownLanguage = ctx.T.Language;
        var panel = UiKit.Scrim(holder, PanelName, active: false);
        chooser.panel = panel;
        panel.AddComponent<Closable>().Close = chooser.ChoosePreselected;

        var pad = m.Padding;
        var titleH = m.Len(Theme.ChooserTitleHeight);
        var optionH = m.Target(Theme.ChooserOptionHeight);
        var height = pad + 2 * titleH + m.Gap + 2 * optionH + m.Gap + pad;
        var card = ShellScreens.CentredCard(panel, PanelName + "Card", height, m);
        Title(card, PanelName + "EnglishTitle", en["shell.chooser.title"], pad, titleH, m);
        Title(card, PanelName + "ArabicTitle", ar["shell.chooser.title"], pad + titleH, titleH, m);

        var top = pad + 2 * titleH + m.Gap;
        var english = Option(card, EnglishName, en["shell.language.english"], top, optionH, preselected == PrefValues.English, chooser.ChooseEnglish, m);
        var arabic = Option(card, ArabicName, ar["shell.language.arabic"], top + optionH + m.Gap, optionH, preselected == PrefValues.Arabic,
            chooser.ChooseArabic, m);
        (preselected == PrefValues.Arabic ? arabic : english).Object.AddComponent<StartFocus>();
    }

    public void Wire(HomeSceneBuild build)
    {
    }

    private static void Title(SceneObject card, string name, string text, float top, float height, VariantMetrics m)
    {
        var title = UiKit.Text(card, name, text, m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(top, height, m.Padding);
        title.MinFontSize = m.Type(Theme.BodySize);
        title.Wrap = false;
    }

    // An option in its own script; the preselected one in the accent colour.
    private static Button Option(SceneObject card, string name, string caption, float top, float height, bool preselected, Action choose,
        VariantMetrics m)
    {
        var button = UiKit.PillButton(card, name, caption, 0.5f, 0, 0, 0, 100, height, preselected ? Theme.Accent : Theme.Cream, Theme.Ink,
            m.Type(Theme.TitleSize), choose);
        button.Object.TopBand(top, height, m.Padding);
        var label = button.Caption();
        label.MinFontSize = m.Type(Theme.BodySize);
        label.Wrap = false;
        return button;
    }
}
