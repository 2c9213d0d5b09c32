using Kalimat.Platform.Scenes;

namespace Kalimat.Game;

/// <summary>Shows a countdown card's notice while the deck dealt plays every word for want of words at the chosen level.</summary>
internal sealed class WordLevelNotice : Behaviour
{
    public SceneObject? notice;

    protected override void OnFrame()
    {
        if (notice is not null && GameManager.instance is { } game && Live.Is(game))
        {
            notice.SetActive(game.LevelFellBack);
        }
    }
}
