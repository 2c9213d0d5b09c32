using System.Numerics;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Input;

/// <summary>
/// The mouse: a press shows the control under it pressed, a release over the same control
/// queues a click at that point (hit-tested by the framework in the next input phase), a drag
/// or the wheel scrolls the scroll view under the pointer. On X11, clicks shorter than a frame
/// come from XInput 2.
/// </summary>
internal sealed class PointerInput(Engine engine, UiRenderer renderer, X11ButtonWatcher? buttons, FocusKeys focus)
{
    public const float WheelUnits = 120f;
    private const float DragThreshold = 10f;

    private SceneObject? _pressTarget;
    private ScrollView? _dragScroll;
    private Vector2 _pressAt;
    private Vector2 _lastMouse;
    private bool _dragging;
    private readonly SubFrameClicks _shortClicks = new();

    private HitTester Hits => engine.Hits;

    public void Update()
    {
        var mapping = renderer.Mapping;
        var mouse = Raylib.GetMousePosition();
        var point = mapping.ToCanvas(mouse);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        buttons?.Poll();
        if (pressed || Raylib.GetMouseWheelMove() != 0)
        {
            // The mouse is in use: the focus ring gives way until the next key. Moving it
            // alone changes nothing, so a resting hand does not take the ring away.
            focus.PointerUsed();
        }

        if (pressed)
        {
            _pressAt = _lastMouse = mouse;
            _dragging = false;
            _pressTarget = Hits.HitTest(point).Control;
            _dragScroll = Hits.ScrollViewAt(point);
            renderer.Pressed = _pressTarget?.GetComponent<Button>() is { Interactable: true } ? _pressTarget : null;
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && _dragScroll is { } view)
        {
            if (!_dragging && Vector2.Distance(mouse, _pressAt) > DragThreshold)
            {
                // A drag scrolls and cancels the press.
                _dragging = true;
                renderer.Pressed = null;
            }

            if (_dragging)
            {
                view.Offset -= (mouse.Y - _lastMouse.Y) / mapping.PixelsPerUnit;
            }

            _lastMouse = mouse;
        }

        if (released)
        {
            // A click counts where it was released, on the control it was pressed on.
            if (!_dragging && (_pressTarget is null || ReferenceEquals(Hits.HitTest(point).Control, _pressTarget)))
            {
                engine.QueueClickAt(point);
            }

            renderer.Pressed = null;
            _pressTarget = null;
            _dragScroll = null;
            _dragging = false;
        }

        // Pressed and released between two frames: Raylib saw neither, the X server did.
        var shortClicks = _shortClicks.Frame(pressed, released, Raylib.IsMouseButtonDown(MouseButton.Left), buttons?.Clicks ?? 0);
        if (shortClicks > 0 && PointerInWindow(mouse))
        {
            focus.PointerUsed();
            engine.QueueClickAt(point);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && Hits.ScrollViewAt(point) is { } scrolled)
        {
            scrolled.Offset -= wheel * WheelUnits;
        }
    }

    private static bool PointerInWindow(Vector2 p) =>
        Raylib.IsCursorOnScreen() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
}
