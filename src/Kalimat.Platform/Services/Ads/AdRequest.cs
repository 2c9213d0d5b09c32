namespace Kalimat.Platform.Services;

/// <summary>One ad request: the targeting keywords it carries.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = [];

    public IReadOnlyList<string> Keywords => _keywords;

    public AdRequest AddKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Add(keyword);
        return this;
    }
}
