using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The sound effects and the sound toggle. Sound is switched off by deactivating the
/// objects that carry the sources; nothing is stored, so every home scene starts with sound on.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Name of the object that carries the controller (the session looks it up by it).</summary>
    public const string ObjectName = "SoundManager";

    public SoundSource? CorrectAnswerSound;
    public SoundSource? WrongAnswerSound;
    public SoundSource? FinalScoreSound;
    public SoundSource? BeforCountDownSound;
    public SoundSource? TimesUpPanelSound;
    /// <summary>A Versus answer the ledger refused: the team had answered that word already.</summary>
    public SoundSource? AlreadyCountedSound;

    /// <summary>The tick of each of a round's last seconds (played by the timers' cue).</summary>
    public SoundSource? LastSecondsSound;
    public SceneObject? circleOn;
    public SceneObject? circleOff;
    public SceneObject? Arb_circleOn;
    public SceneObject? Arb_circleOff;
    public List<SceneObject> AllAudioSource = [];
    public string currentLanguage = "";

    // Scene configuration: the WAV file behind each source, read when the controller is created.
    internal readonly List<(SoundSource Source, string File)> ClipFiles = [];

    /// <summary>An effect's WAV file is at most this long (a few seconds of sound).</summary>
    public const int MaxClipBytes = 8 << 20;

    // Scene configuration: the indicators of both layout trees; the shown tree's set is used.
    internal Variant<SoundIndicatorSet>? IndicatorSets;

    protected override void OnCreate()
    {
        foreach (var (source, file) in ClipFiles)
        {
            source.Clip = LoadClip(file);
        }
    }

    protected override void OnStart()
    {
        if (IndicatorSets?.Current(Prefs) is { } set)
        {
            (circleOn, circleOff, Arb_circleOn, Arb_circleOff) = (set.On, set.Off, set.ArbOn, set.ArbOff);
        }

        currentLanguage = Prefs.GetString(PrefKeys.Language);
        var (on, off) = Indicators();
        on?.SetActive(true);
        off?.SetActive(false);
        SetSourcesActive(true);
    }

    public void PlayCorrectAnswerSound() => CorrectAnswerSound?.Play();

    public void PlayWrongAnswerSound() => WrongAnswerSound?.Play();

    public void PlayFinalScoreSound() => FinalScoreSound?.Play();

    public void PlayBeforeCountDownSound() => BeforCountDownSound?.Play();

    public void PlayTimesUpSound() => TimesUpPanelSound?.Play();

    public void PlayAlreadyCountedSound() => AlreadyCountedSound?.Play();

    public void ToggleSoundONOff()
    {
        var (on, off) = Indicators();
        if (on is { ActiveSelf: true })
        {
            on.SetActive(false);
            off?.SetActive(true);
            SetSourcesActive(false);
        }
        else
        {
            on?.SetActive(true);
            off?.SetActive(false);
            SetSourcesActive(true);
        }
    }

    private SoundClip? LoadClip(string file)
    {
        try
        {
            if (Services.Assets.Read(file, MaxClipBytes) is not { } wav)
            {
                LogWarning("Sound clip not found: " + Path.GetFileName(file));
                return null;
            }

            return new SoundClip(Path.GetFileNameWithoutExtension(file), wav);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LogWarning("Sound clip could not be read: " + Path.GetFileName(file) + " " + ex.Message);
            return null;
        }
    }

    private (SceneObject? On, SceneObject? Off) Indicators() =>
        currentLanguage == PrefValues.English ? (circleOn, circleOff) : (Arb_circleOn, Arb_circleOff);

    private void SetSourcesActive(bool active)
    {
        foreach (var o in AllAudioSource)
        {
            o.SetActive(active);
        }
    }
}

/// <summary>The sound toggle's indicators in one layout tree: the English pair and the Arabic pair.</summary>
internal sealed record SoundIndicatorSet(SceneObject? On, SceneObject? Off, SceneObject? ArbOn, SceneObject? ArbOff);
