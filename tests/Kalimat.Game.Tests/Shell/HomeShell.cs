namespace Kalimat.Game.Tests.Shell;

/// <summary>The real game, started through the real start-up into the home scene.</summary>
internal static class HomeShell
{
    public static GameHost Start(string? language = null, int width = 1080, int height = 1920) =>
        GameHost.StartAtHome(width, height, SharedService.Settings(ShellGame.Transition),
            language is null ? null : host => host.Prefs.SetString(PrefKeys.Language, language));

    public static HomeManager Home => HomeManager.instance!;

    public static bool LowTreeActive(GameHost game) => game.Host.Prefs.GetString(PrefKeys.UIType) == PrefValues.LowResUi;
}
