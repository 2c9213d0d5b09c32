/*
 * Covers how a StartFocus mark picks the focused and the primary control, and when a screen takes
 * over the direction keys. The constructor builds one canvas for all tests, with the marked grid
 * still empty; FillTiles adds its controls later. Input is queued on the engine and handled by the
 * next step, so each check follows at least one step. The tests that open or close the sheet run
 * 20 steps before they look at focus.
 */
namespace Kalimat.Platform.Tests;

/// <summary>
/// Where focus starts: a home screen with a Menu button and a grid marked as its start that
/// fills later, a details sheet whose Play is its start, and a play screen that takes the
/// direction keys.
/// </summary>
public sealed class StartFocusTests : FocusScreenFixture
{
    public StartFocusTests()
    {
        Load("Marks", c =>
        {
            Button(c, "Menu", 100, 100);
            // Marked while it has no control inside, so at first there is nothing for the mark to
            // focus.
            LayoutKit.Box(c, "Tiles", 0, 400, 1080, 300, shape: false).AddComponent<StartFocus>();

            var sheet = Sheet(c, 1000, 920);
            Button(sheet, "Back", 100, 100);
            // Back lies higher and is created first, so focus landing on Play can only come from
            // the mark.
            Button(sheet, "Play", 100, 500).AddComponent<StartFocus>();

            var play = LayoutKit.Box(c, "PlayScreen", 0, 0, 1080, 1920);
            play.AddComponent<TakesDirectionKeys>();
            Button(play, "Quit", 100, 100);
            play.SetActive(false);
        });
    }

    // Three tiles in a row inside the marked grid; the first opens the sheet.
    private void FillTiles()
    {
        var tiles = _host.Require("Tiles");
        for (var i = 0; i < 3; i++)
        {
            Button(tiles, "Tile" + i, 100 + i * 300, 50);
        }

        // Looks the tile up by name and ends with a step, so that focus has already reacted to the
        // new tiles when this method returns.
        _host.Require("Tile0").Require<Button>().AddListener(() => _sheet.SetBool("IsOpen", true));
        _host.Step();
    }

    [Fact]
    public void A_marked_container_starts_focus_on_its_first_control_once_it_has_one()
    {
        _host.Step();
        // Menu could take focus, but nothing moves there by itself while the marked grid is empty.
        Assert.Null(Focus.Focused);
        Assert.Null(Focus.Primary);

        FillTiles();
        Assert.Equal("Tile0", FocusedName);
        Assert.Equal("Tile0", Focus.Primary?.Name);
    }

    [Fact]
    public void A_key_move_before_the_start_control_exists_keeps_the_players_choice()
    {
        // With nothing focused, Next lands on Menu. That counts as the player's choice, so the
        // tiles that appear later must not pull focus away.
        _host.Engine.QueueFocus(FocusMove.Next);
        _host.Step();
        Assert.Equal("Menu", FocusedName);

        FillTiles();
        Assert.Equal("Menu", FocusedName);
    }

    [Fact]
    public void A_panel_starts_on_its_mark_and_gives_focus_back_to_its_opener()
    {
        FillTiles();
        // Activates the focused Tile0, whose listener opens the sheet; Tile0 thereby becomes the
        // control that gets focus back.
        _host.Engine.QueueActivate();
        _host.Steps(20);
        Assert.Same(_host.Require("Sheet"), Focus.Panel);
        Assert.Equal("Play", FocusedName);

        _host.Engine.QueueFocus(FocusMove.Up);
        _host.Step();
        Assert.Equal("Back", FocusedName);

        _host.Press(EditKey.Escape);
        _host.Steps(20);
        Assert.Equal("Tile0", FocusedName);
    }

    [Fact]
    public void A_start_control_that_cannot_take_focus_yet_hands_the_start_to_its_fallback()
    {
        FillTiles();
        var play = _host.Require("Play");
        // Set before the sheet opens, because the start is chosen at that point.
        play.Require<Button>().Interactable = false;
        play.Require<StartFocus>().Fallback = _host.Require("Back");
        _host.Engine.QueueActivate();
        _host.Steps(20);
        Assert.Equal("Back", FocusedName);
        Assert.Equal("Back", Focus.Primary?.Name);

        play.Require<Button>().Interactable = true;
        _host.Step();
        Assert.Equal("Back", FocusedName);
        // The primary control follows the mark as soon as Play can be used, while focus stays
        // where it already is.
        Assert.Equal("Play", Focus.Primary?.Name);
    }

    [Fact]
    public void A_mark_that_comes_into_view_under_an_open_panel_takes_focus_when_the_panel_closes()
    {
        FillTiles();
        _host.Engine.QueueActivate();
        _host.Steps(20);
        Button(_host.Require("Canvas"), "Later", 700, 100).AddComponent<StartFocus>();
        _host.Steps(2);
        Assert.Equal("Play", FocusedName);

        _sheet.SetBool("IsOpen", false);
        _host.Steps(20);
        // The new mark wins over the opener: without it, closing would return focus to Tile0.
        Assert.Equal("Later", FocusedName);
    }

    [Fact]
    public void The_primary_control_of_what_is_on_top_is_activated_by_the_start_button()
    {
        FillTiles();
        _host.Engine.QueueFocus(FocusMove.Up);
        _host.Step();
        Assert.Equal("Menu", FocusedName);

        // Focus is on Menu, yet the click goes to Tile0, the marked grid's start. That opens the
        // sheet, so from then on the primary is Play.
        _host.Engine.QueuePrimary();
        _host.Steps(20);
        Assert.Equal(["Tile0"], _clicks);
        Assert.Equal("Play", FocusedName);

        _host.Engine.QueueFocus(FocusMove.Up);
        // Queued behind a move up within the same step; Play is still the one clicked, not the
        // control above it.
        _host.Engine.QueuePrimary();
        _host.Step();
        Assert.Equal(["Tile0", "Play"], _clicks);
    }

    [Fact]
    public void Direction_keys_belong_to_a_marked_screen_while_it_is_shown_and_uncovered()
    {
        _host.Step();
        Assert.False(Focus.DirectionsTaken);

        var play = _host.Require("PlayScreen");
        play.SetActive(true);
        _host.Step();
        Assert.True(Focus.DirectionsTaken);

        // A later box of full canvas size covers the play screen, which gives the direction keys
        // up without being hidden, and gets them back once the card is hidden.
        var card = LayoutKit.Box(_host.Require("Canvas"), "Summary", 0, 0, 1080, 1920);
        _host.Step();
        Assert.False(Focus.DirectionsTaken);

        card.SetActive(false);
        _host.Step();
        Assert.True(Focus.DirectionsTaken);
        play.SetActive(false);
        _host.Step();
        Assert.False(Focus.DirectionsTaken);
    }
}
