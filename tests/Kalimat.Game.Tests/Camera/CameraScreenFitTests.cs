using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Camera;

/// <summary>
/// The camera switch, its consent card and the camera's screens fit every phone profile and
/// landscape screen, in English and in Arabic, and the open preview never covers the word card or
/// the answer's feedback.
/// </summary>
public sealed class CameraScreenFitTests : TourFitTests
{
    private protected override void Tour(FitRun run)
    {
        var game = run.Game;
        ScreenTour.Camera(game, screen =>
        {
            run.Check(screen);
            // Under the word card and the answer's feedback on a phone, beside them on a landscape screen: never over them.
            var covered = screen switch
            {
                "word with the camera preview" => ["VersusWordPanel"],
                "answer feedback with the camera preview" => ["VersusCorrectPanelText", "VersusCorrectPanelIcon"],
                _ => Array.Empty<string>(),
            };
            foreach (var name in covered)
            {
                var part = game.Require(name).Placement!.Visual;
                var preview = game.Require("Group_Teams_CameraFeedPanel").Placement!.Visual;
                var common = part.Intersect(preview);
                Assert.True(common.W <= 0.5f || common.H <= 0.5f, run.Tag + "the preview " + preview + " covers " + name + " " + part);
            }
        });
    }
}
