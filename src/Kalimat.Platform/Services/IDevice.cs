namespace Kalimat.Platform.Services;

public enum RuntimePlatform
{
    Other,
    Android,
    IPhone,
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Screen and device facts and requests.</summary>
public interface IDevice
{
    /// <summary>Screen width in pixels as the game sees it.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Pixels per inch; 0 when unknown.</summary>
    float Dpi { get; }
    /// <summary>A phone held in the hand or a screen read across a room: decides how lengths scale.</summary>
    ScreenKind ScreenKind { get; }
    int SleepTimeout { get; set; }
    RuntimePlatform Platform { get; }
    /// <summary>The application's persistent data folder.</summary>
    string DataFolder { get; }
    /// <summary>The language of the system's locale, as a two-letter ISO 639-1 code ("en", "ar"); "" when unknown.</summary>
    string SystemLanguage { get; }
    /// <summary>Opens an http or https address in the user's browser; anything else is refused with a log line.</summary>
    void OpenUrl(string url);
    /// <summary>Asks the application to quit at the end of the frame.</summary>
    void Quit();
    bool QuitRequested { get; }
}
