namespace Kalimat.Game.Tests.App;

/// <summary>
/// The fit check's rule that keys reach what clicks reach: an open sheet keeps focus inside it,
/// so a button beside it that a tap still reaches is one no key can.
/// </summary>
public sealed class ScreenFitFocusTests
{
    [Theory]
    [InlineData(false, "'Canvas/Menu' takes clicks but cannot take the keyboard focus")]
    [InlineData(true, null)]
    public void A_control_a_click_reaches_must_be_able_to_take_focus(bool scrim, string? fault)
    {
        using var host = new HeadlessHost(TimeProvider.System, 1);
        host.Register(0, "Sheet", scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Fill();
            UiKit.FillPanel(canvas, "Back", Theme.Surface);
            UiKit.Box(canvas, "Menu", 0, 0, 60, 100, 400, 160, Theme.Cream).AddComponent<Button>();
            var sheet = UiKit.Group(canvas, "SheetPanel");
            sheet.AddComponent<Closable>();
            if (scrim)
            {
                UiKit.Scrim(sheet, "SheetScrim");
            }

            var card = UiKit.Box(sheet, "SheetCard", 0, 1, 0, 0, 1080, 900, Theme.Surface);
            UiKit.Box(card, "SheetPlay", 0.5f, 0.5f, 0, 0, 600, 160, Theme.Accent).AddComponent<Button>();
        });
        ScreenFit.Use(host.Engine);
        host.Load(0);
        host.Steps(2);

        var faults = new List<string>();
        ScreenFit.Check(host.Engine, "sheet", faults);
        var focusFaults = faults.Where(f => f.Contains("keyboard focus", StringComparison.Ordinal)).ToList();
        Assert.Equal(fault is null ? [] : ["sheet: " + fault], focusFaults);
    }
}
