using System.Numerics;

namespace Kalimat.Platform.Services;

/// <summary>
/// Accelerometer in units of standard gravity: x right, y up, z out of the screen towards
/// the viewer (a device lying screen up reads about (0, 0, -1)).
/// </summary>
public interface IMotionSensors
{
    Vector3 Acceleration { get; }
    bool GyroEnabled { get; set; }

    /// <summary>
    /// The keys that stand in for tilting where the host has a keyboard, for the hints beside the
    /// on-screen tilt cues; null where the device is only tilted.
    /// </summary>
    TiltKeys? Keys => null;
}

/// <summary>
/// Keyboard keys that tilt: the arrow keys up and down, and the letter key that does the same as
/// each (the letter is what a key cap shows).
/// </summary>
public sealed record TiltKeys(string UpLetter, string DownLetter);
