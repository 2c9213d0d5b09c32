namespace Kalimat.SoundTool;

/// <summary>One effect: its file name under assets/sounds and how it is made.</summary>
public sealed record Effect(string File, Func<float[]> Render);

/// <summary>The game's effects.</summary>
public static class Effects
{
    // Harmonic weights: a bell-like chime, a round sine, a bright tick, a brass-ish tone, a buzzer.
    private static readonly double[] Chime = [1.0, 0.35, 0.12, 0.05];
    private static readonly double[] Round = [1.0, 0.15];
    private static readonly double[] Tick = [1.0, 0.5, 0.25];
    private static readonly double[] Brass = [1.0, 0.6, 0.45, 0.3, 0.2, 0.12];
    private static readonly double[] Buzz = [1.0, 0, 0.33, 0, 0.2, 0, 0.14, 0, 0.11];

    public static readonly IReadOnlyList<Effect> All =
    [
        new("correct.wav", Correct),
        new("pass.wav", Pass),
        new("countdown_start.wav", CountdownStart),
        new("final_score.wav", FinalScore),
        new("times_up.wav", TimesUp),
        new("already_counted.wav", AlreadyCounted),
        new("last_seconds.wav", LastSecond),
    ];

    /// <summary>Bright two-note chime rising a fifth (A5 then E6).</summary>
    public static float[] Correct()
    {
        var b = Synth.Buffer(0.6);
        Synth.Tone(b, 0.00, 0.35, 880.0, 880.0, 0.8f, Chime, decay: 7);
        Synth.Tone(b, 0.12, 0.48, 1318.5, 1318.5, 0.8f, Chime, decay: 5);
        return Synth.Finish(b);
    }

    /// <summary>Soft low blip gliding down a little.</summary>
    public static float[] Pass()
    {
        var b = Synth.Buffer(0.22);
        Synth.Tone(b, 0, 0.22, 240, 170, 1f, Round, attack: 0.012, decay: 9);
        return Synth.Finish(b, fadeIn: 0.01);
    }

    /// <summary>Three short ticks, each a step higher.</summary>
    public static float[] CountdownStart()
    {
        var b = Synth.Buffer(0.62);
        double[] pitches = [660, 880, 1175];
        for (var i = 0; i < pitches.Length; i++)
        {
            Synth.Tone(b, i * 0.22, 0.09, pitches[i], pitches[i], 1f, Tick, attack: 0.002, decay: 30);
        }

        return Synth.Finish(b);
    }

    /// <summary>A short fanfare of about two seconds: a rising C major arpeggio into a held chord.</summary>
    public static float[] FinalScore()
    {
        var b = Synth.Buffer(2.1);
        double[] arpeggio = [523.25, 659.25, 783.99];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            Synth.Tone(b, i * 0.16, 0.2, arpeggio[i], arpeggio[i], 0.6f, Brass, attack: 0.015, decay: 3);
        }

        double[] chord = [523.25, 659.25, 783.99, 1046.5];
        foreach (var hz in chord)
        {
            Synth.Tone(b, 0.5, 1.6, hz, hz, 0.35f, Brass, attack: 0.03, decay: 1.6, vibratoHz: 5.5, vibratoDepth: 0.004);
        }

        return Synth.Finish(b, fadeOut: 0.25);
    }

    /// <summary>A buzzer: two slightly detuned low square-ish tones that beat against each other.</summary>
    public static float[] TimesUp()
    {
        var b = Synth.Buffer(0.8);
        Synth.Tone(b, 0, 0.8, 110, 110, 0.6f, Buzz, attack: 0.01);
        Synth.Tone(b, 0, 0.8, 116.5, 116.5, 0.6f, Buzz, attack: 0.01);
        return Synth.Finish(b, fadeOut: 0.06);
    }

    /// <summary>Two soft, equal low knocks: heard, not cheered (a word that no longer counts).</summary>
    public static float[] AlreadyCounted()
    {
        var b = Synth.Buffer(0.42);
        Synth.Tone(b, 0.00, 0.14, 330, 320, 0.8f, Round, attack: 0.005, decay: 16);
        Synth.Tone(b, 0.20, 0.18, 330, 300, 0.8f, Round, attack: 0.005, decay: 14);
        return Synth.Finish(b, fadeIn: 0.005);
    }

    /// <summary>One dry clock tick, high and short, for each of a round's last seconds.</summary>
    public static float[] LastSecond()
    {
        var b = Synth.Buffer(0.12);
        Synth.Tone(b, 0, 0.08, 1568, 1480, 1f, Tick, attack: 0.001, decay: 45);
        return Synth.Finish(b, fadeIn: 0.002, fadeOut: 0.02);
    }
}
