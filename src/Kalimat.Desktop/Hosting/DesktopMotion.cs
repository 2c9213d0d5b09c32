using System.Globalization;
using System.Numerics;
using Kalimat.Platform.Services;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The accelerometer on the desktop. Keys tilt a simulated device: z moves smoothly towards
/// +1 while Down is held, −1 for Up, and back to 0 after release, passing through the neutral
/// band as a head movement does. Buttons (a presenter clicker's Page Down / Page Up, a
/// gamepad) tilt the same way, and a quick press still makes a whole gesture. A real Linux
/// accelerometer (industrial I/O) replaces the keys.
/// </summary>
internal sealed class DesktopMotion : IMotionSensors, IDisposable
{
    /// <summary>Units of z per second: a full tilt in a quarter second, back within 0.3 s.</summary>
    public const float Rate = 4f;

    /// <summary>A button press tilts for at least this long: a clicker's tap lasts a few hundredths of a second.</summary>
    public const float ButtonGestureSeconds = 0.35f;

    private readonly IioAccelerometer? _iio;
    private readonly ButtonGesture _buttonDown = new();
    private readonly ButtonGesture _buttonUp = new();
    private float _z;
    private float? _override;

    public DesktopMotion(IioAccelerometer? iio = null) => _iio = iio;

    public Vector3 Acceleration { get; private set; } = new(0, 0, 0);
    public bool GyroEnabled { get; set; }
    public bool UsesHardware => _iio is not null;

    /// <summary>The keys of <see cref="Input.KeyboardInput"/>: ↑ or W tilts up, ↓ or S down, with or without an accelerometer.</summary>
    public TiltKeys? Keys { get; } = new("W", "S");

    /// <summary>Sets z directly (scripted tilts) until the next key movement.</summary>
    public void SetTilt(float z) => _override = Math.Clamp(z, -1f, 1f);

    /// <summary>Advances the simulation by one frame: keys held, and tilt buttons held.</summary>
    public void Update(float dt, bool down, bool up, bool buttonDown = false, bool buttonUp = false)
    {
        down |= _buttonDown.Update(buttonDown, dt);
        up |= _buttonUp.Update(buttonUp, dt);
        if (_iio is not null && _iio.TryRead(out var real))
        {
            Acceleration = _override is { } o ? real with { Z = o } : real;
            return;
        }

        var target = down == up ? 0f : (down ? 1f : -1f);
        if (down || up)
        {
            _override = null;
        }

        if (_override is { } z)
        {
            _z = z;
        }
        else
        {
            var step = Rate * Math.Max(0, dt);
            _z = _z < target ? Math.Min(target, _z + step) : Math.Max(target, _z - step);
        }

        Acceleration = new Vector3(0, 0, _z);
    }

    public void Dispose() => _iio?.Dispose();

    // Held while the button is, and for at least the gesture time after it went down.
    private sealed class ButtonGesture
    {
        private bool _held;
        private float _left;

        public bool Update(bool held, float dt)
        {
            if (held && !_held)
            {
                _left = ButtonGestureSeconds;
            }

            _held = held;
            var active = held || _left > 0;
            _left = Math.Max(0, _left - Math.Max(0, dt));
            return active;
        }
    }
}

/// <summary>
/// The tilt buttons besides the keyboard's: the Page Down / Page Up keys a presenter clicker
/// sends, and on any gamepad the D-pad down / up or the lower / upper shoulder buttons.
/// Down means correct, up means pass.
/// </summary>
internal static class TiltButtons
{
    private const int Gamepads = 4;

    public static bool Down => Raylib.IsKeyDown(KeyboardKey.PageDown)
        || AnyGamepad(GamepadButton.LeftFaceDown, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2);

    public static bool Up => Raylib.IsKeyDown(KeyboardKey.PageUp)
        || AnyGamepad(GamepadButton.LeftFaceUp, GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1);

    private static bool AnyGamepad(GamepadButton dpad, GamepadButton left, GamepadButton right)
    {
        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad)
                && (Raylib.IsGamepadButtonDown(pad, dpad) || Raylib.IsGamepadButtonDown(pad, left) || Raylib.IsGamepadButtonDown(pad, right)))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// A Linux accelerometer under /sys/bus/iio: (raw + offset) × scale in m/s², turned into
/// standard gravity with the sign flipped to the game's convention (screen up reads −1 on z).
/// The files stay open and are re-read from the start, at most once a frame.
/// </summary>
internal sealed class IioAccelerometer : IDisposable
{
    private const double StandardGravity = 9.80665;
    private readonly FileStream?[] _raw = new FileStream?[3];
    private readonly double[] _offset = new double[3];
    private readonly double[] _scale = new double[3];
    private readonly byte[] _buffer = new byte[32];

    private IioAccelerometer(string folder)
    {
        string[] axes = ["x", "y", "z"];
        for (var i = 0; i < 3; i++)
        {
            var raw = Path.Combine(folder, $"in_accel_{axes[i]}_raw");
            if (File.Exists(raw))
            {
                _raw[i] = new FileStream(raw, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            }

            _offset[i] = ReadNumber(folder, $"in_accel_{axes[i]}_offset", "in_accel_offset") ?? 0;
            _scale[i] = ReadNumber(folder, $"in_accel_{axes[i]}_scale", "in_accel_scale") ?? 1;
        }
    }

    /// <summary>The first accelerometer with a z axis, or null (the usual case on a desktop).</summary>
    public static IioAccelerometer? TryOpen(string root = "/sys/bus/iio/devices")
    {
        try
        {
            if (!Directory.Exists(root))
            {
                return null;
            }

            foreach (var dir in Directory.EnumerateDirectories(root, "iio:device*"))
            {
                if (File.Exists(Path.Combine(dir, "in_accel_z_raw")))
                {
                    return new IioAccelerometer(dir);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static double? ReadNumber(string folder, params string[] names)
    {
        foreach (var n in names)
        {
            var path = Path.Combine(folder, n);
            if (File.Exists(path) && double.TryParse(File.ReadAllText(path).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                return v;
            }
        }

        return null;
    }

    public bool TryRead(out Vector3 g)
    {
        Span<float> axes = stackalloc float[3];
        try
        {
            for (var i = 0; i < 3; i++)
            {
                if (_raw[i] is not { } f)
                {
                    axes[i] = 0;
                    continue;
                }

                f.Position = 0;
                var n = f.Read(_buffer, 0, _buffer.Length);
                if (!double.TryParse(_buffer.AsSpan(0, n).TrimEnd((byte)'\n'), NumberStyles.Float, CultureInfo.InvariantCulture, out var raw))
                {
                    g = default;
                    return false;
                }

                axes[i] = (float)(-(raw + _offset[i]) * _scale[i] / StandardGravity);
            }
        }
        catch (IOException)
        {
            g = default;
            return false;
        }

        g = new Vector3(axes[0], axes[1], axes[2]);
        return true;
    }

    public void Dispose()
    {
        foreach (var f in _raw)
        {
            f?.Dispose();
        }
    }
}
