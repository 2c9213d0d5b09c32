using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Ads;

/// <summary>The house ads fit every screen profile in both languages, as the other screens do.</summary>
public sealed class AdsScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_banner_its_closer_look_and_the_interstitial_fit(string profile, string language)
    {
        using var run = FitRun.Create(profile, language, ads: AdsScene.Services(Network.House, inventory: new HouseAdInventory()));
        ScreenTour.Ads(run.Game, run.Check);
        run.AssertFits();
    }

    [Theory]
    [InlineData("medium", PrefValues.English)]
    [InlineData("high", PrefValues.Arabic)]
    [InlineData("ultralow", PrefValues.English)]
    public void A_deck_with_ten_thousand_characters_stays_inside_the_ad_boxes(string profile, string language)
    {
        var huge = string.Concat(Enumerable.Repeat("Longword ", 1112))[..10_000];
        var solid = new string('W', 10_000);
        var deck = new AdCreative(1, solid, solid, huge, huge, null, null);
        using var run = FitRun.Create(profile, language, "with 10,000 characters", AdsScene.Services(Network.House, inventory: new StubInventory(deck)));
        ScreenTour.AdBanner(run.Game, run.Check);
        run.AssertFits();
    }
}
