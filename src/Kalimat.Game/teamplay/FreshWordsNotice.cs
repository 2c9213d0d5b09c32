namespace Kalimat.Game;

/// <summary>Shows the countdown card's notice while the turn being counted down plays a deck its team has answered in full.</summary>
internal sealed class FreshWordsNotice : Behaviour
{
    public SceneObject? notice;

    protected override void OnFrame()
    {
        if (notice is not null && GameManager.instance is { } game && Live.Is(game))
        {
            notice.SetActive(game.FreshWordsRanOut);
        }
    }
}
