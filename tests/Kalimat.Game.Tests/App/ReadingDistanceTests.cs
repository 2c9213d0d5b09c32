using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// How large things are on each kind of screen: a phone keeps the reference phone's physical
/// sizes (48 dp controls), a screen read across a room scales with its short side, so the same
/// layout reads alike on a small laptop and a large TV.
/// </summary>
public sealed class ReadingDistanceTests
{
    public static TheoryData<int, int, float> RoomScreens => new()
    {
        { 1280, 720, 96 },
        { 1366, 768, 110 },
        { 1920, 1080, 96 },
        { 1920, 1080, 160 },
        { 1920, 1200, 94 },
        { 2560, 1440, 110 },
        { 3440, 1440, 110 },
        { 3840, 2160, 40 },
        { 1024, 768, 72 },
    };

    [Theory]
    [MemberData(nameof(RoomScreens))]
    public void A_room_screen_sizes_text_and_controls_by_its_short_side_in_both_variants(int width, int height, float dpi)
    {
        var (screen, pixelsPerUnit) = Screen(width, height, dpi, ScreenKind.Room);
        var share = Math.Min(width, height) / VariantMetrics.RoomReferenceSide;
        foreach (var m in new[] { VariantMetrics.Low.On(screen), VariantMetrics.High.On(screen) })
        {
            var tag = width + "x" + height + "@" + dpi + " " + m.Prefix;
            // What a 1080-pixel short side must show at least, in pixels; other sizes in proportion.
            foreach (var (what, units, px) in new (string, float, float)[]
            {
                ("the card's word", m.Type(Theme.WordSize), 130),
                ("body text", m.Type(Theme.BodySize), 28),
                ("captions", m.Type(Theme.CaptionSize), ScreenFit.RoomMinTextPx),
                ("the smallest control", m.MinTarget, ScreenFit.RoomMinTargetPx),
                ("a control drawn small", m.Target(1), ScreenFit.RoomMinTargetPx),
                ("the focus ring", m.Len(Theme.FocusRingWidth), 4),
            })
            {
                Assert.True(units * pixelsPerUnit >= px * share - 0.5f, tag + ": " + what);
            }

            // Whatever the density and the tier, body text is the same share of the short side.
            var bodyShare = m.Type(Theme.BodySize) * pixelsPerUnit / Math.Min(width, height);
            var expected = Theme.BodySize * VariantMetrics.RoomPixelsPerUnit / VariantMetrics.RoomReferenceSide;
            Assert.InRange(bodyShare, expected * 0.99f, expected * 1.01f);
        }
    }

    public static TheoryData<string> PhoneScreens()
    {
        var data = new TheoryData<string>();
        foreach (var p in ScreenProfile.All)
        {
            data.Add(p.Name);
        }

        data.Add("1601x2201@480");
        data.Add("1000x1000@160");
        return data;
    }

    [Theory]
    [MemberData(nameof(PhoneScreens))]
    public void A_phone_keeps_the_reference_phones_physical_sizes(string device)
    {
        var profile = ScreenProfile.Parse(device)!;
        Assert.Equal(ScreenKind.Phone, profile.Kind);
        var (screen, _) = Screen(profile.Width, profile.Height, profile.Dpi, profile.Kind);
        var reference = VariantMetrics.Low.On(ScreenInfo.Reference);
        foreach (var m in new[] { VariantMetrics.Low.On(screen), VariantMetrics.High.On(screen) })
        {
            Assert.False(m.IsRoom);
            Assert.Equal(MathF.Ceiling(VariantMetrics.MinTargetDp * screen.UnitsPerDp), m.MinTarget);

            // A length is as many dp as on the reference phone, times the variant's type scale.
            var dp = m.Len(Theme.BodySize) / screen.UnitsPerDp;
            var referenceDp = reference.Len(Theme.BodySize) / ScreenInfo.Reference.UnitsPerDp * m.TypeScale;
            // (both rounded to whole canvas units)
            Assert.True(MathF.Abs(dp - referenceDp) <= 0.5f / screen.UnitsPerDp + 0.2f, device + " " + m.Prefix + ": " + dp + " dp, not " + referenceDp);
        }

        Assert.Equal(Theme.BodySize, reference.Type(Theme.BodySize));
        Assert.Equal(MathF.Ceiling(48 * VariantMetrics.ReferenceUnitsPerDp), reference.MinTarget);
    }

    [Theory]
    [InlineData("1920x1080@96", ScreenKind.Room)]
    [InlineData("1281x1280@160", ScreenKind.Room)]
    [InlineData("1280x1280@160", ScreenKind.Phone)]
    [InlineData("1080x1920@420", ScreenKind.Phone)]
    [InlineData("tablet", ScreenKind.Phone)]
    public void A_screen_given_by_size_is_read_across_the_room_when_landscape(string device, ScreenKind kind)
    {
        var profile = ScreenProfile.Parse(device)!;
        Assert.Equal(kind, profile.Kind);
        using var host = new HeadlessHost(TimeProvider.System, 1);
        host.Device.ScreenWidth = profile.Width;
        host.Device.ScreenHeight = profile.Height;
        host.Device.Dpi = profile.Dpi;
        host.Device.ScreenKind = profile.Kind;
        Assert.Equal(kind, ScreenInfo.For(host.Device).Kind);
    }

    private static (ScreenInfo Screen, float PixelsPerUnit) Screen(int width, int height, float dpi, ScreenKind kind)
    {
        var scale = new ScreenAdjust().Scale(width, height, dpi);
        var (w, h, perDp, ppu) = LayoutPass.CanvasFor(width, height, dpi, scale);
        return (new ScreenInfo(w, h, perDp, kind), ppu);
    }
}
