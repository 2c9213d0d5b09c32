using Kalimat.Game.App;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// A whole evening in the real program without touching the mouse, on a fresh data folder and
/// the fixed clock: the language chosen at the first start, a Quick Play round by Enter and the
/// arrow keys, then a Versus game of two
/// teams over three rounds from the set-up to the score card, Rematch and Home. Once by the
/// keyboard on a phone (the low layout tree), once by the gamepad on a tablet (the high one).
/// Every step checks where focus is, so a screen that starts focus elsewhere, or a control keys
/// cannot reach, fails the run.
/// </summary>
public sealed class NoMouseEndToEndTests() : TempFolderTests("kalimat-no-mouse-e2e-")
{
    private static readonly string[] Shots = ["home.png", "details.png", "setup.png", "summary.png", "scorecard.png"];

    /// <summary>What each input device sends for the same intent.</summary>
    private sealed record Device(string Name, string Up, string Down, string Left, string Right, string Ok, string Back, string TiltCorrect,
        string TiltPass, bool Keyboard);

    private static readonly Device Keys = new("keys", "Up", "Down", "Left", "Right", "Enter", "Escape", "Down", "Up", Keyboard: true);

    private static readonly Device Pad = new("pad", "pad DpadUp", "pad DpadDown", "pad DpadLeft", "pad DpadRight", "pad A", "pad B", "pad DpadDown",
        "pad DpadUp", Keyboard: false);

    [SkippableFact]
    public void AnEveningOfQuickPlayAndVersusByKeysAndByGamepadAlone()
    {
        ProgramRunner.RequireDisplay();
        (Device Device, string Screen)[] runs = [(Keys, "medium"), (Pad, "tablet")];
        var games = new List<(string Name, string[] Args)>();
        var folders = new List<string>();
        foreach (var (device, screen) in runs)
        {
            var shots = ShotFolder.For(_dir, Path.Combine("e2e-no-mouse", device.Name));
            var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, device.Name, "data"));
            // Preferences with nothing in them: the first start asks for the language.
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), "{\"format\":1,\"values\":{}}");
            var script = Path.Combine(_dir.FullName, device.Name, "evening.txt");
            File.WriteAllText(script, Evening(new ScriptWriter(shots), device));
            games.Add((device.Name,
                ["--data-dir", data.FullName, "--input-script", script, "--device", screen, "--exit-after", "400", "--ads", "none", .. ProgramRunner.FixedClock]));
            folders.Add(shots);
        }

        var results = ProgramRunner.RunGames(games, timeoutSeconds: 440);
        for (var i = 0; i < runs.Length; i++)
        {
            var (name, result) = (runs[i].Device.Name, results[i]);
            Assert.True(result.ExitCode == 0, $"{name}: exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
            Assert.DoesNotContain("click did not reach", result.StdOut, StringComparison.Ordinal);
            foreach (var line in new[]
                     {
                         "'QuickPlayResultCorrectCount' reads '2'", "'QuickPlayResultPassedCount' reads '1'", "Total Match:6",
                         "'RoundResultText' reads 'Team : 2 Round : 3'", "'VersusRematchButton' has focus", "'ScoreCardCloseButton' has focus",
                         "'LeaveGameLeaveButton' has focus",
                     })
            {
                Assert.True(result.StdOut.Contains(line, StringComparison.Ordinal), name + ": no line " + line);
            }

            // Rematch started the matches afresh.
            Assert.Equal(2, result.StdOut.Split("Total Match:6").Length - 1);
            foreach (var shot in Shots)
            {
                WindowTests.AssertNotBlank(Path.Combine(folders[i], shot));
            }
        }
    }

    /// <summary>The whole evening's script for one input device.</summary>
    private static string Evening(ScriptWriter s, Device d)
    {
        // A key or button pressed, then where focus must be.
        void Press(string key, string? focused = null, double after = 0.5)
        {
            s.At(0, "press " + key);
            s.At(0.1, "release " + key.Split(' ') switch { ["pad", "Stick", ..] => "pad Stick", _ => key });
            if (focused is not null)
            {
                s.At(0.4, "expect-focus " + focused);
            }

            s.Start += after;
        }

        void Focused(string name, double wait = 0)
        {
            s.At(wait, "expect-focus " + name);
            s.Start += wait + 0.2;
        }

        // The first start asks for the language: keys start on the one preselected.
        s.WaitFor(LanguageChooserScreens.EnglishName, 60);
        Focused(LanguageChooserScreens.EnglishName, 0.5);
        Press(d.Down, LanguageChooserScreens.ArabicName);
        Press(d.Up, LanguageChooserScreens.EnglishName);
        Press(d.Ok);
        s.WaitFor("Animals", 60);
        Focused("Animals", 0.5);
        s.Screenshot("home.png");

        // Quick Play: the keyboard finds its deck through the search field and its suggestions,
        // the gamepad moves one tile along with the stick.
        if (d.Keyboard)
        {
            Press("Up", "CategorySearchField");
            s.At(0, "type Mov");
            s.Start += 0.5;
            Press("Down", "SearchSuggestion0");
            Press("Enter", "Movies");
        }
        else
        {
            Press("pad Stick 1 0.1", "Movies");
        }

        Press(d.Ok);
        s.WaitFor("DetailsPlayButton", 20);
        Focused("DetailsPlayButton", 1);
        s.Screenshot("details.png");
        Press(d.Ok);
        s.WaitFor("QuickPlayCorrectButton", 20);
        Focused("QuickPlayCorrectButton", 3);
        Press(d.Ok, after: 2);
        // Space activates as Enter does.
        Press(d.Keyboard ? "Space" : d.Ok, after: 2);
        Focused("QuickPlayCorrectButton");
        Press(d.Left, "QuickPlayPassButton");
        Press(d.Ok);
        s.WaitFor("QuickPlayPlayAgainButton", 60);
        Focused("QuickPlayPlayAgainButton", 1);
        s.At(0, "expect QuickPlayResultCorrectCount 2");
        s.At(0, "expect QuickPlayResultPassedCount 1");
        Press(d.Down, "GameOverHomeButton");
        Press(d.Ok);
        s.WaitFor("Animals", 30);
        s.Start += 1;

        // Versus: the set-up starts on its first team count; Continue leads on to the decks.
        Press(d.Up, "CategorySearchField");
        Press(d.Up, "VersusModeButton");
        Press(d.Ok);
        Focused("Teams2Option", 0.5);
        Press(d.Ok);
        Press(d.Down, "Rounds3Option");
        Press(d.Ok);
        if (d.Keyboard)
        {
            // Up to the close control at the top, then Shift+Tab round to the last control.
            Press("Up", "Teams2Option");
            Press("Up", "VersusCloseButton");
            Press("Shift+Tab", "VersusContinueButton");
            s.Screenshot("setup.png");
            Press("Enter");
        }
        else
        {
            s.Screenshot("setup.png");
            // Start presses the screen's primary control: Continue.
            Press("pad Start");
        }

        Focused("Animals", 0.5);
        Press(d.Ok);
        s.WaitFor("DetailsPlayButton", 20);
        s.At(1, "expect DetailsPlayModeText 2 Teams , 3 Rounds");
        Focused("DetailsPlayButton", 1);
        // Fifteen-second turns: up past the translation switch to the round length's minus.
        Press(d.Up);
        Press(d.Up, "RoundLengthMinusButton");
        Press(d.Ok);
        Press(d.Down);
        Press(d.Down, "DetailsPlayButton");
        Press(d.Ok);
        foreach (var (_, next) in GameDriver.TutorialCards)
        {
            Focused(next, 0.5);
            Press(d.Ok);
        }

        for (var turn = 0; turn < 6; turn++)
        {
            var (team, round) = (turn % 2 + 1, turn / 2 + 1);
            s.At(0, "wait-for VersusWordText 30");
            // The tilt keys and the D-pad tilt: they move no focus during a turn.
            s.At(1, "hold " + d.TiltCorrect + " 0.5");
            s.At(3, "hold " + d.TiltCorrect + " 0.5");
            s.At(5, "hold " + d.TiltPass + " 0.5");
            s.At(6, "wait-for ResetRoundCloseButton 40");
            s.Start += 6.5;
            Focused("ResetRoundCloseButton");
            s.At(0, $"expect RoundResultText Team : {team} Round : {round}");
            if (turn == 1)
            {
                s.Screenshot("summary.png");
            }

            Press(d.Ok, after: 1);
        }

        // The game over starts on Rematch; the score card beside it opens and closes by keys.
        s.At(0, "wait-for VersusRematchButton 30");
        Focused("VersusRematchButton", 2);
        Press(d.Left, "VersusScoreCardButton");
        Press(d.Ok);
        Focused("ScoreCardCloseButton", 0.5);
        s.Screenshot("scorecard.png");
        Press(d.Back, "VersusScoreCardButton", after: 1);
        Press(d.Right, "VersusRematchButton");
        Press(d.Ok);
        // The rematch's first countdown, then back asks before leaving: keys start on Stay.
        s.At(0, "wait-for VersusCountDownPanel 10");
        s.At(0.5, "expect VersusSettingText Team : 1   Round : 1");
        s.Start += 1;
        Press(d.Back);
        Focused("LeaveGameStayButton", 0.5);
        Press(d.Left, "LeaveGameLeaveButton");
        Press(d.Ok);
        s.WaitFor("Animals", 30);
        Focused("Animals", 1);
        s.At(0, "quit");
        return s.ToString();
    }
}
