namespace Kalimat.Game.App;

/// <summary>A named place in one builder's screen where another builder puts its controls.</summary>
public sealed class HomeSlot
{
    internal HomeSlot(string name) => Name = name;

    /// <summary>Also the name of the slot's object, so tests and scripts can find it.</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>Every slot of the home scene, declared once: who offers it and who fills it.</summary>
public static class HomeSlots
{
    /// <summary>The details sheet (catalog); the session hides it when play starts, the home screen closes it.</summary>
    public static readonly HomeSlot DetailsPanel = new("DetailsPanel");

    /// <summary>The round-length row of the details sheet (catalog); the session puts − / time / + in it.</summary>
    public static readonly HomeSlot DetailsRoundLength = new("DetailsRoundLength");

    /// <summary>The game section (session); team play adds its screens to it.</summary>
    public static readonly HomeSlot GameSection = new("GameSection");

    /// <summary>The Versus play screen (team play); the camera puts its control and preview on it.</summary>
    public static readonly HomeSlot VersusSection = new("VersusSection");

    /// <summary>A row of the Versus set-up card (team play), above Continue; the camera switch goes in it.</summary>
    public static readonly HomeSlot VersusSetupCamera = new("VersusSetupCamera");

    /// <summary>The game-over card (session); team play adds its Versus items to it.</summary>
    public static readonly HomeSlot GameOverCard = new("GameOverCard");

    /// <summary>The English sound toggle of the top bar (shell); the session's sound indicators go in it.</summary>
    public static readonly HomeSlot SoundToggleEnglish = new("SoundToggleEnglish");

    /// <summary>The Arabic sound toggle of the top bar (shell).</summary>
    public static readonly HomeSlot SoundToggleArabic = new("SoundToggleArabic");
}
