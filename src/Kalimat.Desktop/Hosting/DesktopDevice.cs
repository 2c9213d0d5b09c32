using System.Globalization;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The desktop's device: its screen (the window itself, followed as it is resized, or a fixed
/// phone profile letterboxed into it), the data folder, the browser.
/// </summary>
internal sealed class DesktopDevice : IDevice
{
    private readonly IDebugLog _log;
    private readonly Action<string> _openUrl;
    private int _windowWidth = 1280;
    private int _windowHeight = 720;

    public DesktopDevice(ScreenProfile? profile, RuntimePlatform platform, string dataFolder, IDebugLog log, Action<string>? openUrl = null)
    {
        Profile = profile;
        Platform = platform;
        DataFolder = dataFolder;
        _log = log;
        _openUrl = openUrl ?? DesktopUrlOpener.Open;
    }

    /// <summary>The phone-shaped screen played on; null when the window is the screen.</summary>
    public ScreenProfile? Profile { get; }

    public int ScreenWidth => Profile?.Width ?? _windowWidth;
    public int ScreenHeight => Profile?.Height ?? _windowHeight;

    /// <summary>
    /// A profile's density; 0 for the window: a monitor's or a TV's reported size says little
    /// about how far away it is read from, so its screen is laid out by its size alone.
    /// </summary>
    public float Dpi => Profile?.Dpi ?? 0;

    /// <summary>A profile's kind; the window, whatever its shape, is watched from across the room.</summary>
    public ScreenKind ScreenKind => Profile?.Kind ?? ScreenKind.Room;
    public int SleepTimeout { get; set; } = Kalimat.Platform.Services.SleepTimeout.SystemSetting;
    public RuntimePlatform Platform { get; }
    public string DataFolder { get; }

    /// <summary>The user's locale (LANG and LC_* on Linux), as .NET reads it; the invariant culture gives "".</summary>
    public string SystemLanguage => CultureInfo.CurrentUICulture.Name.Length == 0 ? "" : CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write(LogLevel.Warning, "Refusing to open an address that is not http or https: " + url);
            return;
        }

        try
        {
            _openUrl(uri.AbsoluteUri);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Write(LogLevel.Warning, "Could not open the browser: " + ex.Message);
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The window's size in pixels, read once a loop turn: the screen, when no profile is chosen.</summary>
    public void FollowWindow(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            _windowWidth = width;
            _windowHeight = height;
        }
    }

    /// <summary>What the log says about the screen.</summary>
    public string DescribeScreen() =>
        Profile is { } p ? "device " + p : "the window, " + _windowWidth + "x" + _windowHeight;
}
