using System.Collections;
using System.Reflection;
using Kalimat.Game.App;
using Kalimat.Game.Tests.Support;
using Kalimat.Platform.Scenes;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Every screen reference a controller declares for the two layout trees is wired by the
/// scene build: a field left unset would silently do nothing in one variant.
/// </summary>
public sealed class WiringTests
{
    /// <summary>References whose screens are not built yet (none at present).</summary>
    private static readonly HashSet<string> NotYetBuilt = new(StringComparer.Ordinal);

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
        foreach (var controller in Controllers(game.Engine.ActiveScene!).Concat(Controllers(game.Engine.Persistent)))
        {
            if (!seen.Add(controller.GetType()))
            {
                continue;
            }

            foreach (var field in controller.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var name = controller.GetType().Name + "." + field.Name;
                if (IsLayoutReference(field.Name) && !NotYetBuilt.Contains(name) && IsUnset(field.GetValue(controller)))
                {
                    unset.Add(name);
                }
            }
        }

        Assert.True(unset.Count == 0, "unset layout references: " + string.Join(", ", unset));
        Assert.Contains(typeof(GameManager), seen);
        Assert.Contains(typeof(CategoriesDetial), seen);
    }

    [Fact]
    public void The_allow_list_names_only_fields_that_exist_and_are_still_unset()
    {
        using var game = GameHost.StartAtHome();
        var session = GameManager.instance!;
        foreach (var name in NotYetBuilt)
        {
            var field = typeof(GameManager).GetField(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
            Assert.True(field is not null, name + " does not exist");
            Assert.True(IsUnset(field.GetValue(session)), name + " is wired now: take it off the list");
        }
    }

    private static bool IsLayoutReference(string field) =>
        field.StartsWith("low_", StringComparison.Ordinal) || field.StartsWith("high_", StringComparison.Ordinal);

    private static bool IsUnset(object? value) => value switch
    {
        null => true,
        ICollection c => c.Count == 0,
        _ => false,
    };

    private static IEnumerable<Behaviour> Controllers(Scene scene)
    {
        var stack = new Stack<SceneObject>(scene.RootObjects);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
            {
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

public sealed class SlotTests
{
    [Fact]
    public void A_builder_that_needs_a_slot_nobody_offered_fails_the_build_naming_it()
    {
        using var host = new Kalimat.Platform.Headless.HeadlessHost(TimeProvider.System);
        var settings = SharedService.Settings();
        host.Register(1, "Home", scene => HomeScene.Build(scene, settings, LocalizedText.Load(settings.AssetsFolder, PrefValues.English),
            [new GameScreens()]));
        var error = Assert.Throws<InvalidOperationException>(() => host.Load(1));
        Assert.Contains("'DetailsRoundLength'", error.Message, StringComparison.Ordinal);
        Assert.Contains("low variant", error.Message, StringComparison.Ordinal);
    }
}
