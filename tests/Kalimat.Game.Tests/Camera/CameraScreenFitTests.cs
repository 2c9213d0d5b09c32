using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Camera;

/// <summary>The camera switch, its consent card and the camera's screens fit all six screen profiles, in English and in Arabic.</summary>
public sealed class CameraScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.PhoneProfiles), MemberType = typeof(ScreenFit))]
    public void The_camera_screens_fit(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language + " ";
        using (var game = ScreenFit.Create(ScreenProfile.Parse(profile)!, language))
        {
            ScreenTour.Camera(game, screen => ScreenFit.Check(game.Engine, tag + screen, faults));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
