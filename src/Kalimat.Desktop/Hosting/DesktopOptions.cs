/*
 * Turns the desktop program's command line into one DesktopOptions record, which DesktopWindow and
 * FrameLoop then read. The static constructor ties a validator to each option whose text must be
 * checked, Build puts the options into a root command, and Read converts a parse into the record.
 * Validators and Read call the same parsing helpers, where null means the text was refused, so
 * Read must get only a parse that reported no errors. Paths and web addresses stay text, while
 * sizes, times and choices become typed values.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Kalimat.CategoryService;
using Kalimat.Desktop.Media;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>A screenshot to save after some seconds of running, on the loop's clock.</summary>
internal readonly record struct TimedScreenshot(double Seconds, string Path);

/// <summary>Which ad network the game's two ad services talk to.</summary>
internal enum AdNetworkChoice
{
    /// <summary>The game's own network, serving ads for its decks.</summary>
    House,

    /// <summary>Services that fail to initialize: the failures are logged and nothing is shown.</summary>
    None,
}

/// <summary>Which clock the loop's game time follows.</summary>
internal enum ClockChoice
{
    /// <summary>Real time: drawn frames paced at 60 a second.</summary>
    Real,

    /// <summary>Exactly 1/60 s of game time per loop turn, without sleeping (runs that tests drive).</summary>
    Fixed,
}

/// <summary>What the command line asks for.</summary>
internal sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public string? ServiceUrl { get; init; }
    /// <summary>A fixed phone-shaped screen letterboxed into the window; null: the window itself is the screen.</summary>
    public ScreenProfile? Device { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Other;
    /// <summary>
    /// When set, DesktopWindow opens at this size, ahead of a device's shape or a remembered place,
    /// and skips its own placing step.
    /// </summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>
    /// FrameLoop compares this with the pacing's RealSeconds, whereas timed screenshots are
    /// compared with its Now. Null means no time limit.
    /// </summary>
    public double? ExitAfter { get; init; }
    /// <summary>
    /// Requested on the turn that notices the program is closing. The loop finishes that turn to
    /// draw the frame and leaves on the next one.
    /// </summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Kept in command-line order. FrameLoop sorts its own copy by Seconds, and its stable sort
    /// leaves equal times in the order given here.
    /// </summary>
    public IReadOnlyList<TimedScreenshot> ScreenshotsAt { get; init; } = [];
    public string? InputScript { get; init; }
    public string? LogFile { get; init; }
    /// <summary>
    /// False does not force a windowed start: DesktopWindow also goes full screen when the
    /// remembered place was left so, which it looks up only if neither Device nor Window is set.
    /// </summary>
    public bool FullScreen { get; init; }
    public bool Demo { get; init; }
    public bool Msaa { get; init; }
    public bool ReportFrames { get; init; }
    public bool CheckRedraw { get; init; }
    /// <summary>
    /// FrameLoop tries this name after each turn once a frame has been drawn, and logs the time
    /// once, at the first success.
    /// </summary>
    public string? StampClickable { get; init; }
    /// <summary>
    /// The defaults of Ads, Camera, Clock and Platform repeat the words in the matching options'
    /// DefaultValueFactory and the fallbacks in Read, so change all three places together.
    /// </summary>
    public AdNetworkChoice Ads { get; init; } = AdNetworkChoice.House;
    public CameraChoice Camera { get; init; } = CameraChoice.Auto;
    public ClockChoice Clock { get; init; } = ClockChoice.Real;

    /// <summary>The data folder: --data-dir, else $XDG_DATA_HOME/kalimat, else ~/.local/share/kalimat.</summary>
    public string ResolveDataFolder() => Path.GetFullPath(DataDir ?? DataFolders.Default());

    /// <summary>The log file: --log-file, else logs/kalimat.log in the data folder.</summary>
    public string ResolveLogFile(string dataFolder) =>
        LogFile is { } f ? Path.GetFullPath(f) : Path.Combine(dataFolder, "logs", "kalimat.log");
}

/// <summary>The program's command line.</summary>
internal static class DesktopCommandLine
{
    public const int BadUsage = CommandLineUsage.BadUsage;

    /// <summary>
    /// These option objects are both what Build registers and the keys Read looks values up by, so
    /// the two methods must share the same instances.
    /// </summary>
    private static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Folder for preferences, logs and decks (default: $XDG_DATA_HOME/kalimat, else ~/.local/share/kalimat)",
        HelpName = "DIR",
    };

    private static readonly Option<string> ServiceUrl = new("--service-url")
    {
        Description = "Base address of a category service; without it an embedded service starts on 127.0.0.1",
        HelpName = "URL",
    };

    /// <summary>
    /// The list of profiles in the help text is built once, when this class is initialised, from
    /// ScreenProfile.All.
    /// </summary>
    private static readonly Option<string> Device = new("--device")
    {
        Description = "A phone-shaped screen in the window: " + string.Join(", ", ScreenProfile.All.Select(p => p.ToString()))
                      + ", or any screen as WIDTHxHEIGHT@DPI (default: the window itself is the screen)",
        HelpName = "NAME",
    };

    private static readonly Option<string> PlatformOption = new("--platform")
    {
        Description = "Platform the game is told it runs on: android, ios or other",
        DefaultValueFactory = _ => "other",
        HelpName = "android|ios|other",
    };

    private static readonly Option<string> Window = new("--window")
    {
        Description = "Window size in pixels, e.g. 1280x720 (default: the size the window had last time, else three quarters of the monitor, landscape; with --device, the profile fitted to the monitor)",
        HelpName = "WxH",
    };

    private static readonly Option<string> ExitAfter = new("--exit-after")
    {
        Description = "Quit cleanly after this many real seconds",
        HelpName = "SECONDS",
    };

    private static readonly Option<string> Screenshot = new("--screenshot")
    {
        Description = "Save a PNG of the window just before exit",
        HelpName = "PATH",
    };

    /// <summary>
    /// Each occurrence takes a single value, so two shots need the option twice: --screenshot-at
    /// 1=a.png --screenshot-at 2=b.png. A second value after one option name is not taken as
    /// another shot.
    /// </summary>
    private static readonly Option<string[]> ScreenshotAt = new("--screenshot-at")
    {
        Description = "Save a PNG after SECONDS of running (repeatable)",
        HelpName = "SECONDS=PATH",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
    };

    private static readonly Option<string> InputScript = new("--input-script")
    {
        Description = "Play a file of timed input commands (see README, \"Input scripts\")",
        HelpName = "FILE",
    };

    private static readonly Option<string> LogFile = new("--log-file")
    {
        Description = "Write the log here instead of <data folder>/logs/kalimat.log",
        HelpName = "PATH",
    };

    private static readonly Option<bool> FullScreen = new("--fullscreen")
    {
        Description = "Start in full screen (F11 switches between full screen and the window)",
    };

    private static readonly Option<bool> Demo = new("--demo")
    {
        Description = "Run the built-in demo scene instead of the game",
    };

    private static readonly Option<bool> Msaa = new("--msaa")
    {
        Description = "Ask for 4x multisampling (smoother edges of drawn shapes, about twice the cost on software OpenGL)",
    };

    private static readonly Option<bool> ReportFrames = new("--report-frames")
    {
        Description = "Log frame statistics (frames drawn, presented again, logic-only, frame times) when the program exits",
    };

    private static readonly Option<bool> CheckRedraw = new("--check-redraw")
    {
        Description = "Draw the frame of every screenshot a second time whole and save it beside the screenshot as NAME.whole.png (the two must match)",
    };

    private static readonly Option<string> StampClickable = new("--stamp-clickable")
    {
        Description = "Log the wall-clock time (Unix milliseconds) of the first frame in which the named object takes clicks",
        HelpName = "NAME",
    };

    private static readonly Option<string> Ads = new("--ads")
    {
        Description = "Ad network: house (the game's own ads for its decks) or none (ad services that fail, nothing is shown)",
        DefaultValueFactory = _ => "house",
        HelpName = "house|none",
    };

    private static readonly Option<string> Camera = new("--camera")
    {
        Description = "Camera: auto (the machine's webcams, through ffmpeg), test (a drawn test pattern), none, or a device such as /dev/video0",
        DefaultValueFactory = _ => "auto",
        HelpName = "auto|test|none|/dev/videoN",
    };

    private static readonly Option<string> Clock = new("--clock")
    {
        Description = "Game time: real, or fixed (exactly 1/60 s a frame, as fast as the machine draws; for runs that tests drive)",
        DefaultValueFactory = _ => "real",
        HelpName = "real|fixed",
    };

    /// <summary>
    /// Field initialisers run before this body, so every option exists by now. The validators are
    /// attached once per process, however often Build is called. Each skips a null value, which
    /// means there is no text to judge, and otherwise reports an error that quotes the accepted
    /// form.
    /// </summary>
    static DesktopCommandLine()
    {
        Clock.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && ParseClock(v) is null)
            {
                r.AddError($"--clock must be real or fixed, not '{v}'");
            }
        });
        Camera.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && CameraChoice.Parse(v) is null)
            {
                r.AddError($"--camera must be auto, test, none or a device /dev/videoN, not '{v}'");
            }
        });
        Ads.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && ParseAds(v) is null)
            {
                r.AddError($"--ads must be house or none, not '{v}'");
            }
        });
        Device.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // Accepts whatever ScreenProfile.Parse accepts, a profile name or a custom size. The
            // limits in the message come from ScreenProfile's own constants, so they follow any
            // change there.
            if (v is not null && ScreenProfile.Parse(v) is null)
            {
                r.AddError($"--device must be one of {string.Join(", ", ScreenProfile.All.Select(p => p.Name))} or WIDTHxHEIGHT@DPI (sides {ScreenProfile.MinSide} to {ScreenProfile.MaxSide}, {ScreenProfile.MinDpi:0} to {ScreenProfile.MaxDpi:0} dpi), not '{v}'");
            }
        });
        PlatformOption.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && ParsePlatform(v) is null)
            {
                r.AddError($"--platform must be android, ios or other, not '{v}'");
            }
        });
        ServiceUrl.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && !IsHttpUrl(v))
            {
                r.AddError($"--service-url must be an absolute http or https address, not '{v}'");
            }
        });
        Window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && TryParseSize(v) is null)
            {
                r.AddError($"--window must look like 540x960 (both at least 64), not '{v}'");
            }
        });
        ExitAfter.Validators.Add(r =>
        {
            // Zero is refused here, though --screenshot-at allows it.
            if (r.GetValueOrDefault<string>() is { } v && ParseSeconds(v) is null)
            {
                r.AddError("--exit-after must be a positive number of seconds");
            }
        });
        ScreenshotAt.Validators.Add(r =>
        {
            // Checks the values one by one, so two malformed entries give two errors. A null array
            // counts as empty.
            foreach (var v in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (TryParseTimed(v) is null)
                {
                    r.AddError($"--screenshot-at must look like 2.5=shot.png, not '{v}'");
                }
            }
        });
        InputScript.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // A relative path is looked up from the current directory, and a folder fails too,
            // because File.Exists is true only for files.
            if (v is not null && !File.Exists(v))
            {
                r.AddError($"--input-script file does not exist: {v}");
            }
        });
    }

    /// <summary>
    /// Makes a new root command around the shared option objects. A new option needs a line here as
    /// well as a property on the record and a line in Read.
    /// </summary>
    public static RootCommand Build()
    {
        var root = new RootCommand("Kalimat, the party word-guessing game, on the desktop.");
        root.Options.Add(DataDir);
        root.Options.Add(ServiceUrl);
        root.Options.Add(Device);
        root.Options.Add(PlatformOption);
        root.Options.Add(Window);
        root.Options.Add(ExitAfter);
        root.Options.Add(Screenshot);
        root.Options.Add(ScreenshotAt);
        root.Options.Add(InputScript);
        root.Options.Add(LogFile);
        root.Options.Add(FullScreen);
        root.Options.Add(Demo);
        root.Options.Add(Msaa);
        root.Options.Add(ReportFrames);
        root.Options.Add(CheckRedraw);
        root.Options.Add(StampClickable);
        root.Options.Add(Ads);
        root.Options.Add(Camera);
        root.Options.Add(Clock);
        return root;
    }

    /// <summary>The options of a parse without errors.</summary>
    public static DesktopOptions Read(ParseResult result)
    {
        var timed = new List<TimedScreenshot>();
        foreach (var v in result.GetValue(ScreenshotAt) ?? [])
        {
            // The validator has already run TryParseTimed on this text. If a parse with errors
            // were passed in, the null result would make Value throw.
            timed.Add(TryParseTimed(v)!.Value);
        }

        return new DesktopOptions
        {
            DataDir = result.GetValue(DataDir),
            ServiceUrl = result.GetValue(ServiceUrl)?.TrimEnd('/'),
            Device = result.GetValue(Device) is { } d ? ScreenProfile.Parse(d) : null,
            Platform = ParsePlatform(result.GetValue(PlatformOption) ?? "other") ?? RuntimePlatform.Other,
            Window = result.GetValue(Window) is { } w ? TryParseSize(w) : null,
            ExitAfter = result.GetValue(ExitAfter) is { } e ? ParseSeconds(e) : null,
            Screenshot = result.GetValue(Screenshot),
            ScreenshotsAt = timed,
            InputScript = result.GetValue(InputScript),
            LogFile = result.GetValue(LogFile),
            FullScreen = result.GetValue(FullScreen),
            Demo = result.GetValue(Demo),
            Msaa = result.GetValue(Msaa),
            ReportFrames = result.GetValue(ReportFrames),
            CheckRedraw = result.GetValue(CheckRedraw),
            StampClickable = result.GetValue(StampClickable),
            Ads = ParseAds(result.GetValue(Ads) ?? "house") ?? AdNetworkChoice.House,
            Camera = CameraChoice.Parse(result.GetValue(Camera) ?? "auto") ?? CameraChoice.Auto,
            Clock = ParseClock(result.GetValue(Clock) ?? "real") ?? ClockChoice.Real,
        };
    }

    private static RuntimePlatform? ParsePlatform(string v) => v.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhone,
        "other" => RuntimePlatform.Other,
        _ => null,
    };

    private static AdNetworkChoice? ParseAds(string v) => v.ToLowerInvariant() switch
    {
        "house" => AdNetworkChoice.House,
        "none" => AdNetworkChoice.None,
        _ => null,
    };

    private static ClockChoice? ParseClock(string v) => v.ToLowerInvariant() switch
    {
        "real" => ClockChoice.Real,
        "fixed" => ClockChoice.Fixed,
        _ => null,
    };

    /// <summary>
    /// Reads a point as the decimal mark in every locale, and allows exponents, so 1.5 and 2e1
    /// pass. Zero, negatives and NaN fail the s &gt; 0 test, and infinity fails IsFinite.
    /// </summary>
    private static double? ParseSeconds(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s) ? s : null;

    public static bool IsHttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Splits at x or X into exactly two whole numbers, each from 64 to 16384 inclusive: 1280x720
    /// gives (1280, 720), while 63x720 and 1x2x3 give null. NumberStyles.None refuses signs and
    /// spaces, and a number too big for an int fails to parse.
    /// </summary>
    public static (int Width, int Height)? TryParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }

        return null;
    }

    /// <summary>
    /// Splits at the first equals sign, so the path may contain more of them: 2.5=a=b.png has the
    /// sign at index 3 and gives 2.5 seconds and the path a=b.png.
    /// </summary>
    public static TimedScreenshot? TryParseTimed(string v)
    {
        var eq = v.IndexOf('=', StringComparison.Ordinal);
        // Covers a missing sign (-1), no seconds before it (0) and no path after it (the last
        // index).
        if (eq <= 0 || eq == v.Length - 1)
        {
            return null;
        }

        // Zero is allowed and asks for a shot as soon as the loop's clock is compared with it. NaN
        // fails s >= 0, and infinity fails IsFinite.
        return double.TryParse(v.AsSpan(0, eq), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? new TimedScreenshot(s, v[(eq + 1)..])
            : null;
    }
}
