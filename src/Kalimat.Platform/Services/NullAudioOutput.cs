namespace Kalimat.Platform.Services;

/// <summary>
/// The output of a machine without a sound device: plays nothing and keeps nothing, so a long
/// session costs no memory. No clip is ever playing.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public int Play(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return 0;
    }

    public bool IsPlaying(int handle) => false;

    public void Stop(int handle)
    {
    }
}
