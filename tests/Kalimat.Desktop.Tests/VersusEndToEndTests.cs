namespace Kalimat.Desktop.Tests;

/// <summary>
/// A whole Versus game in the real program on the fixed clock, with a fresh data folder, on a
/// phone and on a tablet, driven by an input script that tilts with the keys.
/// </summary>
public sealed class VersusEndToEndTests() : TempFolderTests("kalimat-versus-e2e-")
{
    // Three words: the first round's two guesses and one pass use them all, so every later
    // turn of a team meets only words it has answered already, and every count is known.
    private const string Deck = "Trio\nLion\nTiger\nZebra\n";

    private static readonly string[] Shots =
        ["tutorial-intro.png", "tutorial-correct.png", "tutorial-pass.png", "countdown.png", "word.png", "correct.png", "pass.png", "summary.png",
            "summary-empty.png", "scorecard.png", "gameover.png"];

    [SkippableFact]
    public void AVersusGameOfTwoTeamsOverThreeRoundsThenAReplayAndHome()
    {
        ProgramRunner.RequireDisplay();
        string[] profiles = ["medium", "tablet"];
        var games = new List<(string Name, string[] Args)>();
        var folders = new List<string>();
        foreach (var profile in profiles)
        {
            var shots = ShotFolder.For(_dir, Path.Combine("e2e-versus", profile));
            var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, profile, "data"));
            Directory.CreateDirectory(Path.Combine(data.FullName, "decks"));
            File.WriteAllText(Path.Combine(data.FullName, "decks", "trio.txt"), Deck);
            var script = Path.Combine(_dir.FullName, profile, "versus.txt");
            File.WriteAllText(script, Script(shots));
            games.Add((profile,
                ["--data-dir", data.FullName, "--input-script", script, "--device", profile, "--exit-after", "330", "--ads", "none", .. ProgramRunner.FixedClock]));
            folders.Add(shots);
        }

        var results = ProgramRunner.RunGames(games, timeoutSeconds: 360);
        for (var i = 0; i < profiles.Length; i++)
        {
            var (profile, shots, result) = (profiles[i], folders[i], results[i]);
            var output = result.StdOut;
            Assert.True(result.ExitCode == 0, $"{profile}: exit code {result.ExitCode}\n{output}\n{result.StdErr}");
            foreach (var line in new[]
                     {
                         "Tutorial Status:NotShown", "Total Match:6", "'RoundResultText' reads 'Team : 2 Round : 3'",
                         "'ResetRoundCorrectCount' reads '2'", "'NoWordAtResetRound' reads 'No Words Found!'",
                         "'VersusWinnerText' reads 'Draw: Team 1, Team 2 — 2 each'", "'ScoreRound1Team2Count' reads '2'", "'FinalScoreText' reads '2'",
                         "clicked 'VersusRematchButton'", "'VersusSettingText' reads 'Team : 1   Round : 1'", "clicked 'VersusPlayCloseButton'",
                     })
            {
                Assert.True(output.Contains(line, StringComparison.Ordinal), profile + ": no line " + line);
            }

            // The replay started the matches afresh, and Home loaded the home scene a second time.
            Assert.Equal(2, Count(output, "Total Match:6"));
            Assert.Equal(2, Count(output, profile == "medium" ? "Opening Medium Res" : "Opening Tablet Res"));
            foreach (var shot in Shots)
            {
                WindowTests.AssertNotBlank(Path.Combine(shots, shot));
            }
        }
    }

    /// <summary>The input script: set-up, tutorial, six turns of two tilts down and one up, the result, the replay, Home.</summary>
    private static string Script(string shots)
    {
        var s = new ScriptWriter(shots);

        s.WaitFor("Animals", 60);
        s.ChooseVersus(teams: 2, rounds: 3);
        s.ContinueToDecks();
        // The deck of one's own is found through the search field.
        s.SearchAndOpenDeck("Trio");
        s.At(0, "expect DetailsPlayModeText 2 Teams , 3 Rounds");
        s.Click("RoundLengthMinusButton");
        s.Click("DetailsPlayButton");
        s.PassTutorial(card => s.Screenshot("tutorial-" + card + ".png"));
        s.Screenshot("countdown.png");
        for (var turn = 0; turn < 6; turn++)
        {
            var (team, round) = (turn % 2 + 1, turn / 2 + 1);
            s.At(0, "wait-for VersusWordText 30");
            if (turn == 0)
            {
                s.At(0.5, s.Shot("word.png"));
            }

            s.At(1, "hold Down 0.5");
            if (turn == 0)
            {
                s.At(1.5, s.Shot("correct.png"));
            }

            s.At(3, "hold Down 0.5");
            s.At(5, "hold Up 0.5");
            if (turn == 0)
            {
                s.At(5.5, s.Shot("pass.png"));
            }

            s.At(6, "wait-for ResetRoundCloseButton 40");
            s.At(6.5, $"expect RoundResultText Team : {team} Round : {round}");
            if (round == 1)
            {
                s.At(6.5, "expect ResetRoundCorrectCount 2");
                s.At(6.5, "expect ResetRoundPassedCount 1");
                if (turn == 1)
                {
                    s.At(6.6, s.Shot("summary.png"));
                }
            }
            else
            {
                // Every word was answered by this team in round 1: nothing counts again.
                s.At(6.5, "expect NoWordAtResetRound No Words Found!");
                s.At(6.5, "expect ResetRoundCorrectCount 0");
                if (turn == 2)
                {
                    s.At(6.6, s.Shot("summary-empty.png"));
                }
            }

            s.At(7, "click ResetRoundCloseButton");
            s.Start += 8;
        }

        s.At(0, "wait-for VersusWinnerText 10");
        s.At(2.5, s.Shot("gameover.png"));
        // Equal totals: the draw names both teams (the stored winner is the lowest team number).
        s.At(3, "expect VersusWinnerText Draw: Team 1, Team 2 — 2 each");
        s.At(3, "expect VersusResultCorrectCount 2");
        s.At(3, "expect VersusResultPassedCount 1");
        s.At(3.5, "click VersusScoreCardButton");
        s.At(4.5, s.Shot("scorecard.png"));
        s.At(5, "expect ScoreRound1Team1Count 2");
        s.At(5, "expect ScoreRound1Team2Count 2");
        s.At(5, "expect ScoreRound2Team1Count 0");
        s.At(5, "expect FinalScoreText 2");
        s.At(5.5, "click ScoreCardCloseButton");
        s.At(7, "click VersusRematchButton");
        s.At(8, "wait-for VersusCountDownPanel 10");
        s.At(8.5, "expect VersusSettingText Team : 1   Round : 1");
        // Play the first turn of the replay to its end, then leave.
        s.At(9, "wait-for VersusWordText 10");
        s.At(10, "hold Down 0.5");
        s.At(11, "wait-for ResetRoundCloseButton 40");
        s.At(11.5, "expect ResetRoundCorrectCount 1");
        s.At(12, "click ResetRoundCloseButton");
        s.At(13, "wait-for VersusWordText 10");
        s.At(14, "click VersusPlayCloseButton");
        s.At(14.5, "wait-for LeaveGameLeaveButton 10");
        s.At(15, "click LeaveGameLeaveButton");
        s.At(16, "wait-for Animals 30");
        s.At(17, "quit");
        return s.ToString();
    }

    private static int Count(string text, string line) => text.Split(line).Length - 1;
}
