using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Ads;

/// <summary>The house ads fit every screen profile in both languages, as the other screens do.</summary>
public sealed class AdsScreenFitTests
{
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_banner_its_closer_look_and_the_interstitial_fit(string profile, string language)
    {
        var screen = ScreenProfile.Parse(profile)!;
        var faults = new List<string>();
        var tag = profile + "/" + language;
        using (var game = ScreenFit.Create(screen, language, ads: AdsScene.Services(Network.House, inventory: new HouseAdInventory())))
        {
            ScreenTour.Ads(game, shown => ScreenFit.Check(game.Engine, tag + " " + shown, faults));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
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
        var screen = ScreenProfile.Parse(profile)!;
        var faults = new List<string>();
        var tag = profile + "/" + language + " with 10,000 characters";
        using (var game = ScreenFit.Create(screen, language, ads: AdsScene.Services(Network.House, inventory: new StubInventory(deck))))
        {
            HomeBannerAndCloserLook(game, tag, " banner", faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Start-up into the home scene with its banner, then the banner pressed for its closer look.
    private static void HomeBannerAndCloserLook(GameHost game, string tag, string home, List<string> faults)
    {
        game.StartToHome();
        game.Advance(0.5f);
        Assert.True(game.Host.Find(AdsScreens.BannerName) is { ActiveInHierarchy: true }, tag + ": no banner");
        ScreenFit.Check(game.Engine, tag + home, faults);
        game.Click(AdsScreens.BannerName);
        game.Advance(0.5f);
        ScreenFit.Check(game.Engine, tag + " closer look", faults);
    }
}
