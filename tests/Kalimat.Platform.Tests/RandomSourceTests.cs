/*
 * Checks SystemRandomSource through Range alone: a seed fixes the whole sequence, draws cover the
 * range from min up to but not including max without skew, and a range that holds no values yields
 * min instead of an exception. The seeds are constants, so a result doesn't change from run to
 * run.
 */
namespace Kalimat.Platform.Tests;

public sealed class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new SystemRandomSource(7);
        var b = new SystemRandomSource(7);
        var c = new SystemRandomSource(8);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();
        var seqB = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToList();
        var seqC = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToList();
        Assert.Equal(seqA, seqB);
        Assert.NotEqual(seqA, seqC);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(0, 4)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Every_value_of_the_half_open_range_comes_up_evenly(int min, int max)
    {
        var random = new SystemRandomSource(42);
        var counts = new Dictionary<int, int>();
        var size = max - min;
        // Scaling by the size gives an expected 2000 hits per value: -3 to 3 holds six values, so
        // 12000 draws.
        var draws = 2000 * size;
        for (var i = 0; i < draws; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }

        // A value that never came up has no entry, so only this count of distinct values can
        // notice it missing.
        Assert.Equal(size, counts.Count);
        // Loose bound: catches an off-by-one or a skew, not sampling noise.
        Assert.All(counts.Values, n => Assert.InRange(n, 1700, 2300));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void An_empty_range_gives_min(int min, int max) =>
        Assert.Equal(min, new SystemRandomSource(1).Range(min, max));
}
