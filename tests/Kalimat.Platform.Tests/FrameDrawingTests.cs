/*
 * Checks when a frame needs drawing, which layers an opaque screen hides, that frames run without
 * drawing keep the same logic, and how the full-screen fade behaves when triggered twice. The
 * tests run a headless engine step by step and read the results from its layout pass:
 * NeedsDrawing, Animating, Drawn, FirstVisible and FadeOpacity. In FrameDrawingTests the
 * constructor registers scene 1 and a test assigns _build before loading it, directly or through
 * LoadHome. Screens are first stepped until they settle where a test needs to tie a later redraw
 * to its own change. ScreenFadeTriggerTests has its own host and two scenes with the same
 * contents.
 */
using System.Collections;
using System.Numerics;

namespace Kalimat.Platform.Tests;

/// <summary>What a frame asks the window to draw: nothing when nothing changed, and only what an opaque screen leaves visible.</summary>
public sealed class FrameDrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new(TimeProvider.System);
    /// <summary>
    /// Read when the scene is built, not when it is registered, so a test can replace it after the
    /// constructor has run but must do so before Load; otherwise the canvas stays empty.
    /// </summary>
    private Action<SceneObject> _build = _ => { };

    public FrameDrawingTests() => _host.Register(1, "Drawing", scene =>
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
        _build(canvas);
    });

    public void Dispose() => _host.Dispose();

    private LayoutPass Layout => _host.Engine.Layout;

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        // With anchors and pivot all at zero, Position is a plain offset from the parent's corner
        // and Size is the box's own size, so the numbers in the tests can be read directly as
        // canvas coordinates.
        var o = parent.CreateChild(name);
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
        o.Rect.Position = new Vector2(x, y);
        o.Rect.Size = new Vector2(w, h);
        return o;
    }

    private static readonly Picture OnePixel = Picture.TryDecode(
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0])!;

    /// <summary>
    /// Decoded separately from the same bytes as OnePixel, so the picture case in Changes swaps one
    /// picture for another with equal content.
    /// </summary>
    private static readonly Picture OtherPixel = Picture.TryDecode(
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0])!;

    // A home-like screen: a tile grid in a scroll view, a title, a panel that opens, a picture.
    private void LoadHome()
    {
        _build = canvas =>
        {
            var title = Box(canvas, "Title", 100, 40, 880, 120);
            var label = title.AddComponent<Label>();
            label.Text = "Kalimat";
            Box(canvas, "Card", 100, 200, 400, 300).AddComponent<Shape>().Fill = Rgba.White;
            var picture = Box(canvas, "Picture", 600, 200, 300, 300).AddComponent<ImageView>();
            picture.Picture = OnePixel;
            var view = Box(canvas, "View", 0, 600, 1080, 1000);
            view.AddComponent<ScrollView>();
            var grid = Box(view, "Grid", 0, 0, 1080, 1000);
            grid.AddComponent<GridLayout>().CellSize = new Vector2(300, 300);
            for (var i = 0; i < 30; i++)
            {
                Box(grid, "Tile" + i, 0, 0, 10, 10).AddComponent<Shape>().CornerRadius = 20;
            }

            var panel = Box(canvas, "Panel", 0, 1200, 1080, 720);
            panel.AddComponent<Shape>();
            // IsOpen is defined but not set here; the "a panel opening" case sets it to start a
            // transition.
            panel.AddComponent<AnimationController>().DefineBool("IsOpen");
            panel.SetActive(true);
        };
        _host.Load(1);
        // Lets the first drawing and any opening transitions finish, so that a later request to
        // draw comes from what the test does.
        _host.Steps(30);
    }

    [Fact]
    public void A_frame_in_which_nothing_changes_asks_for_no_drawing()
    {
        LoadHome();

        Assert.False(Layout.NeedsDrawing);
        _host.Steps(5);
        Assert.False(Layout.NeedsDrawing);
        Assert.False(Layout.Animating);
    }

    /// <summary>
    /// Each action must set a value that differs from the one LoadHome gave, such as the card's x
    /// going from 100 to 101, or there would be no change to detect. The text names the case in a
    /// failed assertion.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> Changes => new()
    {
        { "a label's text", h => h.Require("Title").Require<Label>().Text = "Kalimat!" },
        { "a label's colour", h => h.Require("Title").Require<Label>().Color = Rgba.Black.WithAlpha(0.5f) },
        { "a shape's fill", h => h.Require("Card").Require<Shape>().Fill = Rgba.Black },
        { "a corner radius", h => h.Require("Card").Require<Shape>().CornerRadius = 12 },
        { "a picture", h => h.Require("Picture").Require<ImageView>().Picture = OtherPixel },
        { "a picture's tint", h => h.Require("Picture").Require<ImageView>().Color = Rgba.Black },
        { "an object hidden", h => h.Require("Card").SetActive(false) },
        { "an object moved", h => h.Require("Card").Rect.Position = new Vector2(101, 200) },
        { "a scroll", h => h.Require("View").Require<ScrollView>().Offset = 40 },
        { "a panel opening", h => h.Require("Panel").Require<AnimationController>().SetBool("IsOpen", true) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_visible_change_asks_for_drawing_until_it_settles(string what, Action<HeadlessHost> change)
    {
        LoadHome();

        change(_host);
        _host.Step();

        // NeedsDrawing describes the latest step, so it is read straight after the single step
        // that follows the change.
        Assert.True(Layout.NeedsDrawing, what);
        // Transitions run for a quarter of a second; after that the screen is still again.
        _host.Steps(30);
        Assert.False(Layout.NeedsDrawing, what);
    }

    [Fact]
    public void A_logic_only_frame_does_not_hide_a_change_from_the_next_drawn_frame()
    {
        LoadHome();

        _host.Require("Title").Require<Label>().Text = "Changed";
        // This step takes in the new text but draws nothing. If it also marked the change as
        // handled, the drawn step after it would find nothing to do and the old text would stay on
        // screen.
        _host.Engine.Step(1 / 60f, draw: false);
        _host.Step();

        Assert.True(Layout.NeedsDrawing);
    }

    [Theory]
    [InlineData("spinner")]
    [InlineData("animation")]
    [InlineData("caret")]
    public void What_moves_by_itself_keeps_asking_for_drawing(string kind)
    {
        _build = canvas =>
        {
            var o = Box(canvas, "Mover", 100, 100, 200, 200);
            switch (kind)
            {
                case "spinner":
                    o.AddComponent<ImageView>().Glyph = Glyph.Spinner;
                    break;
                case "animation":
                    o.AddComponent<AnimatedImage>();
                    break;
                case "caret":
                    o.AddComponent<TextField>();
                    break;
            }
        };
        _host.Load(1);
        _host.Steps(5);
        // A spinner turns from the start; the others are still until played or focused.
        Assert.Equal(kind == "spinner", Layout.NeedsDrawing);

        var mover = _host.Require("Mover");
        if (kind == "animation")
        {
            mover.Require<AnimatedImage>().Play();
        }
        else if (kind == "caret")
        {
            _host.Click("Mover");
        }

        // The spinner is already turning, so one step is enough. The others get 20 steps, so a
        // single redraw caused by Play or by the click cannot account for the result.
        _host.Steps(kind == "spinner" ? 1 : 20);

        Assert.True(Layout.Animating);
        Assert.True(Layout.NeedsDrawing);
    }

    [Fact]
    public void Invalidating_the_layout_asks_for_one_drawing()
    {
        LoadHome();

        // The request lasts for one drawn step: the first step reports it and the second finds the
        // screen still again.
        Layout.Invalidate();
        _host.Step();
        Assert.True(Layout.NeedsDrawing);
        _host.Step();
        Assert.False(Layout.NeedsDrawing);
    }

    [Theory]
    // fill alpha, corner radius, margin around the canvas, opacity: whether the screen hides what lies under it
    [InlineData(1f, 0f, 0f, true, true)]
    [InlineData(0.9f, 0f, 0f, true, false)]
    [InlineData(1f, 40f, 0f, true, false)]
    [InlineData(1f, 40f, -60f, true, true)]
    [InlineData(1f, 0f, 10f, true, false)]
    [InlineData(1f, 0f, 0f, false, false)]
    public void An_opaque_screen_over_the_whole_canvas_hides_the_layers_under_it(float alpha, float radius, float margin, bool settled, bool hides)
    {
        _build = canvas =>
        {
            Box(canvas, "Under", 0, 0, 1080, 1920).AddComponent<Shape>();
            // A negative margin makes the screen larger than the canvas: -60 gives 1200 × 2040,
            // which puts the 40-unit rounded corners outside the visible area, so they uncover
            // nothing. A margin of 10 gives 1060 × 1900 and leaves a strip around the edge where
            // the lower layer shows.
            var screen = Box(canvas, "Screen", margin, margin, 1080 - 2 * margin, 1920 - 2 * margin);
            var s = screen.AddComponent<Shape>();
            s.Fill = new Rgba(0.2f, 0.1f, 0.3f, alpha);
            s.CornerRadius = radius;
            // When settled, the screen is open from the start and 30 steps let it come to rest;
            // otherwise it starts closed and the test opens it below.
            screen.AddComponent<AnimationController>().DefineBool("IsOpen", defaultValue: settled);
            Box(screen, "OnTop", 100, 100, 200, 200).AddComponent<Shape>();
        };
        _host.Load(1);
        _host.Steps(settled ? 30 : 0);
        if (!settled)
        {
            // Opening: still fading in, so what lies under it shows through.
            _host.Require("Screen").Require<AnimationController>().SetBool("IsOpen", true);
            // Three steps stop well inside the transition, while the opacity is still partial.
            _host.Steps(3);
        }

        var drawn = Layout.Drawn;
        // An index into Drawn, which runs from the bottom layer up: objects before it are covered
        // and can be skipped. "Under" is hidden exactly when its index is lower.
        var first = Layout.FirstVisible;
        var under = IndexOf(drawn, "Under");
        Assert.Equal(hides, first > under);
        // What is on the screen itself is always drawn.
        Assert.True(IndexOf(drawn, "Screen") >= first);
        Assert.True(IndexOf(drawn, "OnTop") >= first);
    }

    /// <summary>
    /// Gives the position in drawing order of the first object with that name, or -1 when there is
    /// none.
    /// </summary>
    private static int IndexOf(IReadOnlyList<SceneObject> drawn, string name)
    {
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Goes through three kinds of wait in turn, the next frame, the end of a frame and a timed
    /// delay, and records each resumption. It never ends by itself; it stops advancing when the
    /// test stops stepping the engine.
    /// </summary>
    private static IEnumerator Phases(List<string> trace)
    {
        for (var i = 0; ; i++)
        {
            yield return null;
            trace.Add("sequence " + i);
            yield return Wait.EndOfFrame;
            trace.Add("end of frame " + i);
            yield return Wait.Seconds(0.05f);
            trace.Add("after wait " + i);
        }
    }

    [Fact]
    public void Logic_only_frames_run_the_same_steps_in_the_same_order_and_time()
    {
        // Builds a new world for each call, and being static it captures nothing, so the two
        // traces can differ only through the draw argument.
        static List<string> Run(bool draw)
        {
            var w = new SceneWorld();
            w.Engine.RegisterScene(0, "Order", scene =>
            {
                var p = w.AddProbe(scene.Create("P"));
                p.TraceFixed = true;
                p.OnStartHook = b => b.StartSequence(Phases(w.Trace));
                // Posts work from every frame and records the engine time with it, so a difference
                // in timing shows up as a different trace entry, not only a difference in order.
                // The invariant culture keeps the text the same on every machine.
                p.OnFrameHook = b => b.Host.MainThread.Post(() => w.Trace.Add("async " + b.Host.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));
            });
            w.Engine.LoadScene(0);
            for (var i = 0; i < 12; i++)
            {
                w.Engine.QueueInput(() => w.Trace.Add("input"));
                // Uneven steps, 0.03 s on every third frame and 0.01 s on the others, come to 0.2
                // s over the twelve. The 0.05 s wait in Phases therefore spans several frames and
                // ends at varying points in the pattern.
                w.Engine.Step(i % 3 == 0 ? 0.03f : 0.01f, draw);
            }

            return w.Trace;
        }

        var drawn = Run(draw: true);
        var logicOnly = Run(draw: false);

        // Shows that the drawn run really drew; without this, the comparison below could pass with
        // two runs that were both logic only.
        Assert.Contains("draw", drawn);
        Assert.DoesNotContain("draw", logicOnly);
        Assert.Equal(drawn.Where(t => t != "draw"), logicOnly);
    }
}

/// <summary>The full-screen transition: a second trigger while it covers the screen does not flash what lies under it.</summary>
public sealed class ScreenFadeTriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new(TimeProvider.System);
    /// <summary>
    /// Reassigned whenever either scene is built, so it refers to the controller of the scene built
    /// last.
    /// </summary>
    private AnimationController _trigger = null!;

    public ScreenFadeTriggerTests()
    {
        for (var index = 1; index <= 2; index++)
        {
            _host.Register(index, "Scene" + index, scene =>
            {
                var canvas = scene.Create("Canvas");
                canvas.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
                var fade = canvas.CreateChild("Fade");
                _trigger = fade.AddComponent<AnimationController>();
                _trigger.DefineTrigger("Start");
                fade.AddComponent<ScreenFade>();
            });
        }
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    // seconds between the first trigger and the second: covering, half-way in
    [InlineData(0.6f)]
    [InlineData(0.2f)]
    public void A_second_trigger_goes_on_from_the_opacity_reached_and_the_next_scene_fades_out(float after)
    {
        _host.Load(1);
        _trigger.SetTrigger("Start");
        // At 1/60 s a frame, 0.6 s is about 36 frames and 0.2 s about 12.
        _host.Advance(after, 1 / 60f);
        var reached = _host.Engine.Layout.FadeOpacity;
        // The screen must already be visibly covered, or the later check against a flash would
        // have little to compare with.
        Assert.True(reached > 0.3f);

        // As the transition does, inside a frame before its layout: ask for the next scene, and trigger once more.
        var old = _trigger;
        // The posted work uses the controller saved before the load, so the second trigger goes to
        // the outgoing scene's fade even if building scene 2 replaces _trigger.
        _host.Engine.MainThread.Post(() =>
        {
            _host.Engine.LoadScene(2);
            old.SetTrigger("Start");
        });
        var seen = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            _host.Step();
            seen.Add(_host.Engine.Layout.FadeOpacity);
        }

        // Never lighter than it was until the next scene is in, then out to nothing, never back.
        Assert.True(seen[0] >= reached - 0.001f, "the screen flashed: " + seen[0]);
        // IndexOf finds the first frame at the highest opacity. Later frames may equal the one
        // before, so a stretch of full cover passes: 0.6, 1, 1, 0.7, 0 is accepted, while a rise
        // after 0.7 fails.
        var peak = seen.IndexOf(seen.Max());
        for (var i = peak + 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] <= seen[i - 1] + 0.001f, "the fade came back at frame " + i);
        }

        // No tolerance here: the fade must end at exactly zero, leaving no faint cover over the
        // new scene.
        Assert.Equal(0, seen[^1]);
    }
}
