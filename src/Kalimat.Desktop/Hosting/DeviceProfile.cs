/*
 * Holds a table of simulated screens and the device object that reports one of them to the game.
 * DesktopDevice takes its size and density from the profile given at construction, and passes web
 * addresses to an opener function. Quitting is only a flag, which FrameLoop reads each turn.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>A phone or tablet screen the desktop pretends to be: pixel size and density.</summary>
internal sealed record DeviceProfile(string Name, int Width, int Height, float Dpi)
{
    public static readonly IReadOnlyList<DeviceProfile> All =
    [
        new("ultralow", 720, 1280, 320),
        new("low", 900, 1600, 400),
        new("medium", 1080, 1920, 420),
        new("high", 1440, 2560, 560),
        new("ultrahigh", 1600, 2560, 480),
        new("tablet", 1800, 2400, 320),
    ];

    /// <summary>
    /// Must stay equal to a name in All for Find to return a profile for it.
    /// </summary>
    public const string DefaultName = "medium";

    /// <summary>
    /// Ignores case, and gives null for an unknown name.
    /// </summary>
    public static DeviceProfile? Find(string name)
    {
        foreach (var p in All)
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// The medium entry reads "medium 1080x1920@420", with the density rounded to a whole number.
    /// </summary>
    public override string ToString() => $"{Name} {Width}x{Height}@{Dpi:0}";
}

/// <summary>The desktop's device: the chosen profile's screen, the data folder, the browser.</summary>
internal sealed class DesktopDevice : IDevice
{
    private readonly IDebugLog _log;
    private readonly Action<string> _openUrl;

    /// <summary>
    /// Without openUrl, addresses go to DesktopUrlOpener.Open.
    /// </summary>
    public DesktopDevice(DeviceProfile profile, RuntimePlatform platform, string dataFolder, IDebugLog log, Action<string>? openUrl = null)
    {
        Profile = profile;
        Platform = platform;
        DataFolder = dataFolder;
        _log = log;
        _openUrl = openUrl ?? DesktopUrlOpener.Open;
    }

    public DeviceProfile Profile { get; }
    public int ScreenWidth => Profile.Width;
    public int ScreenHeight => Profile.Height;
    public float Dpi => Profile.Dpi;
    public int SleepTimeout { get; set; } = Kalimat.Platform.Services.SleepTimeout.SystemSetting;
    public RuntimePlatform Platform { get; }
    public string DataFolder { get; }
    /// <summary>
    /// Once true it stays true, as Quit is the only setter.
    /// </summary>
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
            // Passes on the address as Uri normalised it, not the caller's text. Only the two
            // exception types below are logged and swallowed; others reach the caller.
            _openUrl(uri.AbsoluteUri);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Write(LogLevel.Warning, "Could not open the browser: " + ex.Message);
        }
    }

    public void Quit() => QuitRequested = true;
}
