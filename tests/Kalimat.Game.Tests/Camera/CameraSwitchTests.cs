/*
 * Plays the Versus set-up screen through a GameHost and checks what the camera switch writes to
 * the preferences and which look it shows. GameMode holds 0 while the switch is off and
 * CameraGameMode while it is on; the consent is a preference of its own. The restart test runs two
 * games in turn on one data folder, so the first must be disposed before the second starts.
 */
namespace Kalimat.Game.Tests.Camera;

/// <summary>The camera switch of the Versus set-up: what it stores, and the consent card the first time.</summary>
public sealed class CameraSwitchTests
{
    private static GameHost AtSetup(string? dataFolder = null)
    {
        var game = GameHost.StartAtHome(dataFolder: dataFolder);
        game.Click("VersusModeButton");
        game.Advance(0.5f);
        return game;
    }

    private static int GameMode(GameHost g) => g.Host.Prefs.GetInt(PrefKeys.GameMode);

    private static bool Shown(GameHost g, string name) => g.Require(name).ActiveInHierarchy;

    /// <summary>Not agreeing, whichever way: the card closes and the switch stays off.</summary>
    [Theory]
    [InlineData("decline")]
    [InlineData("escape")]
    public void The_first_turn_on_asks_and_the_switch_stays_off_unless_the_player_agrees(string refusal)
    {
        using var game = AtSetup();
        game.Click(CameraScreens.SwitchName);
        Assert.True(Shown(game, CameraScreens.ConsentPanelName));
        // While the card is still open nothing is stored yet, so GameMode has to read 0 here as
        // well as after the refusal.
        Assert.Equal(0, GameMode(game));

        if (refusal == "decline")
        {
            game.Click(CameraScreens.DeclineName);
        }
        else
        {
            game.Host.Press(EditKey.Escape);
        }

        game.Advance(0.3f);
        Assert.False(Shown(game, CameraScreens.ConsentPanelName));
        Assert.True(Shown(game, TeamPlayScreens.VersusPanelName));
        Assert.Equal(0, GameMode(game));
        Assert.True(Shown(game, CameraScreens.SwitchName + "Off"));
        // A refusal leaves no consent key behind, not even one that says no.
        Assert.False(game.Host.Prefs.HasKey(PrefKeys.CameraConsent));
    }

    [Fact]
    public void Agreeing_turns_it_on_off_stores_0_and_the_agreement_holds_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("kalimat-camera-switch-").FullName;
        try
        {
            using (var game = AtSetup(folder))
            {
                game.Click(CameraScreens.SwitchName);
                game.Click(CameraScreens.AgreeName);
                game.Advance(0.3f);
                Assert.Equal(PrefValues.CameraGameMode, GameMode(game));
                Assert.True(Shown(game, CameraScreens.SwitchName + "On"));
                Assert.False(Shown(game, CameraScreens.ConsentPanelName));

                game.Click(CameraScreens.SwitchName);
                Assert.Equal(0, GameMode(game));
                Assert.True(Shown(game, CameraScreens.SwitchName + "Off"));
            }

            // The second game reads what the first one left: the switch was off at the end, but
            // the consent had been given, so a single click turns it on without the card.
            using (var again = AtSetup(folder))
            {
                Assert.True(Shown(again, CameraScreens.SwitchName + "Off"));
                again.Click(CameraScreens.SwitchName);
                Assert.False(Shown(again, CameraScreens.ConsentPanelName));
                Assert.Equal(PrefValues.CameraGameMode, GameMode(again));
            }
        }
        finally
        {
            // Runs after both games are disposed, and also when an assertion fails, so no
            // temporary folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
