using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// A whole Versus game in the real program, started the way the README starts it, with a fresh
/// data folder, on a phone and on a tablet, driven by an input script that tilts with the keys.
/// </summary>
[Collection(ReleaseBuilds.Name)]
public sealed class VersusEndToEndTests : IDisposable
{
    // Three words: the first round's two guesses and one pass use them all, so every later
    // turn of a team meets only words it has answered already, and every count is known.
    private const string Deck = "Trio\nLion\nTiger\nZebra\n";

    private static readonly string[] Shots =
        ["tutorial1.png", "tutorial2.png", "tutorial3.png", "countdown.png", "word.png", "correct.png", "pass.png", "summary.png",
            "summary-empty.png", "scorecard.png", "gameover.png"];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kalimat-versus-e2e-");

    public void Dispose() => _dir.Delete(recursive: true);

    [SkippableFact]
    public void AVersusGameOfTwoTeamsOverThreeRoundsThenAReplayAndHome()
    {
        ProgramRunner.RequireDisplay();
        var root = EndToEndTests.RepoRoot();
        var runs = new List<(string Profile, string Shots, Process Process, Task<string> Out, Task<string> Err)>();
        foreach (var profile in new[] { "medium", "tablet" })
        {
            var shots = Directory.CreateDirectory(Path.Combine(root, "artifacts", "e2e-versus", profile)).FullName;
            var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, profile, "data"));
            Directory.CreateDirectory(Path.Combine(data.FullName, "decks"));
            File.WriteAllText(Path.Combine(data.FullName, "decks", "trio.txt"), Deck);
            var script = Path.Combine(_dir.FullName, profile, "versus.txt");
            File.WriteAllText(script, Script(shots));
            var run = ProgramRunner.StartReadme(root, ["--data-dir", data.FullName, "--input-script", script, "--device", profile, "--exit-after", "330", "--ads", "none"]);
            runs.Add((profile, shots, run.Process, run.Out, run.Err));
            if (runs.Count == 1)
            {
                // The second run starts once the first has built the program and opened its window.
                run.Started.Wait(TimeSpan.FromMinutes(5));
            }
        }

        foreach (var (profile, shots, process, stdout, stderr) in runs)
        {
            if (!process.WaitForExit(600_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the " + profile + " game did not finish within 10 minutes");
            }

            process.WaitForExit();
            var output = stdout.Result;
            Assert.True(process.ExitCode == 0, $"{profile}: exit code {process.ExitCode}\n{output}\n{stderr.Result}");
            foreach (var line in new[]
                     {
                         "Tutorial Status:NotShown", "Total Match:6", "'RoundResultText' reads 'Team : 2 Round : 3'",
                         "'ResetRoundCorrectCount' reads '2'", "'NoWordAtResetRound' reads 'No Words Found!'",
                         "'VersusWinnerText' reads 'Winner : Team 1'", "'ScoreRound1Team2Count' reads '2'", "'FinalScoreText' reads '2'",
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
        var s = new StringBuilder();
        var t = 0.0;
        void At(double offset, string command) => s.Append((t + offset).ToString("0.##", CultureInfo.InvariantCulture)).Append(' ').AppendLine(command);
        string Shot(string name) => "screenshot " + Path.Combine(shots, name);

        At(0, "wait-for Animals 60");
        At(1, "click VersusModeButton");
        At(2, "click Teams2Option");
        At(2.3, "click Rounds3Option");
        At(3, "click VersusContinueButton");
        // The deck of one's own is found through the search field.
        At(3.8, "click CategorySearchField");
        At(4, "type Trio");
        At(4.3, "press Enter");
        At(4.4, "release Enter");
        At(5.5, "click Trio");
        At(6, "wait-for DetailsPlayButton 20");
        At(6.5, "expect DetailsPlayModeText 2 Teams , 3 Rounds");
        At(7, "click RoundLengthMinusButton");
        At(7.5, "click DetailsPlayButton");
        At(8.2, Shot("tutorial1.png"));
        At(8.5, "click TutorialIntroNextButton");
        At(9, Shot("tutorial2.png"));
        At(9.5, "click TutorialCorrectNextButton");
        At(10, Shot("tutorial3.png"));
        At(10.5, "click TutorialPlayButton");
        At(10.9, Shot("countdown.png"));
        t = 11;
        for (var turn = 0; turn < 6; turn++)
        {
            var (team, round) = (turn % 2 + 1, turn / 2 + 1);
            At(0, "wait-for VersusWordText 30");
            if (turn == 0)
            {
                At(0.5, Shot("word.png"));
            }

            At(1, "hold Down 0.5");
            if (turn == 0)
            {
                At(1.5, Shot("correct.png"));
            }

            At(3, "hold Down 0.5");
            At(5, "hold Up 0.5");
            if (turn == 0)
            {
                At(5.5, Shot("pass.png"));
            }

            At(6, "wait-for ResetRoundCloseButton 40");
            At(6.5, $"expect RoundResultText Team : {team} Round : {round}");
            if (round == 1)
            {
                At(6.5, "expect ResetRoundCorrectCount 2");
                At(6.5, "expect ResetRoundPassedCount 1");
                if (turn == 1)
                {
                    At(6.6, Shot("summary.png"));
                }
            }
            else
            {
                // Every word was answered by this team in round 1: nothing counts again.
                At(6.5, "expect NoWordAtResetRound No Words Found!");
                At(6.5, "expect ResetRoundCorrectCount 0");
                if (turn == 2)
                {
                    At(6.6, Shot("summary-empty.png"));
                }
            }

            At(7, "click ResetRoundCloseButton");
            t += 8;
        }

        At(0, "wait-for VersusWinnerText 10");
        At(2.5, Shot("gameover.png"));
        // Equal totals go to the lowest team number.
        At(3, "expect VersusWinnerText Winner : Team 1");
        At(3, "expect VersusResultCorrectCount 2");
        At(3, "expect VersusResultPassedCount 1");
        At(3.5, "click VersusScoreCardButton");
        At(4.5, Shot("scorecard.png"));
        At(5, "expect ScoreRound1Team1Count 2");
        At(5, "expect ScoreRound1Team2Count 2");
        At(5, "expect ScoreRound2Team1Count 0");
        At(5, "expect FinalScoreText 2");
        At(5.5, "click ScoreCardCloseButton");
        At(7, "click VersusRematchButton");
        At(8, "wait-for VersusCountDownPanel 10");
        At(8.5, "expect VersusSettingText Team : 1   Round : 1");
        // Play the first turn of the replay to its end, then leave.
        At(9, "wait-for VersusWordText 10");
        At(10, "hold Down 0.5");
        At(11, "wait-for ResetRoundCloseButton 40");
        At(11.5, "expect ResetRoundCorrectCount 1");
        At(12, "click ResetRoundCloseButton");
        At(13, "wait-for VersusWordText 10");
        At(14, "click VersusPlayCloseButton");
        At(15, "wait-for Animals 30");
        At(16, "quit");
        return s.ToString();
    }

    private static int Count(string text, string line) => text.Split(line).Length - 1;
}
