using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>The desktop's device: the chosen profile's screen, the data folder, the browser.</summary>
internal sealed class DesktopDevice : IDevice
{
    private readonly IDebugLog _log;
    private readonly Action<string> _openUrl;

    public DesktopDevice(ScreenProfile profile, RuntimePlatform platform, string dataFolder, IDebugLog log, Action<string>? openUrl = null)
    {
        Profile = profile;
        Platform = platform;
        DataFolder = dataFolder;
        _log = log;
        _openUrl = openUrl ?? DesktopUrlOpener.Open;
    }

    public ScreenProfile Profile { get; }
    public int ScreenWidth => Profile.Width;
    public int ScreenHeight => Profile.Height;
    public float Dpi => Profile.Dpi;
    public ScreenKind ScreenKind => Profile.Kind;
    public int SleepTimeout { get; set; } = Kalimat.Platform.Services.SleepTimeout.SystemSetting;
    public RuntimePlatform Platform { get; }
    public string DataFolder { get; }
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
}
