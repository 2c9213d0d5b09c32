using Kalimat.Platform.Scenes;

namespace Kalimat.Game.App;

/// <summary>
/// The string table the loaded scene was built in, for what controllers write on screen while
/// the game runs (the timer, the mode line, the winner line). Each scene carries one; a
/// controller reads <see cref="Current"/> when it writes a label, so a reloaded scene in another
/// language writes in that language. Log lines and stored values never go through it.
/// </summary>
public sealed class InterfaceText : Behaviour
{
    public const string ObjectName = "InterfaceText";

    public static InterfaceText? instance;

    /// <summary>English without entries: what is shown (the keys) when no scene carries a table.</summary>
    private static readonly LocalizedText None = new(PrefValues.English, new Dictionary<string, string>());

    public LocalizedText Table { get; set; } = None;

    /// <summary>The table of the live scene; an empty English one before any scene is built.</summary>
    public static LocalizedText Current => Live.Is(instance) ? instance!.Table : None;

    /// <summary>Adds the scene's holder; the first root object, so it is created before any controller.</summary>
    public static InterfaceText CreateIn(Scene scene, LocalizedText table)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var holder = scene.Create(ObjectName).AddComponent<InterfaceText>();
        holder.Table = table ?? throw new ArgumentNullException(nameof(table));
        return holder;
    }

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }
}
