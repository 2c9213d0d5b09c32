namespace Kalimat.Platform.Services;

/// <summary>What the network answered a request with.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adUnitId, IReadOnlyList<string> keywords, string creative)
    {
        ResponseId = responseId;
        AdUnitId = adUnitId;
        Keywords = keywords;
        Creative = creative;
    }

    public string ResponseId { get; }
    public string AdUnitId { get; }

    /// <summary>The targeting keywords of the request that was answered.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>What was served, in words.</summary>
    public string Creative { get; }

    public override string ToString() =>
        "{ ResponseId: " + ResponseId + ", AdUnitId: " + AdUnitId + ", Keywords: [" + string.Join(", ", Keywords) + "], Creative: " + Creative + " }";
}
