using Kalimat.Platform.Services;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The game's window. Without a phone profile it is the screen the game lays out: it opens where
/// it was last time (else landscape, three quarters of the monitor), in full screen when asked
/// for or when it was left so, and the device follows its size every loop turn. Its own place
/// and size are kept while it is not in full screen and remembered when it closes.
/// </summary>
internal sealed class DesktopWindow(DesktopOptions options, DesktopDevice device, string dataFolder, IDebugLog log)
{
    private WindowState _windowed;
    private bool _remember;

    /// <summary>Opens the window; false when there is no display.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling doubles the software rasteriser's cost; rounded shapes and pictures are
        // smoothed by their own drawing, so it is asked for only on request.
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        var remembered = options.Device is null && options.Window is null ? WindowPlace.Read(dataFolder, log) : null;
        var (w, h) = options.Window
                     ?? (options.Device is { } profile ? (960 * profile.Width / profile.Height, 960)
                         : remembered is { } r ? (r.Width, r.Height) : (WindowPlace.DefaultMinWidth, WindowPlace.DefaultMinHeight));
        Raylib.InitWindow(w, h, "Kalimat");
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "No window could be opened (is a display available?)");
            log.Flush();
            return false;
        }

        Place(remembered);
        if (options.Device is null)
        {
            Raylib.SetWindowMinSize(WindowPlace.SmallestWidth, WindowPlace.SmallestHeight);
        }
        else
        {
            Raylib.SetWindowMinSize(180, 240);
        }

        _remember = options.Device is null;
        _windowed = CurrentWindowed();
        if (options.FullScreen || (remembered?.FullScreen ?? false))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Follow();
        return true;
    }

    /// <summary>Reads the window once a loop turn: its place while not in full screen, its size for the device.</summary>
    public void Follow()
    {
        if (!IsFullScreen && !Raylib.IsWindowMinimized())
        {
            _windowed = CurrentWindowed();
        }

        device.FollowWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Remembers where the window is, once, as it closes (not for a phone profile's window).</summary>
    public void Remember()
    {
        if (_remember && _windowed.Width > 0 && _windowed.Height > 0)
        {
            WindowPlace.Write(dataFolder, _windowed with { FullScreen = IsFullScreen }, log);
        }
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static WindowState CurrentWindowed()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowState((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private void Place(WindowState? remembered)
    {
        if (options.Window is not null || Monitor(Raylib.GetCurrentMonitor()) is not { } m)
        {
            return;
        }

        if (options.Device is { } profile)
        {
            // A phone profile's shape fitted to the monitor, at most the default height.
            var fitH = Math.Min(960, (int)(m.Height * 0.88f));
            var fitW = Math.Max(64, fitH * profile.Width / profile.Height);
            Raylib.SetWindowSize(fitW, fitH);
            return;
        }

        if (remembered is { } r && WindowPlace.Fit(r, Monitors()) is { } fitted)
        {
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
            return;
        }

        var (w, h) = WindowPlace.DefaultSize(m.Width, m.Height);
        Raylib.SetWindowSize(w, h);
        var (x, y) = WindowPlace.Centred(m, w, h);
        Raylib.SetWindowPosition(x, y);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            if (Monitor(i) is { } m)
            {
                list.Add(m);
            }
        }

        return list;
    }

    private static MonitorArea? Monitor(int index)
    {
        if (index < 0 || index >= Raylib.GetMonitorCount())
        {
            return null;
        }

        var p = Raylib.GetMonitorPosition(index);
        var w = Raylib.GetMonitorWidth(index);
        var h = Raylib.GetMonitorHeight(index);
        return w > 0 && h > 0 ? new MonitorArea((int)p.X, (int)p.Y, w, h) : null;
    }
}
