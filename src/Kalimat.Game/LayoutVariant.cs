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

    public static T Pick<T>(IPreferenceStore prefs, T low, T high) => IsLow(prefs) ? low : high;
}
