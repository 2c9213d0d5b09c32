/*
 * Drives the sound manager inside a started session scene and observes it through the on/off
 * indicators, the active state of its audio source objects and the clip names the host records.
 * The toggle works on scene objects: it deactivates the sources, and a sound requested after that
 * leaves no entry in the record.
 */
namespace Kalimat.Game.Tests.Session;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The third row stores an empty language and expects the Arabic pair, so empty does not mean
    /// English here.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.English, "Sound", "ArabicSound")]
    [InlineData(PrefValues.Arabic, "ArabicSound", "Sound")]
    [InlineData("", "ArabicSound", "Sound")]
    public void The_toggle_switches_every_effect_off_and_on_with_the_language_pair(string language, string pair, string otherPair)
    {
        using var s = SessionScene.Start(["Kite"], language: language);
        var sound = s.Sound;
        // The other pair's state is captured, not assumed: the test only requires that two toggles
        // leave it as it was.
        var otherOn = s.Shown(otherPair + "OnIndicator");
        var otherOff = s.Shown(otherPair + "OffIndicator");
        Assert.True(s.Shown(pair + "OnIndicator"));
        Assert.False(s.Shown(pair + "OffIndicator"));

        sound.ToggleSoundONOff();
        Assert.False(s.Shown(pair + "OnIndicator"));
        Assert.True(s.Shown(pair + "OffIndicator"));
        Assert.All(sound.AllAudioSource, o => Assert.False(o.ActiveSelf));
        // An answer given while muted must still reach the correct list; only its sound is
        // dropped.
        s.Session.currentWord = "Kite";
        s.Session.isCorrectAnswer();
        Assert.Equal(0, s.PlayedCount("correct"));
        Assert.Equal(["Kite"], s.Session.Single_QuickPlay_CorrectAnswerGiven);

        sound.ToggleSoundONOff();
        Assert.True(s.Shown(pair + "OnIndicator"));
        Assert.False(s.Shown(pair + "OffIndicator"));
        Assert.All(sound.AllAudioSource, o => Assert.True(o.ActiveSelf));
        sound.PlayCorrectAnswerSound();
        Assert.Equal(1, s.PlayedCount("correct"));

        Assert.Equal(otherOn, s.Shown(otherPair + "OnIndicator"));
        Assert.Equal(otherOff, s.Shown(otherPair + "OffIndicator"));
    }

    [Fact]
    public void Each_effect_plays_its_own_clip()
    {
        using var s = SessionScene.Start([]);
        var sound = s.Sound;
        sound.PlayCorrectAnswerSound();
        sound.PlayWrongAnswerSound();
        sound.PlayFinalScoreSound();
        sound.PlayBeforeCountDownSound();
        sound.PlayTimesUpSound();
        // Plays are recorded in call order, so this one comparison also catches a swapped clip or
        // a second play.
        Assert.Equal(["correct", "pass", "final_score", "countdown_start", "times_up"], s.Host.Audio.Played);
    }
}
