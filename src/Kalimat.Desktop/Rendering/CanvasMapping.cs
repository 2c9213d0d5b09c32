namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Maps reference units to window pixels. The scaling controller's factor for the reference
/// device (1080 × 1920 at 420 dpi) is 2.1, so a factor f gives f / 2.1 device pixels per unit
/// and the medium profile's canvas is exactly 1080 × 1920 units. The device screen is then
/// letterboxed into the window.
/// </summary>
internal readonly record struct CanvasMapping(
    float CanvasWidth, float CanvasHeight, float PixelsPerUnit, float OffsetX, float OffsetY, float ScreenWidth, float ScreenHeight)
{
    /// <summary>The scale factor the screen-scaling controller sets on the reference device.</summary>
    public const float ReferenceScaleFactor = 2.1f;

    public static CanvasMapping Compute(int deviceWidth, int deviceHeight, float scaleFactor, int windowWidth, int windowHeight)
    {
        var devicePixelsPerUnit = (scaleFactor > 0 ? scaleFactor : ReferenceScaleFactor) / ReferenceScaleFactor;
        var canvasW = deviceWidth / devicePixelsPerUnit;
        var canvasH = deviceHeight / devicePixelsPerUnit;
        var fit = Math.Min(windowWidth / (float)deviceWidth, windowHeight / (float)deviceHeight);
        var screenW = deviceWidth * fit;
        var screenH = deviceHeight * fit;
        return new CanvasMapping(
            canvasW,
            canvasH,
            devicePixelsPerUnit * fit,
            (windowWidth - screenW) / 2,
            (windowHeight - screenH) / 2,
            screenW,
            screenH);
    }
}
