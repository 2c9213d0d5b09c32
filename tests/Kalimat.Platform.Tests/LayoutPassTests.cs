/*
 * Checks the layout pass by building small scenes on a headless host and reading back where their
 * objects landed, how opaque they are and what a click would hit. Tests pass a builder to `Load`,
 * which stores it and loads scene 1; the callback registered in the constructor then makes the
 * canvas and runs that builder. Device settings go in before `Load`, while later changes to a
 * scene show up once the host steps or a pass is run. `RectOf` reads resting rectangles by object
 * name, `Hits` answers for clicks, and step lengths in seconds drive transitions and fades.
 */
using System.Numerics;

namespace Kalimat.Platform.Tests;

/// <summary>The framework's layout pass: where objects go, what can be seen, what takes a click.</summary>
public sealed class LayoutPassTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host, its device settings
    /// and its scene are not shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new(TimeProvider.System);
    /// <summary>
    /// Read when the scene is loaded, not when it is registered, so replacing it before a load
    /// changes what gets built. It stays set afterwards, so a plain `_host.Load(1)` builds the same
    /// scene afresh.
    /// </summary>
    private Action<Scene, SceneObject> _build = (_, _) => { };

    public LayoutPassTests() => _host.Register(1, "Layout", scene =>
    {
        var canvas = scene.Create("Canvas");
        // A starting value; the builder that `Load` stores overwrites it with the scale the test
        // asked for.
        canvas.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
        _build(scene, canvas);
    });

    public void Dispose() => _host.Dispose();

    private LayoutPass Layout => _host.Engine.Layout;

    private HitTester Hits => _host.Engine.Hits;

    /// <summary>
    /// Wraps the builder so that the scale is in force before the test's objects are made, then
    /// loads the scene at once. Objects are therefore ready to look up when this returns, and
    /// variables assigned inside the builder are set.
    /// </summary>
    private void Load(Action<Scene, SceneObject> build, float scale = LayoutPass.ReferenceScaleFactor)
    {
        _build = (scene, canvas) =>
        {
            canvas.Require<CanvasScale>().ScaleFactor = scale;
            build(scene, canvas);
        };
        _host.Load(1);
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool shape = true) =>
        LayoutKit.Box(parent, name, x, y, w, h, shape);

    // Lays the object's children out in cells of w × h, so many to a row, with no spacing.
    private static GridLayout Cells(SceneObject o, int columns, float w, float h)
    {
        var g = o.AddComponent<GridLayout>();
        g.Columns = columns;
        g.CellSize = new Vector2(w, h);
        // Without gaps the expected cell positions are plain multiples of the cell size.
        g.Spacing = Vector2.Zero;
        return g;
    }

    // A screen fade that reaches full opacity after one second and holds: its opacity is the time since its trigger.
    private static AnimationController SlowFade(SceneObject canvas)
    {
        var f = canvas.CreateChild("Fade");
        // `DefineTrigger` hands back the controller, which callers need in order to set the
        // trigger and later see whether it was used up.
        var trigger = f.AddComponent<AnimationController>().DefineTrigger("Start");
        var fade = f.AddComponent<ScreenFade>();
        fade.FadeInSeconds = 1;
        fade.MaxHoldSeconds = 100;
        return trigger;
    }

    /// <summary>
    /// The rectangle at rest, before scrolling or a transition moves it; tests that care about the
    /// drawn place read `Visual` instead. The object must have a placement: a null one throws here.
    /// </summary>
    private RectF RectOf(string name) => _host.Require(name).Placement!.Rect;

    /// <summary>
    /// Units are pixels × 2.1 / scale: 720 pixels at 1.0666667 give 1417.5 units. Units per dp are
    /// density / 160 × units per pixel: 320 / 160 × 1.96875 = 3.9375. The last row covers a density
    /// and a scale of zero, where a pixel counts as one unit and a dp as one unit too.
    /// </summary>
    [Theory]
    // Device pixels and density, the canvas scale the scaling controller gives them, the canvas in units.
    [InlineData(1080, 1920, 420, 2.1f, 1080, 1920, 2.625f)]
    [InlineData(720, 1280, 320, 1.0666667f, 1417.5f, 2520, 3.9375f)]
    [InlineData(1440, 2560, 560, 3.7333333f, 810, 1440, 1.96875f)]
    [InlineData(1800, 2400, 320, 2f, 1890, 2520, 2.1f)]
    [InlineData(1080, 1920, 0, 0f, 1080, 1920, 1f)]
    public void The_canvas_is_the_device_screen_in_units_of_the_canvas_scale(int w, int h, float dpi, float scale, float unitsW, float unitsH, float unitsPerDp)
    {
        _host.Device.ScreenWidth = w;
        _host.Device.ScreenHeight = h;
        _host.Device.Dpi = dpi;
        // The zero size does not matter, because `Fill` stretches the box over its parent; its
        // rectangle must then equal the canvas.
        Load((_, c) => Box(c, "Full", 0, 0, 0, 0).Rect.Fill(), scale);
        Assert.Equal(unitsW, Layout.CanvasWidth, 0.5f);
        Assert.Equal(unitsH, Layout.CanvasHeight, 0.5f);
        Assert.Equal(unitsPerDp, Layout.UnitsPerDp, 0.01f);
        Assert.Equal(new RectF(0, 0, Layout.CanvasWidth, Layout.CanvasHeight), RectOf("Full"));
    }

    /// <summary>
    /// The resized canvas takes the larger of 8960 / width and 5040 / height as its units per
    /// pixel, so neither side drops below the built one. For 1024 × 768 that is 8.75 against
    /// 6.5625, giving 8960 × 6720; for 3440 × 1440 the height decides with 3.5, giving 12040 ×
    /// 5040.
    /// </summary>
    [Theory]
    // A scene built on a 1920 × 1080 window (8960 × 5040 units), then the window resized: the
    // canvas takes the window's shape and still holds the canvas the scene was built on.
    [InlineData(1280, 720, 8960, 5040)]
    [InlineData(3840, 2160, 8960, 5040)]
    [InlineData(1024, 768, 8960, 6720)]
    [InlineData(3440, 1440, 12040, 5040)]
    [InlineData(800, 1200, 8960, 13440)]
    [InlineData(1920, 1080, 8960, 5040)]
    public void A_resized_screen_keeps_the_built_canvas_inside_its_own(int w, int h, float unitsW, float unitsH)
    {
        _host.Device.ScreenWidth = 1920;
        _host.Device.ScreenHeight = 1080;
        Load((_, c) =>
        {
            // Anchored from the left edge to the right at the top of the canvas. The width of 0 is
            // added to that span, so the bar must grow with the canvas, as checked below.
            var bar = c.CreateChild("Bar");
            bar.Rect.AnchorMin = new Vector2(0, 0);
            bar.Rect.AnchorMax = new Vector2(1, 0);
            bar.Rect.Pivot = new Vector2(0.5f, 0);
            bar.Rect.Size = new Vector2(0, 600);
            bar.AddComponent<Shape>();
            // Sized from the built canvas's width, as a screen built for it may be.
            var card = c.CreateChild("Card");
            card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0.5f, 0.5f);
            card.Rect.Size = new Vector2(8800, 3600);
            card.AddComponent<Shape>();
            var corner = c.CreateChild("Corner");
            // Hangs from the bottom right corner, 80 units in from both edges, so it must follow
            // that corner when the canvas grows.
            corner.Rect.Anchored(1, 1, -80, -80, 1200, 600);
            corner.AddComponent<Shape>();
        }, scale: 0.45f);
        Assert.Equal((8960, 5040), (Layout.CanvasWidth, Layout.CanvasHeight), new Near(0.5f));

        _host.Device.ScreenWidth = w;
        _host.Device.ScreenHeight = h;
        // The new size is picked up by a step, without loading the scene again.
        _host.Step();
        Assert.Equal((unitsW, unitsH), (Layout.CanvasWidth, Layout.CanvasHeight), new Near(0.5f));
        // Both sides share one scale: the canvas has the window's proportions, and pixels per unit
        // follow from the width alone.
        Assert.Equal(w / (float)h, Layout.CanvasWidth / Layout.CanvasHeight, 0.001f);
        Assert.Equal(w / Layout.CanvasWidth, Layout.DevicePixelsPerUnit, 0.0001f);
        foreach (var name in new[] { "Bar", "Card", "Corner" })
        {
            Assert.True(Layout.Canvas.Encloses(RectOf(name), 0.5f), name + " at " + RectOf(name) + " leaves the canvas " + Layout.Canvas);
        }

        Assert.Equal(Layout.CanvasWidth, RectOf("Bar").W, 0.5f);
        Assert.Equal(new Vector2(Layout.CanvasWidth - 80, Layout.CanvasHeight - 80), new Vector2(RectOf("Corner").Right, RectOf("Corner").Bottom));

        // The next scene is built for the screen as it is now.
        _host.Load(1);
        // Loading lets go of the earlier canvas, so the size must now be what the window alone
        // gives at the same 0.45, with nothing kept from 1920 × 1080.
        var fresh = LayoutPass.CanvasFor(w, h, 0, 0.45f);
        Assert.Equal((fresh.Width, fresh.Height), (Layout.CanvasWidth, Layout.CanvasHeight), new Near(0.5f));
    }

    /// <summary>
    /// Compares a width and a height in one assertion, each within the tolerance.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs that count as equal must share a hash code, and nearness leaves no finer choice
        /// than a constant. Nearness is also not transitive (with 0.5, 0 matches 0.4 and 0.4
        /// matches 0.8, but 0 does not match 0.8), so this suits assertions, not sets or
        /// dictionaries.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Anchors_pivots_and_margins_place_children_inside_their_parent()
    {
        Load((_, c) =>
        {
            var panel = Box(c, "Panel", 100, 200, 600, 400);
            var fill = panel.CreateChild("Inset");
            // Margins run left, top, right, bottom. In the panel at (100, 200) sized 600 × 400
            // this gives x 110, y 220, width 600 - 10 - 30 = 560 and height 400 - 20 - 40 = 340.
            fill.Rect.Fill(10, 20, 30, 40);
            var corner = panel.CreateChild("BottomRight");
            // The object's own bottom right corner sits 5 units inside the panel's: 700 - 5 - 50 =
            // 645 across and 600 - 5 - 60 = 535 down.
            corner.Rect.Anchored(1, 1, -5, -5, 50, 60);
            var half = panel.CreateChild("RightHalf");
            // With anchors apart, the size is added to the span between them. Zero therefore
            // leaves exactly the right half: x from 100 + 300 = 400, 300 wide and the full 400
            // high.
            half.Rect.AnchorMin = new Vector2(0.5f, 0);
            half.Rect.AnchorMax = Vector2.One;
            half.Rect.Size = Vector2.Zero;
        });
        Assert.Equal(new RectF(110, 220, 560, 340), RectOf("Inset"));
        Assert.Equal(new RectF(645, 535, 50, 60), RectOf("BottomRight"));
        Assert.Equal(new RectF(400, 200, 300, 400), RectOf("RightHalf"));
    }

    /// <summary>
    /// The array holds the expected column of cells 0 to 3. Three fill the first row, and the
    /// fourth opens the second row at the start edge: column 0 from the left, column 2 from the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 0 })]
    [InlineData(true, new[] { 2, 1, 0, 2 })]
    public void A_grid_fills_rows_in_child_order_from_its_start_edge(bool rightToLeft, int[] columns)
    {
        Load((_, c) =>
        {
            var grid = Box(c, "Grid", 0, 0, 900, 900, shape: false);
            Cells(grid, 3, 300, 300).RightToLeft = rightToLeft;
            for (var i = 0; i < 4; i++)
            {
                // The grid overrides this position and size, so the cells must come out as 300 ×
                // 300.
                Box(grid, "Cell" + i, 0, 0, 10, 10);
            }
        });
        for (var i = 0; i < 4; i++)
        {
            // `i / 3` is a whole-number division done before the multiplication: cells 0 to 2 give
            // y 0, cell 3 gives 300.
            Assert.Equal(new RectF(columns[i] * 300, i / 3 * 300, 300, 300), RectOf("Cell" + i));
        }
    }

    /// <summary>
    /// A right-to-left mark mirrors its whole subtree across the middle of each parent: a box at the
    /// left of the screen goes to the right, nested boxes keep their places in the mirrored parent,
    /// grids fill from the right, and an inner left-to-right mark lays out as written again.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100, 120, 0, 0)]
    [InlineData(true, false, 1080 - 100 - 400, 1080 - 100 - 20 - 100, 1080 - 300, 1080 - 900)]
    // Inside a left-to-right mark the inner box keeps its written place in its (mirrored) parent.
    [InlineData(true, true, 1080 - 100 - 400, 1080 - 100 - 400 + 20, 1080 - 300, 1080 - 900)]
    public void A_right_to_left_mark_mirrors_anchors_offsets_nesting_and_grids(bool rightToLeft, bool innerLeftToRight,
        float outerX, float innerX, float firstCellX, float gridX)
    {
        Load((_, c) =>
        {
            var screen = Box(c, "Screen", 0, 0, 0, 0, shape: false);
            screen.Rect.Fill();
            if (rightToLeft)
            {
                // A mark added without setting its direction counts as right-to-left. Outer then
                // moves from x 100 to 1080 - 100 - 400 = 580.
                screen.AddComponent<LayoutDirection>();
            }

            var outer = Box(screen, "Outer", 100, 50, 400, 300);
            if (innerLeftToRight)
            {
                // The mark governs what lies inside Outer, not where Outer itself goes: Outer
                // stays mirrored at 580, while Inner returns to its written 20 from the left, at
                // 600. Without the mark Inner is mirrored in Outer, at 580 + 400 - 20 - 100 = 860.
                outer.AddComponent<LayoutDirection>().RightToLeft = false;
            }

            Box(outer, "Inner", 20, 10, 100, 100).AddComponent<Button>();
            var grid = Box(screen, "Grid", 0, 600, 900, 300, shape: false);
            // The row holds two of three possible cells. Uncentred, it begins at the start edge,
            // which the expected place of Cell0 counts on: the mirrored grid spans 180 to 1080, so
            // its first cell is at 780.
            Cells(grid, 3, 300, 300).CenterRows = false;
            Box(grid, "Cell0", 0, 0, 10, 10);
            Box(grid, "Cell1", 0, 0, 10, 10);
        });

        Assert.Equal(new RectF(outerX, 50, 400, 300), RectOf("Outer"));
        Assert.Equal(new RectF(innerX, 60, 100, 100), RectOf("Inner"));
        Assert.Equal(gridX, RectOf("Grid").X);
        Assert.Equal(new RectF(firstCellX, 600, 300, 300), RectOf("Cell0"));
        // The flag follows the nearest mark above an object. Inner may be switched back by Outer's
        // mark, whereas Cell1 sits outside Outer and keeps the screen's direction.
        Assert.Equal(rightToLeft && !innerLeftToRight, _host.Require("Inner").Placement!.RightToLeft);
        Assert.Equal(rightToLeft, _host.Require("Cell1").Placement!.RightToLeft);

        // A click meets the control where it is drawn.
        var inner = RectOf("Inner");
        Assert.Same(_host.Require("Inner"), Hits.HitTest(new Vector2(inner.X + 5, inner.Y + 5)).Control);
    }

    /// <summary>The mirror image of a rectangle inside its parent, at any parent offset.</summary>
    [Theory]
    [InlineData(0, 1000, 100, 200, 700)]
    [InlineData(50, 1000, 50, 200, 850)]
    [InlineData(50, 1000, 850, 200, 50)]
    [InlineData(0, 1000, 400, 200, 400)]
    public void A_mirrored_rectangle_keeps_its_distance_from_the_other_edge(float parentX, float parentW, float x, float w, float mirroredX)
    {
        // The new x is parentX + parentW - (x - parentX) - w: for x 50 in a parent at 50, that is
        // 1050 - 0 - 200 = 850. Rows two and three are each other's inverse, and a centred box
        // stays where it is. The y and height must pass through untouched.
        var mirrored = LayoutPass.Mirror(new RectF(x, 7, w, 9), new RectF(parentX, 0, parentW, 100));
        Assert.Equal(new RectF(mirroredX, 7, w, 9), mirrored);
    }

    [Fact]
    public void A_scroll_view_clips_offsets_and_measures_its_content_and_skips_cells_far_out_of_view()
    {
        ScrollView view = null!;
        Load((_, c) =>
        {
            var content = Box(c, "Content", 0, 100, 600, 500, shape: false);
            view = content.AddComponent<ScrollView>();
            Cells(content, 2, 300, 200);
            for (var i = 0; i < 20; i++)
            {
                Box(content, "Tile" + i, 0, 0, 1, 1).AddComponent<Button>();
            }
        });

        // Ten rows of 200 in a view of 500.
        Assert.Equal(1500, view.MaxOffset, 0.01f);
        // Tile0 lies in the first row, in view. Tile19 is in the tenth row, which starts 1800 into
        // the content and is far below the 500 that show, so it gets no place.
        Assert.True(Layout.IsPlaced(_host.Require("Tile0")));
        Assert.False(Layout.IsPlaced(_host.Require("Tile19")));

        // The offset moves nothing by itself; the next step's pass applies it. Tile19 is then
        // drawn at y 500 to 700 while the view ends at 600, and Tile0 ends 1200 above the view's
        // top and loses its place.
        view.Offset = 1400;
        _host.Step();
        var last = _host.Require("Tile19").Placement!;
        Assert.Equal(new RectF(300, 100 + 1800 - 1400, 300, 200), last.Visual);
        // The clip is the view's own rectangle, not the tile's visible part; the aim point below
        // comes from where the two overlap.
        Assert.Equal(new RectF(0, 100, 600, 500), last.Clip);
        Assert.False(Layout.IsPlaced(_host.Require("Tile0")));

        // Half of Tile19 shows: a click aims at the middle of that half.
        Assert.Equal(new Vector2(450, 550), Hits.AimPoint(_host.Require("Tile19")));
        Assert.Same(view, Hits.ScrollViewAt(new Vector2(450, 550)));
        // Inside Tile19's full rectangle but below the view's bottom edge at 600, so no scroll
        // view is found there.
        Assert.Null(Hits.ScrollViewAt(new Vector2(450, 650)));

        // The setter itself limits the value to `MaxOffset`, which the last pass measured: no step
        // is needed before reading it back.
        view.Offset = 99_999;
        Assert.Equal(1500, view.Offset);
    }

    [Fact]
    public void A_grid_inside_a_scrolling_panel_places_only_the_cells_that_can_be_seen()
    {
        Load((_, c) =>
        {
            var panel = Box(c, "Panel", 0, 0, 600, 400, shape: false);
            panel.AddComponent<ScrollView>();
            var content = Box(panel, "Content", 0, 0, 600, 4000, shape: false);
            // The grid sits on the content, not on the object that scrolls, so it has to learn the
            // visible area from an ancestor. Rows 0 and 1 fill the view of 400 exactly; Row2
            // starts right at its lower edge and is already left out.
            Cells(content, 1, 600, 200);
            for (var i = 0; i < 20; i++)
            {
                Box(content, "Row" + i, 0, 0, 1, 1);
            }
        });
        Assert.True(Layout.IsPlaced(_host.Require("Row1")));
        Assert.False(Layout.IsPlaced(_host.Require("Row2")));
        Assert.False(Layout.IsPlaced(_host.Require("Row19")));
        // The content's written height of 4000 less the view's 400.
        Assert.Equal(3600, _host.Require("Panel").Require<ScrollView>().MaxOffset, 0.01f);
    }

    [Fact]
    public void An_opening_panel_slides_in_and_a_closing_one_fades_out_without_taking_clicks()
    {
        AnimationController anim = null!;
        Load((_, c) =>
        {
            var panel = Box(c, "Panel", 0, 0, 1080, 1920);
            anim = panel.AddComponent<AnimationController>();
            anim.Kind = AnimationKind.SlideUp;
            // Defined without a value, the bool starts out false, so the panel is closed and its
            // button has no place after loading.
            anim.DefineBool("IsOpen");
            Box(panel, "Ok", 400, 900, 280, 140).AddComponent<Button>();
        });
        Assert.False(Layout.IsPlaced(_host.Require("Ok")));

        anim.SetBool("IsOpen", true);
        _host.Step(0.1f);
        // The pass updates this same placement object, so the later checks on `ok` see the new
        // frame without fetching it again.
        var ok = _host.Require("Ok").Placement!;
        // A tenth of a second in, the button is still below its resting y of 900 and partly
        // transparent. After 0.3 seconds in all it must be exactly at rest.
        Assert.True(ok.Visual.Y > 900 && ok.Opacity is > 0 and < 1);
        _host.Step(0.2f);
        Assert.Equal(new RectF(400, 900, 280, 140), ok.Visual);
        Assert.Equal(HitKind.Control, Hits.HitTest(new Vector2(500, 950)).Kind);

        anim.SetBool("IsOpen", false);
        // While closing, the panel is still drawn and thus still placed, yet hit testing passes it
        // over. Its place goes once the transition has ended.
        _host.Step(0.1f);
        Assert.True(Layout.IsPlaced(_host.Require("Ok")));
        Assert.Equal(HitKind.Nothing, Hits.HitTest(new Vector2(500, 950)).Kind);
        _host.Step(0.2f);
        Assert.False(Layout.IsPlaced(_host.Require("Ok")));
    }

    [Theory]
    [InlineData(AnimationKind.SlideUp)]
    [InlineData(AnimationKind.Fade)]
    [InlineData(AnimationKind.Scale)]
    public void A_panel_in_its_transition_says_how_it_moved_its_subtree_from_where_it_rests(AnimationKind kind)
    {
        AnimationController anim = null!;
        Load((_, c) =>
        {
            var frame = Box(c, "Frame", 100, 200, 800, 1200);
            var panel = Box(frame, "Panel", 50, 60, 600, 900);
            anim = panel.AddComponent<AnimationController>();
            anim.Kind = kind;
            anim.DefineBool("IsOpen");
            Box(panel, "Ok", 120, 500, 280, 140).AddComponent<Button>().Interactable = false;
        });

        anim.SetBool("IsOpen", true);
        _host.Step(0.1f);
        var ok = _host.Require("Ok").Placement!;
        // Copies the values of the moving frame now, because the step below writes the resting
        // ones into the same placement.
        var moving = (ok.Visual, ok.Opacity, ok.ContentLook, Pose: _host.Require("Panel").Placement!.Transition);
        // Brings the time since opening to 0.4 seconds, past the end of the transition, so `ok`
        // now holds the resting state.
        _host.Step(0.3f);

        // At rest no transition runs; in motion, the pose takes every resting rectangle and opacity to the drawn one.
        Assert.Null(_host.Require("Panel").Placement!.Transition);
        Assert.NotNull(moving.Pose);
        var pose = moving.Pose.Value;
        var drawn = pose.Apply(ok.Visual);
        Assert.Equal(moving.Visual.X, drawn.X, 0.01f);
        Assert.Equal(moving.Visual.Y, drawn.Y, 0.01f);
        Assert.Equal(moving.Visual.W, drawn.W, 0.01f);
        Assert.Equal(moving.Visual.H, drawn.H, 0.01f);
        // Opacity combines by multiplication: the resting opacity times the pose's is what was
        // drawn.
        Assert.Equal(moving.Opacity, ok.Opacity * pose.Opacity, 0.0001f);
        // `Rest` must undo `Apply`, leading from a drawn rectangle back to the resting one.
        Assert.Equal(ok.Visual, pose.Rest(pose.Apply(ok.Visual)));
        // What it shows apart from where and how transparent it is did not change; its look did.
        Assert.Equal(moving.ContentLook, ok.ContentLook);
        // Makes sure the pose was caught partway; at either end the comparisons above would prove
        // little.
        Assert.InRange(pose.Opacity, 0.01f, 0.99f);
    }

    [Theory]
    // Every frame drawn, or all but the last logic-only (a desktop waiting on the network): the
    // transitions move on game time either way, so the drawn frame that follows shows the same.
    [InlineData(true)]
    [InlineData(false)]
    public void Transitions_and_the_screen_fade_move_on_game_time_whether_frames_are_drawn_or_not(bool drawn)
    {
        AnimationController panel = null!;
        AnimationController fade = null!;
        Load((_, c) =>
        {
            var p = Box(c, "Panel", 0, 0, 1080, 1920);
            panel = p.AddComponent<AnimationController>().DefineBool("IsOpen");
            Box(p, "Ok", 400, 900, 280, 140).AddComponent<Button>();
            fade = SlowFade(c);
        });

        panel.SetBool("IsOpen", true);
        fade.SetTrigger("Start");
        _host.Step(0.1f, drawn);
        _host.Step(0.1f, drawn);
        _host.Step(0.1f, drawn);
        // A step of zero seconds is drawn but moves no time, so both rows end on a drawn frame
        // with the same 0.3 seconds behind them.
        _host.Step(0);
        Assert.Equal(new RectF(400, 900, 280, 140), _host.Require("Ok").Placement!.Visual);
        Assert.Equal(1f, _host.Require("Ok").Placement!.Opacity);
        // The fade's opacity equals its running time: three steps of 0.1 give 0.3 here, and the
        // next 0.3 seconds bring it to 0.6.
        Assert.Equal(0.3f, Layout.FadeOpacity, 0.0001f);
        // Starting the fade uses the trigger up.
        Assert.False(fade.IsTriggerSet("Start"));

        panel.SetBool("IsOpen", false);
        _host.Step(0.2f, drawn);
        _host.Step(0.1f, drawn);
        _host.Step(0);
        Assert.False(Layout.IsPlaced(_host.Require("Ok")));
        Assert.Equal(0.6f, Layout.FadeOpacity, 0.0001f);

        // The layout itself moves nothing: passes in the same frame place the same.
        panel.SetBool("IsOpen", true);
        // Stops in the middle of the opening, where any movement made by the extra passes would
        // show.
        _host.Step(0.1f);
        var visual = _host.Require("Ok").Placement!.Visual;
        Layout.Run(_host.Engine);
        Layout.Run(_host.Engine);
        Assert.Equal(visual, _host.Require("Ok").Placement!.Visual);
    }

    [Theory]
    // Fade opacity, then whether a click on the button under it gets through and whether Escape
    // closes the panel: up to 30 % the screen is still used, above that the transition takes all.
    [InlineData(0.26f, true)]
    [InlineData(0.34f, false)]
    [InlineData(0.9f, false)]
    public void A_screen_fade_above_thirty_percent_takes_every_click_and_escape(float opacity, bool reachable)
    {
        AnimationController fade = null!;
        var closed = 0;
        Load((_, c) =>
        {
            var panel = Box(c, "Panel", 0, 0, 1080, 1920);
            // Counts the closings, so that the check at the end also catches a panel closed twice.
            panel.AddComponent<Closable>().Close = () => closed++;
            Box(panel, "Ok", 400, 900, 280, 140).AddComponent<Button>();
            fade = SlowFade(c);
        });
        fade.SetTrigger("Start");
        // Runs the fade up to the wanted opacity in steps of at most a quarter of a second: 0.34
        // is reached as 0.25 + 0.09, and 0.9 as three quarters and 0.15.
        for (var left = opacity; left > 0; left -= 0.25f)
        {
            _host.Step(Math.Min(left, 0.25f));
        }

        Assert.Equal(opacity, Layout.FadeOpacity, 0.0001f);
        // Zero seconds for the click, as for the key press below, keep the opacity at the value
        // under test.
        var (hit, delivered) = _host.ClickAt(540, 970, dt: 0);
        Assert.Equal(reachable ? HitKind.Control : HitKind.Transition, hit.Kind);
        Assert.Equal(reachable, delivered);
        _host.Press(EditKey.Escape, dt: 0);
        Assert.Equal(reachable ? 1 : 0, closed);
    }

    // A full-screen Play button under a screen fade that has just been started.
    private AnimationController StartFadeOverPlay()
    {
        AnimationController trigger = null!;
        Load((_, c) =>
        {
            Box(c, "Play", 0, 0, 1080, 1920).AddComponent<Button>();
            var fade = c.CreateChild("Fade");
            trigger = fade.AddComponent<AnimationController>();
            trigger.DefineTrigger("Start");
            fade.AddComponent<ScreenFade>();
        });
        // Set after loading and outside the builder, so a scene built again from the same builder
        // has an unset trigger and starts no second fade. No time has passed yet: callers advance
        // the host to see the fade.
        trigger.SetTrigger("Start");
        return trigger;
    }

    [Fact]
    public void A_screen_fade_takes_every_click_until_it_has_faded_out_after_the_next_scene()
    {
        var trigger = StartFadeOverPlay();
        _host.Advance(0.5f);
        Assert.Equal(1, Layout.FadeOpacity);
        Assert.Equal(HitKind.Transition, Hits.HitTest(new Vector2(10, 10)).Kind);
        Assert.False(trigger.IsTriggerSet("Start"));

        // It holds until the scene changes (or a moment has passed), then fades out.
        _host.Load(1);
        _host.Advance(0.5f);
        Assert.Equal(0, Layout.FadeOpacity);
        Assert.Equal(HitKind.Control, Hits.HitTest(new Vector2(10, 10)).Kind);
    }

    [Fact]
    public void The_next_scene_takes_clicks_from_its_first_frame_while_the_fade_finishes_over_it()
    {
        var trigger = StartFadeOverPlay();
        _host.Advance(0.5f);
        Assert.Equal(HitKind.Transition, Hits.HitTest(new Vector2(10, 10)).Kind);

        // The next scene (the same build index, built afresh) holds another button.
        Load((_, c) => Box(c, "Home", 0, 0, 1080, 1920).AddComponent<Button>());
        _host.Step(0.02f);

        // The opacity is far above the thirty percent that blocks clicks within one scene, and
        // still the button is reached: a fade does not block a scene that came after it.
        Assert.InRange(Layout.FadeOpacity, 0.9f, 1f);
        var hit = Hits.HitTest(new Vector2(10, 10));
        Assert.Equal(HitKind.Control, hit.Kind);
        Assert.Equal("Home", hit.Control!.Name);
    }

    [Theory]
    // A word that fits, one that shrinks, one cut with an ellipsis, one that may not be cut.
    [InlineData("Cat", 100, 50, true, 100, "Cat", false)]
    [InlineData("Hippopotamus", 100, 50, true, 71.6f, "Hippopotamus", false)]
    [InlineData("Pneumonoultramicroscopicsilicovolcanoconiosis", 100, 50, true, 50, "Pneumonoultramic…", false)]
    [InlineData("Pneumonoultramicroscopicsilicovolcanoconiosis", 100, 50, false, 50, "Pneumonoultramicroscopicsilicovolcanoconiosis", true)]
    public void A_label_shrinks_to_its_minimum_then_ends_in_an_ellipsis_where_allowed(
        string text, float size, float min, bool ellipsis, float fitted, string shown, bool overflows)
    {
        Label label = null!;
        Load((_, c) =>
        {
            label = Box(c, "Word", 0, 0, 500, 200, shape: false).AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.MinFontSize = min;
            // With wrapping off, a long word cannot move onto more lines and must shrink, be cut
            // or overflow.
            label.Wrap = false;
            label.Ellipsis = ellipsis;
        });
        // At 71.6 the second word just fills the 500 units; at 100 it would need about 698. The
        // longest word stops at its minimum of 50 and is then cut, or keeps its full text and
        // reports an overflow when no ellipsis is allowed.
        Assert.Equal(fitted, label.Fit.FontSize, 0.5f);
        Assert.Equal(shown, label.Fit.Text);
        Assert.Equal(overflows, label.Fit.Overflows);
        Assert.True(overflows || label.Fit.Width <= 500.5f);
    }

    [Fact]
    public void A_ten_thousand_character_text_is_cut_to_what_its_box_can_show()
    {
        Label label = null!;
        Load((_, c) =>
        {
            label = Box(c, "Description", 0, 0, 800, 300, shape: false).AddComponent<Label>();
            // Five characters, 2000 times over.
            label.Text = string.Concat(Enumerable.Repeat("word ", 2000));
            label.FontSize = 40;
            label.Ellipsis = true;
        });
        Assert.True(label.Fit.Truncated);
        // Text that was cut to fit counts as truncated, not as overflowing; the two flags tell
        // different outcomes apart.
        Assert.False(label.Fit.Overflows);
        Assert.EndsWith("…", label.Fit.Text, StringComparison.Ordinal);
        Assert.True(label.Fit.Height <= 300.5f);
    }

    [Fact]
    public void A_clicked_text_field_takes_typing_up_to_its_length_and_a_click_elsewhere_ends_it()
    {
        TextField field = null!;
        Load((_, c) =>
        {
            field = Box(c, "Search", 0, 0, 800, 100).AddComponent<TextField>();
            field.MaxLength = 5;
        });
        _host.Click("Search");
        Assert.True(field.Focused);
        _host.Type("Kal");
        // Two of the four characters fit under the limit of 5. The entry is taken as far as it
        // goes, not refused as a whole.
        _host.Type("imat");
        Assert.Equal("Kalim", field.Text);
        _host.Press(EditKey.Backspace);
        Assert.Equal("Kali", field.Text);
        // A point below the field, which ends at y 100. Losing focus keeps the text, and later
        // typing no longer reaches the field.
        _host.ClickAt(500, 1000);
        Assert.False(field.Focused);
        _host.Type("x");
        Assert.Equal("Kali", field.Text);
    }

    /// <summary>
    /// Created in this order, so a later panel lies above an earlier one: the dialog covers the
    /// game, and the game covers the sheet.
    /// </summary>
    private static readonly string[] PanelNames = ["sheet", "game", "dialog"];

    // The scene: a home screen with a search field, two closable panels (a sheet, a dialog above
    // it, each over a scrim) and a full screen without a close marker; which are shown varies.
    [Theory]
    [InlineData("sheet", false, "sheet")]
    [InlineData("sheet,dialog", false, "dialog")]
    [InlineData("sheet,dialog", true, "sheet")]
    [InlineData("sheet,game", false, "")]
    [InlineData("game,dialog", false, "dialog")]
    [InlineData("", false, "")]
    public void Escape_closes_the_top_most_closable_panel_on_screen(string shown, bool dialogClosing, string closed)
    {
        var calls = new List<string>();
        var anims = new Dictionary<string, AnimationController>();
        Load((_, c) =>
        {
            Box(c, "Home", 0, 0, 1080, 1920);
            Box(c, "Search", 100, 100, 800, 120).AddComponent<TextField>();
            foreach (var name in PanelNames)
            {
                var panel = c.CreateChild(name);
                panel.Rect.Fill();
                // Open from the start, so a panel that is active needs no opening transition to be
                // on screen.
                anims[name] = panel.AddComponent<AnimationController>().DefineBool("IsOpen", true);
                Box(panel, name + "Scrim", 0, 0, 1080, 1920);
                Box(panel, name + "Card", 100, 600, 880, 600).CreateChild(name + "Ok").AddComponent<Button>();
                // The game screen has no close action but still counts as the top panel: with the
                // sheet beneath it, Escape must close nothing.
                if (name != "game")
                {
                    // The action just records the name. The panel stays open, so one key press
                    // that closed two panels would leave two entries.
                    panel.AddComponent<Closable>().Close = () => calls.Add(name);
                }

                // Splitting an empty string gives a single empty entry, which matches no panel
                // name, so that row shows none of them.
                panel.SetActive(shown.Split(',').Contains(name));
            }
        });
        if (dialogClosing)
        {
            // Together with the 0.1 second step below, this leaves the dialog halfway through
            // closing: still visible, but Escape must already go to the sheet under it.
            anims["dialog"].SetBool("IsOpen", false);
        }

        _host.Step(0.1f);
        _host.Press(EditKey.Escape);
        Assert.Equal(closed.Length == 0 ? [] : [closed], calls);

        // A focused field takes Escape first: it only ends the editing.
        calls.Clear();
        foreach (var a in anims.Values)
        {
            // The panels cover the search field, so they are hidden before it can be clicked. The
            // sheet comes back once the field has focus, giving Escape two possible takers.
            a.Object.SetActive(false);
        }

        _host.Click("Search");
        var field = _host.Require("Search").Require<TextField>();
        anims["sheet"].Object.SetActive(true);
        // The request waits in a queue until the next step. The first one is spent on the field
        // and must not reach the sheet as well; the second closes the sheet.
        _host.Engine.QueueBack();
        _host.Step();
        Assert.False(field.Focused);
        Assert.Empty(calls);
        _host.Engine.QueueBack();
        _host.Step();
        Assert.Equal(["sheet"], calls);
    }

    [Fact]
    public void Backspace_removes_a_whole_character()
    {
        var field = new TextField { Text = "كلمة👍" };
        // The thumbs-up takes two UTF-16 units, a surrogate pair. Removing one of them would leave
        // a broken character behind.
        field.DeleteLast();
        Assert.Equal("كلمة", field.Text);
        // A letter followed by a combining accent is two code points but one visible character, so
        // a single deletion empties the text.
        field.Text = "e\u0301";
        field.DeleteLast();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_pass_over_a_settled_scene_allocates_nothing()
    {
        AnimationController sheet = null!;
        Load((_, c) =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Ten buttons to a row and twenty rows: button 37 goes to x 700, y 270.
                var b = Box(c, "B" + i, i % 10 * 100, i / 10 * 90, 90, 80);
                b.AddComponent<Button>();
                var l = b.CreateChild("L").AddComponent<Label>();
                l.Text = "Label " + i;
            }

            var panel = Box(c, "Sheet", 0, 1000, 1080, 900);
            sheet = panel.AddComponent<AnimationController>().DefineBool("IsOpen", true);
            Box(panel, "SheetOk", 400, 1400, 280, 140).AddComponent<Button>();
        });
        sheet.SetBool("IsOpen", false);
        // Lets the sheet finish closing, so that it has been placed both open and closed and
        // storage made on first use exists before counting starts.
        _host.Steps(30);
        // Counts the current thread alone, so tests running on other threads do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Layout.Run(_host.Engine);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Nor do transitions moving on (once the panel has been placed in both states).
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            // Turns the sheet around at passes 0, 20 and 40, giving it up to twenty frames, a
            // third of a second, in each direction.
            if (i % 20 == 0)
            {
                sheet.SetBool("IsOpen", !sheet.IsOpen);
            }

            // Calls the two parts directly, transitions first so that the pass sees their new
            // state, and so keeps whatever else a host step does out of the count.
            _host.Engine.Transitions.Advance(_host.Engine, 1 / 60f);
            Layout.Run(_host.Engine);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
