using System.Numerics;
using Kalimat.Game.Tests.Support;
using Kalimat.Platform.Headless;
using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>
/// Controls that start a sequence take one press per opening of their screen: the window
/// reads clicks shorter than a frame, so two may arrive in one frame, and a second press must
/// not start a second game or match sequence.
/// </summary>
public sealed class DoublePressTests
{
    public enum Control
    {
        Play,
        Rematch,
    }

    // A press in a later frame meets the screen the first one opened, so the same frame is the case.
    [Theory]
    [InlineData(Control.Play)]
    [InlineData(Control.Rematch)]
    public void A_second_press_in_the_same_frame_starts_nothing_more(Control control)
    {
        if (control == Control.Rematch)
        {
            using var v = VersusScene.Start(2, 3, ["Lion", "Tiger", "Bear", "Wolf"]);
            v.PlayToFirstWord();
            v.PlayAllMatches(true);
            v.S.Host.RunUntil(() => v.Shown("VersusRematchButton"), "the game-over menu offers a rematch", 600, VersusScene.Frame);
            v.S.Advance(0.5f);
            PressTwice(v.S.Host, "VersusRematchButton");
            v.S.Advance(1f);
            Assert.Equal(2, v.LogCount("Total Match:6"));
            Assert.Equal(2, v.LogCount("Current Match:0"));
            return;
        }

        using var game = GameHost.StartAtHome();
        var host = game.Host;
        host.SetAcceleration(Vector3.Zero);
        host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        var drive = new HostDriver(game);
        drive.ChooseVersus(2, 3);
        drive.ContinueToDecks();
        drive.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
        PressTwice(host, "DetailsPlayButton");

        game.Advance(1f);
        Assert.Equal(1, host.Log.Count("Total Match:6"));
        Assert.Equal(1, host.Log.Count("Current Match:0"));
    }

    // Both clicks land where a player's would, read together in one frame.
    private static void PressTwice(HeadlessHost host, string control)
    {
        var engine = host.Engine;
        engine.Layout.Run(engine);
        var point = ClickAim.Aim(engine, control, out _, out var problem) ?? throw new InvalidOperationException(problem);
        engine.QueueClickAt(point);
        engine.QueueClickAt(point);
        host.Step(VersusScene.Frame);
    }
}
