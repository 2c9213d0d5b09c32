namespace Kalimat.Platform.Services;

public interface IRandomSource
{
    /// <summary>A uniform integer in the half-open range [min, max); min when max &lt;= min.</summary>
    int Range(int min, int max);
}
