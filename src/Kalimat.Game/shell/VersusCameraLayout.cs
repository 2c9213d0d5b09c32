using System.Numerics;

namespace Kalimat.Game;

/// <summary>
/// On the Versus screen: shows the camera's control while the camera switch is on, and while
/// the preview is open makes room for it under the countdown and word cards (beside them, at
/// the end side, on a landscape screen), so it never covers the word.
/// </summary>
internal sealed class VersusCameraLayout : Behaviour
{
    public SceneObject? area;
    public SceneObject? preview;
    public List<SceneObject> shrink = [];
    public float room;
    /// <summary>The preview stands beside the cards: they give up width, not height.</summary>
    public bool beside;

    private readonly List<(Vector2 Size, Vector2 Position)> _full = [];
    private int _open = -1;

    protected override void OnCreate()
    {
        foreach (var o in shrink)
        {
            _full.Add((o.Rect.Size, o.Rect.Position));
        }
    }

    protected override void OnFrame()
    {
        var on = Prefs.GetInt(PrefKeys.GameMode) == PrefValues.CameraGameMode;
        area?.SetActive(on);
        var open = on && preview is { ActiveSelf: true } ? 1 : 0;
        if (open == _open)
        {
            return;
        }

        _open = open;
        for (var i = 0; i < shrink.Count && i < _full.Count; i++)
        {
            var (size, position) = _full[i];
            var less = open * room;
            if (beside)
            {
                shrink[i].Rect.Size = new Vector2(size.X - less, size.Y);
                // At their right: the layout mirrors the row in Arabic.
                shrink[i].Rect.Position = new Vector2(position.X - less / 2, position.Y);
            }
            else
            {
                shrink[i].Rect.Size = new Vector2(size.X, size.Y - less);
                shrink[i].Rect.Position = new Vector2(position.X, position.Y - less / 2);
            }
        }
    }
}
