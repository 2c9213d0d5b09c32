using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>
/// Ad services that are present but never work: initialization fails, every load fails with
/// <see cref="Message"/>, nothing is ever shown. The answers come in the frame loop, as a
/// real service's would.
/// </summary>
public static class FailingAdNetwork
{
    public const string Message = "The ad network is not available.";

    public static AdServices Create(MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        return new AdServices(new FailingPlacementService(queue), new FailingAdUnitService(queue));
    }
}
