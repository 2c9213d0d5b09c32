namespace Kalimat.Desktop.Tests;

/// <summary>
/// A whole Versus game of three teams over three rounds in the real program on the fixed clock,
/// from a fresh data folder, on a phone and on a 1920 × 1080 screen in both interfaces: a stray
/// Escape in a turn asks before leaving and Stay goes on, every team guesses the whole deck in the
/// first round, so later answers are already counted and the game ends in a three-way draw.
/// </summary>
public sealed class PartyGameEndToEndTests : IDisposable
{
    // Three words: each team guesses all three in round 1; in rounds 2 and 3 they count no more.
    private const string Deck = "Trio\nLion\nTiger\nZebra\n";

    private static readonly string[] Shots = ["leave-question.png", "already-counted.png", "summary.png", "totals.png", "draw.png", "scorecard.png"];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kalimat-party-e2e-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>A run: the screen, the interface and what it shows for the leave question, a repeat, the draw and the best total.</summary>
    private sealed record Run(string Name, string Device, string Language, string LeaveTitle, string Counted, string Draw, string BestSoFar, string Best);

    [SkippableFact]
    public void AThreeTeamGameWithAStrayEscapeRepeatsAndADrawOnAPhoneAndAWideScreenInBothInterfaces()
    {
        ProgramRunner.RequireDisplay();
        const string english = "Draw: Team 1, Team 2, Team 3 — 3 each";
        const string arabic = "تعادل: الفريق 1، الفريق 2، الفريق 3 — 3 لكلٍّ منها";
        Run[] plan =
        [
            new("phone-en", "medium", "English", "Leave this game?", "Already counted for Team 1", english, "Best total so far", "Best total"),
            new("phone-ar", "medium", "Arabic", "مغادرة هذه اللعبة؟", "سبق احتسابها للفريق 1", arabic, "أعلى مجموع حتى الآن", "أعلى مجموع"),
            new("wide-en", "1920x1080@96", "English", "Leave this game?", "Already counted for Team 1", english, "Best total so far", "Best total"),
            new("wide-ar", "1920x1080@96", "Arabic", "مغادرة هذه اللعبة؟", "سبق احتسابها للفريق 1", arabic, "أعلى مجموع حتى الآن", "أعلى مجموع"),
        ];
        var games = new List<(string Name, string[] Args)>();
        var folders = new List<string>();
        foreach (var run in plan)
        {
            var shots = ShotFolder.For(_dir, Path.Combine("e2e-party", run.Name));
            games.Add((run.Name, ProgramRunner.ScriptedGame(Path.Combine(_dir.FullName, run.Name), "trio.txt", Deck, run.Language, Script(run, shots),
                run.Device, exitAfter: 300)));
            folders.Add(shots);
        }

        var results = ProgramRunner.RunGames(games, timeoutSeconds: 360);
        for (var i = 0; i < plan.Length; i++)
        {
            // The stray Escape left nothing: Stay was pressed, all nine turns were played, repeats were refused.
            WindowTests.AssertScriptedRun(plan[i].Name, results[i],
                ["Total Match:9", "clicked 'LeaveGameStayButton'", "Data already in List", "Scores By Team 3:3", "Current Match:9"],
                folders[i], Shots);
        }
    }

    /// <summary>
    /// Set-up (fresh words stay on, as for a fresh installation), the tutorial, nine turns: three
    /// guesses each in round 1 (team 2's after a stray Escape answered Stay), one repeat in each
    /// later turn; the totals mid-game, the draw, the score card.
    /// </summary>
    private static string Script(Run run, string shots)
    {
        var s = new ScriptWriter(shots);
        s.WaitFor("Animals", 60);
        s.StartShortVersusGame(teams: 3, rounds: 3, "Trio");
        s.PassTutorial();
        for (var turn = 0; turn < 9; turn++)
        {
            var round = turn / 3 + 1;
            s.At(0, "wait-for VersusWordText 30");
            var at = 1.0;
            if (turn == 1)
            {
                s.At(0.5, "press Escape");
                s.At(0.6, "release Escape");
                s.At(1, "wait-for " + "LeaveGameStayButton 10");
                s.At(1.5, "expect LeaveGameTitle " + run.LeaveTitle);
                s.At(1.6, s.Shot("leave-question.png"));
                s.At(2, "click LeaveGameStayButton");
                at = 3;
            }

            for (var answer = 0; answer < (round == 1 ? 3 : 1); answer++)
            {
                s.At(at, "hold Down 0.5");
                if (turn == 3)
                {
                    s.At(at + 0.6, "expect VersusAlreadyCountedPanelText " + run.Counted);
                    s.At(at + 0.7, s.Shot("already-counted.png"));
                }

                at += 2;
            }

            s.At(at, "wait-for ResetRoundCloseButton 40");
            if (turn == 4)
            {
                // Mid-game: the totals so far, and the best of them says it is so far.
                s.At(at + 0.4, s.Shot("summary.png"));
                s.At(at + 0.5, "click ResetRoundScoreCardButton");
                s.At(at + 1.5, "expect ScoreTotalTeam1Count 3");
                s.At(at + 1.5, "expect FinalScoreCaption " + run.BestSoFar);
                s.At(at + 1.6, s.Shot("totals.png"));
                s.At(at + 2, "click ScoreCardCloseButton");
                at += 3.5;
            }

            s.At(at + 0.5, "click ResetRoundCloseButton");
            s.Start += at + 1.5;
        }

        s.At(0, "wait-for VersusWinnerText 10");
        s.At(2.5, "expect VersusWinnerText " + run.Draw);
        s.At(2.6, s.Shot("draw.png"));
        s.At(3, "click VersusScoreCardButton");
        s.At(4, "expect ScoreTotalTeam3Count 3");
        s.At(4, "expect FinalScoreCaption " + run.Best);
        s.At(4.1, s.Shot("scorecard.png"));
        s.At(4.5, "quit");
        return s.ToString();
    }
}
