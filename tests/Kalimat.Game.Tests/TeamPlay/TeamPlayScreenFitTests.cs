using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>Every team-play screen fits all six screen profiles, in English and in Arabic, with four teams over seven rounds.</summary>
public sealed class TeamPlayScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_versus_screens_fit(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language + " ";
        using (var game = ScreenFit.Create(ScreenProfile.Parse(profile)!, language))
        {
            ScreenTour.Versus(game, teams: 4, rounds: 7, screen => ScreenFit.Check(game.Engine, tag + screen, faults));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
