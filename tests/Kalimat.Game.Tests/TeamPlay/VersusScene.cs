using System.Numerics;
using Kalimat.Game.Tests.Session;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>
/// The real game and team-play screens on the headless host with a fixed deck, set up for a
/// Versus game of the given teams and rounds; tilts are set on the simulated accelerometer.
/// </summary>
internal sealed class VersusScene : IDisposable
{
    public const float Frame = SessionScene.Frame;

    private VersusScene(SessionScene scene) => S = scene;

    public SessionScene S { get; }
    public GameManager Gm => S.Session;

    public static VersusScene Start(int teams, int rounds, IReadOnlyList<string> words, bool tutorialShown = true,
        string uiType = PrefValues.LowResUi, int seed = 7, string language = PrefValues.English)
    {
        var s = SessionScene.Start(words, uiType, language, gameType: PrefValues.GroupVersus, seed: seed);
        s.Host.Prefs.SetInt(PrefKeys.SelectedTeamsValue, teams);
        s.Host.Prefs.SetInt(PrefKeys.SelectedRoundValue, rounds);
        s.Host.Prefs.SetString(PrefKeys.TutorialShown, tutorialShown ? PrefValues.Shown : PrefValues.NotShown);
        // Held upright at the forehead: in the neutral band.
        s.Host.SetAcceleration(Vector3.Zero);
        return new VersusScene(s);
    }

    /// <summary>Starts the game (the details sheet's Play) and runs the first countdown into word play.</summary>
    public void PlayToFirstWord()
    {
        Gm.StartNewGame();
        RunCountdown();
    }

    /// <summary>Steps until the countdown of the match in play has ended and word play runs.</summary>
    public void RunCountdown() =>
        S.Host.RunUntil(() => S.Host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, Frame);

    /// <summary>Tilts down (correct) or up (pass) for one frame, comes back to neutral, and waits out the answer panel.</summary>
    public string Answer(bool correct)
    {
        var word = Gm.currentWord;
        Tilt(correct ? 1 : -1);
        Tilt(0);
        S.Advance(GameManager.FeedbackSeconds + 0.1f);
        return word;
    }

    /// <summary>Sets the accelerometer's z and steps one frame (one fixed step runs in it).</summary>
    public void Tilt(float z)
    {
        S.Host.SetAcceleration(new Vector3(0, 0, z));
        S.Host.Step(Frame);
    }

    /// <summary>Runs the turn's time out: the turn summary opens in this frame.</summary>
    public void EndTurn()
    {
        Gm.timeRemaining = 0.01f;
        S.Host.Step(Frame);
    }

    /// <summary>Closes the turn summary with its control and steps until the match sequence has moved on.</summary>
    public void CloseSummary()
    {
        S.Click("ResetRoundCloseButton");
        S.Host.Step(Frame);
    }

    /// <summary>Plays every remaining match with the given answers (true correct, false pass) in each.</summary>
    public void PlayAllMatches(params bool[] answers)
    {
        var total = Gm.selectedTeamValue * Gm.selectedRoundValue;
        while (Gm.currentMatch < total)
        {
            RunCountdown();
            foreach (var a in answers)
            {
                Answer(a);
            }

            EndTurn();
            CloseSummary();
        }
    }

    public string Text(string name) => S.Text(name);

    public bool Shown(string name) => S.Shown(name);

    public Label CellCount(int round, int team) => S.Find("ScoreRound" + round + "Team" + team + "Count").Require<Label>();

    public bool CellShown(int round, int team) => S.Find("ScoreRound" + round + "Team" + team).ActiveSelf;

    public bool CrownShown(int round, int team) => S.Find("ScoreRound" + round + "Team" + team + "Crown").ActiveSelf;

    public int LogCount(string line) => S.LogCount(line);

    public void Dispose() => S.Dispose();
}
