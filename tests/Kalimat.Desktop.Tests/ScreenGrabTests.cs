using Kalimat.Desktop.Media;
using Kalimat.Desktop.Rendering;

namespace Kalimat.Desktop.Tests;

/// <summary>A recorded frame is the screen's part of the back buffer shrunk to the video's size, each pixel the mean of the ones it stands for.</summary>
public sealed class ScreenGrabTests
{
    // A 6 × 4 RGBA picture: red is the column × 10, green the row × 10, blue 7; rows top first.
    private static byte[] Picture(bool bottomUp)
    {
        var px = new byte[6 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                var i = ((bottomUp ? 3 - y : y) * 6 + x) * 4;
                px[i] = (byte)(x * 10);
                px[i + 1] = (byte)(y * 10);
                px[i + 2] = 7;
                px[i + 3] = 255;
            }
        }

        return px;
    }

    [Theory]
    // The whole picture to 3 × 2: each output pixel the mean of a 2 × 2 block.
    [InlineData(0, 3, 2, false, new byte[] { 5, 5, 7, 25, 5, 7, 45, 5, 7, 5, 25, 7, 25, 25, 7, 45, 25, 7 })]
    // The same picture stored bottom row first, as OpenGL reads it, gives the same.
    [InlineData(0, 3, 2, true, new byte[] { 5, 5, 7, 25, 5, 7, 45, 5, 7, 5, 25, 7, 25, 25, 7, 45, 25, 7 })]
    // Only the four columns from the third on (the screen without a bar on its left), to 2 × 2.
    [InlineData(2, 2, 2, false, new byte[] { 25, 5, 7, 45, 5, 7, 25, 25, 7, 45, 25, 7 })]
    // Kept at its size: the pixels themselves.
    [InlineData(4, 2, 4, false, new byte[] { 40, 0, 7, 50, 0, 7, 40, 10, 7, 50, 10, 7, 40, 20, 7, 50, 20, 7, 40, 30, 7, 50, 30, 7 })]
    public void The_screen_shrinks_to_the_means_of_the_pixels_each_one_stands_for(int left, int width, int height, bool bottomUp, byte[] expected)
    {
        var rgb = new byte[width * height * 3];
        ScreenGrab.Shrink(Picture(bottomUp), 6, new PixelRect(left, 0, 6 - left, 4), rgb, width, height, bottomUp);

        Assert.Equal(expected, rgb);
    }
}
