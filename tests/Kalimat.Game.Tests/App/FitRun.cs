using System.Numerics;
using Kalimat.Game.Tests.Support;
using Kalimat.Platform.Headless;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// One screen-fit run of the real game on a profile in a language: every screen checked under a name that says the
/// profile and the language, and the faults of all of them reported together at the end.
/// </summary>
internal sealed class FitRun : IDisposable
{
    private readonly List<string> _faults = [];

    private FitRun(GameHost game, string tag)
    {
        Game = game;
        Tag = tag;
    }

    public GameHost Game { get; }

    /// <summary>The profile and the language, and what else the run names, before each screen's name.</summary>
    public string Tag { get; }

    /// <summary>The game on the profile in the language, not yet started.</summary>
    public static FitRun Create(string profile, string language, string? also = null, Func<MainThreadQueue, AdServices>? ads = null,
        GameSettings? settings = null) =>
        On(ScreenProfile.Parse(profile)!, profile, language, also, ads, settings);

    /// <summary>The game on a screen that is not a profile, under the name the faults give it, not yet started.</summary>
    public static FitRun On(ScreenProfile screen, string name, string language, string? also = null, Func<MainThreadQueue, AdServices>? ads = null,
        GameSettings? settings = null) =>
        new(ScreenFit.Create(screen, language, settings, ads), name + "/" + language + (also is null ? " " : " " + also + " "));

    /// <summary>The game started to its home screen with the device held still; <paramref name="prepare"/> sets up the host first.</summary>
    public static FitRun ToHome(string profile, string language, Action<HeadlessHost>? prepare = null)
    {
        var run = Create(profile, language);
        prepare?.Invoke(run.Game.Host);
        run.Game.StartToHome();
        run.Game.Host.SetAcceleration(Vector3.Zero);
        return run;
    }

    /// <summary>Notes the faults of what is on screen now.</summary>
    public void Check(string screen) => ScreenFit.Check(Game.Engine, Tag + screen, _faults);

    /// <summary>Notes a fault a test's own check found, named as it names it.</summary>
    public void Fault(string fault) => _faults.Add(fault);

    /// <summary>Fails with every fault noted, one a line.</summary>
    public void AssertFits() => Assert.True(_faults.Count == 0, string.Join("\n", _faults));

    public void Dispose() => Game.Dispose();
}
