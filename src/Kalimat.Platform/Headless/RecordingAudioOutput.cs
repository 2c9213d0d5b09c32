using Kalimat.Platform.Services;

namespace Kalimat.Platform.Headless;

/// <summary>
/// The tests' audio: plays nothing and records every clip asked for (the list grows with the
/// session, which suits a test and not a player). With a clock (game time in seconds) a clip
/// counts as playing for its WAV length; without one, or for a clip whose length cannot be
/// read, it plays until stopped.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Func<double>? _clock;
    private readonly List<string> _played = [];
    private readonly Dictionary<int, double> _endTimes = [];
    private int _nextHandle;

    public RecordingAudioOutput(Func<double>? clock = null) => _clock = clock;

    /// <summary>Names of the clips played, oldest first.</summary>
    public IReadOnlyList<string> Played => _played;

    public int Play(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _played.Add(clip.Name);
        var handle = ++_nextHandle;
        var end = double.PositiveInfinity;
        if (_clock is not null && WavInfo.TryReadDuration(clip.Wav, out var seconds))
        {
            end = _clock() + seconds;
        }

        _endTimes[handle] = end;
        return handle;
    }

    public bool IsPlaying(int handle)
    {
        if (!_endTimes.TryGetValue(handle, out var end))
        {
            return false;
        }

        if (_clock is not null && _clock() >= end)
        {
            _endTimes.Remove(handle);
            return false;
        }

        return true;
    }

    public void Stop(int handle) => _endTimes.Remove(handle);

    public void ClearPlayed() => _played.Clear();
}
