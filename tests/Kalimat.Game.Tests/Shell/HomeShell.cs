using Kalimat.Game.App;
using Kalimat.Game.Tests.Support;

namespace Kalimat.Game.Tests.Shell;

/// <summary>The real game, started through the real start-up into the home scene.</summary>
internal static class HomeShell
{
    public static GameHost Start(string? language = null, int width = 1080, int height = 1920)
    {
        StaleInstances.Clear();
        var game = GameHost.Create(width, height, SharedService.Settings(ShellGame.Transition));
        if (language is not null)
        {
            game.Host.Prefs.SetString(PrefKeys.Language, language);
        }

        game.StartToHome();
        return game;
    }

    public static HomeManager Home => HomeManager.instance!;

    public static bool LowTreeActive(GameHost game) => game.Host.Prefs.GetString(PrefKeys.UIType) == PrefValues.LowResUi;
}
