namespace Kalimat.Desktop.Tests;

/// <summary>
/// Versus turns in the real program on the fixed clock with "Show translation" and "Fresh words"
/// on, in the English interface with an English word and its Arabic form and in the Arabic
/// interface with the reverse, on a phone and on a tablet: the bilingual card, a correction on
/// the turn summary, and the countdown of a team that has answered every word.
/// </summary>
public sealed class BilingualEndToEndTests() : TempFolderTests("kalimat-bilingual-e2e-")
{
    private static readonly string[] Shots = ["card.png", "summary.png", "summary-corrected.png", "ran-out.png"];

    /// <summary>A run: the profile, the interface, the deck's one line and what the interface calls the two marks.</summary>
    private sealed record Run(string Profile, string Language, string Word, string Translation, string Correct, string Passed)
    {
        public string Name => Profile + "-" + (Language == "Arabic" ? "ar" : "en");
    }

    [SkippableFact]
    public void ATurnWithTheTranslationLineAndACorrectionOnItsSummaryInBothInterfacesOnAPhoneAndATablet()
    {
        ProgramRunner.RequireDisplay();
        Run[] plan =
        [
            new("medium", "English", "Lion", "أسد", "Correct", "Passed"),
            new("medium", "Arabic", "أسد", "Lion", "صحيحة", "متجاوزة"),
            new("tablet", "English", "Lion", "أسد", "Correct", "Passed"),
            new("tablet", "Arabic", "أسد", "Lion", "صحيحة", "متجاوزة"),
        ];
        var games = new List<(string Name, string[] Args)>();
        var folders = new List<string>();
        foreach (var run in plan)
        {
            var shots = ShotFolder.For(_dir, Path.Combine("e2e-bilingual", run.Name));
            // One word with its translation: every count of the game is known.
            games.Add((run.Name, ProgramRunner.ScriptedGame(Path.Combine(_dir.FullName, run.Name), "pairs.txt",
                "Pairs\n" + run.Word + " | " + run.Translation + "\n", run.Language, Script(run, shots), run.Profile, exitAfter: 240)));
            folders.Add(shots);
        }

        var results = ProgramRunner.RunGames(games, timeoutSeconds: 300);
        for (var i = 0; i < plan.Length; i++)
        {
            var run = plan[i];
            WindowTests.AssertScriptedRun(run.Name, results[i],
                [
                    $"'VersusTranslationText' reads '{run.Translation}'", "clicked 'TurnWord0'", $"Turn summary: {run.Word} marked passed",
                    $"'TurnWord0Mark' reads '{run.Passed}'", "'ResetRoundPassedCount' reads '1'",
                    "Fresh words: Team1 has answered every word, the deck plays again",
                ],
                folders[i], Shots);
        }
    }

    /// <summary>
    /// Both switches on, team 1 guesses the word and then corrects it to passed, team 2 guesses it,
    /// and team 1's next countdown says the deck has run out for it.
    /// </summary>
    private static string Script(Run run, string shots)
    {
        var s = new ScriptWriter(shots);

        s.WaitFor("Animals", 60);
        // Fresh words are on from the start; the set-up's Continue stores it.
        s.StartShortVersusGame(teams: 2, rounds: 3, "Pairs", "TranslationSwitch");
        s.PassTutorial();
        s.VersusTurn(() =>
        {
            s.At(0, "expect VersusWordText " + run.Word);
            s.At(0, "expect VersusTranslationText " + run.Translation);
            s.At(0.1, s.Shot("card.png"));
        }, "Down");
        s.At(0, "expect ResetRoundCorrectCount 1");
        s.At(0, "expect TurnWord0Text " + run.Word);
        s.At(0, "expect TurnWord0Mark " + run.Correct);
        s.At(0.1, s.Shot("summary.png"));
        s.At(0.5, "click TurnWord0");
        s.At(1, "expect ResetRoundCorrectCount 0");
        s.At(1, "expect ResetRoundPassedCount 1");
        s.At(1, "expect TurnWord0Mark " + run.Passed);
        s.At(1.1, s.Shot("summary-corrected.png"));
        s.At(1.5, "click ResetRoundCloseButton");
        s.Start += 2.5;
        // Team 2 has not answered the word yet: it comes and counts.
        s.VersusTurn(() => s.At(0, "expect VersusTranslationText " + run.Translation), "Down");
        s.At(0, "expect ResetRoundCorrectCount 1");
        s.At(0.5, "click ResetRoundCloseButton");
        s.Start += 0.5;
        s.At(0, "wait-for FreshWordsRanOutText 10");
        s.At(0.3, s.Shot("ran-out.png"));
        s.At(1, "quit");
        return s.ToString();
    }
}
