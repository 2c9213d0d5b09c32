using System.Globalization;
using System.Text;
using System.Text.Json;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// Where the window was when the game last closed: the window's own place and size (the one it
/// goes back to from full screen), and whether it was in full screen.
/// </summary>
internal readonly record struct WindowState(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>A monitor's area on the desktop, in pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's first place and the file that remembers it ("window.json" in the data folder).
/// The file is read once before the window opens and written once as it closes, never in the
/// frame loop; it is read bounded, and anything damaged, out of range or off every monitor is
/// set aside for the default window.
/// </summary>
internal static class WindowPlace
{
    public const string FileName = "window.json";
    public const int Format = 1;

    /// <summary>The smallest default window: a 720p landscape screen.</summary>
    public const int DefaultMinWidth = 1280;
    public const int DefaultMinHeight = 720;

    /// <summary>The share of the monitor the default window takes on each side.</summary>
    public const float DefaultShare = 0.75f;

    /// <summary>The smallest a player may make the window.</summary>
    public const int SmallestWidth = 320;
    public const int SmallestHeight = 240;

    private const int LargestSide = 16384;
    private const int FarthestPosition = 100_000;
    private const long MaxFileBytes = 4096;

    /// <summary>
    /// The default window on a monitor: three quarters of it on each side, at least 1280 × 720
    /// while the monitor has room, and landscape even on a monitor turned upright.
    /// </summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (DefaultMinWidth, DefaultMinHeight);
        }

        var w = Math.Min(monitorWidth, Math.Max(DefaultMinWidth, (int)MathF.Round(monitorWidth * DefaultShare)));
        var h = Math.Min(monitorHeight, Math.Max(DefaultMinHeight, (int)MathF.Round(monitorHeight * DefaultShare)));
        if (h > w)
        {
            h = Math.Max(1, w * 9 / 16);
        }

        return (w, h);
    }

    /// <summary>The place centred on a monitor for a window of this size.</summary>
    public static (int X, int Y) Centred(MonitorArea monitor, int width, int height) =>
        (monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2);

    /// <summary>
    /// A remembered state made to fit the monitors there are now: the size at most that of the
    /// monitor it is on, and a window whose top left corner is on no monitor (one unplugged since)
    /// centred on the first. Null when no monitor is known.
    /// </summary>
    public static WindowState? Fit(WindowState remembered, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0)
        {
            return null;
        }

        var on = -1;
        for (var i = 0; i < monitors.Count && on < 0; i++)
        {
            var m = monitors[i];
            if (remembered.X >= m.X && remembered.X < m.X + m.Width && remembered.Y >= m.Y && remembered.Y < m.Y + m.Height)
            {
                on = i;
            }
        }

        var monitor = monitors[Math.Max(0, on)];
        var w = Math.Clamp(remembered.Width, SmallestWidth, Math.Max(SmallestWidth, monitor.Width));
        var h = Math.Clamp(remembered.Height, SmallestHeight, Math.Max(SmallestHeight, monitor.Height));
        var (x, y) = on >= 0 ? (remembered.X, remembered.Y) : Centred(monitor, w, h);
        return remembered with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>The state in the data folder; null (with a warning when a file was there) when there is none to use.</summary>
    public static WindowState? Read(string dataFolder, IDebugLog log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        var bytes = OutsideFile.ReadRegular(path, MaxFileBytes, out var problem);
        var state = bytes is null ? null : Parse(bytes, out problem);
        if (state is null)
        {
            log.Write(LogLevel.Warning, "The remembered window place is not used: " + path + ": " + problem);
        }

        return state;
    }

    /// <summary>The state a file's bytes hold, or null with the reason.</summary>
    public static WindowState? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }

            if (Int(root, "format") != Format)
            {
                problem = "not format " + Format;
                return null;
            }

            var x = Int(root, "x");
            var y = Int(root, "y");
            var w = Int(root, "width");
            var h = Int(root, "height");
            var full = root.TryGetProperty("fullscreen", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? f.GetBoolean()
                : (bool?)null;
            if (x is not { } px || y is not { } py || Math.Abs(px) > FarthestPosition || Math.Abs(py) > FarthestPosition)
            {
                problem = "no usable position";
                return null;
            }

            if (w is not { } pw || h is not { } ph || pw < SmallestWidth || ph < SmallestHeight || pw > LargestSide || ph > LargestSide)
            {
                problem = "no usable size";
                return null;
            }

            if (full is not { } fullScreen)
            {
                problem = "no full-screen state";
                return null;
            }

            problem = null;
            return new WindowState(px, py, pw, ph, fullScreen);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or DecoderFallbackException)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
    }

    public static string Serialize(WindowState state) => string.Create(CultureInfo.InvariantCulture,
        $"{{ \"format\": {Format}, \"x\": {state.X}, \"y\": {state.Y}, \"width\": {state.Width}, \"height\": {state.Height}, \"fullscreen\": {(state.FullScreen ? "true" : "false")} }}\n");

    /// <summary>Writes the state through a fresh temporary file renamed over the old one; a failure is logged.</summary>
    public static void Write(string dataFolder, WindowState state, IDebugLog log)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temp = path + ".tmp";
        try
        {
            TryDelete(temp);
            using (var stream = OutsideFile.CreateFresh(temp))
            {
                stream.Write(Encoding.UTF8.GetBytes(Serialize(state)));
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Write(LogLevel.Warning, "The window place could not be remembered: " + path + ": " + ex.Message);
        }
    }

    private static int? Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static void TryDelete(string path)
    {
        try
        {
            // A leftover of an earlier run (a link there is removed, not followed).
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The create below then fails and says why.
        }
    }
}
