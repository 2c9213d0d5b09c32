namespace Kalimat.Desktop.Tests;

/// <summary>
/// A whole Versus game of three teams over three rounds in the real program on the fixed clock,
/// from a fresh data folder (the first start's language chooser is answered), with the house ads
/// and the test camera, on a phone and on a 1920 × 1080 screen in both interfaces: team 1's turn
/// is recorded and watched from its summary, the interstitial shown at its end waits until the
/// players leave that summary and is closed after its countdown, a stray Escape in a turn asks
/// before leaving and Stay goes on, every team guesses the whole deck in the first round, so later
/// answers are already counted and the game ends in a three-way draw with no score lost.
/// </summary>
public sealed class PartyGameEndToEndTests : IDisposable
{
    // Three words: each team guesses all three in round 1; in rounds 2 and 3 they count no more.
    private const string Deck = "Trio\nLion\nTiger\nZebra\n";

    private static readonly string[] Shots =
    [
        "chooser.png", "recording.png", "watch-summary.png", "replay.png", "interstitial.png", "leave-question.png", "already-counted.png",
        "summary.png", "totals.png", "draw.png", "scorecard.png",
    ];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kalimat-party-e2e-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// A run: the screen, the interface chosen at the first start (by its option on the chooser) and what it shows for
    /// the leave question, a repeat, the draw and the best total.
    /// </summary>
    private sealed record Run(string Name, string Device, string Language, string LeaveTitle, string Counted, string Draw, string BestSoFar, string Best)
    {
        public string ChooserOption => Language == "Arabic" ? "LanguageChooserArabicButton" : "LanguageChooserEnglishButton";
    }

    [SkippableFact]
    public void AThreeTeamGameFromAFirstStartWithTheCameraAndHouseAdsKeepsEveryScoreThroughAStrayEscapeRepeatsAndADraw()
    {
        ProgramRunner.RequireDisplay();
        MediaTests.RequireFfmpeg();
        const string english = "Draw: Team 1, Team 2, Team 3 — 3 each";
        // The team's number stays on the line of the word before it.
        const string arabicCounted = "سبق احتسابها للفريق\u00A01";
        const string arabic = "تعادل: الفريق 1، الفريق 2، الفريق 3 — 3 لكلٍّ منها";
        Run[] plan =
        [
            new("phone-en", "medium", "English", "Leave this game?", "Already counted for Team 1", english, "Best total so far", "Best total"),
            new("phone-ar", "medium", "Arabic", "مغادرة هذه اللعبة؟", arabicCounted, arabic, "أعلى مجموع حتى الآن", "أعلى مجموع"),
            new("wide-en", "1920x1080@96", "English", "Leave this game?", "Already counted for Team 1", english, "Best total so far", "Best total"),
            new("wide-ar", "1920x1080@96", "Arabic", "مغادرة هذه اللعبة؟", arabicCounted, arabic, "أعلى مجموع حتى الآن", "أعلى مجموع"),
        ];
        var games = new List<(string Name, string[] Args)>();
        var folders = new List<string>();
        var start = new GameStart(FirstStart: true, HouseAds: true, Camera: "test");
        foreach (var run in plan)
        {
            var shots = ShotFolder.For(_dir, Path.Combine("e2e-party", run.Name));
            games.Add((run.Name, ProgramRunner.ScriptedGame(Path.Combine(_dir.FullName, run.Name), "trio.txt", Deck, run.Language, Script(run, shots),
                run.Device, exitAfter: 300, start)));
            folders.Add(shots);
        }

        var results = ProgramRunner.RunGames(games, timeoutSeconds: 360, firstStart: true);
        for (var i = 0; i < plan.Length; i++)
        {
            var (name, output) = (plan[i].Name, results[i].StdOut);
            var data = Path.Combine(_dir.FullName, name, "data");
            // The stray Escape left nothing: Stay was pressed, all nine turns were played, repeats were refused, no team lost a point.
            WindowTests.AssertScriptedRun(name, results[i],
            [
                "clicked '" + plan[i].ChooserOption + "'", "clicked 'CameraConsentAgreeButton'", "Total Match:9", "clicked 'LeaveGameStayButton'",
                "Data already in List", "Scores By Team 1:3", "Scores By Team 2:3", "Scores By Team 3:3", "Current Match:9",
                "Recording saved: " + Path.Combine(data, "recording.mp4"), "clicked 'WatchThisTurnButton'", "Ads Initialzed!",
                "Interstitial ad full screen content opened.", "clicked 'AdCloseButton'", "Interstitial ad full screen content closed.",
            ], folders[i], Shots);

            // The recording was watched on its own turn's summary, whose controls took their clicks under no ad; the
            // interstitial covered the screen once Next turn was pressed, and the next turn began only when it was closed.
            InOrder(name, output, "clicked 'Group_Teams_RecordButton'", "clicked 'WatchThisTurnButton'", "clicked 'Group_Teams_PlaybackCloseButton'",
                "clicked 'ResetRoundCloseButton'", "clicked 'AdCloseButton'", "Team : 2   Round : 1", "clicked 'LeaveGameStayButton'");

            // The chooser's answer, the consent, the camera switch and the set-up's fresh words are what the installation now keeps.
            var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
            foreach (var kept in new[]
                     {
                         "\"Language\": \"" + plan[i].Language + "\"", "\"LanguageAsked\": 1", "\"CameraConsent\": 1", "\"GameMode\": 2",
                         "\"FreshWords\": 1",
                     })
            {
                Assert.True(prefs.Contains(kept, StringComparison.Ordinal), name + ": prefs.json keeps no " + kept + "\n" + prefs);
            }
        }
    }

    /// <summary>Each line is in the output, each after the one before it.</summary>
    private static void InOrder(string name, string output, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, name + ": no line " + line + " after the one before it");
            at = found + line.Length;
        }
    }

    /// <summary>
    /// The chooser, the set-up with the camera agreed to (fresh words stay on, as for a fresh installation), the
    /// tutorial, nine turns: three guesses each in round 1 (team 1's recorded to its end and watched from its summary,
    /// the held interstitial closed as the players leave it; team 2's after a stray Escape answered Stay), one repeat in
    /// each later turn; the totals mid-game, the draw, the score card.
    /// </summary>
    private static string Script(Run run, string shots)
    {
        var s = new ScriptWriter(shots);
        s.WaitFor(run.ChooserOption, 60);
        s.Wait(1);
        s.Screenshot("chooser.png");
        s.Click(run.ChooserOption);
        // Another language reloads the home screen behind the transition.
        s.Wait(3);
        s.WaitFor("Animals", 60);
        s.ChooseVersus(teams: 3, rounds: 3, "CameraSwitch");
        s.WaitFor("CameraConsentAgreeButton", 5);
        s.Click("CameraConsentAgreeButton");
        s.WaitFor("CameraSwitchOn", 5);
        s.ContinueToDecks();
        s.SearchAndOpenDeck("Trio");
        s.Click("RoundLengthMinusButton");
        s.Click("DetailsPlayButton");
        s.PassTutorial();
        for (var turn = 0; turn < 9; turn++)
        {
            var round = turn / 3 + 1;
            s.At(0, "wait-for VersusWordText 30");
            var at = 1.0;
            if (turn == 0)
            {
                // The preview open, the turn's last seconds recorded to its end while the team plays on.
                s.At(0, "click Group_Teams_CameraON");
                s.At(0.1, "wait-for Group_Teams_RecordButton 5");
                s.At(8.5, "click Group_Teams_RecordButton");
                s.At(9.6, s.Shot("recording.png"));
            }

            if (turn == 1)
            {
                // The preview, open again with the next turn, is closed: a live picture redraws every frame.
                s.At(0.2, "click Group_Teams_CameraOFF");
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
                // Team 1's last word waits for the recording.
                at += turn == 0 && answer == 2 ? 4 : 0;
                s.At(at, "hold Down 0.5");
                if (turn == 3)
                {
                    s.At(at + 0.6, "expect VersusAlreadyCountedPanelText " + run.Counted);
                    s.At(at + 0.7, s.Shot("already-counted.png"));
                }

                at += 2;
            }

            s.At(at, "wait-for ResetRoundCloseButton 40");
            if (turn == 0)
            {
                at = WatchAndLeave(s, at);
            }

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

            if (turn != 0)
            {
                s.At(at + 0.5, "click ResetRoundCloseButton");
            }

            s.Start += at + 1.5;
        }

        s.At(0, "wait-for VersusWinnerText 10");
        s.At(2.5, "expect VersusWinnerText " + run.Draw);
        s.At(2.6, s.Shot("draw.png"));
        s.At(3, "click VersusScoreCardButton");
        s.At(4, "expect ScoreTotalTeam1Count 3");
        s.At(4, "expect ScoreTotalTeam2Count 3");
        s.At(4, "expect ScoreTotalTeam3Count 3");
        s.At(4, "expect FinalScoreCaption " + run.Best);
        s.At(4.1, s.Shot("scorecard.png"));
        s.At(4.5, "quit");
        return s.ToString();
    }

    /// <summary>
    /// Team 1's summary, <paramref name="at"/> seconds into the turn: the recording is offered and watched, then Next
    /// turn lets the held interstitial cover the screen, closed once its countdown has run out. Gives the offset the
    /// next turn's wait starts from.
    /// </summary>
    private static double WatchAndLeave(ScriptWriter s, double at)
    {
        s.At(at + 0.2, "wait-for WatchThisTurnButton 20");
        s.At(at + 0.6, s.Shot("watch-summary.png"));
        s.At(at + 1, "click WatchThisTurnButton");
        s.At(at + 1.2, "wait-for Group_Teams_PlaybackPanel 10");
        // The replay plays at the file's own pace in real time: on the fixed clock its panel may still be dark here.
        s.At(at + 2.5, s.Shot("replay.png"));
        s.At(at + 3, "click Group_Teams_PlaybackCloseButton");
        s.At(at + 4, "click ResetRoundCloseButton");
        s.At(at + 4.2, "wait-for AdInterstitial 20");
        s.At(at + 4.8, s.Shot("interstitial.png"));
        s.At(at + 8, "click AdCloseButton");
        return at + 8;
    }
}
