/*
 * Takes the house ads through a screen tour and the shared fit checks, and adds two rules of its
 * own: a banner keeps its distance from reachable controls on room screens, and a full-screen ad
 * covers the canvas. Start builds the run and Tour applies the checks to each state the tour
 * shows, reporting through run.Fault. A separate theory sends a deck with extremely long texts
 * through the banner tour.
 */
using Kalimat.Game.Tests.App;

namespace Kalimat.Game.Tests.Ads;

/// <summary>The house ads fit every screen profile in both languages, as the other screens do.</summary>
public sealed class AdsScreenFitTests : TourFitTests
{
    /// <summary>
    /// The inventory is passed explicitly because Services would otherwise fall back to the three
    /// stub decks.
    /// </summary>
    private protected override FitRun Start(string profile, string language) =>
        FitRun.Create(profile, language, ads: AdsScene.Services(Network.House, inventory: new HouseAdInventory()));

    private protected override void Tour(FitRun run) => ScreenTour.Ads(run.Game, shown =>
    {
        run.Check(shown);
        BannerKeepsClear(run.Game, run.Tag + shown, run.Fault);
        InterstitialFillsTheScreen(run.Game, run.Tag + shown, run.Fault);
    });

    // Read across a room a banner keeps 24 px of a 1080-pixel short side from every control a player can reach.
    private static void BannerKeepsClear(GameHost game, string where, Action<string> fault)
    {
        var engine = game.Engine;
        if (engine.Services.Device.ScreenKind != ScreenKind.Room)
        {
            return;
        }

        var layout = engine.Layout;
        // Scales the gap to the canvas: a short side equal to RoomSide gives 24 units, one twice
        // as long gives 48.
        var clear = 24 * Math.Min(layout.Canvas.W, layout.Canvas.H) / ScreenFit.RoomSide;
        foreach (var name in new[] { AdsScreens.BannerName, AdsScreens.SecondBannerName })
        {
            // Passes over a banner that is missing, hidden, not laid out or nearly transparent.
            // IsPlaced is asked before Placement is read.
            if (game.Host.Find(name) is not { ActiveInHierarchy: true } banner || !layout.IsPlaced(banner) || banner.Placement!.Opacity < 0.05f)
            {
                continue;
            }

            // A banner covered by a panel over it (its closer look) is not next to anything.
            var ad = banner.Placement.Seen;
            // When the hit test finds no control, the banner's parent stands in; it lies outside
            // the banner, so the banner counts as covered.
            if (engine.Hits.AimPoint(banner) is not { } seen || !IsWithin(engine.Hits.HitTest(seen).Control ?? banner.Parent!, banner))
            {
                continue;
            }

            foreach (var o in layout.Drawn)
            {
                // Keeps only buttons outside the banner that a hit at their own aim point really
                // reaches; covered ones cannot be pressed by mistake.
                if (o.GetComponent<Button>() is null || IsWithin(o, banner) || engine.Hits.AimPoint(o) is not { } aim
                    || !ReferenceEquals(engine.Hits.HitTest(aim).Control, o))
                {
                    continue;
                }

                var r = o.Placement!.Seen;
                // The gap on each axis is zero where the ranges overlap. With ad.X at 100 and
                // r.Right at 70, dx is 30.
                var dx = Math.Max(0, Math.Max(r.X - ad.Right, ad.X - r.Right));
                var dy = Math.Max(0, Math.Max(r.Y - ad.Bottom, ad.Y - r.Bottom));
                // The larger gap decides, so a control 10 units across and 30 down counts as 30
                // away. Half a unit is allowed for rounding.
                if (Math.Max(dx, dy) < clear - 0.5f)
                {
                    fault(where + ": " + o.Name + " is " + Math.Max(dx, dy).ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                        + " units from the banner " + name + ", closer than 24 px (" + clear.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ")");
                }
            }
        }
    }

    // An interstitial that shows covers the whole screen.
    private static void InterstitialFillsTheScreen(GameHost game, string where, Action<string> fault)
    {
        if (game.Host.Find(AdsScreens.FullScreenName) is { ActiveInHierarchy: true } ad && game.Engine.Layout.IsPlaced(ad)
            && !ad.Placement!.Visual.Encloses(game.Engine.Layout.Canvas, 1))
        {
            fault(where + ": the interstitial " + ad.Placement.Visual + " does not fill the screen " + game.Engine.Layout.Canvas);
        }
    }

    /// <summary>
    /// An object counts as within itself, which lets a hit on the banner's own control pass.
    /// </summary>
    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData("medium", PrefValues.English)]
    [InlineData("high", PrefValues.Arabic)]
    [InlineData("ultralow", PrefValues.English)]
    public void A_deck_with_ten_thousand_characters_stays_inside_the_ad_boxes(string profile, string language)
    {
        // "Longword " has 9 characters, so 1112 repeats give 10,008, cut to 10,000. This text can
        // wrap at spaces; the solid one below offers none.
        var huge = string.Concat(Enumerable.Repeat("Longword ", 1112))[..10_000];
        var solid = new string('W', 10_000);
        // The unbroken text serves as the name and the spaced one as the description, in both
        // languages.
        var deck = new AdCreative(1, solid, solid, huge, huge, null, null);
        using var run = FitRun.Create(profile, language, "with 10,000 characters", AdsScene.Services(Network.House, inventory: new StubInventory(deck)));
        ScreenTour.AdBanner(run.Game, run.Check);
        run.AssertFits();
    }
}
