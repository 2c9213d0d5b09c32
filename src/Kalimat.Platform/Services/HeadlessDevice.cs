using System.Diagnostics;

namespace Kalimat.Platform.Services;

/// <summary>Where the application keeps its files.</summary>
public static class DataFolders
{
    public const string AppFolderName = "kalimat";

    /// <summary>$XDG_DATA_HOME/kalimat, else ~/.local/share/kalimat (the local app data folder on Windows).</summary>
    public static string Default() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder for a given XDG_DATA_HOME value and home folder.</summary>
    public static string Resolve(string? xdgDataHome, string home)
    {
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppFolderName);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}

/// <summary>Opens addresses in the desktop's browser through xdg-open, without a shell.</summary>
public static class DesktopUrlOpener
{
    public static void Open(string url)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        using var process = Process.Start(info);
    }
}

/// <summary>
/// Device facts set by hand. Opening an address only records it unless <see cref="UrlOpener"/>
/// is set (the desktop sets it to <see cref="DesktopUrlOpener.Open"/>).
/// </summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly IDebugLog _log;
    private readonly List<string> _openedUrls = [];

    public HeadlessDevice(IDebugLog log, string? dataFolder = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        DataFolder = dataFolder ?? DataFolders.Default();
    }

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float Dpi { get; set; }
    public ScreenKind ScreenKind { get; set; } = ScreenKind.Phone;
    public int SleepTimeout { get; set; } = Services.SleepTimeout.SystemSetting;
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;
    public string DataFolder { get; set; }
    public string SystemLanguage { get; set; } = "en";
    public bool QuitRequested { get; private set; }

    /// <summary>Launches an accepted address; null: only record it.</summary>
    public Action<string>? UrlOpener { get; set; }

    public string? LastOpenedUrl => _openedUrls.Count == 0 ? null : _openedUrls[^1];
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write(LogLevel.Warning, "Refused to open URL: " + url);
            return;
        }

        _openedUrls.Add(url);
        try
        {
            UrlOpener?.Invoke(url);
        }
        catch (Exception ex)
        {
            _log.Write(LogLevel.Error, "Opening URL failed: " + ex.Message);
        }
    }

    public void Quit() => QuitRequested = true;
}
