using Kalimat.Platform.Scenes;

namespace Kalimat.Game.App;

/// <summary>Registers the game's scenes with an engine: build index 0 start-up, 1 home.</summary>
public static class GameSetup
{
    public const int StartupScene = 0;
    public const int HomeScene = 1;

    public static void RegisterScenes(Engine engine, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);

        // The home scene is rebuilt after every game; its table is read from disk only once.
        var tables = new Dictionary<string, LocalizedText>(StringComparer.Ordinal);
        LocalizedText Table(string language)
        {
            if (!tables.TryGetValue(language, out var table))
            {
                table = LocalizedText.Load(engine.Services.Assets, settings.AssetsFolder, language);
                tables[language] = table;
            }

            return table;
        }

        engine.RegisterScene(StartupScene, "Startup",
            scene => App.StartupScene.Build(scene, settings, Table(InterfaceLanguage(engine)), ScreenInfo.For(engine.Services.Device)));
        engine.RegisterScene(HomeScene, "Home",
            scene => App.HomeScene.Build(scene, settings, Table(InterfaceLanguage(engine)), ScreenInfo.For(engine.Services.Device), engine.Services));
    }

    /// <summary>
    /// The language of the static labels: the holder's, which it fixed when it started; before
    /// it exists the stored choice; English when nothing has been chosen.
    /// </summary>
    public static string InterfaceLanguage(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Find(DailogController.ObjectName)?.GetComponent<DailogController>() is { } holder
            && Live.Is(holder) && holder._language.Length > 0)
        {
            return holder._language;
        }

        var stored = engine.Services.Prefs.GetString(PrefKeys.Language);
        return stored.Length > 0 ? stored : PrefValues.English;
    }
}
