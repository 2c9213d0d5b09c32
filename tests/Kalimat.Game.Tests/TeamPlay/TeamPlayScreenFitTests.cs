using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>Every team-play screen fits all six screen profiles, in English and in Arabic, with four teams over seven rounds.</summary>
public sealed class TeamPlayScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_versus_screens_fit(string profile, string language)
    {
        using var run = FitRun.Create(profile, language);
        ScreenTour.Versus(run.Game, teams: 4, rounds: 7, run.Check);
        run.AssertFits();
    }
}
