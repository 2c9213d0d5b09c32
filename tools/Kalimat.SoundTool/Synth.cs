namespace Kalimat.SoundTool;

/// <summary>Small additive synthesis helpers working on mono float buffers in [-1, 1].</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Every effect is scaled to this peak: loud enough to hear across a room, well clear of clipping.</summary>
    public const float TargetPeak = 0.5f;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> seconds: a fundamental gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, with harmonics of the given weights,
    /// a short attack and an exponential decay (<paramref name="decay"/> per second; 0 = none).
    /// </summary>
    public static void Tone(float[] buffer, double start, double length, double fromHz, double toHz, float gain,
        double[] harmonics, double attack = 0.005, double decay = 0, double vibratoHz = 0, double vibratoDepth = 0)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var progress = t / length;
            var hz = fromHz + (toHz - fromHz) * progress;
            if (vibratoHz > 0)
            {
                hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            }

            phase += 2 * Math.PI * hz / SampleRate;
            var v = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * Math.Sin(phase * (h + 1));
            }

            var envelope = Math.Min(1, t / attack) * (decay > 0 ? Math.Exp(-decay * t) : 1);
            // Each tone ends with its own short release so notes never click when they stop.
            var release = Math.Min(1, (length - t) / 0.01);
            buffer[first + i] += (float)(v * envelope * release * gain);
        }
    }

    /// <summary>Scales the buffer to <see cref="TargetPeak"/> and fades both ends.</summary>
    public static float[] Finish(float[] buffer, double fadeIn = 0.004, double fadeOut = 0.03)
    {
        var peak = Peak(buffer);
        var scale = peak > 0 ? TargetPeak / peak : 0;
        var inSamples = (int)(fadeIn * SampleRate);
        var outSamples = (int)(fadeOut * SampleRate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var fade = 1.0;
            if (i < inSamples)
            {
                fade = i / (double)inSamples;
            }

            var fromEnd = buffer.Length - 1 - i;
            if (fromEnd < outSamples)
            {
                fade = Math.Min(fade, fromEnd / (double)outSamples);
            }

            buffer[i] = (float)(buffer[i] * scale * fade);
        }

        return buffer;
    }

    public static float Peak(float[] buffer)
    {
        var peak = 0f;
        foreach (var s in buffer)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }
}
