using System.Globalization;
using Kalimat.Desktop.Input;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>What one turn of the loop reads and moves: the window's size and input, the script, the simulated tilt.</summary>
internal sealed record LoopInput(PointerInput Pointer, KeyboardInput Keyboard, GamepadInput Gamepad, ScriptKeys Keys, ScriptPlayer Player, ScriptTarget Script,
    DesktopMotion Motion, DesktopWindow Window);

/// <summary>
/// The program's loop: each turn reads input, plays the input script, moves the simulated tilt,
/// waits for the frame as its pacing says and steps the engine, until the window, a signal, the
/// game, the script or <c>--exit-after</c> ends it (the last frame saved first for
/// <c>--screenshot</c>).
/// </summary>
internal sealed class FrameLoop(DesktopOptions options, Engine engine, LoopInput input, IDevice device, QuitSignals signals,
    ScreenshotWriter screenshots, FramePacing pacing, LoadingSettler settler, FrameStats stats, IDebugLog log)
{
    private readonly List<TimedScreenshot> _timedShots = [.. options.ScreenshotsAt.OrderBy(s => s.Seconds)];
    private bool _stamped;

    public void Run()
    {
        var finalShotTaken = false;
        while (true)
        {
            var dt = pacing.BeginTurn();
            var closing = input.Script.QuitRequested || device.QuitRequested || signals.QuitRequested || Raylib.WindowShouldClose()
                          || (options.ExitAfter is { } limit && pacing.RealSeconds >= limit);
            if (closing)
            {
                if (finalShotTaken || options.Screenshot is not { } last)
                {
                    break;
                }

                // One last frame, drawn and saved, before leaving.
                screenshots.Request(last);
                finalShotTaken = true;
            }

            while (_timedShots.Count > 0 && _timedShots[0].Seconds <= pacing.Now)
            {
                screenshots.Request(_timedShots[0].Path);
                _timedShots.RemoveAt(0);
            }

            // A resize lays the screen out again in this turn's frame.
            input.Window.Follow();
            input.Pointer.Update();
            input.Keyboard.Update((float)dt);
            input.Gamepad.Update((float)dt);
            input.Keys.ClearTaps();
            input.Player.Update(dt, input.Script);
            input.Motion.Update((float)dt, input.Keyboard.TiltDown, input.Keyboard.TiltUp, input.Keyboard.TiltButtonDown, input.Keyboard.TiltButtonUp);

            // The wait comes between reading input and the drawn frame, whose end polls the
            // window's events: what arrives while the loop sleeps is read right before the next
            // input step, together with the X server's own record of short clicks.
            engine.Step(pacing.AwaitFrame());
            StampClickable();
            settler.AfterFrame();
        }

        // Scripted clicks queued in the last frame are delivered before judging the script.
        if (input.Player.ClicksPending)
        {
            engine.Draw = null;
            engine.Step(0);
        }

        if (options.ReportFrames)
        {
            log.Write(LogLevel.Normal, stats.Report());
        }
    }

    private void StampClickable()
    {
        if (_stamped || options.StampClickable is not { } name || stats.DrawnFrames == 0)
        {
            return;
        }

        if (ClickAim.Aim(engine, name, out _, out _) is not null)
        {
            _stamped = true;
            var unixMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            log.Write(LogLevel.Normal, "'" + name + "' takes clicks at " + unixMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms Unix time");
        }
    }
}
