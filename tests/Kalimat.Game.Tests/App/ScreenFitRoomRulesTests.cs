namespace Kalimat.Game.Tests.App;

/// <summary>
/// What the fit check finds on a screen read across a room (1920 × 1080, one canvas unit a
/// pixel): a switch's track far from its caption, a control or a text too small for the
/// distance, a field too narrow for its placeholder; and that a layout keeping to the rules passes.
/// </summary>
public sealed class ScreenFitRoomRulesTests
{
    public static TheoryData<string, float, float, float, string?> Rows => new()
    {
        // The row's track beside its caption, big enough: nothing to say.
        { "a switch row kept together", 700, 80, 34, null },
        // The track at the far end of a row across the screen: 1400 px from its caption.
        { "a switch row across the screen", 1800, 80, 34, "farther than 40 % of the screen's width" },
        // 48 dp at 96 dpi is 29 px: a phone's smallest control, too small across a room.
        { "a row as tall as a phone's smallest control", 700, 40, 34, "smaller than 64 px of a 1080-pixel short side" },
        { "a caption in a phone's small print", 700, 80, 18, "smaller than 22 px of a 1080-pixel short side" },
    };

    [Theory]
    [InlineData(900, null)]
    [InlineData(260, "does not fit its box")]
    public void A_search_field_shows_its_whole_placeholder(float width, string? fault)
    {
        using var host = Room(canvas =>
        {
            var field = canvas.CreateChild("SearchField").At(0, 0, 60, 100, width, 110);
            var f = field.AddComponent<TextField>();
            f.Placeholder = "Find a deck by name";
            f.FontSize = 40;
            f.TextColor = Theme.Ink;
            f.PlaceholderColor = Theme.Placeholder;
        });
        Expect(host, "a search field", fault);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_room_screen_is_checked_at_reading_distance(string what, float rowWidth, float rowHeight, float captionSize, string? fault)
    {
        using var host = Room(canvas =>
        {
            var row = UiKit.Box(canvas, "SwitchRow", 0, 0, 60, 100, rowWidth, rowHeight, Theme.Cream, rowHeight / 2);
            row.AddComponent<Button>();
            UiKit.TextBox(row, "SwitchCaption", "Show translation", captionSize, Theme.Ink, 0, 0.5f, 20, 0, 320, rowHeight, TextAlign.Start);
            UiKit.Box(row, "SwitchTrack", 1, 0.5f, -20, 0, 90, rowHeight / 2, Theme.UnselectedGrey, rowHeight / 4);
        });
        Expect(host, what, fault);
    }

    // A white screen of its own with what the case builds on it.
    private static HeadlessHost Room(Action<SceneObject> build)
    {
        var host = new HeadlessHost(TimeProvider.System, 1);
        (host.Device.ScreenWidth, host.Device.ScreenHeight, host.Device.Dpi, host.Device.ScreenKind) = (1920, 1080, 96, ScreenKind.Room);
        host.Register(0, "Case", scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Fill();
            UiKit.FillPanel(canvas, "Back", Theme.Surface);
            build(canvas);
        });
        ScreenFit.Use(host.Engine);
        host.Load(0);
        return host;
    }

    private static void Expect(HeadlessHost host, string what, string? fault)
    {
        var faults = new List<string>();
        ScreenFit.Check(host.Engine, what, faults);
        if (fault is null)
        {
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }
}
