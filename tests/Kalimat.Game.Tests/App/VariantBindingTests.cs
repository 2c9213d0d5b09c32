/*
 * Checks how VariantBinding carries the members of a view into a controller's layout-variant
 * fields, and that a mismatch ends in an InvalidOperationException naming both sides. Most tests
 * call Bind directly on a small nested controller shaped for one case, with the lookup from Views
 * handing out one PanelView per variant. One test loads a home scene on a headless host instead,
 * so the same error has to surface through a scene build. Another covers Variant, which picks one
 * view of a pair by the stored layout preference. Results are compared by reference, so a swapped
 * pair of views or objects fails.
 */
namespace Kalimat.Game.Tests.App;

/// <summary>
/// The one convention between the builders' views and the controllers' layout-variant fields:
/// member X of a tree's view goes to low_X / high_X, and any mismatch fails the scene build naming it.
/// </summary>
public sealed class VariantBindingTests
{
    [Fact]
    public void Each_view_member_goes_to_the_field_with_its_variant_prefix_and_the_controller_gets_both_views()
    {
        // The two views hold different objects, so a binding that mixed up the variants would fail
        // the identity checks below.
        var (low, high) = (new PanelView { panel = new Thing("LowPanel") }, new PanelView { panel = new Thing("HighPanel") });
        var c = new Prefixed();
        VariantBinding.Bind(c, Views(low, high), complete: true);

        Assert.Same(low.panel, c.low_panel);
        Assert.Same(high.panel, c.high_panel);
        Assert.Same(low, c.Screens!.Low);
        Assert.Same(high, c.Screens.High);
    }

    [Fact]
    public void A_controller_can_name_other_prefixes_the_home_controller_keeps_its_low_fields_unprefixed()
    {
        // HomeLike declares the prefixes "" and "high_res_", so the member panel must land in
        // panel and high_res_panel instead of low_panel and high_panel.
        var (low, high) = (new PanelView { panel = new Thing("LowPanel") }, new PanelView { panel = new Thing("HighPanel") });
        var c = new HomeLike();
        VariantBinding.Bind(c, Views(low, high), complete: true);

        Assert.Same(low.panel, c.panel);
        Assert.Same(high.panel, c.high_res_panel);
        // Stem turns a field name back into its view member: high_panel gives panel. With an empty
        // low prefix the name alone cannot mark a field as a variant one, so other, which has
        // neither a high_res_ twin nor a view member, must give null.
        Assert.Equal("panel", VariantBinding.Stem(typeof(HomeLike), "panel"));
        Assert.Null(VariantBinding.Stem(typeof(HomeLike), "other"));
        Assert.Equal("panel", VariantBinding.Stem(typeof(Prefixed), "high_panel"));
    }

    /// <summary>
    /// Each row pairs a controller that breaks the convention in one way with the text its error
    /// must contain.
    /// </summary>
    public static TheoryData<object, string> Mismatches => new()
    {
        // A view member whose low field is missing.
        { new NoLowField(), "PanelView.panel has no field NoLowField.low_panel" },
        // A variant field that no view binds.
        { new ExtraField(), "ExtraField.high_spare is a layout-variant field that no view binds" },
        // A low field with no view at all.
        { new NoView(), "NoView.low_panel is a layout-variant field that no view binds" },
        // A field of another type than the member.
        { new WrongType(), "PanelView.panel is a Thing but WrongType.low_panel holds a String" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_mismatch_between_a_view_and_the_fields_fails_naming_both(object controller, string message)
    {
        // Both views are empty here. With complete set to false their unset members are no error,
        // so what Bind reports is the mismatch of the fields themselves.
        var error = Assert.Throws<InvalidOperationException>(() =>
            VariantBinding.Bind(controller, Views(new PanelView(), new PanelView()), complete: false));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_whole_scene_fails_on_a_member_no_builder_set_naming_the_member_and_the_variant()
    {
        // The controller's fields match the view; only the value of panel in the high view is
        // missing. That separates an unset member, which fails only when complete is true, from a
        // mismatch of names or types, which fails in either case.
        var c = new Prefixed();
        var low = new PanelView { panel = new Thing("LowPanel") };
        var error = Assert.Throws<InvalidOperationException>(() => VariantBinding.Bind(c, Views(low, new PanelView()), complete: true));
        Assert.Equal("no builder set PanelView.panel in the high variant, for Prefixed.high_panel", error.Message);

        // A subsystem built alone leaves the rest unset without failing.
        VariantBinding.Bind(c, Views(low, new PanelView()), complete: false);
        // The unset member leaves its field null, and the call above returns without throwing.
        Assert.Null(c.high_panel);
    }

    [Fact]
    public void A_home_scene_whose_builder_fills_only_one_tree_fails_to_load()
    {
        // The build delegate runs during Load, not during Register, so the exception is expected
        // from Load alone.
        using var host = new HeadlessHost(TimeProvider.System);
        var settings = SharedService.Settings();
        host.Register(1, "Home", scene => HomeScene.Build(scene, settings, LocalizedText.Load(host.Services.Assets, settings.AssetsFolder, PrefValues.English),
            [new LowOnly()], complete: true, services: host.Services));
        var error = Assert.Throws<InvalidOperationException>(() => host.Load(1));
        Assert.Contains("PanelView.panel in the high variant", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last two rows store neither known layout, and there the two rules part: for "LowRes",
    /// Current gives the high view while CurrentUnlessHighStored gives the low one. For the two
    /// known values both rules agree.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.LowResUi, true, true)]
    [InlineData(PrefValues.HighResUi, false, false)]
    [InlineData("", false, true)]
    [InlineData("LowRes", false, true)]
    public void The_current_view_follows_the_stored_layout_and_the_word_fetch_panel_chooses_the_other_way_round(string uiType,
        bool lowCurrent, bool lowUnlessHigh)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.UIType, uiType);
        var pair = new Variant<PanelView>(new PanelView(), new PanelView());

        Assert.Same(lowCurrent ? pair.Low : pair.High, pair.Current(prefs));
        Assert.Same(lowCurrent ? pair.High : pair.Low, pair.Other(prefs));
        Assert.Same(lowUnlessHigh ? pair.Low : pair.High, pair.CurrentUnlessHighStored(prefs));
    }

    /// <summary>
    /// Answers for PanelView only and returns null for another type. Repeated calls give the same
    /// two instances, which the identity checks on Screens rely on.
    /// </summary>
    private static Func<Type, VariantMetrics, object?> Views(PanelView low, PanelView high) =>
        (type, variant) => type == typeof(PanelView) ? (variant == VariantMetrics.Low ? low : high) : null;

    /// <summary>Stands for a screen object.</summary>
    public sealed record Thing(string Name);

    /// <summary>
    /// The name of its one member is the stem that the controllers' field names are built from.
    /// </summary>
    public sealed class PanelView
    {
        public Thing? panel;
    }

    /// <summary>
    /// The matching case under the default prefixes: one field per variant, plus Screens to receive
    /// the pair of views.
    /// </summary>
    public sealed class Prefixed : IHasVariantScreens<PanelView>
    {
        public Thing? low_panel;
        public Thing? high_panel;
        public Variant<PanelView>? Screens { get; set; }
    }

    [VariantPrefixes("", "high_res_")]
    public sealed class HomeLike : IHasVariantScreens<PanelView>
    {
        public Thing? panel;
        public Thing? high_res_panel;
        /// <summary>
        /// Has no high_res_other beside it, so it must not be taken for a layout field.
        /// </summary>
        public Thing? other;
        public Variant<PanelView>? Screens { get; set; }
    }

    /// <summary>
    /// Lacks low_panel, so the view's panel has nowhere to go in the low variant.
    /// </summary>
    public sealed class NoLowField : IHasVariantScreens<PanelView>
    {
        public Thing? high_panel;
        public Variant<PanelView>? Screens { get; set; }
    }

    /// <summary>
    /// high_spare carries a variant prefix but PanelView has no member spare, so nothing would ever
    /// fill it.
    /// </summary>
    public sealed class ExtraField : IHasVariantScreens<PanelView>
    {
        public Thing? low_panel;
        public Thing? high_panel;
        public Thing? high_spare;
        public Variant<PanelView>? Screens { get; set; }
    }

    /// <summary>
    /// Does not implement IHasVariantScreens, so no view is tied to it and its prefixed field stays
    /// unbound.
    /// </summary>
    public sealed class NoView
    {
        public Thing? low_panel;
    }

    public sealed class WrongType : IHasVariantScreens<PanelView>
    {
        /// <summary>
        /// A string cannot hold the view's Thing, so the types clash although the name matches.
        /// </summary>
        public string? low_panel;
        public Thing? high_panel;
        public Variant<PanelView>? Screens { get; set; }
    }

    /// <summary>
    /// A builder that fills one layout tree and leaves the other, to drive the completeness check
    /// through a real scene load.
    /// </summary>
    private sealed class LowOnly : IHomeSceneBuilder
    {
        public void CreateControllers(HomeSceneBuild build) => build.AddController<PanelController>();

        public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
        {
            // In the high pass nothing is set, so panel stays null in that variant's view and the
            // complete build must fail on it.
            if (ctx.M == VariantMetrics.Low)
            {
                build.View<PanelView>(ctx.M).panel = new Thing("Panel");
            }
        }

        public void Wire(HomeSceneBuild build)
        {
        }
    }
}

/// <summary>
/// The controller LowOnly adds to the scene. It has both variant fields, so the unset high member
/// is the only thing left to fail on.
/// </summary>
public sealed class PanelController : Behaviour, IHasVariantScreens<VariantBindingTests.PanelView>
{
    public VariantBindingTests.Thing? low_panel;
    public VariantBindingTests.Thing? high_panel;
    public Variant<VariantBindingTests.PanelView>? Screens { get; set; }
}
