/*
 * Checks two layout calculations with worked numbers: the canvas scale taken from screen size and
 * density, and the cell size of a grid. Both run in a bare headless host with a one-object scene,
 * and the inputs are set before loading because the components compute when the scene starts.
 */
namespace Kalimat.Game.Tests.Shell;

public sealed class ScalingTests
{
    /// <summary>
    /// The expected scale is the smaller of width/1080 and height/2400, times dpi/160. For 1080 by
    /// 1920 at 420 that is 0.8 times 2.625, or 2.1. A density of 0 counts as 160, so 1440 by 3200
    /// gives 1.3333.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 160, 1.0f)]
    [InlineData(1080, 1920, 420, 2.1f)]
    [InlineData(720, 1280, 320, 1.0667f)]
    [InlineData(540, 2400, 160, 0.5f)]
    [InlineData(2160, 1200, 160, 0.5f)]
    [InlineData(1080, 2400, 0, 1.0f)]
    [InlineData(1440, 3200, 0, 1.3333f)]
    public void Canvas_scale_follows_the_limiting_side_and_the_density(int width, int height, float dpi, float scale)
    {
        using var host = new HeadlessHost(TimeProvider.System);
        host.Device.ScreenWidth = width;
        host.Device.ScreenHeight = height;
        host.Device.Dpi = dpi;
        CanvasScale? canvas = null;
        host.Register(0, "Canvas", scene =>
        {
            var o = scene.Create("Canvas");
            canvas = o.AddComponent<CanvasScale>();
            o.AddComponent<ScreenAdjust>();
        });
        host.Load(0);
        Assert.Equal(scale, canvas!.ScaleFactor, 0.0001f);

        // Applied once: a later change of the screen is not followed.
        host.Device.ScreenWidth = width * 2;
        host.Device.Dpi = 480;
        host.Steps(3);
        Assert.Equal(scale, canvas.ScaleFactor, 0.0001f);
    }

    [Fact]
    public void Reference_screen_scales_by_exactly_one()
    {
        // Compared without a tolerance, so rounding may not creep in at the reference size.
        Assert.Equal(1.0f, new ScreenAdjust().Scale(1080, 2400, 160));
    }

    /// <summary>
    /// Each expected side equals the longer side of the area divided by the larger count, times the
    /// aspect ratio: 400 / 3 * 0.5 gives 66.6667. A count of 0 is allowed, and the other count then
    /// decides, as in 400 / 2 * 0.5 = 100.
    /// </summary>
    [Theory]
    [InlineData(1000, 1500, 2, 3, 0.5f, 250f)]
    [InlineData(400, 100, 2, 3, 0.5f, 66.6667f)]
    [InlineData(400, 100, 0, 3, 0.5f, 66.6667f)]
    [InlineData(400, 100, 2, 0, 0.5f, 100f)]
    [InlineData(900, 900, 3, 3, 1f, 300f)]
    public void Grid_cells_are_square_and_fit_the_declared_content_area(float w, float h, int columns, int rows, float aspect, float side)
    {
        using var host = new HeadlessHost(TimeProvider.System);
        GridLayout? grid = null;
        host.Register(0, "Grid", scene =>
        {
            var area = scene.Create("Content");
            area.Rect.Anchored(0.5f, 0.5f, 0, 0, w, h);
            grid = area.AddComponent<GridLayout>();
            var fix = area.AddComponent<GridLayoutFix>();
            fix.gridLayout = grid;
            fix.contentArea = area;
            fix.numColumns = columns;
            fix.numRows = rows;
            fix.aspectRatio = aspect;
        });
        host.Load(0);
        Assert.Equal(side, grid!.CellSize.X, 0.001f);
        Assert.Equal(grid.CellSize.X, grid.CellSize.Y);
    }
}
