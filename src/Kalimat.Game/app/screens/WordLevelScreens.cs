using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The level choice of the details sheet: Easy, Mixed and Hard stacked under the heart, beside
/// the picture, where the sheet has room on every screen without growing. When the deck dealt
/// has too few words at the chosen level, the countdown card says that every word plays.
/// </summary>
public sealed class WordLevelScreens : IHomeSceneBuilder
{
    // Object names tests and input scripts use.
    public const string ChoiceColumnName = "WordLevelChoice";
    public const string QuickPlayNoticeName = "QuickPlayLevelNoticeText";
    public const string VersusNoticeName = "VersusLevelNoticeText";

    /// <summary>The button of a choice: "WordLevelEasy", "WordLevelMixed", "WordLevelHard".</summary>
    public static string ChoiceName(string choice) => "WordLevel" + choice;

    public void CreateControllers(HomeSceneBuild build)
    {
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var m = ctx.M;
        var t = ctx.T;
        var options = build.Slot(m, HomeSlots.DetailsOptions);
        var card = options.Parent!;
        var heart = card.FindChild("DetailsLikeButton")!.Rect;
        var count = WordLevelChoice.Choices.Length;
        var segment = m.Target(Theme.ChipHeight);
        SceneObject column;
        float width;
        if (m.IsLandscape)
        {
            // The landscape sheet's actions column has the width: the three choices side by side in a row of its options.
            column = SlotRows.Add(options, ChoiceColumnName, segment, m.Gap);
            var track = column.AddComponent<Shape>();
            track.Fill = Theme.Cream;
            track.CornerRadius = segment / 2;
            width = 0;
        }
        else
        {
            // As wide as the heart and right under it; each choice a control of its own.
            width = heart.Size.X;
            var top = heart.Position.Y + heart.Size.Y + m.Gap / 2;
            column = UiKit.Box(card, ChoiceColumnName, 1, 0, heart.Position.X, top, width, segment * count, Theme.Cream, width / 2);
        }

        var choice = column.AddComponent<WordLevelChoice>();
        choice.chosenFill = Theme.Accent;
        choice.otherFill = Theme.Cream;
        for (var i = 0; i < count; i++)
        {
            var value = WordLevelChoice.Choices[i];
            var button = UiKit.PillButton(column, ChoiceName(value), t["levels." + value.ToLowerInvariant()], 0.5f, 0, 0, i * segment, width, segment,
                Theme.Cream, Theme.Ink, m.Type(Theme.ChoiceSize));
            var caption = button.Caption();
            caption.Object.Stretch(m.Len(Theme.ChoiceCaptionInset), 0, m.Len(Theme.ChoiceCaptionInset), 0);
            caption.Wrap = false;
            caption.MinFontSize = m.MinType(Theme.ChoiceSize, 0.6f);
            if (m.IsLandscape)
            {
                // Easy first from the reading start.
                button.Object.TopBand(0, segment).Columns((float)i / count, (float)(i + 1) / count);
                caption.FontSize = m.Type(Theme.CaptionSize);
            }
            button.AddListener(() => choice.Choose(value));
            choice.segments.Add(button.Object.Require<Shape>());
        }

        Notice(build.Slot(m, HomeSlots.QuickPlayCountDownCard), QuickPlayNoticeName, "QuickPlayGetReadyText", ctx);
        Notice(build.Slot(m, HomeSlots.VersusCountDownCard), VersusNoticeName, "VersusGetReadyText", ctx);
    }

    public void Wire(HomeSceneBuild build)
    {
    }

    // Right under the card's "get ready" line, clear of the countdown's digits and of the band at the card's foot.
    private static void Notice(SceneObject card, string name, string readyName, ScreenContext ctx)
    {
        var m = ctx.M;
        var ready = card.FindChild(readyName)!.Rect;
        var holder = UiKit.Group(card, name + "Holder");
        var band = UiKit.Box(holder, name + "Band", 0.5f, 0, 0, 0, 100, m.Len(Theme.BadgeSide), Theme.Accent.WithAlpha(0.3f), m.Len(Theme.TileRadius))
            .TopBand(ready.Position.Y + ready.Size.Y + m.Gap / 2, m.Len(Theme.BadgeSide), m.Padding);
        band.SetActive(false);
        var text = UiKit.Text(band, name, ctx.T["levels.fallback"], m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center, bold: true);
        text.Object.Stretch(m.Gap, m.Len(Theme.NoticeTextInset), m.Gap, m.Len(Theme.NoticeTextInset));
        text.MinFontSize = m.MinType(Theme.CaptionSize, 0.7f);
        text.Ellipsis = true;
        var shown = holder.AddComponent<SessionNotice>();
        shown.notice = band;
        shown.shows = game => game.LevelFellBack;
    }
}
