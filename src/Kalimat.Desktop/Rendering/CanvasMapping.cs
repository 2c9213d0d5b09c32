using System.Numerics;
using Kalimat.Platform.Layout;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Maps canvas units to window pixels: the canvas (the device screen in canvas units, as the
/// layout pass measured it) is scaled to fit the window and letterboxed in it.
/// </summary>
internal readonly record struct CanvasMapping(
    float CanvasWidth, float CanvasHeight, float PixelsPerUnit, float OffsetX, float OffsetY, float ScreenWidth, float ScreenHeight)
{
    public static CanvasMapping Compute(float canvasWidth, float canvasHeight, int windowWidth, int windowHeight)
    {
        var cw = Math.Max(1, canvasWidth);
        var ch = Math.Max(1, canvasHeight);
        var ppu = Math.Min(windowWidth / cw, windowHeight / ch);
        var screenW = cw * ppu;
        var screenH = ch * ppu;
        return new CanvasMapping(cw, ch, ppu, (windowWidth - screenW) / 2, (windowHeight - screenH) / 2, screenW, screenH);
    }

    public Rectangle ToWindow(RectF r) => new(r.X * PixelsPerUnit + OffsetX, r.Y * PixelsPerUnit + OffsetY, r.W * PixelsPerUnit, r.H * PixelsPerUnit);

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / PixelsPerUnit, (window.Y - OffsetY) / PixelsPerUnit);

    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * PixelsPerUnit + OffsetX, canvas.Y * PixelsPerUnit + OffsetY);
}
