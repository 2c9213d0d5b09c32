namespace Kalimat.Platform.Services;

/// <summary>A decoded sound effect: the WAV file's bytes, identified by name.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, byte[] wav)
    {
        Name = name;
        Wav = wav;
    }

    public string Name { get; }
    public byte[] Wav { get; }
}

/// <summary>Plays clips. The desktop plays them through the sound card; without one the null output plays nothing, and tests record them.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the clip; returns a handle for <see cref="IsPlaying"/>.</summary>
    int Play(SoundClip clip);
    bool IsPlaying(int handle);
    void Stop(int handle);
}
