namespace Kalimat.Game.Tests.App;

/// <summary>
/// A tour of the real game's screens on every phone profile and room screen, in both interface languages: every
/// screen the tour reaches is checked, and the faults of all of them are reported together. A derived class walks
/// its tour and checks what else its screens promise.
/// </summary>
public abstract class TourFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void Every_screen_of_the_tour_fits(string profile, string language)
    {
        using var run = Start(profile, language);
        Tour(run);
        run.AssertFits();
    }

    /// <summary>The game on the profile in the language, as the tour finds it.</summary>
    private protected virtual FitRun Start(string profile, string language) => FitRun.Create(profile, language);

    /// <summary>Walks the screens, checking each through <see cref="FitRun.Check"/>.</summary>
    private protected abstract void Tour(FitRun run);
}
