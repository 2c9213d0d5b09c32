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
}
