using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Camera;

/// <summary>The camera switch, its consent card and the camera's screens fit all six screen profiles, in English and in Arabic.</summary>
public sealed class CameraScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.PhoneProfiles), MemberType = typeof(ScreenFit))]
    public void The_camera_screens_fit(string profile, string language)
    {
        using var run = FitRun.Create(profile, language);
        ScreenTour.Camera(run.Game, run.Check);
        run.AssertFits();
    }
}
