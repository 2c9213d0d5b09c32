using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// "Make your own deck" on the home screen, in the row the catalog offers under its search, and the card that shows
/// the deck editor's address while the page is open in the browser. Built only when the game's service has an editor.
/// </summary>
public sealed class DeckEditorScreens : IHomeSceneBuilder
{
    public const string MakeDeckButtonName = "MakeDeckButton";
    public const string PanelName = "DeckEditorPanel";
    public const string AddressName = "DeckEditorAddress";
    public const string DoneButtonName = "DeckEditorDoneButton";
    public const string ChangedName = "DeckEditorChanged";

    public void CreateControllers(HomeSceneBuild build)
    {
        if (build.Settings.DeckEditorUrl is { } url)
        {
            build.AddController<DeckEditorLauncher>().deckEditorURL = url;
        }
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        if (build.Find<DeckEditorLauncher>() is not { } launcher)
        {
            return;
        }

        var m = ctx.M;
        var t = ctx.T;
        var row = build.Slot(m, HomeSlots.MakeDeckRow);
        var rowHeight = m.Target(Theme.MakeDeckRowHeight);
        var button = UiKit.PillButton(row, MakeDeckButtonName, t["shell.decks.make"], 1, 0.5f, 0, 0,
            m.FitWidth(Theme.DialogButtonWidth, m.Padding), rowHeight, Theme.OnDark.WithAlpha(0.14f), Theme.OnDark, m.Type(Theme.CaptionSize),
            launcher.MakeYourOwnDeckButton);
        // Anchored to the reading end of the row; the pivot keeps the pill inside it.
        button.Object.Rect.Pivot = new System.Numerics.Vector2(1, 0.5f);
        button.Caption().MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);

        var panel = UiKit.Group(layers.Dialogs, PanelName, active: false);
        UiKit.Scrim(panel, PanelName + "Scrim");
        var pad = m.Padding;
        var titleH = m.Len(Theme.TitleRowHeight);
        var messageH = m.Len(Theme.MessageHeight);
        var captionH = m.Len(Theme.CaptionLineHeight);
        var addressH = m.Len(Theme.AddressHeight);
        var buttonH = m.Target(Theme.ButtonHeight);
        var height = pad + titleH + m.Gap + messageH + m.Gap + captionH + addressH + m.Gap + buttonH + pad;
        // Wider on a landscape screen, where the address keeps a caption's size and so needs the width.
        var card = UiKit.Card(panel, PanelName + "Card", 0.5f, 0.5f, 0, 0, m.FitWidth(m.IsLandscape ? Theme.WideDialogWidth : Theme.PromptWidth, pad), height,
            radius: m.Len(Theme.PanelRadius));
        var top = pad;
        var title = UiKit.Text(card, PanelName + "Title", t["shell.decks.title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(top, titleH, pad);
        title.MinFontSize = m.Type(Theme.BodySize);
        top += titleH + m.Gap;
        var message = UiKit.Text(card, PanelName + "Message", t["shell.decks.message"], m.Type(Theme.BodySize), Theme.InkSoft);
        message.Object.TopBand(top, messageH, pad);
        message.Wrap = true;
        message.MinFontSize = m.Type(Theme.CaptionSize);
        // In the message's place once a deck has been saved.
        var changed = UiKit.Text(card, ChangedName, t["shell.decks.changed"], m.Type(Theme.BodySize), Theme.Ink, bold: true, active: false);
        changed.Object.TopBand(top, messageH, pad);
        changed.Wrap = true;
        changed.MinFontSize = m.Type(Theme.CaptionSize);
        top += messageH + m.Gap;
        var caption = UiKit.Text(card, PanelName + "AddressCaption", t["shell.decks.address"], m.Type(Theme.CaptionSize), Theme.InkSoft);
        caption.Object.TopBand(top, captionH, pad);
        caption.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
        top += captionH;
        // The address is a machine's text: it reads left to right in both languages and breaks anywhere.
        var address = UiKit.Text(card, AddressName, "", m.Type(Theme.CaptionSize), Theme.Ink);
        address.Object.TopBand(top, addressH, pad);
        address.Wrap = true;
        address.MinFontSize = m.MinType(Theme.CaptionSize, 0.6f);
        UiKit.PillButton(card, DoneButtonName, t["shell.decks.done"], 0.5f, 1, 0, -pad, m.FitWidth(Theme.DialogButtonWidth, pad), buttonH,
            Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), launcher.CloseDeckEditorButton);
        panel.AddComponent<Closable>().Close = launcher.CloseDeckEditorButton;
        var ui = build.View<DeckEditorView>(m);
        ui.deckEditorPanel = panel;
        ui.addressText = address;
        ui.messageText = message.Object;
        ui.changedText = changed.Object;
    }

    // The card's variant fields are bound from the views.
    public void Wire(HomeSceneBuild build)
    {
    }
}
