using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Camera;

/// <summary>
/// The camera switch, its consent card and the camera's screens fit every phone profile and
/// landscape screen, in English and in Arabic, and the open preview never covers the word card.
/// </summary>
public sealed class CameraScreenFitTests : TourFitTests
{
    private protected override void Tour(FitRun run)
    {
        var game = run.Game;
        ScreenTour.Camera(game, screen =>
        {
            run.Check(screen);
            if (screen == "word with the camera preview")
            {
                // Under the word card on a phone, beside it on a landscape screen: never over it.
                var word = game.Require("VersusWordPanel").Placement!.Visual;
                var preview = game.Require("Group_Teams_CameraFeedPanel").Placement!.Visual;
                var common = word.Intersect(preview);
                Assert.True(common.W <= 0.5f || common.H <= 0.5f, run.Tag + "the preview " + preview + " covers the word card " + word);
            }
        });
    }
}
