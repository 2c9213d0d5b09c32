/*
 * Starts sounds and hands out integer handles, keeping decoded sounds by clip and current plays by
 * handle. Play sweeps out ended plays, decodes the clip or reuses its sound, then records the new
 * play. An ended alias therefore stays loaded until the next Play, a Stop or Dispose. Nothing here
 * opens or closes Raylib's audio device.
 */
using Kalimat.Platform.Services;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// Plays WAV clips through Raylib's audio device. Each clip is decoded once; overlapping plays
/// of one clip use sound aliases, which share the decoded samples.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly IDebugLog _log;
    /// <summary>
    /// Keyed by clip instance, not content. A null value marks a failed decode, so it is neither
    /// retried nor logged again.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Sound, bool Alias)> _playing = [];
    private readonly List<int> _finished = [];
    private int _next;

    public RaylibAudioOutput(IDebugLog log) => _log = log;

    public int Play(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Comes before the base sound is reused: a stale entry would share it, so the old handle's
        // Stop would cut off the new play.
        Sweep();
        if (Load(clip) is not { } sound)
        {
            // Handles count up from 1, so -1 matches no entry: IsPlaying gives false and Stop does
            // nothing.
            return -1;
        }

        // The base sound plays when idle; a busy clip plays again through an alias.
        var busy = Raylib.IsSoundPlaying(sound);
        var instance = busy ? Raylib.LoadSoundAlias(sound) : sound;
        Raylib.PlaySound(instance);
        var handle = ++_next;
        _playing[handle] = (instance, busy);
        return handle;
    }

    public bool IsPlaying(int handle) => _playing.TryGetValue(handle, out var p) && Raylib.IsSoundPlaying(p.Sound);

    public void Stop(int handle)
    {
        // Removing first makes a repeated Stop harmless and unloads an alias only once; base
        // sounds stay cached.
        if (_playing.Remove(handle, out var p))
        {
            Raylib.StopSound(p.Sound);
            if (p.Alias)
            {
                Raylib.UnloadSoundAlias(p.Sound);
            }
        }
    }

    private Sound? Load(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var cached))
        {
            return cached;
        }

        Sound? sound = null;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.Wav);
        if (wave.SampleCount > 0)
        {
            sound = Raylib.LoadSoundFromWave(wave);
        }
        else
        {
            _log.Write(LogLevel.Warning, "Sound clip could not be decoded: " + clip.Name);
        }

        // The sound holds its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>Frees aliases whose play has ended.</summary>
    private void Sweep()
    {
        _finished.Clear();
        foreach (var (handle, p) in _playing)
        {
            if (!Raylib.IsSoundPlaying(p.Sound))
            {
                _finished.Add(handle);
            }
        }

        foreach (var h in _finished)
        {
            Stop(h);
        }
    }

    public void Dispose()
    {
        // Stop removes entries, hence the copied keys. Aliases go before the base sounds whose
        // samples they share.
        foreach (var h in _playing.Keys.ToArray())
        {
            Stop(h);
        }

        foreach (var s in _sounds.Values)
        {
            if (s is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }

        _sounds.Clear();
    }
}
