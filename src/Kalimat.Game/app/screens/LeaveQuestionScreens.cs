using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The question a Versus game asks before it is left: "Leave this game? The scores so far will
/// be lost.", with Stay (where keys start, and what Escape and B answer) and Leave. Built for
/// team play's builder, above every game screen.
/// </summary>
public static class LeaveQuestionScreens
{
    // Object names tests and the desktop scripts use.
    public const string PanelName = "LeaveGamePanel";
    public const string StayName = "LeaveGameStayButton";
    public const string LeaveName = "LeaveGameLeaveButton";

    public static SceneObject Build(SceneObject dialogs, ScreenContext ctx, GameManager session)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(session);
        var m = ctx.M;
        var pad = m.Padding;
        var panel = UiKit.Scrim(dialogs, PanelName, active: false);
        panel.AddComponent<Closable>().Close = session.StayInGame;

        var titleHeight = m.Len(Theme.LeaveTitleHeight);
        var bodyHeight = m.Len(Theme.LeaveTextHeight);
        var button = m.Target(Theme.ButtonHeight);
        var height = pad + titleHeight + bodyHeight + m.Gap + button + pad;
        var card = UiKit.Card(panel, PanelName + "Card", 0.5f, 0.5f, 0, 0, m.FitWidth(Theme.DialogWidth, pad), height);

        var title = UiKit.Text(card, "LeaveGameTitle", ctx.T["teamplay.leave.title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(pad, titleHeight, pad);
        title.MinFontSize = m.Type(Theme.BodySize);
        title.Wrap = false;
        var body = UiKit.Text(card, "LeaveGameText", ctx.T["teamplay.leave.text"], m.Type(Theme.BodySize), Theme.InkSoft, TextAlign.Center);
        body.Object.TopBand(pad + titleHeight, bodyHeight, pad);
        body.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;

        var leave = UiKit.PillButton(card, LeaveName, ctx.T["teamplay.leave.leave"], 0, 1, 0, 0, 100, button, Theme.Cream, Theme.Ink,
            m.Type(Theme.ButtonSize), session.LeaveGameAsked);
        leave.Object.BottomHalf(0, pad, button, m.Gap);
        var stay = UiKit.PillButton(card, StayName, ctx.T["teamplay.leave.stay"], 0, 1, 0, 0, 100, button, Theme.Accent, Theme.Ink,
            m.Type(Theme.ButtonSize), session.StayInGame);
        stay.Object.BottomHalf(1, pad, button, m.Gap);
        stay.Object.AddComponent<StartFocus>();
        return panel;
    }
}
