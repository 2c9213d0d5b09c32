/*
 * Shows that Engine.Rehearse runs a registered scene's builder without making the result part of
 * the game. One test rehearses a scene beside a running one, lays it out separately and then loads
 * it for real, using the probe trace to tell which objects came to life. The other covers scenes
 * that can't be rehearsed.
 */
namespace Kalimat.Platform.Tests;

/// <summary>A scene built ahead of its load, to warm up, leaves no trace in the running game.</summary>
public sealed class SceneRehearsalTests
{
    /// <summary>
    /// Runs once for the rehearsal and again for the real load. The probe is silent while being
    /// built, so a Controller line in the trace means the engine created that object.
    /// </summary>
    private static void Build(SceneWorld w, Scene scene)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
        var title = canvas.CreateChild("Title");
        title.Rect.Fill();
        title.AddComponent<Label>().Text = "Kalimat";
        w.AddProbe(canvas.CreateChild("Controller"));
    }

    [Fact]
    public void A_rehearsed_scene_is_never_created_found_or_live_and_the_real_load_is_unchanged()
    {
        var w = new SceneWorld();
        w.LoadQuiet(scene => w.AddProbe(scene.Create("Splash")));
        w.Engine.RegisterScene(1, "Home", scene => Build(w, scene));

        var rehearsed = w.Engine.Rehearse(1)!;
        // Frames are stepped so that a creation or start wrongly left pending by the rehearsal
        // would have time to show up.
        w.Step(frames: 2);

        Assert.DoesNotContain(w.Trace, t => t.Contains("Controller", StringComparison.Ordinal));
        Assert.Null(w.Engine.Find("Title"));
        Assert.False(Live.Is(rehearsed.RootObjects[0]));
        Assert.Equal("Splash", w.Engine.ActiveScene!.RootObjects[0].Name);
        Assert.Empty(w.Log.Lines);

        // Laid out on its own, its label is fitted as the loaded scene's will be.
        var pass = new LayoutPass { Measurer = w.Engine.Layout.Measurer };
        // Uses a separate pass but the engine's own measurer, so text is measured as in the
        // running game.
        pass.RunDetached(w.Engine, rehearsed);
        // Reached by position, Title being the canvas's first child, because Find doesn't see
        // rehearsed objects.
        var label = rehearsed.RootObjects[0].GetChild(0).GetComponent<Label>()!;
        Assert.Equal("Kalimat", label.Fit.Text);

        w.Trace.Clear();
        w.Engine.LoadScene(1);
        w.Step();
        // The filter drops lines from the splash scene's probe. One full create, start and frame
        // for Controller shows that the rehearsal used up none of them.
        Assert.Equal(["create Controller", "start Controller", "frame Controller", "draw"], w.Trace.Where(t => !t.EndsWith("Splash", StringComparison.Ordinal)));
        Assert.NotNull(w.Engine.Find("Title"));
    }

    [Fact]
    public void Rehearsing_an_unknown_or_failing_scene_gives_nothing_and_logs_nothing()
    {
        var w = new SceneWorld();
        w.Engine.RegisterScene(2, "Broken", _ => throw new InvalidOperationException("broken builder"));

        // No scene was registered under 7, while the builder of 2 throws. A caller gets null for
        // both and can't tell them apart.
        Assert.Null(w.Engine.Rehearse(7));
        Assert.Null(w.Engine.Rehearse(2));
        Assert.Empty(w.Log.Lines);
    }
}
