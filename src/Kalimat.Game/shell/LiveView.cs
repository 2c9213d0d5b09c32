namespace Kalimat.Game;

/// <summary>
/// Shows an image view's live picture only while it has a frame: without one the view draws
/// nothing (not its plain colour) and the placeholder under it says why.
/// </summary>
internal sealed class LiveView : Behaviour
{
    public ImageView? image;
    public SceneObject? placeholder;

    protected override void OnFrame()
    {
        if (image is null)
        {
            return;
        }

        var showing = image.Picture is { } p && (p.Live is null || p.Live.HasFrame);
        image.Color = showing ? Rgba.White : Rgba.Clear;
        placeholder?.SetActive(!showing);
    }
}
