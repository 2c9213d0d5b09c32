using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// Which of the two layout trees a screen operation acts on: "UIType" equal to "lowRes" means
/// the low tree, any other value (the empty string included) the high tree.
/// </summary>
public static class LayoutVariant
{
    public static bool IsLow(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetString(PrefKeys.UIType) == PrefValues.LowResUi;
    }
}

/// <summary>
/// The two layout trees' views of a controller's screens (one object per tree, its members named
/// as the controller's fields without their variant prefix), given to the controller once when
/// the scene is built. An operation asks for <see cref="Current"/> once and uses that view's objects.
/// </summary>
public sealed class Variant<TView>
    where TView : class
{
    public Variant(TView low, TView high)
    {
        ArgumentNullException.ThrowIfNull(low);
        ArgumentNullException.ThrowIfNull(high);
        Low = low;
        High = high;
    }

    public TView Low { get; }
    public TView High { get; }

    /// <summary>The view of the tree the stored "UIType" names.</summary>
    public TView Current(IPreferenceStore prefs) => LayoutVariant.IsLow(prefs) ? Low : High;

    /// <summary>The view of the other tree, the one not shown.</summary>
    public TView Other(IPreferenceStore prefs) => LayoutVariant.IsLow(prefs) ? High : Low;

    /// <summary>
    /// The high tree's view only when "UIType" is exactly "highRes", the low one otherwise: the
    /// word fetch's no-internet panel chooses this way round.
    /// </summary>
    public TView CurrentUnlessHighStored(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetString(PrefKeys.UIType) == PrefValues.HighResUi ? High : Low;
    }
}

/// <summary>
/// A controller whose layout-variant fields are bound from views of type <typeparamref name="TView"/>:
/// the scene build fills one view per tree, assigns each member to the field of the same name with
/// the variant's prefix, and hands the pair to <see cref="Screens"/>.
/// </summary>
public interface IHasVariantScreens<TView>
    where TView : class, new()
{
    Variant<TView>? Screens { get; set; }
}

/// <summary>
/// The prefixes of a controller's layout-variant fields when they are not <c>low_</c> and <c>high_</c>
/// (the home controller's low fields carry none, its high fields <c>high_res_</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class VariantPrefixesAttribute(string low, string high) : Attribute
{
    public string Low { get; } = low;
    public string High { get; } = high;
}
