using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;

namespace Kalimat.Platform.Ui;

/// <summary>
/// A video player attached to an object: it plays <see cref="Url"/> into its render target
/// (<see cref="TargetTexture"/>, a live picture an image view can show). It stops when its
/// object is hidden or destroyed. Without video services it plays nothing and counts as failed.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoPlayback? _playback;

    /// <summary>The file to play.</summary>
    public string Url { get; set; } = "";

    /// <summary>Plays as soon as a target is set; off means only <see cref="Play"/> starts it.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The render target, once <see cref="RenderInto"/> has made it.</summary>
    public Picture? TargetTexture => _playback?.Target;

    public bool IsPlaying => _playback?.IsPlaying ?? false;

    /// <summary>Nothing could be played: no video services, or the file could not be read.</summary>
    public bool Failed => _playback?.Failed ?? Services is null;

    /// <summary>Makes a new off-screen render target of the given size to decode into.</summary>
    public Picture? RenderInto(int width, int height)
    {
        _playback?.Stop();
        _playback = Services?.CreatePlayback(width, height);
        if (PlayOnAwake)
        {
            Play();
        }

        return _playback?.Target;
    }

    public void Play() => _playback?.Play(Url);

    public void Stop() => _playback?.Stop();

    private IVideo? Services => AttachedObject?.Engine?.Services.Video;

    protected internal override void OnDeactivated() => Stop();

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        // A copy plays the same file into a target of its own, made when asked.
        var other = (VideoPlayer)source;
        Url = other.Url;
        PlayOnAwake = other.PlayOnAwake;
    }
}
