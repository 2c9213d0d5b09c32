/*
 * Checks the listed sound effects by reading their WAV bytes directly from the assets folder
 * beside the test binaries. The header checks run first because the sample loop depends on them:
 * samples start at byte 44 and take two bytes each. Length, loudness and the silent edges are then
 * judged from the decoded samples.
 */
using System.Buffers.Binary;

namespace Kalimat.Game.Tests.Session;

public sealed class SoundAssetTests
{
    [Theory]
    [InlineData("correct.wav", 0.2, 1.0)]
    [InlineData("pass.wav", 0.1, 0.5)]
    [InlineData("countdown_start.wav", 0.3, 1.0)]
    [InlineData("final_score.wav", 1.7, 2.4)]
    [InlineData("times_up.wav", 0.4, 1.2)]
    [InlineData("already_counted.wav", 0.2, 0.6)]
    [InlineData("last_seconds.wav", 0.05, 0.3)]
    public void Every_effect_is_a_quiet_mono_16_bit_clip_that_starts_and_ends_silent(string file, double minSeconds, double maxSeconds)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", file));
        var span = bytes.AsSpan();
        Assert.True(span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.True(span[36..40].SequenceEqual("data"u8));
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
        // A chunk after the samples would make the two sizes differ, so nothing may follow the
        // data.
        Assert.Equal(bytes.Length - 44, dataSize);

        var samples = new short[dataSize / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(44 + 2 * i)..]);
        }

        Assert.InRange(samples.Length / 44100.0, minSeconds, maxSeconds);
        // Widening to int first matters: Math.Abs on the short value -32768 throws an overflow.
        var peak = samples.Max(v => Math.Abs((int)v));
        // Integer arithmetic makes the bounds 4095 and 24575, so a barely audible clip fails as
        // well as a loud one.
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue * 3 / 4);
        Assert.True(Math.Abs((int)samples[0]) < 100 && Math.Abs((int)samples[^1]) < 100, "the clip must fade in and out");
    }
}
