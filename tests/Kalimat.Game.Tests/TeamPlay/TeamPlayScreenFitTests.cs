using System.Numerics;
using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>Every team-play screen fits all six screen profiles, in English and in Arabic, with four teams over seven rounds.</summary>
public sealed class TeamPlayScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_versus_screens_fit(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language + " ";
        using (var game = ScreenFit.Create(ScreenProfile.Parse(profile)!, language))
        {
            var host = game.Host;
            game.StartToHome();
            host.SetAcceleration(Vector3.Zero);
            var engine = game.Engine;
            void Check(string screen) => ScreenFit.Check(engine, tag + screen, faults);

            var drive = new HostDriver(game);
            drive.ChooseVersus(teams: 4, rounds: 7);
            Check("Versus set-up with a choice");
            drive.ContinueToDecks();
            drive.OpenDeck("Animals");
            game.Advance(0.5f);
            game.Click("DetailsPlayButton");
            drive.PassTutorial(card => Check("tutorial, " + card));

            game.Advance(1.5f);
            Check("countdown");
            game.Advance(2.6f);
            Check("word with its tilt cues");
            Tilt(game, 1);
            game.Advance(0.3f);
            Check("correct panel");
            // The same word again while its panel is up: the ledger refuses it, and its panel says so.
            Tilt(game, 1);
            game.Advance(0.1f);
            Check("already counted panel");
            game.Advance(1.4f);
            Tilt(game, -1);
            game.Advance(0.3f);
            Check("pass panel");
            game.Advance(1.2f);
            game.Click("VersusPlayCloseButton");
            game.Advance(0.3f);
            Check("leave question");
            game.Click(LeaveQuestionScreens.StayName);
            game.Advance(0.3f);

            var gm = GameManager.instance!;
            gm.timeRemaining = 0.01f;
            game.Advance(0.5f);
            Check("turn summary");
            game.Click("ResetRoundScoreCardButton");
            game.Advance(0.5f);
            Check("score card during the game");
            game.Click("ScoreCardCloseButton");
            game.Advance(1.2f);
            game.Click("ResetRoundCloseButton");
            game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
            gm.timeRemaining = 0.01f;
            game.Advance(0.5f);
            Check("turn summary without words");

            for (var match = 2; match < 28; match++)
            {
                game.Click("ResetRoundCloseButton");
                game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
                gm.timeRemaining = 0.01f;
                game.Host.Step(0.02f);
            }

            game.Click("ResetRoundCloseButton");
            game.Advance(2.5f);
            Check("game over");
            // The longest winner line: all four teams share the best total.
            game.Require("VersusWinnerText").Require<Label>().Text = language == PrefValues.Arabic
                ? "تعادل: الفريق 1، الفريق 2، الفريق 3، الفريق 4 — 21 لكلٍّ منها"
                : "Draw: Team 1, Team 2, Team 3, Team 4 — 21 each";
            game.Advance(0.1f);
            Check("game over with a four-way draw");
            game.Click("VersusScoreCardButton");
            game.Advance(0.5f);
            Check("score card after the game");
            Assert.True(game.Require("ScoreRound7Team4").ActiveInHierarchy);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Tilt(Support.GameHost game, float z)
    {
        game.Host.SetAcceleration(new Vector3(0, 0, z));
        game.Host.Step(0.02f);
        game.Host.SetAcceleration(Vector3.Zero);
        game.Host.Step(0.02f);
    }
}
