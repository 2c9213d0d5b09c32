using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Media;

/// <summary>Which cameras the program offers the game (--camera).</summary>
internal sealed record CameraChoice(CameraChoiceKind Kind, string? DevicePath = null)
{
    public static readonly CameraChoice Auto = new(CameraChoiceKind.Auto);

    /// <summary>auto, test, none or a device node /dev/videoN; null for anything else.</summary>
    public static CameraChoice? Parse(string text) => text.ToLowerInvariant() switch
    {
        "auto" => Auto,
        "test" => new(CameraChoiceKind.Test),
        "none" => new(CameraChoiceKind.None),
        _ => V4l2Devices.IsDeviceNode(text) ? new(CameraChoiceKind.Device, text) : null,
    };

    public override string ToString() => Kind == CameraChoiceKind.Device ? DevicePath! : Kind.ToString().ToLowerInvariant();
}

internal enum CameraChoiceKind
{
    /// <summary>Every Video4Linux2 webcam of the machine, through ffmpeg.</summary>
    Auto,

    /// <summary>The drawn test pattern, one front-facing device.</summary>
    Test,

    /// <summary>No camera at all.</summary>
    None,

    /// <summary>One named device node.</summary>
    Device,
}

/// <summary>
/// The desktop's cameras behind the game's camera interface. A desktop's or a laptop's webcam
/// faces its user, so every device counts as front-facing. Feeds of one device share it.
/// </summary>
internal sealed class DesktopCamera : ICamera, IDisposable
{
    private readonly CameraChoice _choice;
    private readonly IDebugLog _log;
    private readonly Dictionary<string, LiveSource> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    private readonly string? _ffmpeg;
    private readonly MediaTimeouts _timeouts;

    public DesktopCamera(CameraChoice choice, IDebugLog log, string? ffmpeg, MediaTimeouts? timeouts = null)
    {
        _choice = choice;
        _log = log;
        _ffmpeg = ffmpeg;
        _timeouts = timeouts ?? MediaTimeouts.Default;
    }

    public IReadOnlyList<CameraDevice> Devices
    {
        get
        {
            switch (_choice.Kind)
            {
                case CameraChoiceKind.None:
                    return [];
                case CameraChoiceKind.Test:
                    return [new CameraDevice(TestPatternSource.DeviceName, IsFrontFacing: true)];
            }

            if (_ffmpeg is null)
            {
                Once("Camera: ffmpeg was not found, so no webcam can be used (install Debian's ffmpeg package)");
                return [];
            }

            var found = _choice.Kind == CameraChoiceKind.Device ? V4l2Devices.Describe(_choice.DevicePath!) is { } one ? [one] : [] : V4l2Devices.List();
            if (found.Count == 0)
            {
                Once(_choice.Kind == CameraChoiceKind.Device
                    ? "Camera: " + _choice.DevicePath + " is not a camera that can be read"
                    : "Camera: no webcam was found (no video capture device under /dev)");
            }

            var devices = new List<CameraDevice>(found.Count);
            foreach (var d in found)
            {
                _paths[d.Name] = d.Path;
                devices.Add(new CameraDevice(d.Name, IsFrontFacing: true));
            }

            return devices;
        }
    }

    public ICameraFeed CreateFeed(string? deviceName = null)
    {
        var name = deviceName ?? "";
        if (name.Length == 0)
        {
            var devices = Devices;
            name = devices.Count > 0 ? devices[0].Name : "";
        }
        else if (!_paths.ContainsKey(name) && _choice.Kind is CameraChoiceKind.Auto or CameraChoiceKind.Device)
        {
            // A name from a list this camera has not made yet.
            _ = Devices;
        }

        return new LiveFeed(Source(name), name, _log);
    }

    private LiveSource? Source(string name)
    {
        if (name.Length == 0)
        {
            return null;
        }

        if (_sources.TryGetValue(name, out var source))
        {
            return source;
        }

        source = _choice.Kind switch
        {
            CameraChoiceKind.Test when name == TestPatternSource.DeviceName => new TestPatternSource(name, _log, _timeouts),
            CameraChoiceKind.Auto or CameraChoiceKind.Device when _ffmpeg is not null && _paths.TryGetValue(name, out var path)
                => new V4l2Source(name, path, _ffmpeg, _log, _timeouts),
            _ => null,
        };
        if (source is not null)
        {
            _sources[name] = source;
        }

        return source;
    }

    private void Once(string line)
    {
        if (_said.Add(line))
        {
            _log.Write(LogLevel.Warning, line);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sources.Values)
        {
            s.Dispose();
        }

        _sources.Clear();
    }
}

/// <summary>A Video4Linux2 capture device: its node and the name its driver gives it.</summary>
internal sealed record V4l2Device(string Path, string Name);

/// <summary>
/// The machine's Video4Linux2 devices that capture video, asked of each /dev/videoN node with
/// the VIDIOC_QUERYCAP request (a webcam also has metadata nodes, which are left out).
/// </summary>
internal static partial class V4l2Devices
{
    private const uint QueryCap = 0x80685600;
    private const uint CapVideoCapture = 0x00000001;
    private const uint CapDeviceCaps = 0x80000000;
    private const int CapabilitySize = 104;
    private const int ReadOnlyNonBlocking = 0x800;

    [GeneratedRegex(@"\A/dev/video[0-9]{1,3}\z")]
    private static partial Regex NodePattern();

    /// <summary>A path of the form /dev/videoN (N up to three digits): nothing else is handed to ffmpeg as a device.</summary>
    public static bool IsDeviceNode(string path) => NodePattern().IsMatch(path);

    public static IReadOnlyList<V4l2Device> List()
    {
        string[] nodes;
        try
        {
            nodes = Directory.GetFiles("/dev", "video*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No readable /dev: no webcam, which the camera logs once as "no webcam was found".
            return [];
        }

        var found = new List<V4l2Device>();
        foreach (var node in nodes.Where(IsDeviceNode).OrderBy(n => int.Parse(n.AsSpan("/dev/video".Length), CultureInfo.InvariantCulture)))
        {
            if (Describe(node) is { } d)
            {
                found.Add(d);
            }
        }

        // Two cameras of one model get told apart by their node.
        return found.GroupBy(d => d.Name).SelectMany(g => g.Count() == 1 ? g : g.Select(d => d with { Name = d.Name + " (" + d.Path + ")" })).ToList();
    }

    /// <summary>The device at the node, when it is one that captures video; null otherwise.</summary>
    public static unsafe V4l2Device? Describe(string node)
    {
        if (!IsDeviceNode(node) || !OperatingSystem.IsLinux())
        {
            return null;
        }

        var fd = Open(node, ReadOnlyNonBlocking);
        if (fd < 0)
        {
            return null;
        }

        try
        {
            var cap = stackalloc byte[CapabilitySize];
            if (Ioctl(fd, QueryCap, cap) != 0)
            {
                return null;
            }

            var span = new ReadOnlySpan<byte>(cap, CapabilitySize);
            var capabilities = BitConverter.ToUInt32(span[84..88]);
            var deviceCaps = BitConverter.ToUInt32(span[88..92]);
            var caps = (capabilities & CapDeviceCaps) != 0 ? deviceCaps : capabilities;
            if ((caps & CapVideoCapture) == 0)
            {
                return null;
            }

            var card = span[16..48];
            var end = card.IndexOf((byte)0);
            var name = Encoding.UTF8.GetString(end < 0 ? card : card[..end]).Trim();
            return new V4l2Device(node, name.Length > 0 ? name : node);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl")]
    private static unsafe partial int Ioctl(int fd, nuint request, byte* arg);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
