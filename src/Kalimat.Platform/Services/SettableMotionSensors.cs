using System.Numerics;

namespace Kalimat.Platform.Services;

/// <summary>Motion readings set by hand (tests, headless runs); starts lying screen up.</summary>
public sealed class SettableMotionSensors : IMotionSensors
{
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public bool GyroEnabled { get; set; }

    /// <summary>None unless a test gives the host a keyboard's tilt keys.</summary>
    public TiltKeys? Keys { get; set; }
}
