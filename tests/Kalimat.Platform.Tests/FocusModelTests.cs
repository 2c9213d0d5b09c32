using System.Numerics;

namespace Kalimat.Platform.Tests;

/// <summary>
/// Keyboard focus over a small screen: two rows of three buttons; under them a disabled
/// button, a hidden one and one covered by a card; a search field and an Open button that
/// opens a closable sheet with Yes and No.
/// </summary>
public sealed class FocusModelTests : FocusScreenFixture
{
    public FocusModelTests()
    {
        Load("Focus", c =>
        {
            string[] names = ["A", "B", "C", "D", "E", "F"];
            for (var i = 0; i < names.Length; i++)
            {
                Button(c, names[i], 100 + i % 3 * 300, 100 + i / 3 * 300);
            }

            Button(c, "Off", 100, 700).Require<Button>().Interactable = false;
            Button(c, "Hidden", 400, 700).SetActive(false);
            Button(c, "Under", 700, 700);
            LayoutKit.Box(c, "Card", 650, 650, 300, 300);
            LayoutKit.Box(c, "Search", 100, 1000, 200, 200).AddComponent<TextField>();
            Button(c, "Open", 400, 1000).Require<Button>().AddListener(() => _sheet.SetBool("IsOpen", true));

            var sheet = Sheet(c, 1300, 620);
            Button(sheet, "Yes", 100, 100);
            Button(sheet, "No", 600, 100);
        });
    }

    private void Press(string moves)
    {
        foreach (var move in moves.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            _host.Engine.QueueFocus(Enum.Parse<FocusMove>(move));
            _host.Step();
        }
    }

    [Theory]
    // Left to right: rows, then the nearest control that way; the disabled, hidden and covered
    // buttons are passed over; a direction with nothing that way keeps focus where it is.
    [InlineData(false, "A", "Right", "B")]
    [InlineData(false, "A", "Right,Right,Right", "C")]
    [InlineData(false, "B", "Down", "E")]
    [InlineData(false, "E", "Left,Up", "A")]
    [InlineData(false, "D", "Down", "Search")]
    [InlineData(false, "E", "Down", "Open")]
    [InlineData(false, "F", "Down", "Open")]
    [InlineData(false, "Open", "Down", "Open")]
    [InlineData(false, "", "Down", "A")]
    // Tab and Shift+Tab in reading order, wrapping around.
    [InlineData(false, "", "Next", "A")]
    [InlineData(false, "", "Previous", "Open")]
    [InlineData(false, "C", "Next", "D")]
    [InlineData(false, "Open", "Next", "A")]
    [InlineData(false, "A", "Previous", "Open")]
    [InlineData(false, "Search", "Previous", "F")]
    // Right to left: left and right swap, rows are read from the right.
    [InlineData(true, "B", "Right", "A")]
    [InlineData(true, "B", "Left", "C")]
    [InlineData(true, "A", "Right", "A")]
    [InlineData(true, "", "Next", "C")]
    [InlineData(true, "A", "Next", "F")]
    [InlineData(true, "D", "Next", "Open")]
    [InlineData(true, "Open", "Next", "Search")]
    public void Keys_move_focus_to_the_nearest_reachable_control_and_through_the_reading_order(bool rightToLeft, string start, string moves,
        string focused)
    {
        Focus.RightToLeft = rightToLeft;
        if (start.Length > 0)
        {
            Assert.True(Focus.Set(_host.Require(start)));
        }

        Press(moves);
        Assert.Equal(focused, FocusedName);
    }

    [Theory]
    [InlineData("A", true)]
    [InlineData("Search", true)]
    [InlineData("Off", false)]
    [InlineData("Hidden", false)]
    [InlineData("Under", false)]
    [InlineData("Card", false)]
    [InlineData("Yes", false)]
    public void Only_a_shown_enabled_uncovered_control_can_hold_focus(string name, bool holds)
    {
        Assert.Equal(holds, Focus.CanHold(_host.Require(name)));
        Assert.Equal(holds, Focus.Set(_host.Require(name)));
        Assert.Equal(holds ? name : null, FocusedName);
    }

    [Fact]
    public void Focus_leaves_a_control_that_is_hidden_disabled_or_covered()
    {
        Focus.Set(_host.Require("A"));
        _host.Require("A").Require<Button>().Interactable = false;
        _host.Step();
        Assert.Null(Focus.Focused);

        Focus.Set(_host.Require("B"));
        LayoutKit.Box(_host.Require("Canvas"), "Scrim", 0, 0, 1080, 1920);
        _host.Step();
        Assert.Null(Focus.Focused);
        Press("Next");
        Assert.Null(Focus.Focused);
    }

    [Fact]
    public void An_open_panel_keeps_focus_inside_and_gives_it_back_to_its_opener_when_it_closes()
    {
        Focus.Set(_host.Require("Open"));
        _host.Engine.QueueActivate();
        _host.Steps(20);
        Assert.Equal(["Open"], _clicks);
        Assert.Same(_host.Require("Sheet"), Focus.Panel);
        Assert.Equal("Yes", FocusedName);

        // Nothing outside the sheet is reachable while it is open.
        Press("Next");
        Assert.Equal("No", FocusedName);
        Press("Next,Up");
        Assert.Equal("Yes", FocusedName);
        Assert.False(Focus.Set(_host.Require("A")));

        _host.Press(EditKey.Escape);
        _host.Steps(20);
        Assert.Null(Focus.Panel);
        Assert.Equal("Open", FocusedName);
    }

    [Fact]
    public void Activating_the_focused_control_is_a_click_at_its_aim_point()
    {
        (Hit Hit, bool Delivered)? met = null;
        Focus.Set(_host.Require("E"));
        _host.Engine.QueueActivate((hit, ok) => met = (hit, ok));
        _host.Step();
        Assert.Equal(["E"], _clicks);
        Assert.Equal(HitKind.Control, met!.Value.Hit.Kind);
        Assert.Same(_host.Require("E"), met.Value.Hit.Control);
        Assert.True(met.Value.Delivered);

        // A text field takes typing, as a click on it would.
        Focus.Set(_host.Require("Search"));
        _host.Engine.QueueActivate();
        _host.Step();
        Assert.Same(_host.Require("Search").Require<TextField>(), Focus.Field);

        // A click moves focus to the control it reaches; with nothing focused activation clicks nothing.
        _host.Click("C");
        Assert.Equal("C", FocusedName);
        Focus.Set(null);
        met = null;
        _host.Engine.QueueActivate((hit, ok) => met = (hit, ok));
        _host.Step();
        Assert.False(met!.Value.Delivered);
        Assert.Equal(["E", "C"], _clicks);
    }

    [Theory]
    // Ten rows of 200 in a list that shows three: moves past its edge scroll it and go on into
    // the row that came into view; the focused row is always wholly in view.
    [InlineData("Down,Down,Down,Down,Down", "Row5", 600, false)]
    [InlineData("Down,Down,Down,Down,Down,Up,Up,Up,Up,Up", "Row0", 0, false)]
    [InlineData("Next,Next,Next,Next", "Row4", 400, false)]
    // Shift+Tab from the top goes round to the last row in view.
    [InlineData("Previous", "Row2", 0, false)]
    // A control under the list is reached only once the list has shown its last row.
    [InlineData("Down,Down,Down,Down,Down", "Row5", 600, true)]
    [InlineData("Next,Next,Next,Next", "Row4", 400, true)]
    [InlineData("Down,Down,Down,Down,Down,Down,Down,Down,Down,Down", "Below", 1400, true)]
    public void Moves_past_the_edge_of_a_scroll_view_scroll_it_and_go_on(string moves, string focused, float offset, bool below)
    {
        _host.Register(2, "List", scene =>
        {
            var c = scene.Create("Canvas");
            c.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
            var list = LayoutKit.Box(c, "List", 0, 200, 1080, 600, shape: false);
            list.AddComponent<ScrollView>();
            var grid = list.AddComponent<GridLayout>();
            grid.Columns = 1;
            grid.CellSize = new Vector2(1080, 200);
            grid.Spacing = Vector2.Zero;
            for (var i = 0; i < 10; i++)
            {
                Button(list, "Row" + i, 0, 0);
            }

            if (below)
            {
                Button(c, "Below", 0, 1000);
            }
        });
        _host.Load(2);
        Assert.True(Focus.Set(_host.Require("Row0")));
        Assert.False(Focus.CanHold(_host.Require("Row3")));

        Press(moves);
        _host.Step();
        Assert.Equal(focused, FocusedName);
        Assert.Equal(offset, _host.Require("List").Require<ScrollView>().Offset);
        var row = _host.Require(focused).Placement!;
        Assert.Equal(row.Visual, row.Seen);
    }

    [Fact]
    public void A_screen_transition_leaves_focus_where_it_is()
    {
        Focus.Set(_host.Require("A"));
        var fade = LayoutKit.Box(_host.Require("Canvas"), "Fade", 0, 0, 0, 0, shape: false);
        var trigger = fade.AddComponent<AnimationController>().DefineTrigger("Start");
        fade.AddComponent<ScreenFade>();
        trigger.SetTrigger("Start");
        _host.Advance(0.5f);
        Assert.True(_host.Engine.Layout.FadeOpacity > 0.3f);
        Assert.Equal("A", FocusedName);
        Press("Right");
        Assert.Equal("A", FocusedName);
    }
}
