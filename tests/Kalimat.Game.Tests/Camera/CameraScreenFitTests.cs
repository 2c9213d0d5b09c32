using System.Numerics;
using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Camera;

/// <summary>The camera switch, its consent card and the camera's screens fit all six screen profiles, in English and in Arabic.</summary>
public sealed class CameraScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_camera_screens_fit(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language + " ";
        using (var game = ScreenFit.Create(ScreenProfile.Parse(profile)!, language))
        {
            var host = game.Host;
            host.Camera.DeviceList.Add(new CameraDevice("Webcam", IsFrontFacing: true));
            host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
            game.StartToHome();
            host.SetAcceleration(Vector3.Zero);
            var engine = game.Engine;
            void Check(string screen) => ScreenFit.Check(engine, tag + screen, faults);

            var drive = new HostDriver(game);
            drive.ChooseVersus(teams: 2, rounds: 3, CameraScreens.SwitchName);
            Assert.True(game.Require(CameraScreens.ConsentPanelName).ActiveInHierarchy);
            Check("camera consent card");
            game.Click(CameraScreens.AgreeName);
            game.Advance(0.5f);
            Assert.Equal(PrefValues.CameraGameMode, host.Prefs.GetInt(PrefKeys.GameMode));
            Check("Versus set-up with the camera on");
            drive.ContinueToDecks();
            drive.OpenDeck("Animals");
            game.Advance(0.5f);
            game.Click("DetailsPlayButton");

            game.Advance(1.5f);
            Check("countdown with the camera control");
            game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
            game.Click("Group_Teams_CameraON");
            game.Advance(0.5f);
            Check("word with the camera preview");
            // The preview stands under the word card on a phone and beside it on a landscape screen: it never covers the word.
            var word = game.Require("VersusWordPanel").Placement!.Visual;
            var preview = game.Require("Group_Teams_CameraFeedPanel").Placement!.Visual;
            var common = word.Intersect(preview);
            Assert.True(common.W <= 0.5f || common.H <= 0.5f, tag + "the preview " + preview + " covers the word card " + word);
            game.Click("Group_Teams_RecordButton");
            game.Advance(1.2f);
            Check("recording");
            game.Click("Group_Teams_StopButton");
            game.Advance(0.2f);
            Check("word after a recording");
            host.Camera.Unplug("Webcam");
            game.Click("Group_Teams_CameraOFF");
            game.Click("Group_Teams_CameraON");
            game.Advance(0.2f);
            Check("preview without a camera");

            // The turn's end: its summary offers the recording, and the replay opens over it.
            GameManager.instance!.timeRemaining = 0.01f;
            game.Advance(0.5f);
            Check("turn summary offering the recording");
            game.Click(CameraScreens.WatchTurnName);
            game.Advance(0.2f);
            Check("replay over the turn summary");
            game.Click("Group_Teams_PlaybackCloseButton");
            game.Advance(0.2f);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
