/*
 * Starts the game at its home screen in each of the two layouts, walks the scene's objects for
 * their controllers and inspects the controllers' public fields by reflection. One test requires
 * each layout reference to be set, and another requires the objects it holds to lie under the root
 * of the matching tree. Both gather the offending names first, so a failure lists them together.
 * Both also check that known controllers or fields were really met, since a walk that found
 * nothing would otherwise pass. SlotTests stands apart and checks that a scene build fails when a
 * builder needs a slot that no other builder offered.
 */
using System.Collections;
using System.Reflection;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Every screen reference a controller declares for the two layout trees is wired by the
/// scene build: a field left unset would silently do nothing in one variant.
/// </summary>
public sealed class WiringTests
{
    /// <summary>References whose screens are not built yet (none at present).</summary>
    private static readonly HashSet<string> NotYetBuilt = new(StringComparer.Ordinal);

    /// <summary>
    /// Each size comes with the density that leads to the named layout. The density is set before
    /// start-up and the stored layout is checked after it, so a run that ended in the other layout
    /// fails at once instead of testing one layout twice.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420, PrefValues.LowResUi)]
    [InlineData(1440, 2560, 560, PrefValues.HighResUi)]
    public void Every_layout_reference_of_every_controller_is_set(int width, int height, int dpi, string variant)
    {
        using var game = GameHost.Create(width, height);
        game.Host.Device.Dpi = dpi;
        game.StartToHome();
        Assert.Equal(variant, game.Host.Services.Prefs.GetString(PrefKeys.UIType));

        var unset = new List<string>();
        var seen = new HashSet<Type>();
        // Controllers of the persistent scene are included, as they outlive the active one and can
        // hold layout references too.
        foreach (var controller in Controllers(game.Engine.ActiveScene!).Concat(Controllers(game.Engine.Persistent)))
        {
            // Fields are read from the first instance of a type; further instances are skipped.
            if (!seen.Add(controller.GetType()))
            {
                continue;
            }

            foreach (var field in controller.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var name = controller.GetType().Name + "." + field.Name;
                // An empty collection counts as unset, just like null.
                if (IsLayoutReference(controller.GetType(), field.Name) && !NotYetBuilt.Contains(name) && IsUnset(field.GetValue(controller)))
                {
                    unset.Add(name);
                }
            }
        }

        Assert.True(unset.Count == 0, "unset layout references: " + string.Join(", ", unset));
        // Guards against an empty pass: without controllers in the walk, the list of unset
        // references would be empty as well.
        Assert.Contains(typeof(GameManager), seen);
        Assert.Contains(typeof(CategoriesDetial), seen);
    }

    [Theory]
    [InlineData(1080, 1920, 420)]
    [InlineData(1440, 2560, 560)]
    public void Every_low_reference_lies_in_the_low_tree_and_every_high_one_in_the_high_tree(int width, int height, int dpi)
    {
        using var game = GameHost.Create(width, height);
        game.Host.Device.Dpi = dpi;
        game.StartToHome();

        var misplaced = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var controller in Controllers(game.Engine.ActiveScene!))
        {
            var type = controller.GetType();
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Stem is null for a field that belongs to no variant, and such a field may refer
                // to objects anywhere.
                if (VariantBinding.Stem(type, field.Name) is null)
                {
                    continue;
                }

                // Testing for "high_" also catches "high_res_", and whatever is left is low: both
                // low_adOverlay and the home controller's bare versusPanel count as low.
                var low = !field.Name.StartsWith("high_", StringComparison.Ordinal);
                foreach (var o in Objects(field.GetValue(controller)))
                {
                    // Recorded only once a field yields an object, so the subset check below also
                    // proves that the listed fields were not empty.
                    seen.Add(type.Name + "." + field.Name);
                    // Tree gives null for an object under no known root. That differs from both
                    // names, so the object is reported as misplaced with "no tree".
                    if (Tree(o) != (low ? "low" : "high"))
                    {
                        misplaced.Add(type.Name + "." + field.Name + " → " + o.Name + " (" + (Tree(o) ?? "no tree") + ")");
                    }
                }

            }
        }

        Assert.True(misplaced.Count == 0, "references in the wrong tree: " + string.Join(", ", misplaced));
        // The rule covers every prefix convention: low_/high_, the home controller's bare/high_res_, and the ad layers.
        Assert.Subset(seen, new HashSet<string>(StringComparer.Ordinal)
        {
            "GameManager.low_Group_Team_WordText", "GameManager.high_roundsObjs", "HomeManager.versusPanel",
            "HomeManager.high_res_versusPanel", "AdsPresenter.low_adOverlay", "CategoriesDetial.high_PlayGameButton",
        });
    }

    // The tree an object belongs to, by its nearest variant root (the ad layers lie beside the trees).
    private static string? Tree(SceneObject o)
    {
        // The climb starts at the object itself, so a reference to a tree's root counts as lying
        // in that tree.
        for (var p = o; p is not null; p = p.Parent)
        {
            switch (p.Name)
            {
                case "lowResUI" or "lowResAds":
                    return "low";
                case "highResUI" or "highResAds":
                    return "high";
            }
        }

        return null;
    }

    /// <summary>
    /// Flattens a field's value into scene objects: a component gives its owner, an ad overlay its
    /// layer, and a collection is searched recursively, so nested arrays work. Null and other
    /// values give nothing, which leaves unset fields to the test above.
    /// </summary>
    private static IEnumerable<SceneObject> Objects(object? value) => value switch
    {
        SceneObject o => [o],
        Component c => [c.Object],
        AdOverlayView v => [v.Layer],
        IEnumerable e => e.Cast<object?>().SelectMany(Objects),
        _ => [],
    };

    [Fact]
    public void The_allow_list_names_only_fields_that_exist_and_are_still_unset()
    {
        using var game = GameHost.StartAtHome();
        var session = GameManager.instance!;
        foreach (var name in NotYetBuilt)
        {
            // Takes the part after the dot, so "GameManager.low_x" looks up low_x. The lookup is
            // on GameManager, so entries have to name its fields.
            var field = typeof(GameManager).GetField(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
            Assert.True(field is not null, name + " does not exist");
            Assert.True(IsUnset(field.GetValue(session)), name + " is wired now: take it off the list");
        }
    }

    // Prefixed fields, and the home controller's unprefixed low twins of its high_res_ fields.
    private static bool IsLayoutReference(Type controller, string field) =>
        field.StartsWith("low_", StringComparison.Ordinal) || field.StartsWith("high_", StringComparison.Ordinal)
        || VariantBinding.Stem(controller, field) is not null;

    /// <summary>
    /// For a collection only the count matters: one with entries counts as set, whatever the
    /// entries are.
    /// </summary>
    private static bool IsUnset(object? value) => value switch
    {
        null => true,
        ICollection c => c.Count == 0,
        _ => false,
    };

    /// <summary>
    /// Walks the whole object tree with an explicit stack and yields behaviours as it meets them.
    /// Siblings come out last first, so callers must not depend on the order.
    /// </summary>
    private static IEnumerable<Behaviour> Controllers(Scene scene)
    {
        var stack = new Stack<SceneObject>(scene.RootObjects);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
            {
                // Components that are not behaviours are passed over, as they are not controllers.
                if (c is Behaviour b)
                {
                    yield return b;
                }
            }

            foreach (var child in o.Children)
            {
                stack.Push(child);
            }
        }
    }
}

/// <summary>
/// Covers the slots through which one builder offers a place in its layout for another builder to
/// fill.
/// </summary>
public sealed class SlotTests
{
    [Fact]
    public void A_builder_that_needs_a_slot_nobody_offered_fails_the_build_naming_it()
    {
        using var host = new Kalimat.Platform.Headless.HeadlessHost(TimeProvider.System);
        var settings = SharedService.Settings();
        // GameScreens is the only builder, so nobody offers the DetailsRoundLength slot it asks
        // for, and the build must stop when the scene loads.
        host.Register(1, "Home", scene => HomeScene.Build(scene, settings, LocalizedText.Load(host.Services.Assets, settings.AssetsFolder, PrefValues.English),
            [new GameScreens()], services: host.Services));
        var error = Assert.Throws<InvalidOperationException>(() => host.Load(1));
        // The message has to name both the slot and the variant, so a failed build points to the
        // missing place and the tree it belongs to.
        Assert.Contains("'DetailsRoundLength'", error.Message, StringComparison.Ordinal);
        Assert.Contains("low variant", error.Message, StringComparison.Ordinal);
    }
}
