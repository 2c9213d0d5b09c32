using System.Diagnostics;
using Kalimat.Desktop.Media;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Scenes;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The engine's drawing phase in the window. A frame whose layout looks like the last one
/// presents the last image instead of drawing it again; a drawn one is grabbed for a running
/// screen recording and saved for the screenshots asked for, before it is presented. With
/// <paramref name="checkRedraw"/> every screenshot's frame is also drawn whole and saved beside it
/// as NAME.whole.png: a redraw of only what changed must give the same picture.
/// </summary>
internal sealed class FramePresenter(Engine engine, UiRenderer renderer, ScreenshotWriter screenshots, DesktopVideo video,
    FramePacing pacing, FrameStats stats, bool checkRedraw = false)
{
    private int _drawnWidth;
    private int _drawnHeight;
    private SceneObject? _drawnPressed;
    private SceneObject? _drawnRing;
    private double? _lastDrawnAt;

    // How long a screen must stand still before it is drawn whole again.
    private const double SettleSeconds = 0.25;

    public void DrawFrame()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var layout = engine.Layout;
        var redraw = layout.NeedsDrawing || renderer.NeedsRedraw || screenshots.HasPending || w != _drawnWidth || h != _drawnHeight
                     || !ReferenceEquals(renderer.Pressed, _drawnPressed) || !ReferenceEquals(renderer.RingTarget, _drawnRing);
        // A screen that stopped changing a moment ago is drawn whole once, as a whole drawing shows it.
        var settle = !redraw && renderer.ShowsKeptImage && _lastDrawnAt is { } drawnAt && pacing.Now - drawnAt >= SettleSeconds;
        if (!redraw && !settle)
        {
            // Nothing visible changed: the window keeps showing the last image.
            Raylib.PollInputEvents();
            stats.Presented();
            return;
        }

        var started = Stopwatch.GetTimestamp();
        // Spinners and the caret move on the loop's clock.
        var now = pacing.Now;
        var sinceLast = _lastDrawnAt is { } last ? now - last : 0;
        _lastDrawnAt = now;
        Raylib.BeginDrawing();
        // Screenshots show the screen drawn whole (unless they are to be compared with it).
        renderer.Draw((float)sinceLast, w, h, whole: settle || (screenshots.HasPending && !checkRedraw));
        var painted = renderer.LastDrawing;
        if (video.WantsScreen)
        {
            // The recorder reads what was just drawn, at the end of the frame.
            video.TakeScreen(renderer.Mapping);
        }

        if (screenshots.HasPending && checkRedraw)
        {
            screenshots.SavePending(keep: true);
            renderer.Draw(0, w, h, whole: true);
            screenshots.SavePending(".whole");
        }
        else if (screenshots.HasPending)
        {
            screenshots.SavePending();
        }

        Raylib.EndDrawing();
        _drawnWidth = w;
        _drawnHeight = h;
        _drawnPressed = renderer.Pressed;
        _drawnRing = renderer.RingTarget;
        stats.Painted(painted);
        stats.Drawn(Stopwatch.GetElapsedTime(started).TotalSeconds);
    }
}
