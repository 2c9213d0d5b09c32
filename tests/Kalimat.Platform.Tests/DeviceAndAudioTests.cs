/*
 * Checks small platform services one at a time: opening URLs, choosing the data folder, reading
 * the duration of a WAV file and tracking which clips play. Each test builds its own objects, so
 * no state passes between them and their order does not matter. The sound tests take their input
 * from Wav, which builds a file in memory from the format values given, so an expected duration
 * can be worked out from the same numbers.
 */
using System.Buffers.Binary;

namespace Kalimat.Platform.Tests;

public sealed class DeviceAndAudioTests
{
    [Theory]
    [InlineData("https://example.org/store/app?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("example.org/app", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var capture = new CaptureLogSink();
        using var log = new DebugLog(capture);
        var launched = new List<string>();
        // The opener is the list's own Add, so a launch is recorded here and no browser starts.
        var device = new HeadlessDevice(log, "data") { UrlOpener = launched.Add };

        device.OpenUrl(url);

        if (opened)
        {
            Assert.Equal(url, device.LastOpenedUrl);
            Assert.Equal([url], launched);
            Assert.Empty(capture.Lines);
        }
        else
        {
            Assert.Null(device.LastOpenedUrl);
            Assert.Empty(launched);
            Assert.True(capture.Contains(LogLevel.Warning, "Refused to open URL: " + url));
        }
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/kalimat")]
    [InlineData(null, "/home/u", "/home/u/.local/share/kalimat")]
    [InlineData("", "/home/u", "/home/u/.local/share/kalimat")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/kalimat")]
    public void Data_folder_follows_xdg_rules(string? xdg, string home, string expected)
    {
        // Windows uses its local application data folder instead.
        if (OperatingSystem.IsWindows())
        {
            // Returning early counts as a pass, so the expected paths are compared only on other
            // systems.
            return;
        }

        Assert.Equal(expected, DataFolders.Resolve(xdg, home));
    }

    [Theory]
    [InlineData(8000, 1, 16, 8000, false, 0.5)]
    [InlineData(44100, 2, 16, 44100, true, 0.25)]
    [InlineData(22050, 1, 8, 11025, true, 0.5)]
    public void Wav_duration_comes_from_the_header(int rate, int channels, int bits, int dataBytes, bool extraChunk, double seconds)
    {
        // Duration is data bytes over bytes per second: 44100 × 2 channels × 2 bytes gives 176400
        // a second, so 44100 bytes last 0.25 s.
        Assert.True(WavInfo.TryReadDuration(Wav(rate, channels, bits, dataBytes, extraChunk), out var read));
        Assert.Equal(seconds, read, 6);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    public void Non_wav_bytes_have_no_duration(byte[] bytes) =>
        Assert.False(WavInfo.TryReadDuration(bytes, out _));

    [Fact]
    public void A_truncated_data_chunk_counts_what_is_there()
    {
        // The header still announces 8000 bytes, one second of sound, but the slice keeps only
        // 2000 after the 44 header bytes: 2000 / 8000 = 0.25 s.
        var wav = Wav(8000, 1, 8, 8000, false)[..(44 + 2000)];
        Assert.True(WavInfo.TryReadDuration(wav, out var seconds));
        Assert.Equal(0.25, seconds, 6);
    }

    [Fact]
    public void Without_a_clock_a_clip_plays_until_stopped()
    {
        // The 800 bytes last only 0.1 s, but with no clock passed in, Stop is what ends the clip;
        // Played keeps its name afterwards.
        var audio = new RecordingAudioOutput();
        var handle = audio.Play(new SoundClip("correct", Wav(8000, 1, 8, 800, false)));
        Assert.True(audio.IsPlaying(handle));
        audio.Stop(handle);
        Assert.False(audio.IsPlaying(handle));
        Assert.Equal(["correct"], audio.Played);
    }

    /// <summary>A PCM WAV file; the extra chunk has an odd length to exercise padding.</summary>
    internal static byte[] Wav(int rate, int channels, int bits, int dataBytes, bool extraChunk)
    {
        // Eight bytes of chunk header, five of content and one pad byte, since RIFF chunks start
        // at even offsets; this moves the data chunk from 36 to 50.
        var extra = extraChunk ? 8 + 5 + 1 : 0;
        var bytes = new byte[44 + extra + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        var pos = 36;
        if (extraChunk)
        {
            "LIST"u8.CopyTo(s[pos..]);
            // The size leaves out the pad byte, so a reader that skips exactly five lands one byte
            // short of "data".
            BinaryPrimitives.WriteInt32LittleEndian(s[(pos + 4)..], 5);
            pos += extra;
        }

        "data"u8.CopyTo(s[pos..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(pos + 4)..], dataBytes);
        return bytes;
    }
}
