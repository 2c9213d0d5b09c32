using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>How the ad services deliver their events.</summary>
public static class AdEvents
{
    /// <summary>Queued to the frame loop (run in a later async phase), or at once.</summary>
    public static void Raise(MainThreadQueue queue, bool onMainThread, Action raise)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(raise);
        if (onMainThread)
        {
            queue.Post(raise);
        }
        else
        {
            raise();
        }
    }
}
