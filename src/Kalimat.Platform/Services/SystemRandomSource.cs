namespace Kalimat.Platform.Services;

/// <summary>Uniform integers from <see cref="System.Random"/>; a seed makes the sequence repeatable.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource() => _random = new Random();

    public SystemRandomSource(int seed) => _random = new Random(seed);

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
