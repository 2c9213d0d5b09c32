namespace Kalimat.Game;

/// <summary>
/// Sets the canvas scale once, when its object is created, from the screen's size and pixel
/// density against a reference screen. Later size or orientation changes are not followed.
/// </summary>
public sealed class ScreenAdjust : Behaviour
{
    public float referenceDPI = 160;
    public float referenceWidth = 1080;
    public float referenceHeight = 2400;
    private CanvasScale? _canvasScaler;

    protected override void OnCreate()
    {
        _canvasScaler = Object.GetComponent<CanvasScale>();
        AdjustCanvasScale();
    }

    public void AdjustCanvasScale()
    {
        if (_canvasScaler is null)
        {
            return;
        }

        var device = Services.Device;
        _canvasScaler.ScaleFactor = Scale(device.ScreenWidth, device.ScreenHeight, device.Dpi);
    }

    /// <summary>
    /// min(w / referenceWidth, h / referenceHeight) × (d / referenceDPI). A density of 0 (or
    /// below) means the platform cannot tell; the reference density is assumed then, so the
    /// canvas keeps a usable size instead of collapsing to 0.
    /// </summary>
    public float Scale(float width, float height, float dpi)
    {
        var d = dpi > 0 ? dpi : referenceDPI;
        var byWidth = width / referenceWidth;
        var byHeight = height / referenceHeight;
        return MathF.Min(byWidth, byHeight) * (d / referenceDPI);
    }
}
