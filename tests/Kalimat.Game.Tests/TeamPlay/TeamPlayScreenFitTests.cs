using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>Every team-play screen fits all six screen profiles, in English and in Arabic, with four teams over seven rounds.</summary>
public sealed class TeamPlayScreenFitTests : TourFitTests
{
    private protected override void Tour(FitRun run) => ScreenTour.Versus(run.Game, teams: 4, rounds: 7, run.Check);
}
