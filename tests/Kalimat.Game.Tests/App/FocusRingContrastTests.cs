namespace Kalimat.Game.Tests.App;

/// <summary>The focus ring's two bands: on every surface the game draws, one of them stands out at least 3 : 1.</summary>
public sealed class FocusRingContrastTests
{
    public static TheoryData<string> Surfaces => new() { "Background", "BackgroundGlow", "Surface", "Cream", "Accent", "Correct", "Pass", "SelectedBlue", "VideoBlack" };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void One_band_of_the_ring_stands_out_from_every_surface(string surface)
    {
        var under = (Rgba)typeof(Theme).GetField(surface)!.GetValue(null)!;
        var best = Math.Max(ScreenFit.Contrast(Theme.FocusRing, under), ScreenFit.Contrast(Theme.FocusRingEdge, under));
        Assert.True(best >= 3, $"the ring stands out {best:0.0} : 1 from {surface}");
        // The bands lie side by side: each must show against the other too.
        Assert.True(ScreenFit.Contrast(Theme.FocusRing, Theme.FocusRingEdge) >= 3);
    }
}
