using Kalimat.Platform.Scenes;

namespace Kalimat.Game;

/// <summary>
/// Shows a notice of a play card while a condition of the session holds: the Versus countdown's
/// notice that the team has answered the whole deck, the countdowns' notice that the deck plays
/// every word for want of words at the chosen level.
/// </summary>
internal sealed class SessionNotice : Behaviour
{
    public SceneObject? notice;
    public Func<GameManager, bool>? shows;

    protected override void OnFrame()
    {
        if (notice is not null && shows is not null && GameManager.instance is { } game && Live.Is(game))
        {
            notice.SetActive(shows(game));
        }
    }
}
