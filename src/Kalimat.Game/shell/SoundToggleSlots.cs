namespace Kalimat.Game;

/// <summary>
/// Shows the sound toggle's indicator slot that the sound controller drives: the English pair
/// when the stored language is "English", the Arabic pair otherwise, so the two never overlap.
/// </summary>
internal sealed class SoundToggleSlots : Behaviour
{
    public SceneObject? english;
    public SceneObject? arabic;

    protected override void OnCreate()
    {
        var isEnglish = Prefs.GetString(PrefKeys.Language) == PrefValues.English;
        english?.SetActive(isEnglish);
        arabic?.SetActive(!isEnglish);
    }
}
