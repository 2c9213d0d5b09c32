namespace Kalimat.Platform.Services;

/// <summary>What the network answered a request with.</summary>
/// <param name="ResponseId">The network's name for this answer.</param>
/// <param name="AdUnitId">The ad unit the request was made for.</param>
/// <param name="Keywords">The targeting keywords of the request that was answered.</param>
/// <param name="Creative">What was served, in words.</param>
public sealed record ResponseInfo(string ResponseId, string AdUnitId, IReadOnlyList<string> Keywords, string Creative)
{
    public override string ToString() =>
        "{ ResponseId: " + ResponseId + ", AdUnitId: " + AdUnitId + ", Keywords: [" + string.Join(", ", Keywords) + "], Creative: " + Creative + " }";
}
